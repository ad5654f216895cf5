using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine.UI;
using Rect = Ridgeline.Engine.UI.Rect;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Draws the user interface's shapes as triangles through raylib's batch: rectangles, rounded
/// rectangles and circles, filled whole or partway (from the left, from the bottom, or clockwise
/// from the top), flat or with a top-to-bottom gradient, optionally textured, with an outline band.
/// </summary>
/// <remarks>
/// Every shape is built as a convex outline running clockwise on screen from its top centre, so a
/// partial fill is a clip of that outline by a line or by an angle, and a gradient is exact when
/// each corner is coloured by its height (the colour is linear in y).
/// </remarks>
internal static class UiShapes
{
    private const int Capacity = 160;
    private static readonly Vector2[] outline = new Vector2[Capacity];
    private static readonly Vector2[] inner = new Vector2[Capacity];
    private static readonly Vector2[] clipped = new Vector2[Capacity + 4];

    /// <summary>How one shape is painted: its box (for gradient and texture coordinates), colours and texture.</summary>
    public struct Paint
    {
        public Rect Box;
        public Color Top;
        public Color Bottom;
        public uint TextureId;
        public bool Textured;
    }

    /// <summary>Fills <paramref name="shape"/> in <paramref name="r"/>, <paramref name="amount"/> of it along <paramref name="method"/>.</summary>
    public static void Fill(Rect r, ImageShape shape, float radius, FillMethod method, float amount, in Paint paint)
    {
        if (r.Width <= 0 || r.Height <= 0 || amount <= 0) return;
        int n = BuildOutline(outline, r, shape, radius, Segments(shape, r, radius));
        var center = r.Center;
        if (amount >= 1f) { FanFromCenter(outline, n, center, paint); return; }
        switch (method)
        {
            case FillMethod.Horizontal:
                EmitConvex(clipped, ClipHalfPlane(outline, n, clipped, new Vector2(-1, 0), -(r.X + r.Width * amount)), paint);
                break;
            case FillMethod.Vertical:
                EmitConvex(clipped, ClipHalfPlane(outline, n, clipped, new Vector2(0, 1), r.YMax - r.Height * amount), paint);
                break;
            default:
                FanRadial(outline, n, center, amount * MathF.Tau, paint);
                break;
        }
    }

    /// <summary>A band of <paramref name="width"/> pixels just inside the edge of the shape.</summary>
    public static void Stroke(Rect r, ImageShape shape, float radius, float width, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        int segments = Segments(shape, r, radius);
        int n = BuildOutline(outline, r, shape, radius, segments);
        var ir = new Rect(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        BuildOutline(inner, ir, shape, MathF.Max(0, ClampRadius(r, radius) - width), segments);
        var paint = new Paint { Box = r, Top = color, Bottom = color };
        Begin(paint, n * 6);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Vertex(outline[i], paint); Vertex(inner[i], paint); Vertex(outline[j], paint);
            Vertex(outline[j], paint); Vertex(inner[i], paint); Vertex(inner[j], paint);
        }
        End();
    }

    private static float ClampRadius(Rect r, float radius) => Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);

    private static int Segments(ImageShape shape, Rect r, float radius)
    {
        if (shape == ImageShape.Circle)
        {
            float perimeter = MathF.PI * (r.Width + r.Height) / 2;
            return Math.Clamp((int)MathF.Ceiling(perimeter / 5f), 16, Capacity - 1);
        }
        if (shape == ImageShape.Rectangle) return 0;
        return Math.Clamp((int)MathF.Ceiling(ClampRadius(r, radius) / 2.5f), 2, 16);
    }

    /// <summary>Writes the outline clockwise from the top centre; answers the number of points.</summary>
    private static int BuildOutline(Vector2[] into, Rect r, ImageShape shape, float radius, int segments)
    {
        var c = r.Center;
        if (shape == ImageShape.Circle)
        {
            float rx = MathF.Max(0, r.Width / 2), ry = MathF.Max(0, r.Height / 2);
            for (int i = 0; i < segments; i++)
            {
                float a = -MathF.PI / 2 + MathF.Tau * i / segments;
                into[i] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
            }
            // exact top centre, so a radial fill starts on it
            into[0] = new Vector2(c.X, r.Y);
            return segments;
        }
        float rad = shape == ImageShape.Rectangle ? 0 : ClampRadius(r, radius);
        int k = shape == ImageShape.Rectangle ? 0 : segments;
        int n = 0;
        into[n++] = new Vector2(c.X, r.Y);
        Corner(into, ref n, new Vector2(r.XMax - rad, r.Y + rad), rad, -MathF.PI / 2, k);
        Corner(into, ref n, new Vector2(r.XMax - rad, r.YMax - rad), rad, 0, k);
        Corner(into, ref n, new Vector2(r.X + rad, r.YMax - rad), rad, MathF.PI / 2, k);
        Corner(into, ref n, new Vector2(r.X + rad, r.Y + rad), rad, MathF.PI, k);
        return n;
    }

    private static void Corner(Vector2[] into, ref int n, Vector2 center, float radius, float start, int segments)
    {
        if (segments == 0) { into[n++] = center; return; } // a sharp corner: the radius is zero
        for (int i = 0; i <= segments; i++)
        {
            float a = start + MathF.PI / 2 * i / segments;
            into[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) &gt;= limit (Sutherland-Hodgman, one plane).</summary>
    private static int ClipHalfPlane(Vector2[] poly, int n, Vector2[] into, Vector2 normal, float limit)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[i + 1 == n ? 0 : i + 1];
            float sa = Side(a, normal, limit), sb = Side(b, normal, limit);
            if (sa >= 0) into[m++] = a;
            if ((sa >= 0) != (sb >= 0))
            {
                float t = sa / (sa - sb);
                into[m++] = a + (b - a) * t;
            }
        }
        return m;
    }

    private static float Side(Vector2 p, Vector2 normal, float limit) => Vector2.Dot(normal, p) - limit;

    private static void EmitConvex(Vector2[] poly, int n, in Paint paint)
    {
        if (n < 3) return;
        Begin(paint, (n - 2) * 3);
        for (int i = 1; i < n - 1; i++) { Vertex(poly[0], paint); Vertex(poly[i], paint); Vertex(poly[i + 1], paint); }
        End();
    }

    private static void FanFromCenter(Vector2[] poly, int n, Vector2 center, in Paint paint)
    {
        Begin(paint, n * 3);
        for (int i = 0; i < n; i++) { Vertex(center, paint); Vertex(poly[i], paint); Vertex(poly[i + 1 == n ? 0 : i + 1], paint); }
        End();
    }

    /// <summary>The part of the shape swept clockwise from the top by <paramref name="sweep"/> radians.</summary>
    private static void FanRadial(Vector2[] poly, int n, Vector2 center, float sweep, in Paint paint)
    {
        Begin(paint, n * 3);
        float a0 = 0;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[i + 1 == n ? 0 : i + 1];
            float a1 = i + 1 == n ? MathF.Tau : Angle(q, center);
            if (a1 <= sweep) { Vertex(center, paint); Vertex(p, paint); Vertex(q, paint); a0 = a1; continue; }
            if (a0 < sweep)
            {
                var dir = new Vector2(MathF.Sin(sweep), -MathF.Cos(sweep));
                var edge = q - p;
                float denom = Cross(edge, dir);
                float s = MathF.Abs(denom) < 1e-6f ? 1f : Math.Clamp(Cross(center - p, dir) / denom, 0f, 1f);
                Vertex(center, paint); Vertex(p, paint); Vertex(p + edge * s, paint);
            }
            break;
        }
        End();
    }

    /// <summary>Clockwise angle from straight up around <paramref name="center"/>, in 0..2pi.</summary>
    private static float Angle(Vector2 p, Vector2 center)
    {
        float a = MathF.Atan2(p.X - center.X, center.Y - p.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void Begin(in Paint paint, int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        // rlgl keeps one primitive kind and one texture per draw call, and each call resets the other:
        // a texture change opens a call that keeps a stale kind, a kind change drops the texture.
        // Setting the texture on both sides of the kind leaves the call right in every case.
        uint texture = paint.Textured ? paint.TextureId : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        if (!paint.Textured) Rlgl.TexCoord2f(0, 0);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, in Paint paint)
    {
        var box = paint.Box;
        float ty = box.Height > 0 ? Math.Clamp((p.Y - box.Y) / box.Height, 0, 1) : 0;
        var c = paint.Top == paint.Bottom ? paint.Top : Color.Lerp(paint.Top, paint.Bottom, ty);
        Rlgl.Color4ub(Colors.Byte(c.R), Colors.Byte(c.G), Colors.Byte(c.B), Colors.Byte(c.A));
        if (paint.Textured) Rlgl.TexCoord2f(box.Width > 0 ? (p.X - box.X) / box.Width : 0, ty);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
