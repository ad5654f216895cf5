namespace Ridgeline.Engine.Audio;

/// <summary>A sound output. The window's device plays the mix; the null device only lets time pass.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>Called once a frame on the main thread. A device that pulls the mix on a thread of its
    /// own has nothing to do here; one without pulls as much of the mix as it wants.</summary>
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

/// <summary>
/// Mixes every enabled source into a stereo float buffer, on whichever thread the device pulls from.
/// </summary>
/// <remarks>
/// The sources belong to the game thread, but the sound card's feeder mixes them on its own thread.
/// What both touch (the list of sources, each source's voices and their positions, the mixer
/// groups) is changed only under <see cref="Gate"/>, which every mix holds for one buffer: a play,
/// stop or volume change waits at most that long. Plain settings (a source's volume, pitch, loop,
/// mute; the listener's pause and volume) are single values read as they stand at each buffer.
/// </remarks>
public static class AudioSystem
{
    public const int SampleRate = 44100;
    internal sealed class State
    {
        public readonly List<AudioSource> Sources = new();
        /// <summary>Held by each mix and by every change to what a mix reads.</summary>
        public readonly Lock Gate = new();
    }

    private static List<AudioSource> sources => EngineContext.Current.audio.Sources;

    /// <summary>The gate of the calling host's mix (see the remarks above).</summary>
    internal static Lock Gate => EngineContext.Current.audio.Gate;

    internal static void Add(AudioSource s)
    {
        var state = EngineContext.Current.audio;
        lock (state.Gate) if (!state.Sources.Contains(s)) state.Sources.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        var state = EngineContext.Current.audio;
        lock (state.Gate) state.Sources.Remove(s);
    }

    public static int SourceCount => sources.Count;

    /// <summary>Adds <paramref name="frames"/> stereo frames of the mix into <paramref name="stereo"/>
    /// (cleared first), or only advances the sources when it is empty.</summary>
    public static void Mix(Span<float> stereo, int frames)
    {
        if (!stereo.IsEmpty) stereo[..(frames * 2)].Clear();
        var state = EngineContext.Current.audio;
        lock (state.Gate)
        {
            var sources = state.Sources;
            for (int i = sources.Count - 1; i >= 0; i--)
            {
                if (i >= sources.Count) continue;
                sources[i].MixInto(stereo, frames, SampleRate);
            }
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
