using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art;

public enum RockStyle
{
    Granite,
    Sandstone,
    /// <summary>Granite with moss on its upward faces.</summary>
    Mossy,
    /// <summary>Granite with snow on its upward faces.</summary>
    Snowy,
    /// <summary>Black basalt with glowing spikes, for rocks that kill on touch ("rockup").</summary>
    Deadly,
}

/// <summary>
/// Low-poly rocks: a subdivided box, rounded towards a sphere and pushed in and out by seeded noise,
/// then fitted back into the asked size exactly, so a box collider of that size matches it.
/// Equal seeds, sizes and styles share one mesh.
/// </summary>
public static class RockFactory
{
    private readonly record struct Key(int Seed, int X, int Y, int Z, RockStyle Style);

    private static readonly Dictionary<Key, (Mesh Body, Mesh? Glow)> cache = new();

    /// <summary>
    /// A rock named <paramref name="name"/> of <paramref name="size"/> (full extents) centred on its origin,
    /// with a <see cref="ShapeBounds"/> of that size. A deadly rock also carries "Spikes" (glowing tips),
    /// "Glow" (a red point light) and a slow pulse.
    /// </summary>
    public static SceneObject Build(int seed, Vector3 size, RockStyle style = RockStyle.Granite, string name = "Rock")
    {
        size = Sanitize(size);
        var (body, glow) = Meshes(seed, size, style);
        var rock = new SceneObject(name);
        rock.AddComponent(new MeshRenderer { Mesh = body });
        rock.AddComponent(new ShapeBounds { Center = Vector3.Zero, Size = size });
        if (glow != null)
        {
            var spikes = new SceneObject("Spikes", rock.Transform);
            var glowRenderer = spikes.AddComponent(new MeshRenderer { Mesh = glow, Emission = 0.9f, CastShadow = false });
            var lightObject = new SceneObject("Glow", rock.Transform);
            // In front of the face a climber sees, a little proud of it.
            lightObject.Transform.LocalPosition = new Vector3(0, size.Y * 0.15f, -size.Z * 0.5f - 0.8f);
            var light = lightObject.AddComponent(new PointLight
            {
                Color = Palette.Ember,
                Intensity = 1.6f,
                Range = MathF.Max(size.X, size.Y) * 0.9f + 3f,
            });
            rock.AddComponent(new EmberPulse { Light = light, Renderer = glowRenderer, Phase = (seed & 0xFF) * 0.1f });
        }
        return rock;
    }

    /// <summary>The rock's body mesh (and, for deadly rocks, its glowing spike tips).</summary>
    public static (Mesh Body, Mesh? Glow) Meshes(int seed, Vector3 size, RockStyle style = RockStyle.Granite)
    {
        size = Sanitize(size);
        var key = new Key(seed, Quant(size.X), Quant(size.Y), Quant(size.Z), style);
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = Make(seed, size, style);
            return m;
        }
    }

    public static Mesh Mesh(int seed, Vector3 size, RockStyle style = RockStyle.Granite) => Meshes(seed, size, style).Body;

    private static int Quant(float v) => (int)MathF.Round(v * 100);

    private static Vector3 Sanitize(Vector3 size)
    {
        static float S(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Abs(v), 0.05f, 500f) : 1f;
        return new Vector3(S(size.X), S(size.Y), S(size.Z));
    }

    internal static (Mesh Body, Mesh? Glow) Make(int seed, Vector3 size, RockStyle style)
    {
        bool deadly = style == RockStyle.Deadly;
        var rng = new ArtRandom(seed, 0x52);
        var half = size / 2;
        float roundness = deadly ? rng.Range(0.15f, 0.3f) : rng.Range(0.3f, 0.55f);
        float bump = deadly ? 0.2f : rng.Range(0.1f, 0.16f);
        var offset = new Vector3(rng.Range(0, 100), rng.Range(0, 100), rng.Range(0, 100));
        float freq = rng.Range(1.0f, 1.5f);
        int noiseSeed = seed * 31 + 7;

        // A point of the cube [-1, 1]^3 to the rock's surface; shared by all faces so edges meet.
        Vector3 Surface(Vector3 cube)
        {
            var round = Vector3.Normalize(cube) * 1.1f;
            var p = Vector3.Lerp(cube, round, roundness);
            float n = ValueNoise.Fractal(noiseSeed, cube * freq + offset, 3);
            return p * half * (1 + bump * n);
        }

        int Cells(float extent) => Math.Clamp((int)MathF.Round(extent / (deadly ? 1.1f : 0.85f)), 2, deadly ? 5 : 6);
        int nx = Cells(size.X), ny = Cells(size.Y), nz = Cells(size.Z);

        // Faces of the cube as (normal axis, sign, u axis, v axis, cells u, cells v), u x v along the normal.
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>(4 * (nx * ny + ny * nz + nx * nz));
        void Face(Vector3 normal, Vector3 u, Vector3 v, int cu, int cv)
        {
            for (int i = 0; i < cu; i++)
                for (int j = 0; j < cv; j++)
                {
                    Vector3 P(int a, int b) => Surface(normal + u * (2f * a / cu - 1) + v * (2f * b / cv - 1));
                    var p00 = P(i, j); var p10 = P(i + 1, j); var p11 = P(i + 1, j + 1); var p01 = P(i, j + 1);
                    // Alternate the split so the facets do not line up in stripes.
                    if (((i + j) & 1) == 0) { tris.Add((p00, p10, p11)); tris.Add((p00, p11, p01)); }
                    else { tris.Add((p00, p10, p01)); tris.Add((p10, p11, p01)); }
                }
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, ny, nz);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, nz, ny);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, nz, nx);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, nx, nz);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, nx, ny);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, ny, nx);

        // Fit into the asked size exactly.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var t in tris) { min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C))); max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C))); }
        var centre = (min + max) / 2; var scale = size / Vector3.Max(max - min, new Vector3(1e-4f));
        Vector3 Fit(Vector3 p) => (p - centre) * scale;

        var body = new Sketch();
        var colours = new ArtRandom(seed, 0xC0);
        foreach (var (a0, b0, c0) in tris)
        {
            var a = Fit(a0); var b = Fit(b0); var c = Fit(c0);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var mid = (a + b + c) / 3;
            body.Triangle(a, b, c, FaceColour(style, n, mid / half, noiseSeed, ref colours));
        }

        Mesh? glow = null;
        if (deadly)
        {
            var tips = new Sketch();
            Spikes(seed, size, tips, p => Fit(Surface(p)));
            glow = tips.Build("rock.spikes");
        }
        return (body.Build("rock"), glow);
    }

    private static Color FaceColour(RockStyle style, Vector3 n, Vector3 where, int noiseSeed, ref ArtRandom rng)
    {
        float patch = ValueNoise.Sample(noiseSeed + 99, where * 2.2f);
        switch (style)
        {
            case RockStyle.Deadly:
            {
                // Glowing seams on a few faces, the rest soot black.
                if (patch > 0.45f && n.Y > -0.3f) return Palette.Vary(Color.Lerp(Palette.EmberDeep, Palette.Ember, (patch - 0.45f) * 2f), ref rng, 0.05f, 0);
                var c = Color.Lerp(Palette.Basalt, Palette.BasaltLight, rng.Next());
                return n.Y > 0.5f ? Palette.Shade(c, 1.15f) : c;
            }
            case RockStyle.Sandstone:
            {
                // Banded strata, warm.
                float band = MathF.Sin(where.Y * 7f + patch * 2f);
                var c = Color.Lerp(Palette.SandstoneDark, Palette.Sandstone, 0.5f + 0.5f * band);
                if (n.Y > 0.6f) c = Palette.Shade(c, 1.1f);
                return Palette.Vary(c, ref rng, 0.06f, 0.02f);
            }
            default:
            {
                var stone = Color.Lerp(Palette.GraniteDark, Palette.Granite, 0.55f + 0.45f * patch);
                if (n.Y > 0.55f && style == RockStyle.Mossy && patch > -0.35f)
                    return Palette.Vary(Color.Lerp(Palette.Moss, Palette.MossLight, rng.Next()), ref rng, 0.05f, 0.01f);
                if (n.Y > 0.5f && style == RockStyle.Snowy && patch > -0.5f)
                    return Color.Lerp(Palette.SnowShade, Palette.Snow, rng.Next());
                if (n.Y > 0.6f) stone = Palette.Shade(stone, 1.08f);
                else if (n.Y < -0.5f) stone = Palette.Shade(stone, 0.85f);
                return Palette.Vary(stone, ref rng, 0.07f, 0.025f);
            }
        }
    }

    /// <summary>Basalt spikes on every side but the bottom, apart from the body so the body keeps the collider's size; only their red tips are bright enough to glow.</summary>
    private static void Spikes(int seed, Vector3 size, Sketch tips, Func<Vector3, Vector3> surfaceAt)
    {
        var rng = new ArtRandom(seed, 0x5B);
        float minSide = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        int count = Math.Clamp((int)(6 + (size.X * size.Y + size.Y * size.Z + size.X * size.Z) * 0.35f), 8, 16);
        var half = size / 2;
        for (int i = 0; i < count; i++)
        {
            var dir = rng.OnSphere();
            // The face a climber approaches (-Z) and the top get most of them.
            if (i % 3 != 2) dir = Vector3.Normalize(dir with { Z = -MathF.Abs(dir.Z) - 0.4f });
            if (dir.Y < -0.45f) dir = dir with { Y = -dir.Y };
            float m = MathF.Max(MathF.Abs(dir.X), MathF.Max(MathF.Abs(dir.Y), MathF.Abs(dir.Z)));
            var basePoint = surfaceAt(dir / m);
            var outward = Vector3.Normalize(Vector3.Normalize(basePoint / (half * half)) * 0.7f + dir * 0.3f);
            float length = Math.Clamp(minSide * rng.Range(0.25f, 0.45f), 0.3f, 1.4f);
            float radius = length * rng.Range(0.22f, 0.3f);
            var root = basePoint - outward * length * 0.3f;
            var neck = basePoint + outward * length * 0.55f;
            var tip = basePoint + outward * length;
            float neckRadius = radius * 0.42f;
            var dark = Palette.Vary(Palette.Basalt, ref rng, 0.08f, 0);
            tips.Tube(root, neck, radius, neckRadius, 5, dark, turn: rng.Range(0, 1f));
            tips.Tube(neck, tip, neckRadius, 0, 5, Color.Lerp(Palette.Ember, Palette.Rgb(0xFFB347), rng.Range(0, 0.35f)), cap: Palette.EmberDeep);
        }
    }
}

/// <summary>The slow breathing glow of a deadly rock.</summary>
public sealed class EmberPulse : Behaviour
{
    public PointLight? Light { get; set; }
    public MeshRenderer? Renderer { get; set; }
    public float Phase { get; set; }
    private float baseIntensity = -1, baseEmission;

    protected override void OnUpdate()
    {
        if (baseIntensity < 0)
        {
            baseIntensity = Light?.Intensity ?? 0;
            baseEmission = Renderer?.Emission ?? 0;
        }
        float pulse = 0.8f + 0.2f * MathF.Sin(GameTime.Time * 2.4f + Phase) + 0.06f * MathF.Sin(GameTime.Time * 7.3f + Phase * 3);
        if (Light != null) Light.Intensity = baseIntensity * pulse;
        if (Renderer != null) Renderer.Emission = baseEmission * pulse;
    }
}
