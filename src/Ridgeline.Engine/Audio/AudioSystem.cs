namespace Ridgeline.Engine.Audio;

/// <summary>A sound output. The window's device plays the mix; the null device only lets time pass.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>Called once a frame on the main thread; pulls as much of the mix as the device wants.</summary>
    void Update(float unscaledDelta);
}

/// <summary>Silence: sources still advance at the real-time rate, so they end and loop as they would aloud.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private double carry;
    public string Name => "null";

    public void Update(float unscaledDelta)
    {
        carry += unscaledDelta * AudioSystem.SampleRate;
        int frames = (int)carry;
        carry -= frames;
        if (frames > 0) AudioSystem.Mix(Span<float>.Empty, frames);
    }

    public void Dispose() { }
}

/// <summary>Mixes every enabled source on the main thread into a stereo float buffer.</summary>
public static class AudioSystem
{
    public const int SampleRate = 44100;
    internal sealed class State
    {
        public readonly List<AudioSource> Sources = new();
    }

    private static List<AudioSource> sources => EngineContext.Current.audio.Sources;

    internal static void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal static void Remove(AudioSource s) => sources.Remove(s);

    public static int SourceCount => sources.Count;

    /// <summary>Adds <paramref name="frames"/> stereo frames of the mix into <paramref name="stereo"/>
    /// (cleared first), or only advances the sources when it is empty.</summary>
    public static void Mix(Span<float> stereo, int frames)
    {
        if (!stereo.IsEmpty) stereo[..(frames * 2)].Clear();
        var sources = AudioSystem.sources;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count) continue;
            sources[i].MixInto(stereo, frames, SampleRate);
        }
        if (stereo.IsEmpty) return;
        for (int i = 0; i < frames * 2; i++)
        {
            // soft clip, so stacked effects distort gently instead of wrapping
            float x = stereo[i];
            stereo[i] = x > 1f ? 1f : x < -1f ? -1f : x - x * x * x / 3f * 0.15f;
        }
    }
}
