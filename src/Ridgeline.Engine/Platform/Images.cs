using StbImageSharp;
using StbImageWriteSharp;

namespace Ridgeline.Engine;

/// <summary>An RGBA8 picture held as plain data; the window uploads it when it is first drawn.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("size and pixel count disagree");
        Width = width; Height = height; Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; } = "";
    /// <summary>Bumped when the pixels are changed in place.</summary>
    public int Version { get; set; }

    public static ImageData Solid(int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(c.R * 255), g = (byte)(c.G * 255), b = (byte)(c.B * 255), a = (byte)(c.A * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new ImageData(width, height, px);
    }
}

/// <summary>Image decoding and PNG encoding, with limits so a hostile file cannot exhaust memory.</summary>
public static class Images
{
    public const int MaxSide = 4096;
    public const int MaxEncodedBytes = 16 * 1024 * 1024;

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; null (with the reason) when they are not a picture within the limits.</summary>
    public static ImageData? Decode(byte[]? bytes, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length == 0) { error = "no image data"; return null; }
        if (bytes.Length > MaxEncodedBytes) { error = $"image larger than {MaxEncodedBytes} bytes"; return null; }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info == null) { error = "not a known image format"; return null; }
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                error = $"image of {info.Value.Width}x{info.Value.Height} is outside 1..{MaxSide}";
                return null;
            }
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new ImageData(img.Width, img.Height, img.Data);
        }
        catch (Exception e) // the decoder signals a corrupt file with whatever it hit
        {
            error = e.Message;
            return null;
        }
    }

    public static ImageData? Decode(byte[]? bytes) => Decode(bytes, out _);

    public static byte[] EncodePng(ImageData image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
