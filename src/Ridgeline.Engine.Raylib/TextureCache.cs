/*
 * Keeps one texture per picture, with the version it was uploaded from and the frame it was last
 * asked for. Get uploads or refreshes on demand and stamps the entry; EndFrame advances the frame
 * counter those stamps are measured against and unloads idle entries. Dispose unloads the rest.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>GPU copies of the engine's pictures: uploaded on first draw, refreshed when the picture's
/// version changes, released when nothing has drawn them for a while.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<ImageData, Entry> entries = new();
    private readonly List<ImageData> stale = new();
    private int frame;

    public Texture2D Get(ImageData image)
    {
        if (!entries.TryGetValue(image, out var e))
        {
            e = new Entry { Texture = Upload(image), Version = image.Version };
            entries.Add(image, e);
        }
        else if (e.Version != image.Version)
        {
            e.Version = image.Version;
            // An equal size lets the pixels be overwritten in place, keeping the texture id;
            // another size needs a new texture, so ids from earlier calls go stale.
            if (e.Texture.Width == image.Width && e.Texture.Height == image.Height)
                fixed (byte* p = image.Pixels) UpdateTexture(e.Texture, p);
            else
            {
                UnloadTexture(e.Texture);
                e.Texture = Upload(image);
            }
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    private static Texture2D Upload(ImageData image)
    {
        Texture2D tex;
        // Pinned so the collector cannot move the pixels during the upload; img only borrows them
        // and must not be unloaded.
        fixed (byte* p = image.Pixels)
        {
            var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void EndFrame()
    {
        frame++;
        // Sweeps run every 120 frames, so a picture last drawn in frame 10 passes the limit at 611
        // but goes at 720.
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (image, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) stale.Add(image);
        for (int i = 0; i < stale.Count; i++)
        {
            UnloadTexture(entries[stale[i]].Texture);
            entries.Remove(stale[i]);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) UnloadTexture(e.Texture);
        entries.Clear();
    }
}
