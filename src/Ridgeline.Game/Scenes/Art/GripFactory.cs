using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// The visible part of a climbing path: a row of chalked holds with bolts and a rope clipped between
/// them. It lies in its local XY plane, centred on X, and stands out along -Z, towards a climber that
/// faces +Z into the wall; put its origin on the rock face.
/// </summary>
public static class GripFactory
{
    private static readonly Dictionary<(int Width, int Seed, Color Rope), (Mesh Grips, Mesh Chalk)> cache = new();

    /// <summary>Grips spread over <paramref name="width"/> units, with a <see cref="ShapeBounds"/> around them;
    /// the rope between the bolts is <paramref name="rope"/> (the route rope's orange by default).</summary>
    public static SceneObject Build(float width, int seed = 0, string name = "Grips", Color? rope = null)
    {
        width = float.IsFinite(width) ? Math.Clamp(width, 0.4f, 60f) : 2f;
        var (grips, chalk) = Meshes(width, seed, rope);
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = grips });
        // Chalk dust round the holds, see-through so it lightens whatever rock it is on.
        var dust = new SceneObject("Chalk", o.Transform);
        dust.AddComponent(new MeshRenderer { Mesh = chalk, Color = new Color(1, 1, 1, 0.42f) });
        o.AddComponent(new ShapeBounds { Center = new Vector3(0, -0.03f, -0.1f), Size = new Vector3(width, 0.5f, 0.2f) });
        return o;
    }

    public static Mesh Mesh(float width, int seed = 0) => Meshes(width, seed).Grips;

    public static (Mesh Grips, Mesh Chalk) Meshes(float width, int seed = 0, Color? rope = null)
    {
        width = float.IsFinite(width) ? Math.Clamp(width, 0.4f, 60f) : 2f;
        var colour = rope ?? Palette.Rope;
        var key = ((int)MathF.Round(width * 100), seed, colour);
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = Make(width, seed, colour);
            return m;
        }
    }

    private static (Mesh, Mesh) Make(float width, int seed, Color rope)
    {
        var s = new Sketch();
        var chalkSketch = new Sketch();
        var rng = new ArtRandom(seed, 0x47);
        float inner = MathF.Max(0.1f, width - 0.3f);
        int holds = Math.Max(2, (int)MathF.Round(inner / 0.62f) + 1);
        for (int i = 0; i < holds; i++)
        {
            float x = -inner / 2 + inner * i / (holds - 1) + rng.Range(-0.06f, 0.06f);
            float y = 0.06f + rng.Range(-0.08f, 0.08f);
            var r = new Vector3(rng.Range(0.09f, 0.13f), rng.Range(0.06f, 0.085f), rng.Range(0.07f, 0.09f));
            var tint = i % 4 == 2 ? Palette.Rgb(0xF0C65A) : Palette.Chalk;
            var chalk = Palette.Vary(tint, ref rng, 0.05f, 0.02f);
            var under = Palette.Shade(chalk, 0.78f);
            // A smear of chalk on the rock round the hold, where hands have been.
            var smear = Palette.Chalk;
            float turn = rng.Range(0, MathF.Tau);
            const int rim = 7;
            for (int k = 0; k < rim; k++)
            {
                float a0 = turn + MathF.Tau * k / rim, a1 = turn + MathF.Tau * (k + 1) / rim;
                float s0 = 0.7f + 0.7f * ArtRandom.Hash01(seed, i, k), s1 = 0.7f + 0.7f * ArtRandom.Hash01(seed, i, (k + 1) % rim);
                var c = new Vector3(x, y - 0.02f, -0.004f);
                var p0 = c + new Vector3(MathF.Cos(a0) * r.X * 1.6f * s0, MathF.Sin(a0) * r.Y * 2.1f * s0, 0);
                var p1 = c + new Vector3(MathF.Cos(a1) * r.X * 1.6f * s1, MathF.Sin(a1) * r.Y * 2.1f * s1, 0);
                // Facing -Z, towards the climber.
                chalkSketch.Triangle(c, p1, p0, smear);
            }
            using (s.Push(new Vector3(x, y, -r.Z * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rng.Range(-0.5f, 0.5f))))
                s.Ball(Vector3.Zero, r, 0, chalk, paint: n => n.Y < -0.3f ? under : chalk);
        }

        // Bolts at the ends and about every 1.4 units, the rope sagging between them.
        int spans = Math.Max(1, (int)MathF.Round(inner / 1.4f));
        float ropeY = -0.17f, ropeZ = -0.08f;
        var prev = Vector3.Zero;
        for (int i = 0; i <= spans; i++)
        {
            float x = -inner / 2 + inner * i / spans;
            var bolt = new Vector3(x, ropeY + 0.04f, 0);
            s.Tube(bolt + new Vector3(0, 0, 0.02f), bolt + new Vector3(0, 0, -0.07f), 0.028f, 0.024f, 6, Palette.Steel, cap: Palette.Iron);
            // Hanger ring and quickdraw.
            using (s.Push(bolt + new Vector3(0, -0.03f, -0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)))
                s.Torus(Vector3.Zero, 0.03f, 0.009f, 5, 3, Palette.Iron);
            var clip = new Vector3(x, ropeY, ropeZ);
            if (i > 0)
            {
                const int pieces = 4;
                for (int k = 0; k < pieces; k++)
                {
                    Vector3 R(int q)
                    {
                        float t = q / (float)pieces;
                        return Vector3.Lerp(prev, clip, t) + new Vector3(0, -0.09f * 4 * t * (1 - t), 0);
                    }
                    s.Tube(R(k), R(k + 1), 0.022f, 0.022f, 4, k % 2 == 0 ? rope : Palette.Shade(rope, 0.85f), capped: false);
                }
            }
            prev = clip;
        }
        return (s.Build("grips"), chalkSketch.Build("grips.chalk"));
    }
}

/// <summary>
/// The flag on the last climbing path: a pole on a cairn with a cloth of hinged strips that waves.
/// Its origin is at the foot of the pole; the cloth flies along +X.
/// </summary>
public sealed class SummitFlag : Behaviour, IUpdateStep
{
    public const int Segments = 6;

    public float WaveSpeed { get; set; } = 4.2f;
    /// <summary>Swing of each strip against the one before it, in degrees.</summary>
    public float Amplitude { get; set; } = 14f;

    private readonly Transform?[] strips = new Transform?[Segments];
    private float time;

    private static readonly Dictionary<int, Mesh> poleMeshes = new();
    private static readonly Dictionary<(FlagPattern Pattern, int Index), Mesh> stripMeshes = new();

    /// <summary>The pattern the cloth was made in.</summary>
    public FlagPattern Pattern { get; private set; } = FlagPattern.Classic;

    public static SceneObject Build(string name = "SummitFlag", float poleHeight = 2.4f, FlagPattern? pattern = null)
    {
        pattern ??= FlagPattern.Classic;
        poleHeight = float.IsFinite(poleHeight) ? Math.Clamp(poleHeight, 0.8f, 10f) : 2.4f;
        var root = new SceneObject(name);
        root.AddComponent(new MeshRenderer { Mesh = Pole(poleHeight) });
        root.AddComponent(new ShapeBounds { Center = new Vector3(0, poleHeight / 2, 0), Size = new Vector3(0.5f, poleHeight, 0.5f) });
        var glow = new SceneObject("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0.5f, poleHeight - 0.3f, -0.4f);
        glow.AddComponent(new PointLight { Color = Palette.Rgb(0xFFC766), Intensity = 1.1f, Range = 5f });

        var flag = root.AddComponent(new SummitFlag { Pattern = pattern });
        var parent = root.Transform;
        float stripWidth = 0.2f;
        for (int i = 0; i < Segments; i++)
        {
            var strip = new SceneObject($"Strip{i}", parent);
            strip.Transform.LocalPosition = i == 0 ? new Vector3(0.035f, poleHeight - 0.08f, 0) : new Vector3(stripWidth, 0, 0);
            strip.AddComponent(new MeshRenderer { Mesh = Strip(pattern, i, stripWidth), Emission = 0.12f });
            flag.strips[i] = strip.Transform;
            parent = strip.Transform;
        }
        return root;
    }

    void IUpdateStep.OnUpdate()
    {
        time += GameTime.DeltaTime;
        for (int i = 0; i < Segments; i++)
        {
            var t = strips[i];
            if (t == null) continue;
            // A travelling wave; the free end swings most, as cloth does.
            float gust = 0.75f + 0.25f * MathF.Sin(time * 0.7f);
            float a = Amplitude * gust * (0.5f + 0.1f * i) * MathF.Sin(time * WaveSpeed - i * 0.85f);
            float droop = 1.5f + 2.5f * (1 - gust);
            t.LocalRotation = GameMath.Euler(0, a, -droop);
        }
    }

    private static Mesh Pole(float height)
    {
        int key = (int)MathF.Round(height * 100);
        if (poleMeshes.TryGetValue(key, out var cached)) return cached;
        var s = new Sketch();
        var rng = new ArtRandom(17, 0xCA);
        // Cairn of stacked stones.
        float y = 0;
        for (int i = 0; i < 4; i++)
        {
            float r = 0.26f - i * 0.05f, h = 0.14f - i * 0.015f;
            using (s.Push(new Vector3(rng.Range(-0.03f, 0.03f), y + h / 2, rng.Range(-0.03f, 0.03f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0, 3f))))
                s.Ball(Vector3.Zero, new Vector3(r, h * 0.6f, r * 0.85f), 0, Palette.Vary(Palette.Granite, ref rng, 0.1f, 0.03f));
            y += h * 0.9f;
        }
        s.Tube(new Vector3(0, 0.1f, 0), new Vector3(0, height, 0), 0.035f, 0.03f, 6, Palette.WoodDark);
        s.Ball(new Vector3(0, height + 0.04f, 0), new Vector3(0.055f), 0, Palette.Gold);
        return poleMeshes[key] = s.Build("flag.pole");
    }

    private static Mesh Strip(FlagPattern pattern, int index, float width)
    {
        lock (stripMeshes)
        {
            if (stripMeshes.TryGetValue((pattern, index), out var m)) return m;
            return stripMeshes[(pattern, index)] = MakeStrip(pattern, index, width);
        }
    }

    private static Mesh MakeStrip(FlagPattern pattern, int index, float width)
    {
        var s = new Sketch();
        // A swallowtail pennant: each strip a bit shorter, the last one notched.
        float h0 = 0.62f - index * 0.045f, h1 = 0.62f - (index + 1) * 0.045f;
        float w = width + 0.012f;
        var upper = pattern.At(index, upper: true);
        var lower = pattern.At(index, upper: false);
        const float d = 0.012f;
        Vector3 P(float x, float yy, float z) => new(x, yy, z);
        // Front and back faces, then the rim, for a closed thin slab; each face in an upper and a lower half.
        var tl = P(0, 0, 0); var bl = P(0, -h0, 0); var tr = P(w, -(h0 - h1) * 0.5f, 0); var br = P(w, -(h0 + h1) * 0.5f, 0);
        if (index == Segments - 1) { tr = P(w, 0.05f, 0); br = P(w, -h0 - 0.05f, 0); }
        Vector3 F(Vector3 p) => p with { Z = -d };
        Vector3 B(Vector3 p) => p with { Z = d };
        var upperBack = Palette.Shade(upper, 0.9f);
        var lowerBack = Palette.Shade(lower, 0.9f);
        s.Quad(F(tl), B(tl), B(tr), F(tr), upper);
        s.Quad(F(br), B(br), B(bl), F(bl), lower);
        var ml = Vector3.Lerp(tl, bl, 0.5f);
        s.Quad(F(ml), B(ml), B(tl), F(tl), upper);
        s.Quad(F(bl), B(bl), B(ml), F(ml), lower);
        if (index == Segments - 1)
        {
            // The swallowtail's notch.
            var notch = P(w * 0.45f, -h0 * 0.5f, 0);
            s.Triangle(F(ml), F(tl), F(notch), upper); s.Triangle(F(tl), F(tr), F(notch), upper);
            s.Triangle(F(bl), F(ml), F(notch), lower); s.Triangle(F(bl), F(notch), F(br), lower);
            s.Triangle(B(notch), B(tl), B(ml), upperBack); s.Triangle(B(notch), B(tr), B(tl), upperBack);
            s.Triangle(B(notch), B(ml), B(bl), lowerBack); s.Triangle(B(br), B(notch), B(bl), lowerBack);
            s.Quad(F(tr), B(tr), B(notch), F(notch), upper);
            s.Quad(F(notch), B(notch), B(br), F(br), lower);
        }
        else
        {
            var mr = Vector3.Lerp(tr, br, 0.5f);
            s.Quad(F(ml), F(tl), F(tr), F(mr), upper);
            s.Quad(F(bl), F(ml), F(mr), F(br), lower);
            s.Quad(B(mr), B(tr), B(tl), B(ml), upperBack);
            s.Quad(B(br), B(mr), B(ml), B(bl), lowerBack);
            s.Quad(F(tr), B(tr), B(mr), F(mr), upper);
            s.Quad(F(mr), B(mr), B(br), F(br), lower);
        }
        return s.Build("flag.strip");
    }
}
