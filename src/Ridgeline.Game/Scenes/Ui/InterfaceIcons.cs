/*
 * Draws white icons whose alpha comes from signed distance functions, negative inside a shape and
 * positive outside. A property hands its name and shape to Get, which returns the cached image or
 * has Paint sample the shape at each pixel centre. Shapes are combined by arithmetic: Min joins
 * two, Max keeps their overlap, Max with a negated shape cuts it out, and subtracting a constant
 * grows and rounds the outline. Coordinates run from -0.5 to 0.5 with y pointing down, so a
 * negative y is towards the top.
 */
using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Scenes.Ui;

/// <summary>
/// The interface's icons, painted from distance fields into small white images that the interface
/// tints. Each is drawn once per process and shared.
/// </summary>
public static class InterfaceIcons
{
    public const int Size = 96;

    /// <summary>
    /// Holds the painted images for the life of the process; callers share one instance, so a
    /// change to a returned image shows wherever that icon is used.
    /// </summary>
    private static readonly Dictionary<string, ImageData> cache = new(StringComparer.Ordinal);

    public static ImageData Pause => Get("pause", static p => Min(Box(p, new(-0.22f, 0), new(0.09f, 0.32f), 0.05f), Box(p, new(0.22f, 0), new(0.09f, 0.32f), 0.05f)));
    public static ImageData Play => Get("play", static p => Triangle(p, new(-0.24f, -0.34f), new(-0.24f, 0.34f), new(0.36f, 0f)) - 0.03f);
    public static ImageData Replay => Get("replay", static p => Min(Arc(p, 0.27f, 0.065f, 0.78f), Triangle(p, new(-0.04f, -0.43f), new(-0.04f, -0.11f), new(0.2f, -0.27f)) - 0.02f));
    public static ImageData Next => Get("next", static p => Arrow(new Vector2(p.X, p.Y)));
    /// <summary>
    /// Flipping the sign of x before sampling mirrors the right-pointing arrow.
    /// </summary>
    public static ImageData Back => Get("back", static p => Arrow(new Vector2(-p.X, p.Y)));
    /// <summary>
    /// Roof and wall are joined first, then the door is cut out. The door reaches y 0.38 and the
    /// wall ends at 0.37, so no sill is left beneath it.
    /// </summary>
    public static ImageData Home => Get("home", static p => Max(Min(Triangle(p, new(-0.42f, -0.02f), new(0.42f, -0.02f), new(0, -0.4f)), Box(p, new(0, 0.17f), new(0.27f, 0.2f), 0.02f)), -Box(p, new(0, 0.25f), new(0.08f, 0.13f), 0.01f)));
    public static ImageData Gear => Get("gear", Gearwheel);
    public static ImageData Clock => Get("clock", static p => Min(Ring(p, 0.38f, 0.06f), Min(Segment(p, Vector2.Zero, new(0, -0.24f), 0.05f), Segment(p, Vector2.Zero, new(0.17f, 0.06f), 0.05f))));
    public static ImageData Coin => Get("coin", static p => Max(Max(Circle(p, 0.42f), -Ring(p, 0.3f, 0.035f)), -Box(p, Vector2.Zero, new(0.05f, 0.17f), 0.03f)));
    public static ImageData Camera => Get("camera", static p => Max(Min(Box(p, new(0, 0.06f), new(0.4f, 0.26f), 0.07f), Box(p, new(-0.14f, -0.22f), new(0.13f, 0.07f), 0.03f)), -Ring(p - new Vector2(0, 0.06f), 0.15f, 0.05f)));
    /// <summary>Four corner brackets: the window filling the screen.</summary>
    public static ImageData FullScreen => Get("fullscreen", static p =>
    {
        // Folding the point into one quadrant makes a single bracket appear in all four corners.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
        var corner = new Vector2(0.34f, 0.34f);
        return Min(Segment(q, corner, corner - new Vector2(0, 0.2f), 0.06f), Segment(q, corner, corner - new Vector2(0.2f, 0), 0.06f));
    });
    public static ImageData Plus => Get("plus", static p => Min(Box(p, Vector2.Zero, new(0.34f, 0.07f), 0.04f), Box(p, Vector2.Zero, new(0.07f, 0.34f), 0.04f)));
    public static ImageData Minus => Get("minus", static p => Box(p, Vector2.Zero, new(0.34f, 0.07f), 0.04f));
    public static ImageData Close => Get("close", static p => Min(Segment(p, new(-0.28f, -0.28f), new(0.28f, 0.28f), 0.07f), Segment(p, new(-0.28f, 0.28f), new(0.28f, -0.28f), 0.07f)));
    public static ImageData Check => Get("check", static p => Min(Segment(p, new(-0.32f, 0.02f), new(-0.1f, 0.24f), 0.075f), Segment(p, new(-0.1f, 0.24f), new(0.34f, -0.24f), 0.075f)));
    public static ImageData Warning => Get("warning", static p => Max(Triangle(p, new(0, -0.4f), new(-0.42f, 0.34f), new(0.42f, 0.34f)) - 0.03f,
        -Min(Box(p, new(0, -0.03f), new(0.045f, 0.17f), 0.03f), Circle(p - new Vector2(0, 0.22f), 0.055f))));
    public static ImageData Flag => Get("flag", static p => Min(Box(p, new(-0.28f, 0.02f), new(0.035f, 0.42f), 0.02f), Triangle(p, new(-0.25f, -0.4f), new(-0.25f, 0.02f), new(0.36f, -0.19f)) - 0.02f));
    public static ImageData Music => Get("music", static p => Min(Min(Ellipse(p - new Vector2(-0.15f, 0.25f), new(0.15f, 0.11f)), Box(p, new(-0.02f, -0.05f), new(0.035f, 0.31f), 0.02f)),
        Segment(p, new(-0.02f, -0.34f), new(0.26f, -0.2f), 0.05f)));
    /// <summary>
    /// The sound wave is a ring trimmed to x above 0.2 and y within 0.2 of the middle, which leaves
    /// only a short arc on the right.
    /// </summary>
    public static ImageData Speaker => Get("speaker", static p => Min(Min(Box(p, new(-0.27f, 0), new(0.1f, 0.12f), 0.02f), Triangle(p, new(-0.2f, -0.02f), new(0.06f, -0.32f), new(0.06f, 0.32f)) - 0.02f),
        Max(Max(Ring(p - new Vector2(0.04f, 0), 0.28f, 0.045f), 0.2f - p.X), MathF.Abs(p.Y) - 0.2f)));

    /// <summary>
    /// The name alone is the key: on a hit the shape is ignored, so two icons given the same name
    /// would both show whichever was painted first.
    /// </summary>
    private static ImageData Get(string name, Func<Vector2, float> shape)
    {
        if (cache.TryGetValue(name, out var image)) return image;
        image = Paint(shape);
        image.Name = "icon-" + name;
        cache[name] = image;
        return image;
    }

    /// <summary>Paints a shape given as a signed distance over [-0.5, 0.5]² (y down), edges smoothed over a pixel.</summary>
    public static ImageData Paint(Func<Vector2, float> shape)
    {
        var pixels = new byte[Size * Size * 4];
        float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The half-pixel shift samples pixel centres, from -0.4948 to 0.4948, which keeps
                // symmetric shapes symmetric in the image.
                var p = new Vector2((x + 0.5f) * pixel - 0.5f, (y + 0.5f) * pixel - 0.5f);
                // Turns distance into coverage: a centre on the edge gives 0.5 (alpha 128), half a
                // pixel inside gives 1 and half a pixel outside gives 0.
                float a = Math.Clamp(0.5f - shape(p) / pixel, 0f, 1f);
                int i = (y * Size + x) * 4;
                // Colour stays white even where alpha is 0, so tinting and filtering bring no dark
                // fringe to the edges.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return new ImageData(Size, Size, pixels);
    }

    // Distance fields ----------------------------------------------------------------------------

    internal static float Min(float a, float b) => MathF.Min(a, b);
    internal static float Max(float a, float b) => MathF.Max(a, b);

    internal static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>
    /// Measures in a space where the ellipse is a unit circle, then scales by the smaller radius.
    /// The edge is exact but distances are approximate: with radii 0.15 and 0.11, the point (0.3,
    /// 0) gives 0.11, not 0.15. Both radii must be non-zero.
    /// </summary>
    internal static float Ellipse(Vector2 p, Vector2 r) => (new Vector2(p.X / r.X, p.Y / r.Y).Length() - 1f) * MathF.Min(r.X, r.Y);

    internal static float Ring(Vector2 p, float r, float halfWidth) => MathF.Abs(p.Length() - r) - halfWidth;

    internal static float Box(Vector2 p, Vector2 centre, Vector2 half, float round)
    {
        // The half size includes the rounding: the box is shrunk by it here and grown back by the
        // final subtraction. With half 0.34 and round 0.04, x = 0.34 gives q.X = 0.04 and a
        // distance of 0.
        var q = Vector2.Abs(p - centre) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // Position of the nearest point along the segment; clamping to the ends gives round caps.
        // The two ends must differ, or this is 0 / 0 and the result is NaN.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    internal static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Radius 0 makes these plain unsigned distances to the three sides; the side tests below
        // supply the sign.
        float d = MathF.Min(MathF.Min(Segment(p, a, b, 0), Segment(p, b, c, 0)), Segment(p, c, a, 0));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Accepting all signs alike in either direction lets callers list the corners clockwise or
        // anticlockwise.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A ring open on the upper right, <paramref name="turns"/> of a full circle long, ending at the top.</summary>
    internal static float Arc(Vector2 p, float r, float halfWidth, float turns)
    {
        float angle = MathF.Atan2(p.X, -p.Y); // 0 at the top, clockwise
        if (angle < 0) angle += MathF.Tau;
        float span = turns * MathF.Tau;
        // The drawn part fills the last stretch before a full turn. With turns at 0.78, the gap
        // runs clockwise from the top to 0.22 of a turn, about 79 degrees.
        if (angle >= MathF.Tau - span) return Ring(p, r, halfWidth);
        // beyond the ends: distance to the nearer end cap
        var end1 = new Vector2(0, -r);
        float a2 = MathF.Tau - span;
        var end2 = new Vector2(MathF.Sin(a2) * r, -MathF.Cos(a2) * r);
        return MathF.Min((p - end1).Length(), (p - end2).Length()) - halfWidth;
    }

    internal static float Arrow(Vector2 p) => Min(Segment(p, new(-0.32f, 0), new(0.2f, 0), 0.07f),
        Min(Segment(p, new(0.3f, 0), new(0.06f, -0.24f), 0.07f), Segment(p, new(0.3f, 0), new(0.06f, 0.24f), 0.07f)));

    internal static float Gearwheel(Vector2 p)
    {
        const float pitch = MathF.Tau / 8f;
        float angle = MathF.Atan2(p.Y, p.X) + MathF.PI;
        // Folds the angle into one of eight equal sectors, measured from the sector's middle, so
        // one tooth formula serves for all eight.
        float offset = angle - pitch * MathF.Floor(angle / pitch) - pitch / 2f;
        float len = p.Length();
        float body = len - 0.29f;
        // Angle times radius approximates sideways distance, so the tooth keeps a nearly constant
        // width. It has no inner limit and runs to the centre, which is why the hole is cut only
        // after body and tooth are joined.
        float tooth = MathF.Max(MathF.Abs(offset) * len - 0.075f, len - 0.43f);
        return Max(MathF.Min(body, tooth), -Circle(p, 0.12f));
    }
}
