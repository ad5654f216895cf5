using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// Low-poly rocks: a subdivided box with jittered vertices, rounded towards a sphere, pushed in and out
/// by seeded noise and cleaved by a few planes, then fitted back into the asked size exactly, so a
/// box collider of that size matches it.
/// Equal seeds, sizes and styles share one mesh.
/// </summary>
public static class RockFactory
{
    private readonly record struct Key(int Seed, int X, int Y, int Z, RockStyle Style, bool Ledge);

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
            var glowRenderer = spikes.AddComponent(new MeshRenderer { Mesh = glow, Emission = 0.9f });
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
    public static (Mesh Body, Mesh? Glow) Meshes(int seed, Vector3 size, RockStyle style = RockStyle.Granite) => Meshes(seed, size, style, false);

    /// <summary>A slab with a flat top and no cleaved faces, for ledges that are stood on.</summary>
    internal static Mesh LedgeMesh(int seed, Vector3 size, RockStyle style) => Meshes(seed, size, style, true).Body;

    private static (Mesh Body, Mesh? Glow) Meshes(int seed, Vector3 size, RockStyle style, bool ledge)
    {
        size = Sanitize(size);
        var key = new Key(seed, Quant(size.X), Quant(size.Y), Quant(size.Z), style, ledge);
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = Make(seed, size, style, ledge);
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

    internal static (Mesh Body, Mesh? Glow) Make(int seed, Vector3 size, RockStyle style, bool ledge = false)
    {
        bool deadly = style == RockStyle.Deadly;
        var rng = new ArtRandom(seed, 0x52);
        var half = size / 2;
        float minHalf = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        float roundness = deadly ? rng.Range(0.1f, 0.2f) : rng.Range(0.25f, 0.42f);
        var offset = new Vector3(rng.Range(0, 100), rng.Range(0, 100), rng.Range(0, 100));
        float freq = rng.Range(0.9f, 1.3f);
        int noiseSeed = seed * 31 + 7;
        int jitterSeed = seed * 17 + 3;
        float cellSize = deadly ? 0.9f : 1.0f;
        float bump = MathF.Min(cellSize * 0.38f, minHalf * 0.34f) * (deadly ? 1.3f : 1f);
        float feature = Math.Clamp(minHalf * 0.9f, 0.25f, 1.8f);
        int Cells(float extent) => Math.Clamp((int)MathF.Round(extent / cellSize), 3, deadly ? 5 : 7);
        int nx = Cells(size.X), ny = Cells(size.Y), nz = Cells(size.Z);
        // One cell of each axis in cube units, for the jitter below.
        var cell = new Vector3(2f / nx, 2f / ny, 2f / nz);

        int cuts = ledge ? 0 : deadly ? rng.Range(1, 3) : rng.Range(3, 5);
        var cutNormals = new Vector3[4]; var cutDistances = new float[4];
        for (int k = 0; k < cuts; k++)
        {
            var dir = rng.OnSphere();
            // Mostly slanted sides and corners; the underside is left alone.
            dir = Vector3.Normalize(dir with { Y = dir.Y * 0.7f + 0.15f });
            float support = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y + MathF.Abs(dir.Z) * half.Z;
            float reach = MathF.Max(MathF.Abs(dir.X) * half.X, MathF.Max(MathF.Abs(dir.Y) * half.Y, MathF.Abs(dir.Z) * half.Z));
            cutNormals[k] = dir;
            cutDistances[k] = reach * rng.Range(0.85f, 1f) + (support - reach) * rng.Range(0f, 0.4f);
        }

        // A point of the cube [-1, 1]^3 to the rock's surface. It depends on the point alone, so the
        // faces of the cube meet without cracks.
        Vector3 Surface(Vector3 cube)
        {
            // Slide the point along the faces it lies on (never off an edge), so facets are uneven.
            var key = new Vector3(MathF.Round(cube.X * 512), MathF.Round(cube.Y * 512), MathF.Round(cube.Z * 512));
            int kx = (int)key.X, ky = (int)key.Y, kz = (int)key.Z;
            float J(float c, int axis, float step) => MathF.Abs(c) > 0.999f ? c
                : Math.Clamp(c + (ArtRandom.Hash01(jitterSeed + axis, kx, ky, kz) - 0.5f) * 0.55f * step, -0.98f, 0.98f);
            cube = new Vector3(J(cube.X, 0, cell.X), J(cube.Y, 1, cell.Y), J(cube.Z, 2, cell.Z));
            var round = Vector3.Normalize(cube) * 1.2f;
            var p = Vector3.Lerp(cube, round, roundness) * half;
            // Pushed in or out along the rock's normal by a few metres of noise, not by a share of
            // each axis, so a long flat face gets as craggy as a short one.
            var normal = Vector3.Normalize(p / (half * half));
            float n = ValueNoise.Fractal(noiseSeed, cube * half * (freq / feature) + offset, 2);
            p += normal * (bump * n);
            // Cleave: a few planes slice the lump, leaving the broad flat faces of split stone.
            for (int k = 0; k < cuts; k++)
            {
                float over = Vector3.Dot(p, cutNormals[k]) - cutDistances[k];
                if (over > 0) p -= cutNormals[k] * over;
            }
            // A ledge's top is planed flat to walk on.
            if (ledge) p.Y = MathF.Min(p.Y, half.Y * 0.7f);
            return p;
        }

        // One face of the cube: its normal, two axes along it (u x v is the normal) and its cells along each.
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
            var cross = Vector3.Cross(b - a, c - a);
            // A cleaving plane folds a few facets over onto others; they face inwards and are hidden.
            if (cross.LengthSquared() < 1e-12f || Vector3.Dot(cross, (a + b + c) / 3) <= 0) continue;
            var n = Vector3.Normalize(cross);
            var mid = (a + b + c) / 3;
            // Facets turned away from the rock's overall curve sit in cracks and ledges: shade them.
            float crease = Vector3.Dot(n, Vector3.Normalize(mid / (half * half)));
            var colour = FaceColour(style, n, mid / half, mid.Y, noiseSeed, ref colours);
            body.Triangle(a, b, c, Palette.Shade(colour, 0.78f + 0.22f * Math.Clamp(crease, 0, 1)));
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

    private static Color FaceColour(RockStyle style, Vector3 n, Vector3 where, float height, int noiseSeed, ref ArtRandom rng)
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
                // Layers of two tones, wavering with the noise.
                bool dark = ((int)MathF.Floor(height * 1.2f + patch * 0.6f + 100) & 1) == 0;
                var c = dark ? Palette.Shade(Palette.SandstoneDark, 0.85f) : Palette.Shade(Palette.Sandstone, 1.1f);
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
                return Palette.Vary(stone, ref rng, 0.1f, 0.03f);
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
            float turn = rng.Range(0, 1f);
            tips.Tube(root, neck, radius, neckRadius, 5, dark, turn: turn, capped: false);
            tips.Tube(neck, tip, neckRadius, 0, 5, Color.Lerp(Palette.Ember, Palette.Rgb(0xFFB347), rng.Range(0, 0.35f)), turn: turn, capped: false);
        }
    }
}

/// <summary>The slow breathing glow of a deadly rock.</summary>
public sealed class EmberPulse : Behaviour, IUpdateStep
{
    public PointLight? Light { get; set; }
    public MeshRenderer? Renderer { get; set; }
    public float Phase { get; set; }
    private float baseIntensity = -1, baseEmission;

    void IUpdateStep.OnUpdate()
    {
        if (baseIntensity < 0)
        {
            baseIntensity = Light?.Intensity ?? 0;
            baseEmission = Renderer?.Emission ?? 0;
        }
        float pulse = 0.8f + 0.2f * (float)Math.Sin(GameTime.Time * 2.4 + Phase) + 0.06f * (float)Math.Sin(GameTime.Time * 7.3 + Phase * 3);
        if (Light != null) Light.Intensity = baseIntensity * pulse;
        if (Renderer != null) Renderer.Emission = baseEmission * pulse;
    }
}
