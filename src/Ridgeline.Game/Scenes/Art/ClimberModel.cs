using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// A climber built from faceted pieces, about 1.8 units tall, origin at the feet, facing +Z.
/// Each limb hangs from a named pivot so <see cref="ClimberPose"/> (added to the root) can swing it:
/// Hips > Spine > Head, ArmL > ForearmL, ArmR > ForearmR; Hips > LegL > ShinL, LegR > ShinR.
/// </summary>
public static class ClimberModel
{
    public const float Height = 1.8f;

    public const string Hips = "Hips", Spine = "Spine", Head = "Head";
    public const string ArmL = "ArmL", ArmR = "ArmR", ForearmL = "ForearmL", ForearmR = "ForearmR";
    public const string LegL = "LegL", LegR = "LegR", ShinL = "ShinL", ShinR = "ShinR";

    // Joint heights and offsets, in the pivots' parent space.
    internal static readonly Vector3 HipsAt = new(0, 0.93f, 0);
    internal static readonly Vector3 SpineAt = new(0, 0.04f, 0);
    internal static readonly Vector3 HeadAt = new(0, 0.50f, 0.01f);
    internal static readonly Vector3 ShoulderAt = new(0.235f, 0.42f, 0);
    internal static readonly Vector3 ElbowAt = new(0, -0.29f, 0);
    internal static readonly Vector3 HipJointAt = new(0.1f, -0.05f, 0);
    internal static readonly Vector3 KneeAt = new(0, -0.40f, 0);

    private sealed record Parts(Mesh Pelvis, Mesh Torso, Mesh Head, Mesh UpperArm, Mesh Forearm, Mesh Thigh, Mesh Shin)
    {
        public int Triangles => (Pelvis.Indices.Length + Torso.Indices.Length + Head.Indices.Length
            + 2 * (UpperArm.Indices.Length + Forearm.Indices.Length + Thigh.Indices.Length + Shin.Indices.Length)) / 3;
    }

    private static readonly Dictionary<ClimberLook, Parts> cache = new();

    /// <summary>Builds the climber in the scene being built (or the active one), with a <see cref="ClimberPose"/> on its root.</summary>
    public static SceneObject Build(string name, ClimberLook look)
    {
        var parts = PartsFor(look);
        var root = new SceneObject(name);

        var hips = Pivot(Hips, root.Transform, HipsAt, parts.Pelvis);
        var spine = Pivot(Spine, hips, SpineAt, parts.Torso);
        Pivot(Head, spine, HeadAt, parts.Head);
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var arm = Pivot(left ? ArmL : ArmR, spine, ShoulderAt with { X = ShoulderAt.X * side }, parts.UpperArm);
            Pivot(left ? ForearmL : ForearmR, arm, ElbowAt, parts.Forearm);
            var leg = Pivot(left ? LegL : LegR, hips, HipJointAt with { X = HipJointAt.X * side }, parts.Thigh);
            Pivot(left ? ShinL : ShinR, leg, KneeAt, parts.Shin);
        }
        root.AddComponent(new ClimberPose());
        return root;
    }

    /// <summary>Triangles drawn for one climber of this look.</summary>
    public static int TriangleCount(ClimberLook look) => PartsFor(look).Triangles;

    private static Transform Pivot(string name, Transform parent, Vector3 at, Mesh mesh)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        return o.Transform;
    }

    private static Parts PartsFor(ClimberLook look)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(look, out var p)) cache[look] = p = Make(look);
            return p;
        }
    }

    private static Parts Make(ClimberLook look)
    {
        return new Parts(Pelvis(look), Torso(look), HeadMesh(look), UpperArm(look), Forearm(look), Thigh(look), Shin(look));
    }

    // Pieces, each in its pivot's space; limbs hang along -Y.

    private static Mesh Pelvis(ClimberLook look)
    {
        var s = new Sketch();
        s.Tube(new(0, -0.13f, 0), new(0, 0.05f, 0), 0.16f, 0.175f, 8, look.Trousers, depth: 0.72f, turn: MathF.PI / 8);
        // Harness waist belt, a touch proud of the trousers so it reads as a band.
        s.Tube(new(0, -0.02f, 0), new(0, 0.06f, 0), 0.185f, 0.19f, 8, look.Harness, depth: 0.74f, turn: MathF.PI / 8);
        // Belay loop and a gear loop's carabiners.
        s.Box(new(0, -0.06f, 0.135f), new(0.05f, 0.08f, 0.03f), look.Harness);
        s.Box(new(0.15f, -0.05f, 0.07f), new(0.025f, 0.06f, 0.04f), Palette.Gold);
        s.Box(new(-0.15f, -0.05f, 0.07f), new(0.025f, 0.06f, 0.04f), Palette.Steel);
        // Chalk bag at the back.
        s.Tube(new(0, -0.13f, -0.16f), new(0, -0.01f, -0.16f), 0.055f, 0.06f, 6, look.Backpack, cap: Palette.Chalk);
        return s.Build("climber.pelvis");
    }

    private static Mesh Torso(ClimberLook look)
    {
        var s = new Sketch();
        var jacketDark = Palette.Shade(look.Jacket, 0.78f);
        // Chest: widening to the shoulders, then a sloped yoke.
        s.Tube(new(0, 0, 0), new(0, 0.34f, 0), 0.165f, 0.215f, 8, look.Jacket, depth: 0.66f, turn: MathF.PI / 8);
        s.Tube(new(0, 0.34f, 0), new(0, 0.47f, 0), 0.215f, 0.12f, 8, look.Jacket, depth: 0.66f, turn: MathF.PI / 8);
        s.Tube(new(0, 0.44f, 0.005f), new(0, 0.53f, 0.005f), 0.085f, 0.075f, 6, jacketDark);
        // Zip and chest pockets.
        s.Box(new(0, 0.24f, 0.138f), new(0.025f, 0.42f, 0.02f), jacketDark);
        s.Box(new(0.09f, 0.27f, 0.13f), new(0.08f, 0.08f, 0.03f), jacketDark);
        // Harness shoulder straps over the jacket.
        for (int side = -1; side <= 1; side += 2)
        {
            s.Box(new(0.1f * side, 0.3f, 0.128f), new(0.04f, 0.3f, 0.025f), look.Harness);
            s.Box(new(0.1f * side, 0.3f, -0.128f), new(0.04f, 0.3f, 0.025f), look.Harness);
        }
        // Backpack, lid and side pocket.
        var packDark = Palette.Shade(look.Backpack, 0.75f);
        s.Box(new(0, 0.24f, -0.2f), new(0.3f, 0.36f, 0.15f), look.Backpack);
        s.Box(new(0, 0.43f, -0.2f), new(0.31f, 0.06f, 0.165f), packDark);
        s.Box(new(0, 0.16f, -0.285f), new(0.2f, 0.14f, 0.03f), packDark);
        // Rope coil strapped across the top of the pack.
        using (s.Push(new(0, 0.49f, -0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)))
        {
            var rope = look.Rope; var ropeDark = Palette.Shade(look.Rope, 0.82f);
            s.Torus(Vector3.Zero, 0.05f, 0.035f, 10, 5, rope, i => i % 2 == 0 ? rope : ropeDark);
        }
        return s.Build("climber.torso");
    }

    private static Mesh HeadMesh(ClimberLook look)
    {
        var s = new Sketch();
        s.Tube(new(0, -0.02f, 0), new(0, 0.07f, 0), 0.06f, 0.058f, 6, look.Skin);
        s.Ball(new(0, 0.15f, 0.005f), new(0.115f, 0.13f, 0.12f), 1, look.Skin);
        // Face: eyes, nose and a hint of a cheerful brow.
        s.Box(new(-0.042f, 0.16f, 0.112f), new(0.026f, 0.034f, 0.02f), Palette.Ink);
        s.Box(new(0.042f, 0.16f, 0.112f), new(0.026f, 0.034f, 0.02f), Palette.Ink);
        s.Box(new(0, 0.125f, 0.122f), new(0.03f, 0.04f, 0.03f), Palette.Shade(look.Skin, 0.9f));
        // Helmet: a faceted dome with a closed rim, and a headlamp on the front.
        var helmetDark = Palette.Shade(look.Helmet, 0.82f);
        s.Ball(new(0, 0.185f, 0), new(0.14f, 0.13f, 0.15f), 1, look.Helmet,
            (d, p) => d.Y < -0.01f ? p with { Y = 0 } : p,
            n => n.Y < -0.9f ? helmetDark : look.Helmet);
        s.Box(new(0, 0.235f, 0.142f), new(0.07f, 0.045f, 0.03f), Palette.Ink);
        s.Box(new(0, 0.235f, 0.158f), new(0.045f, 0.028f, 0.01f), Palette.Rgb(0xFFF2B0));
        s.Box(new(0, 0.31f, 0), new(0.04f, 0.02f, 0.2f), helmetDark);
        return s.Build("climber.head");
    }

    private static Mesh UpperArm(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.08f, 0.075f, 0.075f), 0, look.Jacket);
        s.Tube(new(0, 0, 0), new(0, -0.3f, 0), 0.065f, 0.052f, 6, look.Jacket);
        return s.Build("climber.upperarm");
    }

    private static Mesh Forearm(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.056f), 0, look.Jacket);
        s.Tube(new(0, 0, 0), new(0, -0.22f, 0), 0.054f, 0.046f, 6, look.Jacket);
        s.Tube(new(0, -0.2f, 0), new(0, -0.25f, 0), 0.052f, 0.05f, 6, look.Harness);
        // Hand, thumb forward so grips read.
        s.Ball(new(0, -0.3f, 0), new(0.045f, 0.06f, 0.038f), 0, look.Skin);
        s.Box(new(0, -0.285f, 0.035f), new(0.024f, 0.05f, 0.03f), look.Skin);
        return s.Build("climber.forearm");
    }

    private static Mesh Thigh(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.085f), 0, look.Trousers);
        s.Tube(new(0, 0, 0), new(0, -0.4f, 0), 0.085f, 0.068f, 6, look.Trousers);
        // Harness leg loop.
        s.Tube(new(0, -0.06f, 0), new(0, -0.1f, 0), 0.09f, 0.088f, 6, look.Harness);
        return s.Build("climber.thigh");
    }

    private static Mesh Shin(ClimberLook look)
    {
        var s = new Sketch();
        var sole = Palette.Ink;
        s.Ball(Vector3.Zero, new(0.068f), 0, look.Trousers);
        s.Tube(new(0, 0, 0), new(0, -0.32f, 0), 0.068f, 0.06f, 6, look.Trousers);
        s.Tube(new(0, -0.28f, 0), new(0, -0.38f, 0), 0.068f, 0.07f, 6, look.Boots);
        s.Box(new(0, -0.41f, 0.035f), new(0.12f, 0.1f, 0.24f), look.Boots, top: Palette.Shade(look.Boots, 1.15f));
        s.Box(new(0, -0.465f, 0.035f), new(0.13f, 0.03f, 0.26f), sole);
        // Laces.
        s.Box(new(0, -0.36f, 0.115f), new(0.06f, 0.02f, 0.02f), Palette.Shade(look.Rope, 0.9f));
        return s.Build("climber.shin");
    }
}
