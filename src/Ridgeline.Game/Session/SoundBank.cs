/*
 * Turns note lists into audio clips, one for each SoundType slot. A request by property, Get or
 * Pending leads to a Lazy field, whose first read runs Build; Build picks a recipe, the recipe
 * adds notes into a Track, and Track.ToClip sets the level and makes the clip. Prepare reads the
 * same Lazy fields from a background thread, so both routes share one result. Within a Track, Tone
 * and Noise shape samples with Envelope and mix them in through Add, Bell is built from Tones, and
 * ToClip must come last.
 */
using Ridgeline.Engine.Audio;

namespace Ridgeline.Session;

/// <summary>
/// The game's sounds, synthesised from sine and triangle voices with envelopes. Deterministic, built
/// once per process on first use; the clips are immutable, so they outlive hosts.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others asking for the same clip
    /// wait, so a clip is not built twice when Prepare and the game meet. An exception from the
    /// factory is kept too and thrown again on each later read.
    /// </summary>
    private static readonly Lazy<AudioClip> gameSplash = new(() => Build(SoundType.GameSplash));
    private static readonly Lazy<AudioClip> menusMusic = new(() => Build(SoundType.MenusMusic));
    private static readonly Lazy<AudioClip> gamePlayMusic = new(() => Build(SoundType.GamePlayMusic));
    private static readonly Lazy<AudioClip> levelComplete = new(() => Build(SoundType.LevelComplete));
    private static readonly Lazy<AudioClip> levelFailed = new(() => Build(SoundType.LevelFailed));
    private static readonly Lazy<AudioClip> buttonPress = new(() => Build(SoundType.ButtonPressed));
    private static readonly Lazy<AudioClip> countDown = new(() => Build(SoundType.CountDown));
    private static readonly Lazy<AudioClip> virtualItemPurchase = new(() => Build(SoundType.VirtualItemPurchased));

    /// <summary>
    /// The first read can block the caller for the whole synthesis, or for what is left of it if
    /// Prepare's thread has already begun this clip.
    /// </summary>
    public static AudioClip GameSplash => gameSplash.Value;
    public static AudioClip MenusMusic => menusMusic.Value;
    public static AudioClip GamePlayMusic => gamePlayMusic.Value;
    public static AudioClip LevelComplete => levelComplete.Value;
    public static AudioClip LevelFailed => levelFailed.Value;
    public static AudioClip ButtonPress => buttonPress.Value;
    public static AudioClip CountDown => countDown.Value;
    public static AudioClip VirtualItemPurchase => virtualItemPurchase.Value;

    /// <summary>
    /// 0 until the first Prepare call, then 1 for the rest of the process.
    /// </summary>
    private static int preparing;

    /// <summary>
    /// Starts making every clip on a background thread, once per process, the splash's first and the
    /// long music last, so that the start does not wait for them. A clip asked for before it is ready
    /// is waited for (or made) there and then, as before.
    /// </summary>
    public static void Prepare()
    {
        // Exchange sets the flag and returns the old value in one step, so of several simultaneous
        // callers only one sees 0 and starts the thread.
        if (Interlocked.Exchange(ref preparing, 1) != 0) return;
        // Being a background thread, it does not keep the process alive if the game quits during
        // synthesis.
        var thread = new Thread(static () =>
        {
            Lazy<AudioClip>[] order = [gameSplash, buttonPress, countDown, levelComplete, levelFailed, virtualItemPurchase, menusMusic, gamePlayMusic];
            foreach (var clip in order)
            {
                // A failure stays in the slot and is raised where the clip is asked for.
                try { _ = clip.Value; } catch (Exception) { }
            }
        }) { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>The slot's clip as it is being made; reading its value waits for it.</summary>
    public static Lazy<AudioClip> Pending(SoundType slot) => slot switch
    {
        SoundType.MenusMusic => menusMusic,
        SoundType.GamePlayMusic => gamePlayMusic,
        SoundType.GameSplash => gameSplash,
        SoundType.LevelComplete => levelComplete,
        SoundType.LevelFailed => levelFailed,
        SoundType.ButtonPressed => buttonPress,
        SoundType.CountDown => countDown,
        SoundType.VirtualItemPurchased => virtualItemPurchase,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>The clip of a slot, cached.</summary>
    public static AudioClip Get(SoundType slot) => slot switch
    {
        SoundType.GameSplash => GameSplash,
        SoundType.MenusMusic => MenusMusic,
        SoundType.GamePlayMusic => GamePlayMusic,
        SoundType.LevelComplete => LevelComplete,
        SoundType.LevelFailed => LevelFailed,
        SoundType.ButtonPressed => ButtonPress,
        SoundType.CountDown => CountDown,
        SoundType.VirtualItemPurchased => VirtualItemPurchase,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Synthesises a slot's clip anew (the cache is what the game uses).</summary>
    internal static AudioClip Build(SoundType slot) => slot switch
    {
        SoundType.GameSplash => Splash(),
        SoundType.MenusMusic => MenuLoop(),
        SoundType.GamePlayMusic => PlayLoop(),
        SoundType.LevelComplete => Fanfare(),
        SoundType.LevelFailed => Failed(),
        SoundType.ButtonPressed => Click(),
        SoundType.CountDown => Tick(),
        SoundType.VirtualItemPurchased => Coin(),
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>
    /// Equal-tempered pitch: note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz and 57
    /// gives 220 Hz.
    /// </summary>
    internal static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // Music ----------------------------------------------------------------------------------------

    /// <summary>Calm D major: a breathing pad, a plucked arpeggio and a soft bass, four bars at 90 bpm.</summary>
    private static AudioClip MenuLoop()
    {
        // A beat is 0.667 s and a bar 2.667 s, so the loop lasts about 10.7 s. The chord, root and
        // arpeggio tables below are indexed by bar or eighth note and must keep four and eight
        // entries.
        const float beat = 60f / 90f, bar = beat * 4;
        var t = new Track(bar * 4, loop: true);
        int[][] chords = [[62, 66, 69], [61, 64, 69], [62, 66, 71], [62, 67, 71]];
        int[] roots = [38, 45, 47, 43];
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 3];
        for (int b = 0; b < 4; b++)
        {
            float s = b * bar;
            foreach (var m in chords[b])
            {
                t.Tone(s, bar, Midi(m), 0.05f, Wave.Triangle, attack: 0.6f, release: 1.0f);
                // A second voice 0.3 % sharp drifts against the first: for note 62, about 293.7
                // Hz, they differ by 0.9 Hz, which is heard as a slow swell. The long releases run
                // into the next bar, and those of the last bar wrap to the start of the loop.
                t.Tone(s, bar, Midi(m) * 1.003f, 0.04f, Wave.Sine, attack: 0.8f, release: 1.2f);
            }
            for (int e = 0; e < 8; e++)
            {
                int i = arp[e];
                // Indices 0 to 2 pick a chord note one octave up; 3 stands for the lowest chord
                // note two octaves up. In the first bar the figure is 74, 78, 81, 86, 81, 78, 81,
                // 86.
                float note = i < 3 ? chords[b][i] + 12 : chords[b][0] + 24;
                t.Tone(s + e * beat / 2, 0.5f, Midi(note), 0.10f, Wave.Sine, attack: 0.005f, release: 0.05f, decay: 0.28f);
            }
            // Root for half a bar, then the fifth, 7 semitones higher. Each note stops 0.1 s early
            // but takes 0.25 s to release, so neighbours overlap by 0.15 s and the bass has no
            // gap.
            t.Tone(s, beat * 2 - 0.1f, Midi(roots[b]), 0.18f, Wave.Sine, attack: 0.02f, release: 0.25f);
            t.Tone(s + beat * 2, beat * 2 - 0.1f, Midi(roots[b] + 7), 0.14f, Wave.Sine, attack: 0.02f, release: 0.25f);
        }
        return t.ToClip("MenusMusic", peak: 0.55f);
    }

    /// <summary>Driving A minor: a triangle lead over an octave bass, kick and hats, four bars at 132 bpm.</summary>
    private static AudioClip PlayLoop()
    {
        // A beat is 0.4545 s, a bar 1.818 s and the whole loop about 7.3 s.
        const float beat = 60f / 132f, bar = beat * 4, sixteenth = beat / 4;
        var t = new Track(bar * 4, loop: true);
        int[] roots = [45, 41, 48, 43];
        // In the lead table that follows, Step and Length count sixteenths within the bar, and the
        // lengths of each bar add up to 16, so the melody leaves no rests and does not spill over.
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        (int Step, int Length, int Note)[][] lead =
        [
            [(0, 2, 76), (2, 2, 72), (4, 2, 69), (6, 2, 72), (8, 3, 76), (11, 1, 79), (12, 4, 76)],
            [(0, 2, 77), (2, 2, 76), (4, 2, 72), (6, 2, 69), (8, 4, 72), (12, 2, 74), (14, 2, 72)],
            [(0, 2, 76), (2, 2, 79), (4, 2, 84), (6, 2, 79), (8, 3, 76), (11, 1, 74), (12, 4, 72)],
            [(0, 2, 74), (2, 2, 71), (4, 2, 67), (6, 2, 71), (8, 2, 74), (10, 2, 76), (12, 4, 74)],
        ];
        for (int b = 0; b < 4; b++)
        {
            float s = b * bar;
            // Eighth notes alternate between the root and its octave; sounding for 0.8 of their
            // slot keeps them detached.
            for (int e = 0; e < 8; e++)
                t.Tone(s + e * beat / 2, beat / 2 * 0.8f, Midi(roots[b] + (e % 2) * 12), 0.16f, Wave.Triangle, attack: 0.005f, release: 0.03f);
            for (int k = 0; k < 4; k++)
            {
                // The kick is a sine falling from 140 to 45 Hz within 0.12 s. The hat on the next
                // line sits half a beat later, between two kicks.
                t.Tone(s + k * beat, 0.12f, 140f, 0.45f, Wave.Sine, attack: 0.002f, release: 0.02f, decay: 0.09f, endFrequency: 45f);
                t.Noise(s + k * beat + beat / 2, 0.03f, 0.05f, decay: 0.015f);
            }
            foreach (var m in chords[b]) t.Tone(s, bar, Midi(m), 0.03f, Wave.Sine, attack: 0.05f, release: 0.2f);
            // The entry (8, 3, 76) starts halfway through the bar and fills 0.341 s, of which 0.9
            // is held, about 0.307 s, before the release.
            foreach (var (step, length, note) in lead[b])
                t.Tone(s + step * sixteenth, length * sixteenth * 0.9f, Midi(note), 0.11f, Wave.Triangle, attack: 0.005f, release: 0.05f);
        }
        return t.ToClip("GamePlayMusic", peak: 0.6f);
    }

    // Effects --------------------------------------------------------------------------------------

    /// <summary>A bell arpeggio rising to the octave.</summary>
    private static AudioClip Splash()
    {
        var t = new Track(2.2f, loop: false);
        (float At, int Note)[] notes = [(0f, 74), (0.11f, 78), (0.22f, 81), (0.36f, 86)];
        // The strongest partial of each bell is held for 2.7 s, longer than the 2.2 s track, so
        // the ending relies on Add cutting it and ToClip fading the cut.
        foreach (var (at, note) in notes) t.Bell(at, Midi(note), 0.3f, 0.9f);
        return t.ToClip("GameSplash", peak: 0.8f);
    }

    /// <summary>Three quick rising notes and a held major chord with a sparkle on top.</summary>
    private static AudioClip Fanfare()
    {
        var t = new Track(1.6f, loop: false);
        t.Tone(0f, 0.1f, Midi(72), 0.2f, Wave.Triangle, attack: 0.004f, release: 0.03f);
        t.Tone(0.11f, 0.1f, Midi(76), 0.2f, Wave.Triangle, attack: 0.004f, release: 0.03f);
        t.Tone(0.22f, 0.1f, Midi(79), 0.2f, Wave.Triangle, attack: 0.004f, release: 0.03f);
        // The chord ends at 0.36 + 0.7 + 0.4 = 1.46 s, inside the 1.6 s track. A longer hold or
        // release needs a longer track, or it is cut.
        foreach (var m in new[] { 72, 76, 79, 84 }) t.Tone(0.36f, 0.7f, Midi(m), 0.14f, Wave.Triangle, attack: 0.01f, release: 0.4f);
        t.Bell(0.36f, Midi(96), 0.08f, 0.3f);
        return t.ToClip("LevelComplete", peak: 0.8f);
    }

    /// <summary>A slow descent by semitones, the last note sagging.</summary>
    private static AudioClip Failed()
    {
        var t = new Track(1.6f, loop: false);
        t.Tone(0f, 0.2f, Midi(67), 0.2f, Wave.Triangle, attack: 0.01f, release: 0.04f);
        t.Tone(0.24f, 0.2f, Midi(66), 0.2f, Wave.Triangle, attack: 0.01f, release: 0.04f);
        t.Tone(0.48f, 0.2f, Midi(65), 0.2f, Wave.Triangle, attack: 0.01f, release: 0.04f);
        // The pitch slides to 0.94 of its start, a little over a semitone down, while the low note
        // below stays steady.
        t.Tone(0.72f, 0.5f, Midi(64), 0.22f, Wave.Triangle, attack: 0.01f, release: 0.3f, endFrequency: Midi(64) * 0.94f);
        t.Tone(0.72f, 0.5f, Midi(40), 0.2f, Wave.Sine, attack: 0.02f, release: 0.3f);
        return t.ToClip("LevelFailed", peak: 0.75f);
    }

    /// <summary>
    /// Two very short voices: the upper one drops from 1320 to 990 Hz, which gives the click its
    /// snap, and the lower one adds body.
    /// </summary>
    private static AudioClip Click()
    {
        var t = new Track(0.09f, loop: false);
        t.Tone(0f, 0.05f, 1320f, 0.5f, Wave.Sine, attack: 0.001f, release: 0.02f, decay: 0.02f, endFrequency: 990f);
        t.Tone(0f, 0.04f, 660f, 0.15f, Wave.Triangle, attack: 0.001f, release: 0.02f, decay: 0.015f);
        return t.ToClip("ButtonPress", peak: 0.6f);
    }

    /// <summary>
    /// Two sines an octave apart; the upper one decays faster, so the tick starts bright and ends
    /// on 880 Hz.
    /// </summary>
    private static AudioClip Tick()
    {
        var t = new Track(0.12f, loop: false);
        t.Tone(0f, 0.07f, 1760f, 0.4f, Wave.Sine, attack: 0.001f, release: 0.03f, decay: 0.025f);
        t.Tone(0f, 0.07f, 880f, 0.3f, Wave.Sine, attack: 0.001f, release: 0.03f, decay: 0.04f);
        return t.ToClip("CountDown", peak: 0.6f);
    }

    /// <summary>The two-note coin.</summary>
    private static AudioClip Coin()
    {
        var t = new Track(0.45f, loop: false);
        t.Tone(0f, 0.07f, Midi(83), 0.25f, Wave.Triangle, attack: 0.002f, release: 0.02f);
        // Begins 0.075 s in, while the first note is still releasing until 0.09 s, so the step of
        // five semitones up has no gap.
        t.Tone(0.075f, 0.25f, Midi(88), 0.25f, Wave.Triangle, attack: 0.002f, release: 0.08f, decay: 0.12f);
        t.Bell(0.075f, Midi(100), 0.06f, 0.08f);
        return t.ToClip("VirtualItemPurchase", peak: 0.7f);
    }

    // Synthesis ------------------------------------------------------------------------------------

    internal enum Wave { Sine, Triangle }

    /// <summary>A mono buffer that notes are added into. A loop wraps what runs past its end to its
    /// start, so the seam is continuous; an effect cuts it and fades its last milliseconds.</summary>
    internal sealed class Track(float seconds, bool loop)
    {
        private const int Rate = AudioSystem.SampleRate;
        private readonly float[] samples = new float[(int)MathF.Round(seconds * Rate)];
        /// <summary>
        /// Restarts from the same value in each Track, which makes every build of a clip identical.
        /// It must not be zero, because the shift and exclusive-or steps in Noise would then yield
        /// zero for ever.
        /// </summary>
        private uint noise = 0x9E3779B9u;

        /// <summary>
        /// Times are in seconds and the release is added after length, so the note occupies length
        /// + release. Amplitudes matter only relative to the other notes of the track, since ToClip
        /// rescales the whole.
        /// </summary>
        public void Tone(float start, float length, float frequency, float amplitude, Wave wave,
            float attack, float release, float decay = 0f, float endFrequency = 0f)
        {
            int first = (int)MathF.Round(start * Rate);
            int count = (int)((length + release) * Rate);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Rate;
                // The glide moves by equal ratios and arrives when length is reached, then holds
                // through the release: 140 to 45 Hz passes about 79 Hz halfway. An endFrequency of
                // 0 means a fixed pitch.
                float f = endFrequency > 0 ? frequency * MathF.Pow(endFrequency / frequency, MathF.Min(1f, t / length)) : frequency;
                // Phase is accumulated in cycles rather than computed as frequency times time,
                // which would jump in pitch during a glide. Dropping the whole cycles keeps it
                // within 0 to 1, so precision does not fade on long notes.
                phase += f / Rate;
                phase -= Math.Floor(phase);
                float p = (float)phase;
                // The triangle is -1 at phase 0, 0 at 0.25 and 1 at 0.5. It thus starts near its
                // lowest point, and the attack ramp is what prevents a click.
                float v = wave == Wave.Sine ? MathF.Sin(MathF.Tau * p) : 1f - 4f * MathF.Abs(p - 0.5f);
                // Indices only rise, so once one falls past the end of an effect the rest would
                // too. A loop does not stop here.
                if (!Add(first + i, v * amplitude * Envelope(t, length, attack, release, decay))) break;
            }
        }

        /// <summary>A struck bell: a few inharmonic sine partials, the higher ones dying first.</summary>
        public void Bell(float start, float frequency, float amplitude, float decay)
        {
            // Each partial is held for three to four times its own decay, by which time it is down
            // to about 5 % or less, so its end is not noticed.
            Tone(start, decay * 3, frequency, amplitude, Wave.Sine, 0.003f, 0.05f, decay);
            Tone(start, decay * 2, frequency * 2f, amplitude * 0.4f, Wave.Sine, 0.003f, 0.05f, decay * 0.55f);
            Tone(start, decay, frequency * 3.01f, amplitude * 0.2f, Wave.Sine, 0.003f, 0.04f, decay * 0.28f);
            Tone(start, decay * 0.6f, frequency * 4.17f, amplitude * 0.1f, Wave.Sine, 0.003f, 0.03f, decay * 0.16f);
        }

        /// <summary>A short bright noise burst (hats), from a fixed-seed generator.</summary>
        public void Noise(float start, float length, float amplitude, float decay)
        {
            int first = (int)MathF.Round(start * Rate);
            int count = (int)(length * Rate);
            float previous = 0;
            for (int i = 0; i < count; i++)
            {
                // The generator's state carries on from one burst to the next, so successive hats
                // in a track differ.
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                float white = noise / (float)uint.MaxValue * 2f - 1f;
                float bright = white - previous; // a first difference tilts it towards the highs
                previous = white;
                float t = i / (float)Rate;
                // The difference of two values between -1 and 1 can reach 2 either way; the half
                // brings it back to the range of the tones.
                if (!Add(first + i, bright * 0.5f * amplitude * Envelope(t, length, 0.001f, 0.005f, decay))) break;
            }
        }

        private static float Envelope(float t, float length, float attack, float release, float decay)
        {
            // The attack rises linearly from 0 to 1, then the level either falls exponentially, to
            // 37 % after one decay time, or holds at 1 when decay is 0. An attack of 0 skips the
            // ramp and its division.
            float level = t < attack ? t / attack : decay > 0 ? MathF.Exp(-(t - attack) / decay) : 1f;
            // The release multiplies whatever level is left, down to 0 over its own time; a
            // release of 0 silences the note straight after length.
            if (t > length) level *= release > 0 ? MathF.Max(0f, 1f - (t - length) / release) : 0f;
            return level;
        }

        private bool Add(int index, float value)
        {
            if (index >= samples.Length)
            {
                if (!loop) return false;
                // The remainder also covers tails longer than the loop: in a buffer of 1000
                // samples, index 2003 lands on 3.
                index %= samples.Length;
            }
            // Notes are summed without a limit, so the mix may exceed 1 until ToClip scales it.
            samples[index] += value;
            return true;
        }

        /// <summary>
        /// Works on the buffer in place, so notes added afterwards would be out of proportion to
        /// those already scaled.
        /// </summary>
        public AudioClip ToClip(string name, float peak)
        {
            float max = 0;
            foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
            // The loudest sample ends up at peak; a silent track gets a gain of 0 instead of a
            // division by zero.
            float gain = max > 0 ? peak / max : 0;
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
            if (!loop)
            {
                // One two-hundredth of the rate is 5 ms. The last sample is multiplied by 0 and
                // earlier ones by rising factors, so a cut note ends without a click. Loops skip
                // this, as it would leave a dip at the seam.
                int fade = Math.Min(samples.Length, Rate / 200);
                for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
            }
            return new AudioClip(name, samples);
        }
    }
}
