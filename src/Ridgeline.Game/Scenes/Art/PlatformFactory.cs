using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art;

public enum PlatformStyle { Wood, Stone }

/// <summary>
/// Ledges for the platform columns: a plank deck on two beams, or a slab of stone with moss on top.
/// Longer along local X (the generators measure a platform by its X extent), centred on the origin,
/// with its walking surface at <see cref="DeckTop"/> and a <see cref="ShapeBounds"/> of exactly
/// <c>(length, ThicknessOf(style), depth)</c>.
/// </summary>
public static class PlatformFactory
{
    /// <summary>Height of the walking surface above the platform's origin, the same for every style.</summary>
    public const float DeckTop = 0.18f;

    /// <summary>Full height of a platform: a plank deck is thin, a stone ledge hangs deeper below its top.</summary>
    public static float ThicknessOf(PlatformStyle style) => style == PlatformStyle.Stone ? 0.8f : 0.36f;

    private static readonly Dictionary<(int, PlatformStyle, int, int), Mesh> cache = new();

    public static SceneObject Build(int seed, PlatformStyle style = PlatformStyle.Wood, float length = 3f, float depth = 1.2f, string name = "Platform")
    {
        length = float.IsFinite(length) ? Math.Clamp(length, 0.5f, 40f) : 3f;
        depth = float.IsFinite(depth) ? Math.Clamp(depth, 0.3f, 10f) : 1.2f;
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = Mesh(seed, style, length, depth) });
        float thickness = ThicknessOf(style);
        o.AddComponent(new ShapeBounds { Center = new Vector3(0, DeckTop - thickness / 2, 0), Size = new Vector3(length, thickness, depth) });
        return o;
    }

    public static Mesh Mesh(int seed, PlatformStyle style = PlatformStyle.Wood, float length = 3f, float depth = 1.2f)
    {
        var key = (seed, style, (int)MathF.Round(length * 100), (int)MathF.Round(depth * 100));
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m))
                cache[key] = m = style == PlatformStyle.Stone ? Stone(seed, length, depth) : Wood(seed, length, depth);
            return m;
        }
    }

    private static Mesh Wood(int seed, float length, float depth)
    {
        var s = new Sketch();
        var rng = new ArtRandom(seed, 0x9A);
        const float deck = 0.16f;
        float top = DeckTop;
        float thickness = ThicknessOf(PlatformStyle.Wood);
        int planks = Math.Max(2, (int)MathF.Round(depth / 0.3f));
        float pitch = depth / planks;
        for (int i = 0; i < planks; i++)
        {
            // Planks a little uneven in length, height and colour, like boards nailed by hand.
            float z = -depth / 2 + pitch * (i + 0.5f);
            float len = length - rng.Range(0f, 0.12f);
            float x = (length - len) * (rng.Next() - 0.5f);
            float h = deck - rng.Range(0f, 0.025f);
            var c = Palette.Vary(Color.Lerp(Palette.Wood, Palette.WoodDark, rng.Range(0f, 0.4f)), ref rng, 0.06f, 0.02f);
            s.Box(new Vector3(x, top - h / 2, z), new Vector3(len, h, pitch - 0.025f), Palette.Shade(c, 0.9f), top: c);
        }
        // Two beams under the deck, and the iron brackets that hold them.
        float under = thickness - deck;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (length / 2 - MathF.Min(0.4f, length * 0.15f));
            s.Box(new Vector3(x, top - deck - under / 2, 0), new Vector3(0.2f, under, depth - 0.02f), Palette.Vary(Palette.WoodDark, ref rng, 0.05f, 0.01f));
            s.Box(new Vector3(x, top - deck - under / 2, -depth / 2 + 0.01f), new Vector3(0.24f, under * 0.7f, 0.03f), Palette.Iron);
            for (int k = -1; k <= 1; k += 2)
                s.Box(new Vector3(x, top + 0.005f, k * depth * 0.3f), new Vector3(0.05f, 0.02f, 0.05f), Palette.Iron);
        }
        return s.Build("platform.wood");
    }

    // A stone ledge is a flat mossy rock, lowered so its top is the deck; sharing the rock maker keeps
    // stone looking the same everywhere.
    private static Mesh Stone(int seed, float length, float depth)
    {
        float thickness = ThicknessOf(PlatformStyle.Stone);
        var rock = RockFactory.LedgeMesh(seed, new Vector3(length, thickness, depth), RockStyle.Mossy);
        var s = new Sketch();
        var shift = new Vector3(0, DeckTop - thickness / 2, 0);
        var idx = rock.Indices; var pos = rock.Positions; var col = rock.Colors!;
        for (int i = 0; i < idx.Length; i += 3)
            s.Triangle(pos[idx[i]] + shift, pos[idx[i + 1]] + shift, pos[idx[i + 2]] + shift, col[idx[i]]);
        return s.Build("platform.stone");
    }
}
