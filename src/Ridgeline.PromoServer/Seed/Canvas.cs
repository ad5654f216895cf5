/*
 * Rasterises flat-coloured shapes into a byte buffer, row by row from the top, four bytes a pixel
 * in RGBA order. Quad and Disc reduce to Triangle, which like Gradient writes opaque pixels
 * through Set, so a later shape covers an earlier one and nothing blends. RoundCorners changes
 * alpha alone and has to come last, because a shape drawn afterwards sets alpha back to 255
 * wherever it lands.
 */
namespace Ridgeline.PromoServer.Seed;

/// <summary>An RGBA picture the seed art is drawn on: flat-shaded triangles, like the game's meshes.</summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public readonly record struct Rgb(byte R, byte G, byte B)
    {
        public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        public Rgb Mix(Rgb o, float t) => new(Lerp(R, o.R, t), Lerp(G, o.G, t), Lerp(B, o.B, t));
        /// <summary>
        /// A factor above 1 brightens, and the clamp stops a channel from wrapping: 242 * 1.12
        /// rounds to 271 and is stored as 255.
        /// </summary>
        public Rgb Shade(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f));
        private static byte Lerp(byte a, byte b, float t) => Clamp(a + (b - a) * t);
        private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
    }

    /// <summary>Fills the picture with a vertical gradient, top to bottom.</summary>
    public void Gradient(Rgb top, Rgb bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // A picture one row high would divide 0 by 0 here, hence the special case.
            var c = top.Mix(bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    /// <summary>A triangle in picture coordinates (0..1 on both axes, y down), filled with one colour.</summary>
    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Rgb color)
    {
        ax *= Width; bx *= Width; cx *= Width;
        ay *= Height; by *= Height; cy *= Height;
        // The bounding box is cut to the picture, so shapes may run over the edge while Set, which
        // has no bounds check, gets valid coordinates.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        // Twice the signed area; its sign tells which way round the corners were given, so the
        // test below accepts either order.
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = (bx - ax) * (py - ay) - (by - ay) * (px - ax);
                float w1 = (cx - bx) * (py - by) - (cy - by) * (px - bx);
                float w2 = (ax - cx) * (py - cy) - (ay - cy) * (px - cx);
                // Zero counts as inside, so triangles sharing an edge leave no gap; a pixel centre
                // exactly on the edge takes the later colour.
                if (area > 0 ? (w0 >= 0 && w1 >= 0 && w2 >= 0) : (w0 <= 0 && w1 <= 0 && w2 <= 0)) Set(x, y, color);
            }
        }
    }

    public void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Rgb color)
    {
        // Split along the a-c diagonal, so corners must follow the outline, not cross it.
        Triangle(ax, ay, bx, by, cx, cy, color);
        Triangle(ax, ay, cx, cy, dx, dy, color);
    }

    /// <summary>A disc drawn as a fan of flat triangles, the way a low-poly sun is.</summary>
    public void Disc(float x, float y, float radius, int sides, Rgb color)
    {
        // Radius is a fraction of the width; on 1920x1080, 0.1 is 192 pixels both across and down.
        float aspect = Width / (float)Height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Triangle(x, y, x + MathF.Cos(a0) * radius, y + MathF.Sin(a0) * radius * aspect,
                x + MathF.Cos(a1) * radius, y + MathF.Sin(a1) * radius * aspect, color);
        }
    }

    /// <summary>Clears the corners outside a rounded square, the shape of an app icon.</summary>
    public void RoundCorners(float radiusFraction)
    {
        float r = radiusFraction * Math.Min(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // How far the pixel centre lies beyond the rectangle inset by r; zero within it.
                float dx = Math.Max(0, Math.Max(r - (x + 0.5f), x + 0.5f - (Width - r)));
                float dy = Math.Max(0, Math.Max(r - (y + 0.5f), y + 0.5f - (Height - r)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r) Pixels[(y * Width + x) * 4 + 3] = 0;
                else if (d > r - 1) Pixels[(y * Width + x) * 4 + 3] = (byte)(255 * (r - d));
            }
    }

    private void Set(int x, int y, Rgb c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = 255;
    }
}
