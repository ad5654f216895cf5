using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Notifications;

/// <summary>
/// The reminder's packaged resources, made by our own code: the game's icon (a snowy peak against a dusk
/// sky on a rounded tile) and a two-note chime. They are written into the data folder, where the
/// desktop's notification service can read them; the record names them "Icon.png" and
/// "Notification.mp3", and the kit finds the chime under that name as a WAV file.
/// </summary>
public static class NotificationAssets
{
    public const string FolderName = "Notifications";
    public const string IconFile = TLW_NotificationManager.IconName;
    public const string SoundFile = "Notification.wav";
    public const int IconSize = 128;
    public const int SampleRate = 22050;

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Writes both files when they are missing or differ; false (logged) when they could not be written.</summary>
    public static bool Write(string dataFolder)
    {
        var folder = FolderIn(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
            Replace(Path.Combine(folder, IconFile), Images.EncodePng(Icon()));
            Replace(Path.Combine(folder, SoundFile), Chime());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reminder's icon and sound could not be written to {folder}: {e.Message}");
            return false;
        }
    }

    private static void Replace(string path, byte[] bytes)
    {
        // A start that finds the files as they should be writes nothing.
        if (AtomicFile.TryReadAllBytes(path, bytes.Length, out var old, out _) == ReadStatus.Ok && old.AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static ImageData Icon()
    {
        const int n = IconSize;
        var px = new byte[n * n * 4];
        var skyTop = new Vector3(0.30f, 0.42f, 0.72f);
        var skyLow = new Vector3(0.98f, 0.80f, 0.62f);
        var rock = new Vector3(0.40f, 0.39f, 0.45f);
        var rockShade = new Vector3(0.28f, 0.27f, 0.33f);
        var snow = new Vector3(0.95f, 0.96f, 0.99f);
        var valley = new Vector3(0.26f, 0.40f, 0.30f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                // Rounded tile: distance outside a square with rounded corners, for a soft edge.
                float qx = MathF.Max(MathF.Abs(u - 0.5f) - 0.30f, 0), qy = MathF.Max(MathF.Abs(v - 0.5f) - 0.30f, 0);
                float edge = MathF.Sqrt(qx * qx + qy * qy) - 0.18f;
                float alpha = Math.Clamp(0.5f - edge * n, 0f, 1f);
                var c = Vector3.Lerp(skyTop, skyLow, v);
                // Two faceted peaks: the far one lighter, the near one with a lit and a shaded face.
                float far = 0.50f + MathF.Abs(u - 0.30f) * 1.4f;
                if (v > far) c = Vector3.Lerp(rock, skyLow, 0.35f);
                float peakX = 0.58f, peakY = 0.22f;
                float near = peakY + MathF.Abs(u - peakX) * 1.15f;
                if (v > near)
                {
                    c = u < peakX ? rock : rockShade;
                    if (v < peakY + 0.16f - MathF.Abs(u - peakX) * 0.25f) c = u < peakX ? snow : Vector3.Lerp(snow, rockShade, 0.25f);
                }
                if (v > 0.82f) c = valley;
                int i = (y * n + x) * 4;
                px[i] = (byte)(c.X * 255);
                px[i + 1] = (byte)(c.Y * 255);
                px[i + 2] = (byte)(c.Z * 255);
                px[i + 3] = (byte)(alpha * 255);
            }
        return new ImageData(n, n, px) { Name = "Icon" };
    }

    /// <summary>Two bell notes, E6 then B6, as a 16-bit mono PCM WAV file.</summary>
    public static byte[] Chime()
    {
        int frames = (int)(SampleRate * 0.9f);
        var samples = new short[frames];
        (float Start, float Frequency)[] notes = [(0f, 1318.5f), (0.16f, 1975.5f)];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)SampleRate, s = 0;
            foreach (var (start, f) in notes)
            {
                float local = t - start;
                if (local < 0) continue;
                float env = MathF.Min(local / 0.004f, 1f) * MathF.Exp(-local * 5.5f);
                s += env * (MathF.Sin(MathF.Tau * f * local) * 0.8f + MathF.Sin(MathF.Tau * f * 2.76f * local) * 0.2f);
            }
            samples[i] = (short)(Math.Clamp(s * 0.45f, -1f, 1f) * short.MaxValue);
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
