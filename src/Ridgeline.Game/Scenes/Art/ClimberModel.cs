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
    internal static readonly Vector3 HipsAt = new(0, 0.87f, 0);
    internal static readonly Vector3 SpineAt = new(0, 0.04f, 0);
    internal static readonly Vector3 HeadAt = new(0, 0.545f, 0.01f);
    internal static readonly Vector3 ShoulderAt = new(0.262f, 0.455f, 0);
    internal static readonly Vector3 ElbowAt = new(0, -0.27f, 0);
    internal static readonly Vector3 HipJointAt = new(0.105f, -0.05f, 0);
    internal static readonly Vector3 KneeAt = new(0, -0.37f, 0);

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

    /// <summary>Puts the pieces of <paramref name="look"/> on a climber built here, keeping its pose (a change of outfit).</summary>
    public static void Dress(SceneObject root, ClimberLook look)
    {
        var parts = PartsFor(look);
        Dress(root.Transform, parts);
    }

    private static void Dress(Transform t, Parts parts)
    {
        Mesh? mesh = t.SceneObject.Name switch
        {
            Hips => parts.Pelvis,
            Spine => parts.Torso,
            Head => parts.Head,
            ArmL or ArmR => parts.UpperArm,
            ForearmL or ForearmR => parts.Forearm,
            LegL or LegR => parts.Thigh,
            ShinL or ShinR => parts.Shin,
            _ => null,
        };
        if (mesh != null && t.SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Mesh = mesh;
        for (int i = 0; i < t.ChildCount; i++) Dress(t.GetChild(i), parts);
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
        s.Tube(new(0, -0.14f, 0), new(0, 0.05f, 0), 0.18f, 0.195f, 8, look.Trousers, depth: 0.72f, turn: MathF.PI / 8);
        // Harness waist belt, a touch proud of the trousers so it reads as a band.
        s.Tube(new(0, -0.02f, 0), new(0, 0.065f, 0), 0.205f, 0.21f, 8, look.Harness, depth: 0.74f, turn: MathF.PI / 8);
        // Belay loop and a gear loop's carabiners.
        s.Box(new(0, -0.065f, 0.15f), new(0.06f, 0.09f, 0.035f), look.Harness);
        s.Box(new(0.17f, -0.05f, 0.08f), new(0.03f, 0.07f, 0.045f), Palette.Gold);
        s.Box(new(-0.17f, -0.05f, 0.08f), new(0.03f, 0.07f, 0.045f), Palette.Steel);
        // Chalk bag at the back.
        s.Tube(new(0, -0.14f, -0.18f), new(0, -0.01f, -0.18f), 0.06f, 0.066f, 6, look.Backpack, cap: Palette.Chalk);
        return s.Build("climber.pelvis");
    }

    private static Mesh Torso(ClimberLook look)
    {
        var s = new Sketch();
        var jacketDark = Palette.Shade(look.Jacket, 0.78f);
        // Chest: widening to the shoulders, then a sloped yoke.
        s.Tube(new(0, 0, 0), new(0, 0.37f, 0), 0.19f, 0.24f, 8, look.Jacket, depth: 0.66f, turn: MathF.PI / 8);
        s.Tube(new(0, 0.37f, 0), new(0, 0.51f, 0), 0.24f, 0.13f, 8, look.Jacket, depth: 0.66f, turn: MathF.PI / 8);
        s.Tube(new(0, 0.48f, 0.005f), new(0, 0.575f, 0.005f), 0.095f, 0.085f, 6, jacketDark);
        // Zip and a chest pocket.
        s.Box(new(0, 0.26f, 0.152f), new(0.028f, 0.46f, 0.02f), jacketDark);
        s.Box(new(0.1f, 0.3f, 0.145f), new(0.09f, 0.09f, 0.03f), jacketDark);
        // Harness shoulder straps over the jacket.
        for (int side = -1; side <= 1; side += 2)
        {
            s.Box(new(0.115f * side, 0.32f, 0.142f), new(0.045f, 0.32f, 0.028f), look.Harness);
            s.Box(new(0.115f * side, 0.32f, -0.142f), new(0.045f, 0.32f, 0.028f), look.Harness);
        }
        // Backpack, lid and pocket.
        var packDark = Palette.Shade(look.Backpack, 0.75f);
        s.Box(new(0, 0.26f, -0.225f), new(0.34f, 0.4f, 0.17f), look.Backpack);
        s.Box(new(0, 0.475f, -0.225f), new(0.35f, 0.07f, 0.185f), packDark);
        s.Box(new(0, 0.17f, -0.32f), new(0.22f, 0.16f, 0.035f), packDark);
        // Rope coil strapped across the top of the pack.
        using (s.Push(new(0, 0.545f, -0.225f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)))
        {
            var rope = look.Rope; var ropeDark = Palette.Shade(look.Rope, 0.82f);
            s.Torus(Vector3.Zero, 0.055f, 0.04f, 10, 5, rope, i => i % 2 == 0 ? rope : ropeDark);
        }
        return s.Build("climber.torso");
    }

    private static Mesh HeadMesh(ClimberLook look)
    {
        var s = new Sketch();
        s.Tube(new(0, -0.02f, 0), new(0, 0.07f, 0), 0.065f, 0.062f, 6, look.Skin);
        // A square jaw: the lower half is pulled out to near-vertical cheeks and a flat chin, so the
        // face stays lit instead of turning into a shaded beard; what still faces down gets some fill.
        var skinFill = Palette.Shade(look.Skin, 1.22f);
        // The front is planed into a flat face that takes the light like the jacket does.
        s.Ball(new(0, 0.16f, 0.005f), new(0.13f, 0.14f, 0.135f), 1, look.Skin,
            (d, p) =>
            {
                if (d.Y < -0.2f) p = new Vector3(p.X * 1.08f, MathF.Max(p.Y, -0.1f), p.Z * 1.08f);
                return p with { Z = MathF.Min(p.Z, 0.108f) };
            },
            n => n.Y < -0.1f ? skinFill : look.Skin);
        // Face: eyes and nose, on the +Z side.
        s.Box(new(-0.046f, 0.175f, 0.118f), new(0.03f, 0.042f, 0.016f), Palette.Ink);
        s.Box(new(0.046f, 0.175f, 0.118f), new(0.03f, 0.042f, 0.016f), Palette.Ink);
        s.Box(new(0, 0.14f, 0.124f), new(0.034f, 0.045f, 0.03f), skinFill);
        // Hair showing under the helmet at the back.
        s.Box(new(0, 0.16f, -0.1f), new(0.2f, 0.1f, 0.08f), Palette.Rgb(0x4A3526));
        // Helmet: a faceted dome with a closed rim, a ridge and a small headlamp.
        var helmetDark = Palette.Shade(look.Helmet, 0.82f);
        s.Ball(new(0, 0.2f, 0), new(0.155f, 0.14f, 0.165f), 1, look.Helmet,
            (d, p) => d.Y < -0.01f ? p with { Y = 0 } : p,
            n => n.Y < -0.9f ? helmetDark : look.Helmet);
        s.Box(new(0, 0.335f, -0.01f), new(0.045f, 0.025f, 0.22f), helmetDark);
        s.Box(new(0, 0.255f, 0.158f), new(0.055f, 0.036f, 0.03f), Palette.Ink);
        s.Box(new(0, 0.255f, 0.174f), new(0.034f, 0.022f, 0.008f), Palette.Rgb(0xFFF2B0));
        return s.Build("climber.head");
    }

    private static Mesh UpperArm(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.09f, 0.085f, 0.085f), 0, look.Jacket);
        s.Tube(new(0, 0, 0), new(0, -0.28f, 0), 0.078f, 0.066f, 6, look.Jacket);
        return s.Build("climber.upperarm");
    }

    private static Mesh Forearm(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.068f), 0, look.Jacket);
        s.Tube(new(0, 0, 0), new(0, -0.2f, 0), 0.066f, 0.056f, 6, look.Jacket);
        s.Tube(new(0, -0.18f, 0), new(0, -0.23f, 0), 0.064f, 0.06f, 6, look.Harness);
        // Hand, thumb forward so grips read.
        s.Ball(new(0, -0.28f, 0), new(0.055f, 0.065f, 0.045f), 0, look.Skin);
        s.Box(new(0, -0.265f, 0.042f), new(0.03f, 0.055f, 0.035f), look.Skin);
        return s.Build("climber.forearm");
    }

    private static Mesh Thigh(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.1f), 0, look.Trousers);
        s.Tube(new(0, 0, 0), new(0, -0.37f, 0), 0.1f, 0.08f, 6, look.Trousers);
        // Harness leg loop.
        s.Tube(new(0, -0.06f, 0), new(0, -0.105f, 0), 0.106f, 0.103f, 6, look.Harness);
        return s.Build("climber.thigh");
    }

    private static Mesh Shin(ClimberLook look)
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new(0.08f), 0, look.Trousers);
        s.Tube(new(0, 0, 0), new(0, -0.29f, 0), 0.08f, 0.07f, 6, look.Trousers);
        s.Tube(new(0, -0.25f, 0), new(0, -0.35f, 0), 0.078f, 0.08f, 6, look.Boots);
        s.Box(new(0, -0.385f, 0.04f), new(0.14f, 0.1f, 0.26f), look.Boots, top: Palette.Shade(look.Boots, 1.15f));
        s.Box(new(0, -0.435f, 0.04f), new(0.15f, 0.03f, 0.28f), Palette.Ink);
        // Laces.
        s.Box(new(0, -0.335f, 0.13f), new(0.07f, 0.02f, 0.02f), Palette.Shade(look.Rope, 0.9f));
        return s.Build("climber.shin");
    }
}
