using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;

namespace Ridgeline.Scenes.Art;

/// <summary>What <see cref="ClimberPose"/> is showing, from the animation flags it reads.</summary>
public enum ClimberPoseKind { Idle, Jump, Airborne, Grip, ShuffleLeft, ShuffleRight }

/// <summary>
/// Poses a <see cref="ClimberModel"/> procedurally from the character's animation flags ("stand",
/// "jump", "land", "leftmove", "rightmove"), easing every joint towards the pose's target so flag
/// changes blend instead of snapping. No flag set means the climber is in the air.
/// </summary>
public sealed class ClimberPose : Behaviour, IUpdateStep
{
    public const string StandFlag = "stand", JumpFlag = "jump", LandFlag = "land", LeftMoveFlag = "leftmove", RightMoveFlag = "rightmove";

    /// <summary>Reads an animation flag by name; an animator's bool getter plugs straight in.</summary>
    public Func<string, bool>? Flag { get; set; }

    /// <summary>Reads the flags from <paramref name="animator"/> (the character's animation controller).</summary>
    public void Follow(Animator animator) => Flag = animator.GetBool;

    /// <summary>How fast joints follow the pose (1/s); higher is snappier.</summary>
    public float Responsiveness { get; set; } = 12f;

    /// <summary>Sideways shuffle cycles per second while moving along a path.</summary>
    public float ShuffleRate { get; set; } = 1.7f;

    public ClimberPoseKind Kind { get; private set; }

    // Joint channels, in degrees except the hip offsets (units).
    private const int HipsX = 0, HipsY = 1, HipsRoll = 2, HipsYaw = 3, SpinePitch = 4, SpineRoll = 5, SpineYaw = 6,
        HeadPitch = 7, HeadRoll = 8,
        ArmLPitch = 9, ArmLRoll = 10, ArmLYaw = 11, ForeL = 12, ArmRPitch = 13, ArmRRoll = 14, ArmRYaw = 15, ForeR = 16,
        LegLPitch = 17, LegLRoll = 18, ShinL = 19, LegRPitch = 20, LegRRoll = 21, ShinR = 22, Channels = 23;

    private readonly float[] target = new float[Channels];
    private readonly float[] current = new float[Channels];
    private Transform? hips, spine, head, armL, armR, foreL, foreR, legL, legR, shinL, shinR;
    private Vector3 hipsRest;
    private float clock, shufflePhase;
    private bool settled;

    protected override void OnCreate() => Bind();

    void IUpdateStep.OnUpdate() => Step(GameTime.DeltaTime);

    /// <summary>Finds the pivots by name under this object; a model missing some is posed where it can be.</summary>
    public void Bind()
    {
        var root = Transform;
        hips = Find(root, ClimberModel.Hips); spine = Find(root, ClimberModel.Spine); head = Find(root, ClimberModel.Head);
        armL = Find(root, ClimberModel.ArmL); armR = Find(root, ClimberModel.ArmR);
        foreL = Find(root, ClimberModel.ForearmL); foreR = Find(root, ClimberModel.ForearmR);
        legL = Find(root, ClimberModel.LegL); legR = Find(root, ClimberModel.LegR);
        shinL = Find(root, ClimberModel.ShinL); shinR = Find(root, ClimberModel.ShinR);
        hipsRest = hips?.LocalPosition ?? Vector3.Zero;
        settled = false;
    }

    internal void Step(float dt)
    {
        if (hips == null) return;
        clock += dt;
        Kind = Decide();
        Array.Clear(target);
        switch (Kind)
        {
            case ClimberPoseKind.Idle: Idle(); break;
            case ClimberPoseKind.Jump: Jump(); break;
            case ClimberPoseKind.Airborne: Airborne(); break;
            case ClimberPoseKind.Grip: Grip(); break;
            case ClimberPoseKind.ShuffleLeft: shufflePhase += dt * ShuffleRate * MathF.Tau; Shuffle(-1); break;
            case ClimberPoseKind.ShuffleRight: shufflePhase += dt * ShuffleRate * MathF.Tau; Shuffle(1); break;
        }
        // The first frame takes the pose at once; later ones ease in, frame-rate independent.
        float k = settled ? 1 - MathF.Exp(-Responsiveness * dt) : 1;
        settled = true;
        for (int i = 0; i < Channels; i++) current[i] += (target[i] - current[i]) * k;
        Apply();
    }

    private ClimberPoseKind Decide()
    {
        var flag = Flag;
        if (flag == null) return ClimberPoseKind.Idle;
        // Moving overrides the rest: the controller clears "land" while a move button is held.
        if (flag(RightMoveFlag)) return ClimberPoseKind.ShuffleRight;
        if (flag(LeftMoveFlag)) return ClimberPoseKind.ShuffleLeft;
        if (flag(JumpFlag)) return ClimberPoseKind.Jump;
        if (flag(LandFlag)) return ClimberPoseKind.Grip;
        if (flag(StandFlag)) return ClimberPoseKind.Idle;
        return ClimberPoseKind.Airborne;
    }

    // Poses. Limbs hang along -Y: a negative pitch swings them forward (+Z), a roll of the left
    // limb's sign (negative for L) swings it outwards.

    private void Idle()
    {
        float breath = MathF.Sin(clock * MathF.Tau * 0.28f);
        float sway = MathF.Sin(clock * 0.6f);
        target[HipsY] = -0.006f + breath * 0.004f;
        target[HipsRoll] = sway * 1.5f;
        target[SpinePitch] = 2 + breath * 1.6f;
        target[SpineRoll] = -sway * 1.2f;
        target[HeadPitch] = -3 - breath * 1.2f;
        target[HeadRoll] = MathF.Sin(clock * 0.37f) * 3;
        target[ArmLPitch] = -4 + breath * 2.5f; target[ArmLRoll] = -8 - breath * 1.5f; target[ForeL] = -14;
        target[ArmRPitch] = -2 - breath * 2.5f; target[ArmRRoll] = 8 + breath * 1.5f; target[ForeR] = -12;
        target[LegLPitch] = -2; target[LegLRoll] = -3; target[ShinL] = 4;
        target[LegRPitch] = 1; target[LegRRoll] = 3; target[ShinR] = 2;
    }

    private void Jump()
    {
        target[SpinePitch] = 14;
        target[HeadPitch] = -14;
        target[ArmLPitch] = -168; target[ArmLRoll] = -22; target[ForeL] = -22;
        target[ArmRPitch] = -160; target[ArmRRoll] = 22; target[ForeR] = -22;
        target[LegLPitch] = -82; target[LegLRoll] = -6; target[ShinL] = 118;
        target[LegRPitch] = -70; target[LegRRoll] = 6; target[ShinR] = 108;
    }

    private void Airborne()
    {
        float flail = MathF.Sin(clock * 7f);
        target[SpinePitch] = 6;
        target[HeadPitch] = -6;
        target[ArmLPitch] = -128 + flail * 8; target[ArmLRoll] = -42; target[ForeL] = -30;
        target[ArmRPitch] = -120 - flail * 8; target[ArmRRoll] = 42; target[ForeR] = -30;
        target[LegLPitch] = -38; target[LegLRoll] = -8; target[ShinL] = 62;
        target[LegRPitch] = -12; target[LegRRoll] = 6; target[ShinR] = 34;
    }

    private void Grip()
    {
        float hang = MathF.Sin(clock * 1.3f);
        float breath = MathF.Sin(clock * MathF.Tau * 0.3f);
        target[HipsRoll] = hang * 2;
        target[SpinePitch] = 10 + breath;
        target[HeadPitch] = -18;
        target[ArmLPitch] = -150 + breath * 2; target[ArmLRoll] = -14; target[ForeL] = -16;
        target[ArmRPitch] = -138 - breath * 2; target[ArmRRoll] = 14; target[ForeR] = -24;
        target[LegLPitch] = -52; target[LegLRoll] = -10; target[ShinL] = 84;
        target[LegRPitch] = -30; target[LegRRoll] = 8; target[ShinR] = 58;
    }

    /// <summary>Hand over hand towards <paramref name="dir"/> (+1 right): the lead hand reaches out, the trail hand follows.</summary>
    private void Shuffle(int dir)
    {
        float s = MathF.Sin(shufflePhase), c = MathF.Cos(shufflePhase);
        float lead = 0.5f + 0.5f * s;                                  // 1: lead hand reaching out
        float trail = 0.5f + 0.5f * MathF.Sin(shufflePhase - MathF.PI * 0.6f);
        float leadPitch = -150 - 12 * c, trailPitch = -142 + 12 * c;
        float leadRoll = dir * GameMath.LerpUnclamped(6, 42, lead);     // outwards on the lead side
        float trailRoll = -dir * GameMath.LerpUnclamped(-10, 16, trail);  // towards the lead hand, then back out
        bool rightLeads = dir > 0;
        target[ArmRPitch] = rightLeads ? leadPitch : trailPitch; target[ArmRRoll] = rightLeads ? leadRoll : trailRoll;
        target[ArmLPitch] = rightLeads ? trailPitch : leadPitch; target[ArmLRoll] = rightLeads ? trailRoll : leadRoll;
        target[ForeL] = -18 - 10 * (rightLeads ? 1 - trail : 1 - lead);
        target[ForeR] = -18 - 10 * (rightLeads ? 1 - lead : 1 - trail);
        // Feet step the other way round: the lead foot follows the trail hand.
        float step = 0.5f + 0.5f * MathF.Sin(shufflePhase - MathF.PI);
        float leadLegRoll = dir * GameMath.LerpUnclamped(2, 20, step), trailLegRoll = -dir * GameMath.LerpUnclamped(-8, 6, 1 - step);
        target[LegRRoll] = rightLeads ? leadLegRoll : trailLegRoll; target[LegLRoll] = rightLeads ? trailLegRoll : leadLegRoll;
        target[LegLPitch] = -44 - 10 * s; target[ShinL] = 72 + 14 * s;
        target[LegRPitch] = -44 + 10 * s; target[ShinR] = 72 - 14 * s;
        target[HipsX] = dir * 0.035f * s;
        target[HipsRoll] = dir * 4 * s;
        target[SpinePitch] = 9;
        target[SpineRoll] = -dir * 2.5f * s;
        target[HeadPitch] = -14;
        target[HeadRoll] = dir * 6;
    }

    private void Apply()
    {
        var c = current;
        hips!.LocalPosition = hipsRest + new Vector3(c[HipsX], c[HipsY], 0);
        hips.LocalRotation = GameMath.Euler(0, c[HipsYaw], c[HipsRoll]);
        Set(spine, c[SpinePitch], c[SpineYaw], c[SpineRoll]);
        Set(head, c[HeadPitch], 0, c[HeadRoll]);
        Set(armL, c[ArmLPitch], c[ArmLYaw], c[ArmLRoll]);
        Set(armR, c[ArmRPitch], c[ArmRYaw], c[ArmRRoll]);
        Set(foreL, c[ForeL], 0, 0);
        Set(foreR, c[ForeR], 0, 0);
        Set(legL, c[LegLPitch], 0, c[LegLRoll]);
        Set(legR, c[LegRPitch], 0, c[LegRRoll]);
        Set(shinL, c[ShinL], 0, 0);
        Set(shinR, c[ShinR], 0, 0);
    }

    private static void Set(Transform? t, float pitch, float yaw, float roll)
    {
        if (t != null) t.LocalRotation = GameMath.Euler(pitch, yaw, roll);
    }

    private static Transform? Find(Transform t, string name)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.SceneObject.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
