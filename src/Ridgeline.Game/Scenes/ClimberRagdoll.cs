using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes;

/// <summary>The colours a ragdoll is painted in, one look per character.</summary>
public sealed record RagdollLook(Color Jacket, Color Harness, Color Trousers, Color Skin, Color Helmet, Color Boots, Color Backpack)
{
    /// <summary>The first character's: red jacket, dark trousers, white helmet.</summary>
    public static readonly RagdollLook Default = new(
        Jacket: Rgb(0xCF3B2A), Harness: Rgb(0x2B3442), Trousers: Rgb(0x394456),
        Skin: Rgb(0xE6B08A), Helmet: Rgb(0xF0EEE8), Boots: Rgb(0x57392A), Backpack: Rgb(0x3A5775));

    public static Color Rgb(uint hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
}

/// <summary>
/// What is left of a climber who touched a deadly rock: pelvis, torso with head, two arms and two legs,
/// joined at hips, waist and shoulders, thrown backwards off the wall and cleared away after a while.
/// Built at the climber's pose: origin at the feet, 1.8 tall, facing +Z (the wall).
/// </summary>
public static class ClimberRagdoll
{
    public const string TemplatePath = "Gameplay/ClimberRagdoll";
    /// <summary>The "Ragdoll" physics layer.</summary>
    public const int Layer = 11;

    public const string Pelvis = "Pelvis", Torso = "Torso", Head = "Head";
    public const string ArmL = "ArmL", ArmR = "ArmR", LegL = "LegL", LegR = "LegR";

    /// <summary>The look the template paints the next ragdoll in; the game sets it to the character in play.</summary>
    public static RagdollLook Look { get; set; } = RagdollLook.Default;

    internal static void Reset() => Look = RagdollLook.Default;

    public static void Register() => Templates.Register(TemplatePath, () => Build());

    // Body layout in the climber's space; each part's origin is the centre of its collider.
    private static readonly Vector3 PelvisAt = new(0, 0.93f, 0), PelvisSize = new(0.34f, 0.2f, 0.22f);
    private static readonly Vector3 TorsoAt = new(0, 1.25f, 0), TorsoSize = new(0.4f, 0.5f, 0.24f);
    private static readonly Vector3 HeadAt = new(0, 0.38f, 0); // from the torso
    private const float HeadRadius = 0.15f;
    private static readonly Vector3 ArmAt = new(0.27f, 1.08f, 0);
    private const float ArmRadius = 0.065f, ArmLength = 0.62f;
    private static readonly Vector3 LegAt = new(0.1f, 0.45f, 0);
    private const float LegRadius = 0.075f, LegLength = 0.88f;
    private static readonly Vector3 WaistJoint = new(0, 1.0f, 0);
    private static readonly Vector3 ShoulderJoint = new(0.27f, 1.37f, 0);
    private static readonly Vector3 HipJoint = new(0.1f, 0.87f, 0);

    /// <summary>Builds a ragdoll in <paramref name="look"/> (or <see cref="Look"/>) at the origin; the template places it.</summary>
    public static SceneObject Build(RagdollLook? look = null)
    {
        var parts = PartsFor(look ?? Look);
        var root = new SceneObject("ClimberRagdoll") { Layer = Layer };
        var ragdoll = root.AddComponent(new Ragdoll());

        var pelvis = Part(ragdoll, Pelvis, PelvisAt, 12f, parts.Pelvis);
        pelvis.SceneObject.AddComponent(new BoxCollider { Size = PelvisSize, Friction = 0.6f });
        var torso = Part(ragdoll, Torso, TorsoAt, 28f, parts.Torso);
        torso.SceneObject.AddComponent(new BoxCollider { Size = TorsoSize, Friction = 0.6f });
        var head = new SceneObject(Head, torso.Transform) { Layer = Layer };
        head.Transform.LocalPosition = HeadAt;
        head.AddComponent(new SphereCollider { Radius = HeadRadius, Friction = 0.6f });
        head.AddComponent(new MeshRenderer { Mesh = parts.Head });
        Join(torso, pelvis, WaistJoint - TorsoAt, swing: 35, twist: 25);
        ragdoll.Pelvis = pelvis;
        ragdoll.Torso = torso;

        for (int side = -1; side <= 1; side += 2)
        {
            var arm = Part(ragdoll, side < 0 ? ArmL : ArmR, Mirror(ArmAt, side), 4f, parts.Arm);
            arm.SceneObject.AddComponent(new CapsuleCollider { Radius = ArmRadius, Height = ArmLength, Friction = 0.6f });
            Join(arm, torso, Mirror(ShoulderJoint - ArmAt, side), swing: 110, twist: 60);
            var leg = Part(ragdoll, side < 0 ? LegL : LegR, Mirror(LegAt, side), 9f, parts.Leg);
            leg.SceneObject.AddComponent(new CapsuleCollider { Radius = LegRadius, Height = LegLength, Friction = 0.6f });
            Join(leg, pelvis, Mirror(HipJoint - LegAt, side), swing: 60, twist: 15);
        }
        return root;
    }

    private static Vector3 Mirror(Vector3 v, int side) => v with { X = v.X * side };

    private static RigidBody Part(Ragdoll ragdoll, string name, Vector3 at, float mass, Mesh mesh)
    {
        var o = new SceneObject(name, ragdoll.Transform) { Layer = Layer };
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        // Fast falls onto thin ledges must not pass through them; the drag calms the limbs once down.
        var body = o.AddComponent(new RigidBody { Mass = mass, Drag = 0.05f, AngularDrag = 0.4f, ContinuousCollision = true });
        ragdoll.Bodies.Add(body);
        return body;
    }

    private static void Join(RigidBody limb, RigidBody to, Vector3 anchor, float swing, float twist)
        => limb.SceneObject.AddComponent(new BallJoint { ConnectedBody = to, Anchor = anchor, SwingLimit = swing, TwistLimit = twist });

    // Meshes -----------------------------------------------------------------------------------------

    private sealed record Parts(Mesh Pelvis, Mesh Torso, Mesh Head, Mesh Arm, Mesh Leg);

    private static readonly Dictionary<RagdollLook, Parts> cache = new();

    private static Parts PartsFor(RagdollLook look)
    {
        if (!cache.TryGetValue(look, out var p)) cache[look] = p = MakeParts(look);
        return p;
    }

    private static Parts MakeParts(RagdollLook look)
    {
        var pelvis = new MeshBuilder();
        Box(pelvis, Vector3.Zero, PelvisSize, look.Trousers);
        Box(pelvis, new(0, 0.07f, 0), new(0.36f, 0.05f, 0.24f), look.Harness);

        var torso = new MeshBuilder();
        var jacketDark = look.Jacket * 0.78f;
        Box(torso, Vector3.Zero, TorsoSize, look.Jacket);
        Box(torso, new(0, 0.27f, 0), new(0.3f, 0.05f, 0.2f), jacketDark);
        Box(torso, new(0, 0.02f, 0.125f), new(0.025f, 0.44f, 0.015f), jacketDark);
        for (int side = -1; side <= 1; side += 2)
            Box(torso, new(0.1f * side, 0.02f, 0.126f), new(0.04f, 0.46f, 0.02f), look.Harness);
        Box(torso, new(0, 0.02f, -0.19f), new(0.3f, 0.36f, 0.14f), look.Backpack);
        Box(torso, new(0, 0.21f, -0.19f), new(0.31f, 0.05f, 0.15f), look.Backpack * 0.75f);

        var head = new MeshBuilder();
        Tube(head, -0.18f, -0.1f, 0.055f, 0.05f, 6, look.Skin);
        Tube(head, -0.12f, 0.06f, 0.11f, 0.1f, 8, look.Skin);
        Box(head, new(-0.04f, -0.01f, 0.1f), new(0.025f, 0.035f, 0.02f), Ink);
        Box(head, new(0.04f, -0.01f, 0.1f), new(0.025f, 0.035f, 0.02f), Ink);
        Tube(head, 0.0f, 0.1f, 0.135f, 0.12f, 8, look.Helmet);
        Tube(head, 0.1f, 0.15f, 0.12f, 0.06f, 8, look.Helmet * 0.9f);

        var arm = new MeshBuilder();
        Tube(arm, -0.2f, ArmLength / 2, ArmRadius, ArmRadius * 1.1f, 6, look.Jacket);
        Box(arm, new(0, -0.25f, 0), new(0.08f, 0.1f, 0.06f), look.Skin);

        var leg = new MeshBuilder();
        Tube(leg, -0.3f, LegLength / 2, LegRadius, LegRadius * 1.15f, 6, look.Trousers);
        Box(leg, new(0, -0.37f, 0.03f), new(0.12f, 0.14f, 0.22f), look.Boots);

        return new Parts(pelvis.Build("ragdoll.pelvis"), torso.Build("ragdoll.torso"), head.Build("ragdoll.head"),
            arm.Build("ragdoll.arm"), leg.Build("ragdoll.leg"));
    }

    private static readonly Color Ink = RagdollLook.Rgb(0x1E2126);

    private static void Box(MeshBuilder mb, Vector3 centre, Vector3 size, Color color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        mb.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        mb.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        mb.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        mb.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        mb.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        mb.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
    }

    /// <summary>A faceted tube along Y, closed at both ends; the bottom ring is a shade darker.</summary>
    private static void Tube(MeshBuilder mb, float y0, float y1, float r0, float r1, int sides, Color color)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var b0 = new Vector3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
            var b1 = new Vector3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
            var t0 = new Vector3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1);
            var t1 = new Vector3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1);
            mb.Quad(b0, t0, t1, b1, color);
            mb.Triangle(new Vector3(0, y1, 0), t1, t0, color);
            mb.Triangle(new Vector3(0, y0, 0), b0, b1, color * 0.85f);
        }
    }
}

/// <summary>
/// Sets a freshly spawned ragdoll tumbling backwards off the wall, and removes it after
/// <see cref="Lifetime"/> seconds of game time so that bodies do not pile up.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    public readonly List<RigidBody> Bodies = new(6);
    public RigidBody? Pelvis;
    public RigidBody? Torso;
    public float Lifetime = 8f;
    /// <summary>Velocity given to the whole body, in the climber's space: up a little, and away from the wall (-Z).</summary>
    public Vector3 TumbleVelocity = new(0, 1.5f, -2.5f);
    /// <summary>Backward somersault in radians per second: the head goes away from the wall, the feet towards it.</summary>
    public float TumbleSpin = 2.5f;

    protected override void OnStart()
    {
        var rotation = Transform.Rotation;
        var velocity = Vector3.Transform(TumbleVelocity, rotation);
        var spin = Vector3.Transform(new Vector3(-TumbleSpin, 0, 0), rotation);
        var pivot = Pelvis != null ? Pelvis.Transform.Position : Transform.Position;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            // One rigid turn of the whole figure about the pelvis, so the joints start out unstrained.
            body.Velocity = velocity + Vector3.Cross(spin, body.Transform.Position - pivot);
            body.AngularVelocity = spin;
        }
        Schedule(Expire, Lifetime);
    }

    private void Expire() => SceneObject.Destroy(SceneObject);
}
