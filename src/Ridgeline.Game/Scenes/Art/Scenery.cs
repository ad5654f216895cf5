using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// The world around the climbing: faceted ground with a flat play area, a ring of snow-capped ranges
/// far enough out for the fog to soften them, pines, boulders and drifting clouds, all from seeds.
/// Heavy pieces are one mesh each, so the whole backdrop costs a handful of draws.
/// </summary>
public static class Scenery
{
    private static readonly Dictionary<(int, int, int, GroundStyle), Mesh> grounds = new();
    private static readonly Dictionary<(int, int, int), Mesh> ranges = new();
    private static readonly Dictionary<(int, int, int, int, GroundStyle), Mesh> forests = new();
    private static readonly Dictionary<(int, int), Mesh> pines = new();
    private static readonly Dictionary<int, Mesh> clouds = new();

    /// <summary>
    /// Everything at once under a root "Scenery": ground, ranges, a forest, boulders, clouds, and the
    /// sky, fog and sun of <paramref name="preset"/>. The play area within <paramref name="flatRadius"/>
    /// of the origin is left flat at height 0 and free of dressing.
    /// </summary>
    public static SceneObject Build(int seed, AtmospherePreset preset = AtmospherePreset.Noon, float flatRadius = 30f)
    {
        var style = preset == AtmospherePreset.Storm ? GroundStyle.Snow : GroundStyle.Meadow;
        var root = new SceneObject("Scenery");
        Ground(seed, flatRadius: flatRadius, style: style).Transform.SetParent(root.Transform, false);
        Mountains(seed).Transform.SetParent(root.Transform, false);
        Forest(seed, flatRadius + 5, flatRadius + 100, 64, flatRadius, style).Transform.SetParent(root.Transform, false);
        var rng = new ArtRandom(seed, 0xB0);
        for (int i = 0; i < 7; i++)
        {
            float a = rng.Range(0, MathF.Tau), r = rng.Range(flatRadius + 4, flatRadius + 60);
            float size = rng.Range(1.6f, 4.5f);
            var rockStyle = style == GroundStyle.Snow ? RockStyle.Snowy : i % 2 == 0 ? RockStyle.Mossy : RockStyle.Granite;
            var b = Boulder(seed * 7 + i, size, rockStyle);
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            b.Transform.SetParent(root.Transform, false);
            b.Transform.LocalPosition = new Vector3(x, GroundHeight(seed, x, z, flatRadius) + size * 0.3f, z);
            b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0, MathF.Tau));
        }
        Clouds(seed, 9).Transform.SetParent(root.Transform, false);
        ApplyAtmosphere(preset).Transform.SetParent(root.Transform, true);
        return root;
    }

    // Ground ------------------------------------------------------------------------------------

    /// <summary>Height of the ground of <paramref name="seed"/> at (x, z): 0 inside the flat area, rolling hills beyond it.</summary>
    public static float GroundHeight(int seed, float x, float z, float flatRadius = 30f)
    {
        float r = MathF.Sqrt(x * x + z * z);
        if (r <= flatRadius) return 0;
        float rise = GameMath.SmoothStep((r - flatRadius) / 110f);
        float n = ValueNoise.Fractal(seed * 13 + 5, new Vector3(x / 70f, 0.37f, z / 70f), 3) * 0.5f + 0.5f;
        // Foothills that climb towards the ranges, so the horizon is never a flat plate.
        return rise * (n * (4f + (r - flatRadius) * 0.11f) + (r - flatRadius) * 0.025f);
    }

    /// <summary>A round faceted ground of <paramref name="radius"/>, named "Ground"; flat (y = 0) within <paramref name="flatRadius"/>.</summary>
    public static SceneObject Ground(int seed, float radius = 420f, float flatRadius = 30f, GroundStyle style = GroundStyle.Meadow)
    {
        radius = Math.Clamp(radius, 20f, 2000f);
        flatRadius = Math.Clamp(flatRadius, 1f, radius * 0.8f);
        var key = (seed, (int)radius, (int)(flatRadius * 10), style);
        Mesh mesh;
        lock (grounds)
            if (!grounds.TryGetValue(key, out mesh!)) grounds[key] = mesh = MakeGround(seed, radius, flatRadius, style);
        var o = new SceneObject("Ground");
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        o.AddComponent(new ShapeBounds { Center = new Vector3(0, -0.5f, 0), Size = new Vector3(flatRadius * 2, 1f, flatRadius * 2) });
        return o;
    }

    private static Mesh MakeGround(int seed, float radius, float flatRadius, GroundStyle style)
    {
        // A square grid bent into a disc whose cells grow with distance: fine facets where the
        // climbing happens, broad ones towards the ranges, and no spokes meeting in the middle.
        const int n = 13;
        const float growth = 0.255f;
        float scale = radius * growth / (MathF.Exp(growth * n) - 1);
        float Warp(float r) => scale * (MathF.Exp(growth * r) - 1) / growth;
        Vector3 P(int i, int j)
        {
            float u = i / (float)n, v = j / (float)n;
            var d = new Vector2(u * MathF.Sqrt(1 - v * v / 2), v * MathF.Sqrt(1 - u * u / 2)) * n;
            float len = d.Length();
            bool rim = Math.Max(Math.Abs(i), Math.Abs(j)) >= n - 1;
            var w = len > 1e-5f ? d / len * Warp(len) : Vector2.Zero;
            if (!rim && len > 1e-5f)
            {
                // Jitter each way by its own cell size: far cells are long and narrow.
                var dir = d / len; var side = new Vector2(-dir.Y, dir.X);
                float along = Warp(len + 0.5f) - Warp(MathF.Max(0, len - 0.5f));
                float across = Warp(MathF.Max(len, 0.5f)) / MathF.Max(len, 0.5f);
                w += dir * ((ArtRandom.Hash01(seed, i, j, 1) - 0.5f) * 0.5f * along)
                   + side * ((ArtRandom.Hash01(seed, i, j, 2) - 0.5f) * 0.5f * across);
            }
            return new Vector3(w.X, GroundHeight(seed, w.X, w.Y, flatRadius), w.Y);
        }

        var sk = new Sketch();
        var rng = new ArtRandom(seed, 0x6D);
        Color Paint(Vector3 a, Vector3 b, Vector3 c)
        {
            var mid = (a + b + c) / 3;
            var nrm = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float patch = ValueNoise.Sample(seed + 41, new Vector3(mid.X / 25f, 0.5f, mid.Z / 25f));
            if (style == GroundStyle.Snow)
            {
                if (nrm.Y < 0.8f && mid.Y > 3) return Palette.Vary(Palette.Granite, ref rng, 0.06f, 0.01f);
                return Color.Lerp(Palette.SnowShade, Palette.Snow, 0.5f + 0.5f * patch + rng.Range(-0.15f, 0.15f));
            }
            if (mid.Y > 30 && nrm.Y > 0.75f) return Color.Lerp(Palette.SnowShade, Palette.Snow, rng.Next());
            if (mid.Y > 18 || nrm.Y < 0.78f) return Palette.Vary(Color.Lerp(Palette.GraniteDark, Palette.Moss, 0.35f), ref rng, 0.08f, 0.02f);
            var grass = patch > 0.35f ? Palette.MeadowDry : Color.Lerp(Palette.Meadow, Palette.MeadowLight, 0.5f + 0.5f * patch);
            return Palette.Vary(grass, ref rng, 0.06f, 0.025f);
        }
        for (int i = -n; i < n; i++)
            for (int j = -n; j < n; j++)
            {
                // i runs along +X and j along +Z, so (i, j), (i, j+1), (i+1, j+1) turns to face up.
                var p00 = P(i, j); var p10 = P(i + 1, j); var p01 = P(i, j + 1); var p11 = P(i + 1, j + 1);
                // Split along the diagonal that keeps both halves facing up and least sliver-like.
                float one = MathF.Min(UpShare(p00, p01, p11), UpShare(p00, p11, p10));
                float other = MathF.Min(UpShare(p00, p01, p10), UpShare(p01, p11, p10));
                // The disc's four diagonal corners pinch a cell or two flat; those are left out.
                if (MathF.Max(one, other) <= 0) continue;
                if (one >= other)
                {
                    sk.Triangle(p00, p01, p11, Paint(p00, p01, p11));
                    sk.Triangle(p00, p11, p10, Paint(p00, p11, p10));
                }
                else
                {
                    sk.Triangle(p00, p01, p10, Paint(p00, p01, p10));
                    sk.Triangle(p01, p11, p10, Paint(p01, p11, p10));
                }
            }
        return sk.Build("ground");

        // How upright a triangle's normal is, scaled by how well shaped it is (0 for slivers, negative when flipped).
        static float UpShare(Vector3 a, Vector3 b, Vector3 c)
        {
            var nrm = Vector3.Cross(b - a, c - a);
            float len = nrm.Length();
            if (len < 1e-9f) return -1;
            float perimeter = (b - a).Length() + (c - b).Length() + (a - c).Length();
            return nrm.Y / len * MathF.Min(1, 20.8f * len / (perimeter * perimeter));
        }
    }

    // Ranges -------------------------------------------------------------------------------------

    /// <summary>Two rows of faceted peaks with snow caps around the origin, from <paramref name="radius"/> outwards, named "Mountains".</summary>
    public static SceneObject Mountains(int seed, float radius = 360f, int peaks = 16)
    {
        radius = Math.Clamp(radius, 50f, 900f);
        peaks = Math.Clamp(peaks, 3, 24);
        var key = (seed, (int)radius, peaks);
        Mesh mesh;
        lock (ranges)
            if (!ranges.TryGetValue(key, out mesh!)) ranges[key] = mesh = MakeRanges(seed, radius, peaks);
        var o = new SceneObject("Mountains");
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        return o;
    }

    private static Mesh MakeRanges(int seed, float radius, int peaks)
    {
        var sk = new Sketch();
        var rng = new ArtRandom(seed, 0x3A);
        for (int row = 0; row < 2; row++)
        {
            int count = row == 0 ? peaks : peaks - 2;
            float rowRadius = radius * (row == 0 ? 1f : 1.35f);
            var rock = row == 0 ? Palette.Slate : Palette.SlateFar;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * (i + rng.Range(-0.3f, 0.3f) + row * 0.5f) / count;
                float dist = rowRadius * rng.Range(0.92f, 1.08f);
                var foot = new Vector3(MathF.Cos(a) * dist, -12f, MathF.Sin(a) * dist);
                float height = radius * (row == 0 ? rng.Range(0.16f, 0.38f) : rng.Range(0.3f, 0.55f));
                float width = radius * rng.Range(0.2f, 0.32f) * (row == 0 ? 1 : 1.3f);
                Peak(sk, ref rng, foot, width, height, rock);
                // Some peaks carry a lower shoulder, so the skyline reads as ranges, not a row of cones.
                if (rng.Next() < 0.4f)
                {
                    var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (width * rng.Range(0.45f, 0.7f) * (rng.Next() < 0.5f ? -1 : 1));
                    Peak(sk, ref rng, foot + side, width * 0.7f, height * rng.Range(0.5f, 0.72f), rock);
                }
            }
        }
        return sk.Build("mountains");
    }

    private static void Peak(Sketch sk, ref ArtRandom rng, Vector3 foot, float width, float height, Color rock)
    {
        int sides = rng.Range(7, 10);
        // Rings from the foot to below the summit; each narrower, jittered, the summit leaning a little.
        ReadOnlySpan<float> heights = [0f, 0.3f, 0.58f, 0.8f];
        ReadOnlySpan<float> widths = [1f, 0.64f, 0.36f, 0.16f];
        Span<Vector3> ring = stackalloc Vector3[10 * 4];
        var lean = new Vector3(rng.Range(-0.15f, 0.15f), 0, rng.Range(-0.15f, 0.15f)) * width;
        float spin = rng.Range(0, MathF.Tau);
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < sides; i++)
            {
                float a = spin + MathF.Tau * (i + rng.Range(-0.25f, 0.25f)) / sides;
                float r = width * widths[k] * rng.Range(0.72f, 1.25f);
                ring[k * sides + i] = foot + lean * heights[k] + new Vector3(MathF.Cos(a) * r, height * heights[k] * rng.Range(0.9f, 1.08f), MathF.Sin(a) * r);
            }
        var summit = foot + lean + new Vector3(0, height, 0);
        float snowLine = foot.Y + height * rng.Range(0.55f, 0.7f);
        var tint = new ArtRandom((int)rng.NextUInt(), 0x9E);
        var darkRock = Palette.Shade(rock, 0.82f);
        Color Paint(Vector3 a, Vector3 b, Vector3 c)
        {
            float y = (a.Y + b.Y + c.Y) / 3;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A ragged snow line: each facet draws its own threshold; steep faces shed their snow.
            float line = snowLine + height * (tint.Next() - 0.5f) * 0.18f;
            if (y > line && n.Y > 0.25f) return Color.Lerp(Palette.SnowShade, Palette.Snow, 0.35f + 0.65f * tint.Next());
            return Palette.Vary(Color.Lerp(darkRock, rock, tint.Next()), ref tint, 0.06f, 0.015f);
        }
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < sides; i++)
            {
                int j = (i + 1) % sides;
                var a = ring[k * sides + i]; var b = ring[k * sides + j]; var c = ring[(k + 1) * sides + j]; var d = ring[(k + 1) * sides + i];
                // Wound so faces point away from the peak's axis.
                sk.Triangle(a, c, b, Paint(a, c, b));
                sk.Triangle(a, d, c, Paint(a, d, c));
            }
        for (int i = 0; i < sides; i++)
        {
            var a = ring[3 * sides + i]; var b = ring[3 * sides + (i + 1) % sides];
            sk.Triangle(a, summit, b, Paint(a, summit, b));
        }
    }

    // Pines and boulders -------------------------------------------------------------------------

    /// <summary>One pine of about <paramref name="height"/> units, its foot at the origin, named "Pine".</summary>
    public static SceneObject Pine(int seed, float height = 5f, bool snowy = false)
    {
        height = Math.Clamp(height, 0.5f, 40f);
        var key = (seed % 8 + (snowy ? 8 : 0), (int)MathF.Round(height * 10));
        Mesh mesh;
        lock (pines)
            if (!pines.TryGetValue(key, out mesh!))
            {
                var sk = new Sketch();
                var rng = new ArtRandom(seed % 8, 0x71);
                AddPine(sk, ref rng, Vector3.Zero, height, snowy);
                pines[key] = mesh = sk.Build("pine");
            }
        var o = new SceneObject("Pine");
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        o.AddComponent(new ShapeBounds { Center = new Vector3(0, height * 0.12f, 0), Size = new Vector3(height * 0.1f, height * 0.24f, height * 0.1f) });
        return o;
    }

    private static void AddPine(Sketch sk, ref ArtRandom rng, Vector3 foot, float height, bool snowy)
    {
        float turn = rng.Range(0, 1.2f);
        sk.Tube(foot + new Vector3(0, -0.2f, 0), foot + new Vector3(0, height * 0.28f, 0), height * 0.05f, height * 0.035f, 5,
            Palette.Vary(Palette.Bark, ref rng, 0.08f, 0.02f), turn: turn, capped: false);
        int tiers = 3;
        for (int i = 0; i < tiers; i++)
        {
            float y0 = height * (0.2f + i * 0.23f);
            float y1 = i == tiers - 1 ? height : y0 + height * 0.42f;
            float r = height * 0.29f * (1 - i * 0.24f) * rng.Range(0.9f, 1.1f);
            var green = Palette.Vary(Color.Lerp(Palette.Pine, Palette.PineLight, i / (float)tiers + rng.Range(-0.2f, 0.2f)), ref rng, 0.06f, 0.02f);
            var under = Palette.Shade(green, 0.7f);
            var tip = snowy ? Palette.Snow : green;
            sk.Tube(foot + new Vector3(0, y0, 0), foot + new Vector3(rng.Range(-0.03f, 0.03f) * height, y1, 0), r, 0, 6,
                snowy && i == tiers - 1 ? Palette.Snow : green, cap: under, turn: turn + i * 0.5f, endColor: tip);
        }
    }

    /// <summary>Pines scattered between two radii around the origin on the ground of <paramref name="seed"/>, as one mesh named "Forest".</summary>
    public static SceneObject Forest(int seed, float innerRadius, float outerRadius, int trees, float flatRadius = 30f, GroundStyle style = GroundStyle.Meadow)
    {
        trees = Math.Clamp(trees, 1, 64);
        innerRadius = MathF.Max(0, innerRadius); outerRadius = MathF.Max(innerRadius + 1, outerRadius);
        var key = (seed, (int)innerRadius, (int)outerRadius, trees * 1000 + (int)flatRadius, style);
        Mesh mesh;
        lock (forests)
            if (!forests.TryGetValue(key, out mesh!))
            {
                var sk = new Sketch();
                var rng = new ArtRandom(seed, 0x7F);
                // Groves: most trees gather round a few centres, a few stand alone.
                Span<Vector2> groves = stackalloc Vector2[7];
                for (int g = 0; g < groves.Length; g++)
                {
                    // Spread round the whole ring, so every view has some woods in it.
                    float a = MathF.Tau * (g + rng.Range(-0.3f, 0.3f)) / groves.Length, r = rng.Range(innerRadius + 6, MathF.Max(innerRadius + 7, outerRadius * 0.6f));
                    groves[g] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                for (int i = 0; i < trees; i++)
                {
                    Vector2 at;
                    if (i % 4 == 3)
                    {
                        float a = rng.Range(0, MathF.Tau), r = MathF.Sqrt(rng.Range(innerRadius * innerRadius, outerRadius * outerRadius));
                        at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    else
                    {
                        var centre = groves[i % groves.Length];
                        float a = rng.Range(0, MathF.Tau), r = rng.Range(0.2f, 1) * rng.Range(4f, 18f);
                        at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                        // Keep the play area clear.
                        if (at.Length() < innerRadius) at = Vector2.Normalize(at) * innerRadius;
                    }
                    float h = rng.Range(4f, 9f) * (0.8f + 0.4f * at.Length() / outerRadius);
                    AddPine(sk, ref rng, new Vector3(at.X, GroundHeight(seed, at.X, at.Y, flatRadius), at.Y), h, style == GroundStyle.Snow);
                }
                forests[key] = mesh = sk.Build("forest");
            }
        var o = new SceneObject("Forest");
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        return o;
    }

    /// <summary>A dressing boulder of about <paramref name="size"/> units, named "Boulder".</summary>
    public static SceneObject Boulder(int seed, float size, RockStyle style = RockStyle.Mossy)
    {
        var rng = new ArtRandom(seed, 0xBB);
        var dims = new Vector3(size * rng.Range(0.9f, 1.3f), size * rng.Range(0.6f, 0.85f), size * rng.Range(0.8f, 1.1f));
        return RockFactory.Build(seed, dims, style == RockStyle.Deadly ? RockStyle.Granite : style, "Boulder");
    }

    // Clouds -------------------------------------------------------------------------------------

    /// <summary><paramref name="count"/> faceted clouds drifting slowly across the sky, under a root "Clouds".</summary>
    public static SceneObject Clouds(int seed, int count = 8, float radius = 260f, float height = 85f)
    {
        count = Math.Clamp(count, 0, 24);
        var root = new SceneObject("Clouds");
        var rng = new ArtRandom(seed, 0xC1);
        for (int i = 0; i < count; i++)
        {
            var cloud = new SceneObject("Cloud", root.Transform);
            float a = rng.Range(0, MathF.Tau), r = rng.Range(radius * 0.25f, radius);
            cloud.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, height * rng.Range(0.75f, 1.3f), MathF.Sin(a) * r);
            cloud.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(-0.4f, 0.4f));
            cloud.Transform.LocalScale = new Vector3(rng.Range(0.8f, 1.6f));
            cloud.AddComponent(new MeshRenderer { Mesh = CloudMesh(seed * 5 + i % 4), Emission = 0.35f });
            cloud.AddComponent(new CloudDrift { Speed = rng.Range(0.6f, 1.6f), WrapRadius = radius });
        }
        return root;
    }

    internal static Mesh CloudMesh(int variant)
    {
        lock (clouds)
        {
            if (clouds.TryGetValue(variant, out var m)) return m;
            var sk = new Sketch();
            var rng = new ArtRandom(variant, 0xC2);
            int puffs = rng.Range(3, 6);
            Color Paint(Vector3 n) => n.Y < -0.35f ? Palette.CloudShade : n.Y < 0.2f ? Color.Lerp(Palette.CloudShade, Palette.Cloud, 0.6f) : Palette.Cloud;
            for (int i = 0; i < puffs; i++)
            {
                float x = (i - (puffs - 1) / 2f) * rng.Range(6f, 8f);
                float r = (i == puffs / 2 ? 9f : rng.Range(4.5f, 7f));
                var c = new Vector3(x, r * 0.2f, rng.Range(-2.5f, 2.5f));
                // Flat bottoms, as fair-weather clouds have.
                sk.Ball(c, new Vector3(r * 1.25f, r * 0.75f, r), i == puffs / 2 ? 1 : 0, Palette.Cloud,
                    (d, p) => d.Y < -0.2f ? p with { Y = -0.2f * r * 0.75f } : p, Paint);
            }
            return clouds[variant] = sk.Build("cloud");
        }
    }

    // Atmosphere ---------------------------------------------------------------------------------

    /// <summary>The sky, light and fog of a preset.</summary>
    public static Atmosphere Describe(AtmospherePreset preset) => preset switch
    {
        // Sun and ambient are balanced so an upward face in full sun comes out near its own colour:
        // the palette stays readable and only the light's hue changes between presets.
        AtmospherePreset.Morning => new Atmosphere(
            SkyTop: Palette.Rgb(0x5F93D0), SkyHorizon: Palette.Rgb(0xF5CFAE), Ambient: Palette.Rgb(0x6A7084),
            FogColor: Palette.Rgb(0xE6CFC0), FogDensity: 0.0042f,
            SunColor: Palette.Rgb(0xFFD4A0), SunIntensity: 0.85f, SunPitch: 24f, SunYaw: 35f),
        AtmospherePreset.Dusk => new Atmosphere(
            SkyTop: Palette.Rgb(0x28305E), SkyHorizon: Palette.Rgb(0xEE844A), Ambient: Palette.Rgb(0x5E5270),
            FogColor: Palette.Rgb(0xB97966), FogDensity: 0.006f,
            SunColor: Palette.Rgb(0xFF8E4A), SunIntensity: 0.9f, SunPitch: 12f, SunYaw: -38f),
        AtmospherePreset.Storm => new Atmosphere(
            SkyTop: Palette.Rgb(0x3E4652), SkyHorizon: Palette.Rgb(0x848D99), Ambient: Palette.Rgb(0x747C88),
            FogColor: Palette.Rgb(0x79828E), FogDensity: 0.011f,
            SunColor: Palette.Rgb(0xC4CFDB), SunIntensity: 0.35f, SunPitch: 58f, SunYaw: 15f),
        _ => new Atmosphere(
            SkyTop: Palette.Rgb(0x3A78CF), SkyHorizon: Palette.Rgb(0xBBD8F0), Ambient: Palette.Rgb(0x6B7388),
            FogColor: Palette.Rgb(0xBCD3EA), FogDensity: 0.0028f,
            SunColor: Palette.Rgb(0xFFF3E0), SunIntensity: 0.78f, SunPitch: 52f, SunYaw: 28f),
    };

    /// <summary>
    /// Sets the sky, ambient light and fog of <paramref name="preset"/> and lights the scene with its sun:
    /// the scene's current sun is reused if there is one, otherwise an object "Sun" is made. Answers the sun's object.
    /// </summary>
    public static SceneObject ApplyAtmosphere(AtmospherePreset preset)
    {
        var a = Describe(preset);
        RenderSettings.SkyTop = a.SkyTop;
        RenderSettings.SkyHorizon = a.SkyHorizon;
        RenderSettings.Ambient = a.Ambient;
        RenderSettings.FogColor = a.FogColor;
        RenderSettings.FogDensity = a.FogDensity;
        var sun = DirectionalLight.Sun ?? FindSun();
        var sunObject = sun?.SceneObject ?? new SceneObject("Sun");
        sun ??= sunObject.AddComponent(new DirectionalLight());
        sun.Color = a.SunColor;
        sun.Intensity = a.SunIntensity;
        sunObject.Transform.Rotation = a.SunRotation;
        return sunObject;
    }

    private static DirectionalLight? FindSun()
    {
        // A sun added inside a build is not enabled yet, so DirectionalLight.Sun misses it.
        var o = SceneObject.Find("Sun");
        return o?.GetComponent<DirectionalLight>();
    }
}

/// <summary>Sky gradient, ambient light, fog and sun of one time of day.</summary>
public readonly record struct Atmosphere(
    Color SkyTop, Color SkyHorizon, Color Ambient, Color FogColor, float FogDensity,
    Color SunColor, float SunIntensity, float SunPitch, float SunYaw)
{
    /// <summary>The sun's rotation: its rays travel along its forward axis, <see cref="SunPitch"/> degrees below the horizon.</summary>
    public Quaternion SunRotation => GameMath.Euler(SunPitch, SunYaw, 0);
}

/// <summary>Moves a cloud slowly along +X and wraps it round, so the sky never empties.</summary>
public sealed class CloudDrift : Behaviour, IUpdateStep
{
    public float Speed { get; set; } = 1f;
    public float WrapRadius { get; set; } = 260f;

    void IUpdateStep.OnUpdate()
    {
        var p = Transform.LocalPosition;
        p.X += Speed * GameTime.DeltaTime;
        if (p.X > WrapRadius) p.X -= 2 * WrapRadius;
        Transform.LocalPosition = p;
    }
}
