/*
 * Renders three fixed scenes as PNG bytes, each as a 512x512 icon and as a 1920x1080 picture. Icon
 * and FullScreen look up a lazy entry by the scene's number; the first read draws on a new Canvas
 * and encodes it, and later reads return the same array. Draw paints from back to front, since
 * each shape covers what is beneath it. The shape helpers take positions and sizes as fractions of
 * the picture, which lets one scene serve both formats.
 */
using Rgb = Ridgeline.PromoServer.Seed.Canvas.Rgb;

namespace Ridgeline.PromoServer.Seed;

/// <summary>
/// The seed games' creatives, drawn here: low-poly scenes in the game's dusk palette (warm sky over
/// deep blue, terracotta rock, amber light). Deterministic: the same bytes on every machine.
/// </summary>
public static class SeedArt
{
    /// <summary>
    /// The values index the two arrays below and feed the random seeds, so they must stay 0, 1, 2
    /// without gaps, and reordering them changes the pictures.
    /// </summary>
    public enum Scene { Sea, Volcano, Grove }

    private static readonly Rgb Night = Rgb.Hex(0x1E2638);
    private static readonly Rgb Dusk = Rgb.Hex(0x4A3550);
    private static readonly Rgb Glow = Rgb.Hex(0xE08A4A);
    private static readonly Rgb Amber = Rgb.Hex(0xE8A838);
    private static readonly Rgb Sand = Rgb.Hex(0xF2D7A6);
    private static readonly Rgb Terracotta = Rgb.Hex(0xB5543A);

    // Drawn once per process: the pictures never change, and a 1920x1080 PNG takes a moment to make.
    private static readonly Lazy<byte[]>[] Icons = [.. Enum.GetValues<Scene>().Select(s => new Lazy<byte[]>(() => DrawIcon(s)))];
    /// <summary>
    /// Lazy's default mode lets one thread draw while others asking for the same picture wait; an
    /// exception from the drawing is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<byte[]>[] FullScreens = [.. Enum.GetValues<Scene>().Select(s => new Lazy<byte[]>(() => DrawFullScreen(s)))];

    /// <summary>
    /// Hands out the cached array itself, so a caller that wrote to it would change the picture for
    /// the whole process.
    /// </summary>
    public static byte[] Icon(Scene scene) => Icons[(int)scene].Value;
    public static byte[] FullScreen(Scene scene) => FullScreens[(int)scene].Value;

    private static byte[] DrawIcon(Scene scene)
    {
        var c = new Canvas(512, 512);
        // Icons use seeds 1, 8 and 15 and full screens 2, 9 and 16, so the two formats of a scene
        // differ in their random details.
        Draw(c, scene, seed: (int)scene * 7 + 1, wide: false);
        c.RoundCorners(0.18f);
        return Images.CreativeImages.EncodePng(c.Pixels, c.Width, c.Height);
    }

    private static byte[] DrawFullScreen(Scene scene)
    {
        var c = new Canvas(1920, 1080);
        Draw(c, scene, seed: (int)scene * 7 + 2, wide: true);
        return Images.CreativeImages.EncodePng(c.Pixels, c.Width, c.Height);
    }

    private static void Draw(Canvas c, Scene scene, int seed, bool wide)
    {
        // The helpers share this generator, so adding, dropping or moving a NextDouble call shifts
        // the random details of everything drawn after it.
        var rng = new Random(seed);
        switch (scene)
        {
            case Scene.Sea:
                c.Gradient(Dusk, Glow);
                // The sun goes in before the hills and the water, which then hide its lower part.
                c.Disc(wide ? 0.72f : 0.62f, 0.42f, wide ? 0.09f : 0.2f, 10, Sand);
                Ridge(c, rng, 0.55f, 0.08f, Dusk.Mix(Night, 0.3f), 7);
                Waves(c, rng, 0.6f, Rgb.Hex(0x2E5A78), Rgb.Hex(0x1B3650));
                Boat(c, wide ? 0.34f : 0.42f, 0.63f, wide ? 0.12f : 0.32f);
                break;
            case Scene.Volcano:
                c.Gradient(Night, Dusk.Mix(Terracotta, 0.5f));
                Ridge(c, rng, 0.62f, 0.12f, Night.Mix(Terracotta, 0.35f), 9);
                Volcano(c, rng, wide ? 0.5f : 0.5f, wide ? 0.32f : 0.45f);
                // Drawn after the cone so that this nearer ridge covers its foot.
                Ridge(c, rng, 0.85f, 0.06f, Night.Mix(Terracotta, 0.2f), 6);
                break;
            case Scene.Grove:
                c.Gradient(Dusk.Mix(Night, 0.4f), Amber.Mix(Glow, 0.5f));
                c.Disc(wide ? 0.25f : 0.3f, 0.45f, wide ? 0.07f : 0.16f, 9, Sand);
                Ridge(c, rng, 0.62f, 0.1f, Rgb.Hex(0x3E4A5A), 8);
                Ridge(c, rng, 0.76f, 0.07f, Rgb.Hex(0x2C5A48), 10);
                int trees = wide ? 14 : 5;
                for (int i = 0; i < trees; i++)
                {
                    // Each tree gets an even slot with up to 0.02 of drift either way: the first
                    // of five stands at 0.1, so between 0.08 and 0.12.
                    float x = (i + 0.5f) / trees + (float)(rng.NextDouble() - 0.5) * 0.04f;
                    Tree(c, x, 0.78f + (float)rng.NextDouble() * 0.12f, (wide ? 0.05f : 0.14f) * (0.8f + (float)rng.NextDouble() * 0.4f), wide);
                }
                int wings = wide ? 6 : 2;
                for (int i = 0; i < wings; i++)
                    Wing(c, 0.15f + (float)rng.NextDouble() * 0.7f, 0.18f + (float)rng.NextDouble() * 0.3f, wide ? 0.018f : 0.05f, wide);
                break;
        }
    }

    /// <summary>A band of hills: a jagged top line over a flat bottom, each facet shaded on its own.</summary>
    private static void Ridge(Canvas c, Random rng, float baseY, float height, Rgb color, int peaks)
    {
        float prevX = 0, prevY = baseY - height * (float)rng.NextDouble();
        // Two facets per peak: odd points are crests, even points are dips.
        for (int i = 1; i <= peaks * 2; i++)
        {
            float x = i / (float)(peaks * 2);
            // Crests rise 0.6 to 1.0 of the height above baseY, dips 0.1 to 0.4. With 0.55 and
            // 0.08, crests fall between y 0.47 and 0.502, dips between 0.518 and 0.542.
            float y = baseY - height * (i % 2 == 1 ? 0.6f + 0.4f * (float)rng.NextDouble() : 0.1f + 0.3f * (float)rng.NextDouble());
            var shade = color.Shade(i % 2 == 1 ? 1.12f : 0.9f);
            // Every facet reaches down to the picture's bottom edge, so whatever belongs in front
            // of the hills has to be drawn later.
            c.Quad(prevX, prevY, x, y, x, 1, prevX, 1, shade);
            prevX = x;
            prevY = y;
        }
    }

    private static void Waves(Canvas c, Random rng, float top, Rgb light, Rgb dark)
    {
        const int rows = 6, cols = 16;
        for (int r = 0; r < rows; r++)
        {
            float y0 = top + (1 - top) * r / rows, y1 = top + (1 - top) * (r + 1) / rows;
            for (int k = 0; k < cols; k++)
            {
                float x0 = k / (float)cols, x1 = (k + 1) / (float)cols;
                float jitter = (float)rng.NextDouble() * 0.3f;
                // Rows darken towards the viewer; jitter adds at most 0.06, so the last row's mix
                // stays below 0.9 and is never fully dark.
                var a = light.Mix(dark, r / (float)rows + jitter * 0.2f);
                c.Triangle(x0, y0, x1, y0, x0, y1, a.Shade(1.08f));
                c.Triangle(x1, y0, x1, y1, x0, y1, a.Shade(0.92f));
            }
        }
        // The sun's path on the water: short glints that widen towards the viewer.
        for (int i = 0; i < 9; i++)
        {
            // Dividing by 9.5 rather than 9 keeps the last glint inside the picture: with top at
            // 0.6 it starts at about 0.957.
            float y = top + 0.02f + i * (1 - top) / 9.5f, half = 0.02f + i * 0.012f, cx = 0.72f + (float)(rng.NextDouble() - 0.5) * 0.03f;
            c.Quad(cx - half, y, cx + half, y, cx + half * 0.7f, y + 0.012f, cx - half * 0.7f, y + 0.012f, Glow.Mix(Sand, 0.4f));
        }
    }

    private static void Boat(Canvas c, float x, float waterY, float size)
    {
        float aspect = c.Width / (float)c.Height;
        // Turns a fraction of the width into the fraction of the height with the same pixel
        // length, so the boat keeps its shape in both formats. The hull hangs below waterY and the
        // sails stand above it.
        float h = size * aspect;
        c.Quad(x - size * 0.5f, waterY, x + size * 0.5f, waterY, x + size * 0.38f, waterY + h * 0.14f, x - size * 0.4f, waterY + h * 0.14f, Terracotta);
        c.Triangle(x, waterY - h * 0.85f, x, waterY - h * 0.02f, x - size * 0.42f, waterY - h * 0.02f, Sand);
        c.Triangle(x + size * 0.02f, waterY - h * 0.7f, x + size * 0.02f, waterY - h * 0.02f, x + size * 0.36f, waterY - h * 0.02f, Sand.Shade(0.85f));
    }

    private static void Volcano(Canvas c, Random rng, float x, float halfWidth)
    {
        float top = 0.28f, foot = 1f, crater = halfWidth * 0.18f;
        // The whole cone first, then a lit left facet and a shaded right one over it; the middle
        // keeps this base tone.
        c.Quad(x - crater, top, x + crater, top, x + halfWidth, foot, x - halfWidth, foot, Terracotta.Shade(0.85f));
        c.Triangle(x - crater, top, x - halfWidth, foot, x - halfWidth * 0.35f, foot, Terracotta.Shade(1.15f));
        c.Triangle(x + crater, top, x + halfWidth * 0.45f, foot, x + halfWidth, foot, Terracotta.Shade(0.65f));
        // The lava seam down the near face.
        c.Quad(x - crater * 0.6f, top, x + crater * 0.5f, top, x + halfWidth * 0.12f, foot, x - halfWidth * 0.05f, foot, Amber);
        c.Triangle(x - crater * 0.6f, top, x + crater * 0.5f, top, x, top + 0.05f, Sand);
        for (int i = 0; i < 7; i++)
        {
            // Sparks scatter up to three crater half-widths to either side and 0.04 to 0.2 above
            // the rim.
            float px = x + (float)(rng.NextDouble() - 0.5) * crater * 6, py = top - 0.04f - (float)rng.NextDouble() * 0.16f;
            float s = 0.006f + (float)rng.NextDouble() * 0.01f;
            c.Triangle(px, py - s * 2, px + s, py + s, px - s, py + s, i % 2 == 0 ? Amber : Glow);
        }
    }

    private static void Tree(Canvas c, float x, float foot, float size, bool wide)
    {
        float aspect = c.Width / (float)c.Height;
        float w = size, h = size * aspect * (wide ? 2.2f : 2.0f);
        var green = Rgb.Hex(0x2F6B4A);
        c.Quad(x - w * 0.06f, foot - h * 0.15f, x + w * 0.06f, foot - h * 0.15f, x + w * 0.06f, foot, x - w * 0.06f, foot, Terracotta.Shade(0.7f));
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers start at 0.12, 0.38 and 0.64 of h and are 0.42 tall, so each overlaps the one
            // below and the tip ends at 1.06 h. The trunk reaches 0.15, just into the lowest tier.
            float ty = foot - h * (0.12f + tier * 0.26f), tw = w * (0.5f - tier * 0.1f), th = h * 0.42f;
            c.Triangle(x, ty - th, x, ty, x - tw, ty, green.Shade(1.15f));
            c.Triangle(x, ty - th, x + tw, ty, x, ty, green.Shade(0.8f));
        }
    }

    private static void Wing(Canvas c, float x, float y, float size, bool wide)
    {
        float aspect = c.Width / (float)c.Height;
        float h = size * aspect;
        var glass = Rgb.Hex(0x8FD3E8);
        // Two mirrored triangles meet at (x, y); the right one is darker, which sets the halves
        // apart.
        c.Triangle(x, y, x - size, y - h, x - size * 0.8f, y + h * 0.5f, glass);
        c.Triangle(x, y, x + size, y - h, x + size * 0.8f, y + h * 0.5f, glass.Shade(0.8f));
    }
}
