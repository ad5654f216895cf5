using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Scenes.Art;

namespace Ridgeline.Scenes;

/// <summary>How one character jumps and climbs.</summary>
public sealed record ClimberTuning(float JumpSide, float JumpUp, float ClimbSpeed, float FallMultiplier)
{
    /// <summary>The three characters: a balanced climber, a long jumper, a quick shuffler.</summary>
    public static readonly ClimberTuning[] Characters =
    [
        new(4.6f, 7.6f, 2.2f, 2.5f),
        new(5.2f, 8.2f, 1.8f, 2.3f),
        new(4.4f, 7.3f, 2.8f, 2.6f),
    ];

    public static ClimberTuning For(int character) => Characters[Math.Clamp(character - 1, 0, Characters.Length - 1)];
}

/// <summary>Physics layers the climbing world uses.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int ClimbPath = 9;
    public const int Rock = 10;
    public const int Ragdoll = ClimberRagdoll.Layer;
    /// <summary>Fail zones: they look for the climber only, so the rocks and ledges a rising one passes
    /// are never paired with it.</summary>
    public const int FailZone = 12;
}

/// <summary>
/// Builds a playable climber: the model and its pose, a capsule body that cannot tip over, the probe
/// that looks for climbing paths, the jump control with the character's tuning, sounds and flags.
/// </summary>
public static class ClimberRig
{
    /// <summary>Each character tumbles in its own colours: the template path is this plus its number.</summary>
    public const string RagdollTemplate = "Gameplay/ClimberRagdoll";

    /// <summary>Registers the three characters' ragdolls, in the outfit worn when they fall; the ragdoll never collides with a climber.</summary>
    public static void RegisterTemplates()
    {
        for (int character = 1; character <= ClimberTuning.Characters.Length; character++)
        {
            int index = character - 1;
            Templates.Register(RagdollTemplate + character, () =>
            {
                var l = Wardrobe.LookFor(index);
                return ClimberRagdoll.Build(new RagdollLook(l.Jacket, l.Harness, l.Trousers, l.Skin, l.Helmet, l.Boots, l.Backpack));
            });
        }
        Physics.IgnoreLayerCollision(Layers.Ragdoll, Layers.Player);
    }
    public const float ProbeHeight = 1.25f;
    public const float ProbeReach = 0.35f;

    public static PlayerJumpControl Build(int character, Vector3 position, float yaw, UIGroup? moveControls, string? name = null)
    {
        var tuning = ClimberTuning.For(character);
        var look = Wardrobe.LookFor(character - 1);
        var root = new SceneObject(name ?? $"Climber{character}") { Tag = "Player", Layer = Layers.Player };
        root.Transform.SetPositionAndRotation(position, GameMath.Euler(0, yaw, 0));

        var model = ClimberModel.Build("Model", look);
        model.Transform.SetParent(root.Transform, keepWorldPose: false);
        // An outfit chosen in the store from the pause screen is worn as soon as it is chosen.
        root.AddComponent(new WardrobeModel { Character = character - 1, Model = model });

        var body = root.AddComponent(new RigidBody { Mass = 1f, FreezeRotation = true, UseGravity = true, ContinuousCollision = true });
        root.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.86f, 0), Friction = 0f });
        var source = root.AddComponent(new AudioSource { OutputGroup = AudioMixer.EffectsGroup, Volume = 0.8f });
        var animator = root.AddComponent(new Animator());
        var pose = model.GetComponent<ClimberPose>() ?? model.AddComponent(new ClimberPose());
        pose.Flag = animator.GetBool;

        var probe = new SceneObject("Probe", root.Transform) { Layer = Layers.Player };
        probe.Transform.LocalPosition = new Vector3(0, ProbeHeight, ProbeReach);
        probe.AddComponent(new SphereCollider { Radius = 0.28f, IsTrigger = true });
        probe.AddComponent(new RockStuck { SphereRadius = 0.22f, MaxDistance = 0.55f, layermask = 1 << Layers.ClimbPath });

        var control = root.AddComponent(new PlayerJumpControl
        {
            PlayerRigidBody = body,
            LeftJumpDirection = new Vector3(-tuning.JumpSide, tuning.JumpUp, 0),
            RightJumpDirection = new Vector3(tuning.JumpSide, tuning.JumpUp, 0),
            PlayerAnimator = animator,
            speed = tuning.ClimbSpeed,
            FallMultiplier = tuning.FallMultiplier,
            MoveControlls = moveControls,
            PlayerRagDoll = RagdollTemplate + character,
            JumpSource = source,
            JumpSound = GameplaySounds.Jump,
            ClimbSound = GameplaySounds.Climb,
        });
        animator.SetBool("stand", true);
        root.AddComponent(new LandingEffects());
        return control;
    }
}

/// <summary>What a landing looks like: dust where the climber comes down and a short squash of the
/// model (wider and shorter, springing back), both sized by how hard it came down. Only the model's
/// scale changes; the body and its collider are untouched.</summary>
public sealed class LandingEffects : Behaviour, IUpdateStep
{
    public const float SquashSeconds = 0.22f;
    private PlayerJumpControl? control;
    private Transform? model;
    private float squash, age = float.MaxValue;

    /// <summary>How much the model is squashed right now (0: standing tall, below 0: the rebound's stretch).</summary>
    public float Squash => age >= SquashSeconds ? 0f : squash * MathF.Cos(MathF.PI * 1.5f * age / SquashSeconds) * (1f - age / SquashSeconds);

    protected override void OnStart()
    {
        control = GetComponent<PlayerJumpControl>();
        model = Transform.Find("Model");
        if (control != null) control.Landed += OnLanded;
    }

    protected override void OnDestroy()
    {
        if (control != null) control.Landed -= OnLanded;
    }

    void IUpdateStep.OnUpdate()
    {
        if (age >= SquashSeconds) return;
        age += GameTime.DeltaTime;
        float a = Squash;
        if (model != null) model.LocalScale = new Vector3(1f + a * 0.6f, 1f - a, 1f + a * 0.6f);
    }

    private void OnLanded(Vector3 at, float impactSpeed)
    {
        float hardness = Math.Clamp(impactSpeed / 12f, 0.25f, 1f);
        LandingDust.Spawn(at, 0.6f + 0.6f * hardness);
        squash = 0.08f + 0.14f * hardness;
        age = 0f;
    }
}
