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

    internal sealed class State
    {
        public readonly Dictionary<string, float> GroupDb = new(StringComparer.Ordinal) { [MusicGroup] = 0, [EffectsGroup] = 0 };
        public readonly Dictionary<string, string> Exposed = new(StringComparer.Ordinal) { ["MusicVolume"] = MusicGroup, ["SFXVolume"] = EffectsGroup };
    }

    private static State S => EngineContext.Current.mixer;

    /// <summary>Sets an exposed parameter (decibels, clamped to -80..20); false for an unknown name.</summary>
    public static bool SetFloat(string parameter, float decibels)
    {
        var s = S;
        if (!s.Exposed.TryGetValue(parameter, out var group)) return false;
        lock (AudioSystem.Gate) s.GroupDb[group] = float.IsNaN(decibels) ? -80 : Math.Clamp(decibels, -80f, 20f);
        return true;
    }

    public static bool GetFloat(string parameter, out float decibels)
    {
        var s = S;
        decibels = 0;
        return s.Exposed.TryGetValue(parameter, out var group) && s.GroupDb.TryGetValue(group, out decibels);
    }

    /// <summary>Linear gain of a group (1 at 0 dB; silent at -80 dB). A mix reads it under
    /// <see cref="AudioSystem.Gate"/>, which the group volumes change under.</summary>
    public static float GroupGain(string? group)
    {
        if (group == null || !S.GroupDb.TryGetValue(group, out var db)) return 1f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

/// <summary>The global pause: while set, every source stops advancing except those that ignore it.</summary>
public static class AudioListener
{
    internal sealed class State
    {
        public bool Pause;
        public float Volume = 1f;
    }

    /// <summary>The game's own pause switch; overlays never write it.</summary>
    public static bool Pause { get => EngineContext.Current.listener.Pause; set => EngineContext.Current.listener.Pause = value; }
    /// <summary>True while the game's pause is set or an overlay holds the sound.</summary>
    public static bool IsHeld => Pause || Overlays.HoldsAudio;
    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get => EngineContext.Current.listener.Volume; set => EngineContext.Current.listener.Volume = value; }
}
