namespace Ridgeline.Engine.Audio;

/// <summary>PCM sound held in memory: float samples in -1..1, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioSystem.SampleRate, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentException("mono or stereo");
        Name = name; Samples = samples; Frequency = sampleRate; Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)Frequency;
}

/// <summary>
/// The mixer: groups with a volume in decibels, and exposed parameters that name a group's volume
/// ("MusicVolume" for the music group, "SFXVolume" for effects).
/// </summary>
public static class AudioMixer
{
    public const string MusicGroup = "Music";
    public const string EffectsGroup = "SFX";

    private static readonly Dictionary<string, float> groupDb = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> exposed = new(StringComparer.Ordinal);

    [HostReset]
    internal static void Reset()
    {
        lock (AudioSystem.Gate)
        {
            groupDb.Clear();
            exposed.Clear();
            groupDb[MusicGroup] = 0; groupDb[EffectsGroup] = 0;
            exposed["MusicVolume"] = MusicGroup;
            exposed["SFXVolume"] = EffectsGroup;
        }
    }

    static AudioMixer() => Reset();

    /// <summary>Sets an exposed parameter (decibels, clamped to -80..20); false for an unknown name.</summary>
    public static bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out var group)) return false;
        lock (AudioSystem.Gate) groupDb[group] = float.IsNaN(decibels) ? -80 : Math.Clamp(decibels, -80f, 20f);
        return true;
    }

    public static bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0;
        return exposed.TryGetValue(parameter, out var group) && groupDb.TryGetValue(group, out decibels);
    }

    /// <summary>Linear gain of a group (1 at 0 dB; silent at -80 dB). A mix reads it under
    /// <see cref="AudioSystem.Gate"/>, which the group volumes change under.</summary>
    public static float GroupGain(string? group)
    {
        if (group == null || !groupDb.TryGetValue(group, out var db)) return 1f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

/// <summary>The global pause: while set, every source stops advancing except those that ignore it.</summary>
public static class AudioListener
{
    /// <summary>The game's own pause switch; overlays never write it.</summary>
    public static bool Pause { get; set; }
    /// <summary>True while the game's pause is set or an overlay holds the sound.</summary>
    public static bool IsHeld => Pause || Overlays.HoldsAudio;
    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get; set; } = 1f;

    [HostReset]
    internal static void Reset() { Pause = false; Volume = 1f; }
}
