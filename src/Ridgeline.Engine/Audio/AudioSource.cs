namespace Ridgeline.Engine.Audio;

/// <summary>Plays a clip on the object, into a mixer group, with its own volume and loop switch,
/// and any number of overlapping one-shots.</summary>
public class AudioSource : Behaviour
{
    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Position; // in frames of the clip
        public float Volume;
        public bool OneShot;
    }

    private readonly Voice main = new();
    internal readonly List<Voice> OneShots = new();
    // Finished one-shot voices are kept for the next, so effects played in play allocate nothing.
    private readonly Stack<Voice> spareVoices = new();
    private bool playing;
    private bool paused;

    private AudioClip? clip;

    /// <summary>The clip of the main voice; changing it stops what the main voice was playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            lock (AudioSystem.Gate)
            {
                clip = value;
                playing = false; paused = false; main.Position = 0;
            }
        }
    }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    /// <summary>Mixer group the source plays into ("Music" or "SFX").</summary>
    public string OutputGroup { get; set; } = AudioMixer.EffectsGroup;
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu clicks over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }
    public bool Mute { get; set; }

    public bool IsPlaying => playing && !paused;

    /// <summary>One-shots still sounding over the main voice.</summary>
    public int OneShotCount => OneShots.Count;
    public bool IsPaused => paused;

    /// <summary>Seconds into the clip of the main voice.</summary>
    public float Time
    {
        get => Clip == null ? 0 : (float)(main.Position / Clip.Frequency);
        set { if (Clip != null) lock (AudioSystem.Gate) main.Position = Math.Clamp(value, 0, Clip.Length) * Clip.Frequency; }
    }

    protected override void OnEnable()
    {
        AudioSystem.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        lock (AudioSystem.Gate)
        {
            playing = false; paused = false;
            foreach (var v in OneShots) spareVoices.Push(v);
            OneShots.Clear();
            AudioSystem.Remove(this);
        }
    }

    public void Play()
    {
        if (Clip == null) { Stop(); return; }
        lock (AudioSystem.Gate)
        {
            main.Clip = Clip; main.Position = 0; main.OneShot = false;
            playing = true; paused = false;
        }
    }

    public void Stop() { lock (AudioSystem.Gate) { playing = false; paused = false; main.Position = 0; } }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsLive) return;
        lock (AudioSystem.Gate)
        {
            Voice v;
            if (OneShots.Count >= 16) { v = OneShots[0]; OneShots.RemoveAt(0); }
            else v = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
            v.Clip = clip; v.Volume = volumeScale; v.OneShot = true; v.Position = 0;
            OneShots.Add(v);
        }
    }

    internal bool Advancing => !(AudioListener.IsHeld && !IgnoreListenerPause);

    /// <summary>Mixes this source's voices into a stereo buffer (or only advances them when
    /// <paramref name="buffer"/> is empty); called under <see cref="AudioSystem.Gate"/>.</summary>
    internal void MixInto(Span<float> buffer, int frames, int rate)
    {
        if (!Advancing) return;
        float gain = Mute ? 0f : Volume * AudioMixer.GroupGain(OutputGroup) * AudioListener.Volume;
        if (playing && !paused && main.Clip != null)
        {
            if (!MixVoice(main, buffer, frames, rate, gain, Loop)) { playing = false; main.Position = 0; }
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var v = OneShots[i];
            if (!MixVoice(v, buffer, frames, rate, gain * v.Volume, loop: false)) { OneShots.RemoveAt(i); spareVoices.Push(v); }
        }
    }

    /// <summary>False once the voice has reached its end.</summary>
    private bool MixVoice(Voice v, Span<float> buffer, int frames, int rate, float gain, bool loop)
    {
        var clip = v.Clip;
        int clipFrames = clip.FrameCount;
        if (clipFrames == 0) return false;
        double step = clip.Frequency / (double)rate * Math.Max(0.01f, Pitch);
        if (buffer.IsEmpty)
        {
            v.Position += step * frames;
            if (v.Position < clipFrames) return true;
            if (!loop) return false;
            v.Position %= clipFrames;
            return true;
        }
        var s = clip.Samples;
        int ch = clip.Channels;
        for (int f = 0; f < frames; f++)
        {
            if (v.Position >= clipFrames)
            {
                if (!loop) return false;
                v.Position -= clipFrames;
            }
            int idx = (int)v.Position;
            float l, r;
            if (ch == 1) l = r = s[idx];
            else { l = s[idx * 2]; r = s[idx * 2 + 1]; }
            buffer[f * 2] += l * gain;
            buffer[f * 2 + 1] += r * gain;
            v.Position += step;
        }
        return v.Position < clipFrames || loop;
    }
}
