using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Session;

/// <summary>
/// The game's one sound controller: a music source for the loops, an effect source that plays one
/// effect at a time, and the mixer's two volumes. The first one created is kept across scene loads;
/// a copy brought by a scene loaded later removes itself.
/// </summary>
public sealed class TLW_SFXController : Behaviour
{
    public static TLW_SFXController? Instance;

    internal static void ResetInstance() => Instance = null;

    public float SoundFadeDuration = 0.5f;
    public AudioClip? GameSplash;
    private AudioClip? menusMusic, gamePlayMusic;
    private Lazy<AudioClip>? menusMusicPending, gamePlayMusicPending;

    public AudioClip? MenusMusic { get => menusMusic ??= menusMusicPending?.Value; set { menusMusic = value; menusMusicPending = null; } }
    public AudioClip? GamePlayMusic { get => gamePlayMusic ??= gamePlayMusicPending?.Value; set { gamePlayMusic = value; gamePlayMusicPending = null; } }

    /// <summary>The music while it is still being made: taken (and waited for) when first played, so
    /// the scene that places the controller does not wait for it.</summary>
    public Lazy<AudioClip>? MenusMusicPending { set { menusMusic = null; menusMusicPending = value; } }
    public Lazy<AudioClip>? GamePlayMusicPending { set { gamePlayMusic = null; gamePlayMusicPending = value; } }
    public float MenusMusicVolume = 1f;
    public float GamePlayVolume = 1f;
    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public VolumeMixer SoundMixer = new();
    /// <summary>The menu music is playing and is not restarted by the next menu scene.</summary>
    public bool Initialized;
    public float tempMusicVolume;
    public float tempSFXVolume;

    public enum FadeType
    {
        In = 0,
        Out = 1,
    }

    private bool duplicate;
    private bool reportedMissingSource;

    protected override void OnCreate()
    {
        // A copy is deactivated at once, so it neither starts nor sounds before it is removed.
        if (!KeepFirstCopy(Instance)) { duplicate = true; return; }
        Instance = this;
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        GameManager.Instance.InitializeGame();
        LoadDefaultVolumes();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays one effect from its start, cutting off the one still playing. A slot without an
    /// effect of its own replays the current clip.</summary>
    // The game runs on without a sound controller (a scene opened on its own): these do nothing then.
    public static void PlayIfPresent(SoundType sound) => Instance?.PlaySingleSFX(sound);
    public static void LoopIfPresent(SoundType music) => Instance?.PlayMusicLoop(music);
    public static void LoadDefaultVolumesIfPresent() => Instance?.LoadDefaultVolumes();

    public void PlaySingleSFX(SoundType audioType)
    {
        var source = Source(SFXAudioSource, nameof(SFXAudioSource));
        if (source == null) return;
        switch (audioType)
        {
            case SoundType.GameSplash: source.Clip = GameSplash; break;
            case SoundType.LevelComplete: source.Clip = LevelComplete; break;
            case SoundType.LevelFailed: source.Clip = LevelFailed; break;
            case SoundType.ButtonPressed: source.Clip = ButtonPress; break;
            case SoundType.CountDown: source.Clip = CountDown; break;
            case SoundType.VirtualItemPurchased: source.Clip = VirtualItemPurchase; break;
        }
        source.Play();
    }

    public void PlayMusicLoop(SoundType audioType)
    {
        var source = Source(BGAudioSource, nameof(BGAudioSource));
        if (source == null) return;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                source.Clip = GamePlayMusic;
                source.Play();
                break;
            case SoundType.MenusMusic:
                if (Initialized) return;
                Initialized = true;
                source.Volume = MenusMusicVolume;
                source.Clip = MenusMusic;
                source.Play();
                break;
        }
    }

    public void PauseMusicLoop() => Source(BGAudioSource, nameof(BGAudioSource))?.Pause();

    public void ResumMusicLoop() => Source(BGAudioSource, nameof(BGAudioSource))?.UnPause();

    public void StopMusicLoop()
    {
        Initialized = false;
        Source(BGAudioSource, nameof(BGAudioSource))?.Stop();
    }

    /// <summary>Switches the music with a fade; a slot other than the two loops fades to silence.</summary>
    public void CrossFadeMusicLoop(SoundType audioType)
    {
        AudioClip? clip = null;
        if (audioType == SoundType.GamePlayMusic)
        {
            Initialized = false;
            clip = GamePlayMusic;
        }
        else if (audioType == SoundType.MenusMusic)
        {
            clip = MenusMusic;
        }
        StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, clip));
    }

    /// <summary>
    /// Moves the music volume towards <see cref="GamePlayVolume"/> over <paramref name="timer"/> seconds of
    /// real time, from 1 (Out) or 0 (In). After an Out phase the clip is switched and faded In over
    /// <see cref="SoundFadeDuration"/>. Runs on real time so it completes under a paused game.
    /// </summary>
    public IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? audio)
    {
        var source = Source(BGAudioSource, nameof(BGAudioSource));
        if (source == null) yield break;
        float start = fadeType == FadeType.Out ? 1f : 0f;
        // A zero or negative time completes at once instead of waiting forever.
        float step = timer > 0f ? 1f / timer : float.PositiveInfinity;
        float i = 0f;
        do
        {
            i += step * GameTime.UnscaledDeltaTime;
            if (float.IsNaN(i)) i = float.PositiveInfinity;
            source.Volume = GameMath.Lerp(start, GamePlayVolume, i);
            yield return null;
        }
        while (i <= 1f);

        if (fadeType == FadeType.Out)
        {
            // The engine keeps playing the old voice when the clip is swapped, so stop it first.
            source.Stop();
            source.Clip = audio;
            source.Play();
            StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, audio));
        }
    }

    public void SetMusicVolume(float volume) => SoundMixer.SetFloat(VolumeMixer.MusicVolume, volume);

    public void SetSFXVolume(float volume) => SoundMixer.SetFloat(VolumeMixer.SFXVolume, volume);

    /// <summary>Puts the mixer back to the volumes of the save record.</summary>
    public void LoadDefaultVolumes()
    {
        SoundMixer.SetFloat(VolumeMixer.MusicVolume, SaveData.Instance.MusicVolume);
        SoundMixer.SetFloat(VolumeMixer.SFXVolume, SaveData.Instance.SFXVolume);
    }

    private AudioSource? Source(AudioSource? source, string field)
    {
        if (source != null && !source.IsDestroyed) return source;
        if (!reportedMissingSource)
        {
            reportedMissingSource = true;
            Log.Error($"TLW_SFXController on '{SceneObject.Name}' has no {field}; its sounds are skipped.");
        }
        return null;
    }
}
