using System.Collections.Concurrent;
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

/// <summary>
/// Image decoding and PNG encoding. Only PNG and JPEG bytes that pass <see cref="ImageCheck"/> reach
/// the decoder. The job forms run on a worker and hand their result to the main thread at the start of
/// a frame, so a routine yields them as it yields a web request and the frame never waits on a codec.
/// </summary>
public static class Images
{
    public const int MaxSide = ImageCheck.MaxSide;
    public const int MaxEncodedBytes = ImageCheck.MaxBytes;

    internal sealed class State
    {
        public readonly ConcurrentQueue<ImageJob> Finished = new();
    }

    /// <summary>Decodes checked PNG or JPEG bytes to RGBA; null (with the reason) for anything else.</summary>
    public static ImageData? Decode(byte[]? bytes, out string? error)
    {
        error = null;
        if (bytes == null) { error = "no image data"; return null; }
        if (!ImageCheck.IsAcceptable(bytes, out _, out int w, out int h, out string why)) { error = why; return null; }
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width != w || img.Height != h) { error = "the decoded size differs from the header"; return null; }
            return new ImageData(img.Width, img.Height, img.Data);
        }
        catch (Exception e) // the decoder signals a corrupt stream with whatever it hit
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

    /// <summary>Decodes on a worker; the job is done at the start of a later frame.</summary>
    public static ImageJob DecodeInBackground(byte[]? bytes)
    {
        var job = new ImageJob();
        Run(job, () =>
        {
            job.Image = Decode(bytes, out var error);
            job.Error = job.Image == null ? error ?? "not an image" : null;
        });
        return job;
    }

    /// <summary>Reads a file (a regular file, not a link, within the byte cap) and decodes it on a worker.</summary>
    public static ImageJob DecodeFileInBackground(string path)
    {
        var job = new ImageJob();
        Run(job, () =>
        {
            var bytes = ReadRegularFile(path, out var error);
            if (bytes == null) { job.Error = error; return; }
            job.Image = Decode(bytes, out error);
            job.Error = job.Image == null ? error ?? "not an image" : null;
        });
        return job;
    }

    /// <summary>Encodes as PNG on a worker and, given a path, replaces that file atomically with it.</summary>
    public static ImageJob EncodePngInBackground(ImageData image, string? writeTo = null)
    {
        var job = new ImageJob { Image = image };
        Run(job, () =>
        {
            var png = EncodePng(image);
            if (writeTo != null)
                lock (writeGate) AtomicFile.WriteAllBytes(writeTo, png); // two writers of one file share its temporary name
            job.Png = png;
        });
        return job;
    }

    private static readonly object writeGate = new();

    private static byte[]? ReadRegularFile(string path, out string? error)
    {
        if (AtomicFile.TryReadAllBytes(path, MaxEncodedBytes, out var bytes, out var problem) == ReadStatus.Ok)
        {
            error = null;
            return bytes;
        }
        error = $"{path}: {problem}";
        return null;
    }

    private static void Run(ImageJob job, Action work)
    {
        // The job is handed back to the host that started it; one that has gone drops it with its context.
        var owner = EngineContext.Current.images;
        _ = Task.Run(() =>
        {
            try { work(); }
            catch (Exception e) { job.Error = e.Message; job.Png = null; }
            owner.Finished.Enqueue(job);
        });
    }

    /// <summary>Marks finished jobs done; called at the start of each frame.</summary>
    internal static void DeliverFinished()
    {
        var finished = EngineContext.Current.images.Finished;
        while (finished.TryDequeue(out var job)) job.IsDone = true;
    }
}

/// <summary>A decode or encode running on a worker; read it once <see cref="IsDone"/> is true.</summary>
public sealed class ImageJob : IAwaitable
{
    public bool IsDone { get; internal set; }
    /// <summary>The decoded picture, or the picture that was encoded.</summary>
    public ImageData? Image { get; internal set; }
    /// <summary>The PNG bytes of an encode.</summary>
    public byte[]? Png { get; internal set; }
    /// <summary>Null on success; otherwise why the bytes were refused or the codec failed.</summary>
    public string? Error { get; internal set; }
}
