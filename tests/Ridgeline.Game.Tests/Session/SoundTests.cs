/*
 * Drives the sound controller and the volume panel through a headless host and reads the results
 * from the audio sources and the mixer. SoundTests registers small scenes that add a controller,
 * starts one and steps frames, because components start and fades advance only as the host steps.
 * VolumePanelTests builds a panel by hand over saved volumes and follows a slider change to the
 * mixer and then to either discard or save. The controller, the save data and the mixer are shared
 * static state, so each test begins with its own fixture.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Scenes;
using Ridgeline.Session;

public class SoundTests
{
    /// <summary>Starts the menu music as the menu scenes do when they start.</summary>
    private sealed class MenuMusicStarter : Behaviour
    {
        protected override void OnStart()
        {
            if (GameManager.Instance.IsSFXControllerAvailable()) TLW_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        }
    }

    /// <summary>Two menu scenes, each carrying a sound controller, the first one started.</summary>
    private static SessionFixture Menus()
    {
        var f = new SessionFixture();
        // Both scenes are registered before the start so that a test can load Menu2 later. Each
        // build adds a controller, which makes the second load a test of what happens to the
        // duplicate.
        foreach (var name in new[] { "Menu1", "Menu2" })
            SceneManager.Register(name, _ => { SoundControllerObject.Add(); new SceneObject("Menu").AddComponent<MenuMusicStarter>(); });
        f.Host.Start("Menu1");
        // One frame lets the components start, so the menu music is playing when the fixture is
        // returned.
        f.Host.StepFrames(1);
        return f;
    }

    /// <summary>
    /// Looked up on each use, so after a scene change these three give the controller that is
    /// current then.
    /// </summary>
    private static TLW_SFXController Controller => TLW_SFXController.Instance!;
    private static AudioSource Music => Controller.BGAudioSource!;
    private static AudioSource Effects => Controller.SFXAudioSource!;

    [Fact]
    public void Menu_music_carries_on_across_menu_scenes_with_one_controller()
    {
        using var f = Menus();
        var first = Controller;
        f.Host.StepSeconds(1f);

        SceneManager.Load("Menu2");
        f.Host.StepSeconds(0.5f);

        Assert.Same(first, Controller);
        var all = new List<TLW_SFXController>();
        SceneObject.FindAllOfType(all);
        Assert.Single(all);
        Assert.Same(SoundBank.MenusMusic, Music.Clip);
        // One second before the load plus half a second after it gives about 1.5. Music restarted
        // by Menu2 would stand near 0.5.
        Assert.InRange(Music.Time, 1.4f, 1.6f);
        Assert.Equal(SoundControllerObject.MenusMusicVolume, Music.Volume);
    }

    [Fact]
    public void A_lost_level_stops_the_music_and_the_next_menu_starts_it_afresh()
    {
        using var f = Menus();
        f.Host.StepSeconds(1f);
        // An unusual volume, so that the last assertion can show the next menu sets it back.
        Music.Volume = 0.2f;

        Controller.StopMusicLoop();
        Controller.PlaySingleSFX(SoundType.LevelFailed);
        f.Host.StepFrames(2);
        Assert.False(Music.IsPlaying);
        // With Initialized cleared, the next menu does not carry the old music on: its position is
        // near 0 two frames after the load.
        Assert.False(Controller.Initialized);
        Assert.True(Effects.IsPlaying);
        Assert.Same(SoundBank.LevelFailed, Effects.Clip);

        SceneManager.Load("Menu2");
        f.Host.StepFrames(2);
        Assert.True(Music.IsPlaying);
        Assert.InRange(Music.Time, 0f, 0.05f);
        Assert.Equal(SoundControllerObject.MenusMusicVolume, Music.Volume);
    }

    /// <summary>
    /// The second value is the clip's name, which need not equal the slot's: VirtualItemPurchased
    /// plays VirtualItemPurchase.
    /// </summary>
    [Theory]
    [InlineData(SoundType.GameSplash, "GameSplash")]
    [InlineData(SoundType.LevelComplete, "LevelComplete")]
    [InlineData(SoundType.LevelFailed, "LevelFailed")]
    [InlineData(SoundType.CountDown, "CountDown")]
    [InlineData(SoundType.VirtualItemPurchased, "VirtualItemPurchase")]
    [InlineData(SoundType.MenusMusic, "ButtonPress")]    // no effect of its own: the current clip again
    [InlineData(SoundType.GamePlayMusic, "ButtonPress")]
    public void Each_effect_cuts_off_the_one_before(SoundType second, string expectedClip)
    {
        using var f = Menus();
        Controller.PlaySingleSFX(SoundType.ButtonPressed);
        // Moves the first effect past its start, so Time 0 below means a restart even in the rows
        // where the clip stays the same.
        f.Host.StepFrames(3);

        Controller.PlaySingleSFX(second);

        Assert.Equal(expectedClip, Effects.Clip!.Name);
        Assert.Equal(0f, Effects.Time);
        Assert.True(Effects.IsPlaying);
    }

    [Fact]
    public void A_music_switch_completes_while_the_game_is_paused()
    {
        using var f = Menus();
        // Game time almost stands still, so a fade measured in scaled time would not finish within
        // the steps below.
        GameTime.TimeScale = 0.00001f;
        float playVolume = SoundControllerObject.GamePlayVolume, fade = Controller.SoundFadeDuration;

        Controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(Controller.Initialized);
        // Halfway through the fade the old clip must still be playing, at a volume that has
        // visibly left full level but not yet dropped to playVolume.
        f.Host.StepSeconds(fade / 2);
        Assert.Same(SoundBank.MenusMusic, Music.Clip);
        Assert.InRange(Music.Volume, playVolume + 0.05f, 0.95f);

        // The clip is exchanged at the bottom of the fade, hence a volume of at most 0.1 at that
        // moment. The new music then rises for up to one more fade.
        Assert.True(f.Host.StepUntil(() => Music.Clip == SoundBank.GamePlayMusic, fade));
        Assert.InRange(Music.Volume, 0f, 0.1f);
        Assert.True(Music.IsPlaying);
        f.Host.StepSeconds(fade + 0.05f);
        // Exact equality: the fade has to end on the target value itself, not merely near it.
        Assert.Equal(playVolume, Music.Volume);
    }

    [Theory]
    [InlineData(SoundType.MenusMusic, "MenusMusic")]
    [InlineData(SoundType.LevelComplete, null)] // not a loop: the music fades to nothing
    public void Fades_without_length_finish_at_once(SoundType slot, string? expectedClip)
    {
        using var f = Menus();
        Controller.SoundFadeDuration = 0f;

        // Runs the routine directly, with both its own length and SoundFadeDuration at zero, so
        // neither can add waiting time. A null clip asks for silence, yet the volume must still
        // end at GamePlayVolume, ready for later music.
        Controller.StartRoutine(Controller.FadeSwitchAudio(0f, TLW_SFXController.FadeType.Out, slot == SoundType.MenusMusic ? SoundBank.MenusMusic : null));
        f.Host.StepFrames(4);

        Assert.Equal(expectedClip, Music.Clip?.Name);
        Assert.Equal(expectedClip != null, Music.IsPlaying);
        Assert.Equal(SoundControllerObject.GamePlayVolume, Music.Volume);
    }

    [Fact]
    public void Paused_music_resumes_where_it_stopped()
    {
        using var f = Menus();
        f.Host.StepSeconds(0.5f);

        Controller.PauseMusicLoop();
        float at = Music.Time;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(at, Music.Time);
        Controller.ResumMusicLoop();
        f.Host.StepSeconds(0.5f);

        // Half a second was played before the pause and half a second after it, so the position is
        // near 1.0. A restart would leave it near 0.5.
        Assert.InRange(Music.Time, at + 0.45f, at + 0.55f);
    }

    [Fact]
    public void The_saved_volumes_reach_the_mixer_when_the_controller_starts()
    {
        using (var saved = new SessionFixture())
        {
            GameManager.Instance.InitializeGame();
            SaveData.Instance.MusicVolume = 0.5f;
            SaveData.Instance.SFXVolume = 0f;
            TLW_SaveLoad.SaveProgress();
            // Both fixtures share one folder and both are disposed. The second delete finds the
            // folder gone, and Dispose swallows that because DirectoryNotFoundException is an
            // IOException.
            using var f = saved.Restart();
            SceneManager.Register("Sound", _ => SoundControllerObject.Add());
            f.Host.Start("Sound");
            f.Host.StepFrames(1);

            Assert.True(AudioMixer.GetFloat("MusicVolume", out var music));
            Assert.True(AudioMixer.GetFloat("SFXVolume", out var sfx));
            // The mixer holds decibels: 20 * log10(0.5) is about -6.02. Zero has no finite
            // logarithm, so silence is the floor of -80.
            Assert.Equal(-6.02f, music, 0.01f);
            Assert.Equal(-80f, sfx);
        }
    }

    [Fact]
    public void The_splash_plays_its_chime_through_the_controller()
    {
        using var f = new SessionFixture();
        f.Host.Start(RidgelineGame.FirstScene);
        f.Host.StepFrames(1);

        Assert.True(GameManager.Instance.IsSFXControllerAvailable());
        Assert.Same(SoundBank.GameSplash, Effects.Clip);
        Assert.True(Effects.IsPlaying);
        // Living in the persistent scene is what lets the controller outlast the splash scene.
        Assert.Same(SceneManager.PersistentScene, Controller.SceneObject.Scene);
    }
}

public class VolumePanelTests
{
    private static (TLW_GameSettings Panel, UISlider Music, UISlider Effects) Panel()
    {
        TLW_GameSettings panel = null!;
        Templates.Building(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var root = new SceneObject("VolumePanel", canvas.Transform);
            // Built inactive, so that a test's SetActive(true) is the panel's first opening, when
            // it takes over the saved volumes.
            root.SetActive(false);
            UISlider Slider(string name)
            {
                var o = new SceneObject(name, root.Transform);
                o.AddComponent<UIRect>();
                return o.AddComponent(new UISlider { MinValue = 0f, MaxValue = 1f });
            }
            panel = root.AddComponent(new TLW_GameSettings { MusicSlider = Slider("MusicSlider"), SFXSlider = Slider("SFXSlider") });
            // The listeners capture the panel, so they are added once it exists. They make a
            // change of slider value reach the panel's setters.
            panel.MusicSlider!.OnValueChanged.AddListener(_ => panel.SetMusicVolume());
            panel.SFXSlider!.OnValueChanged.AddListener(_ => panel.SetSFXVolume());
        });
        return (panel, panel.MusicSlider!, panel.SFXSlider!);
    }

    private static SessionFixture WithSavedVolumes(bool withController)
    {
        var f = new SessionFixture();
        SceneManager.Register("Settings", _ => { if (withController) SoundControllerObject.Add(); });
        f.Host.Start("Settings");
        GameManager.Instance.InitializeGame();
        SaveData.Instance.MusicVolume = 0.8f;
        SaveData.Instance.SFXVolume = 0.6f;
        TLW_SaveLoad.SaveProgress();
        // The first frame comes after the save, so a controller starts with 0.8 and 0.6 already
        // stored.
        f.Host.StepFrames(1);
        return f;
    }

    /// <summary>
    /// VolumeMixer gives the level on the sliders' scale of 0 to 1, while AudioMixer.GetFloat gives
    /// decibels for the same parameter.
    /// </summary>
    private static float MixerLevel(string parameter)
    {
        Assert.True(new VolumeMixer().GetFloat(parameter, out var level));
        return level;
    }

    [Fact]
    public void Cancelling_puts_the_mixer_and_the_sliders_back_to_the_saved_values()
    {
        using var f = WithSavedVolumes(withController: true);
        var (panel, music, effects) = Panel();
        panel.SceneObject.SetActive(true);
        Assert.Equal((0.8f, 0.6f), (music.Value, effects.Value));

        // Assigning Value raises OnValueChanged, so the mixer follows at once, before anything is
        // saved.
        music.Value = 0.3f;
        effects.Value = 0.1f;
        Assert.Equal(0.3f, MixerLevel("MusicVolume"), 0.001f);
        Assert.Equal(0.1f, MixerLevel("SFXVolume"), 0.001f);

        panel.DiscardSettings();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, MixerLevel("MusicVolume"), 0.001f);
        Assert.Equal(0.6f, MixerLevel("SFXVolume"), 0.001f);
        // Opening the panel again must show the saved values, not the 0.3 and 0.1 left from the
        // cancelled change.
        panel.SceneObject.SetActive(true);
        Assert.Equal((0.8f, 0.6f), (music.Value, effects.Value));
        Assert.Equal(0.8f, SaveData.Instance.MusicVolume);
    }

    [Fact]
    public void Accepting_saves_the_volumes_and_the_save_still_verifies()
    {
        using var f = WithSavedVolumes(withController: true);
        var (panel, music, _) = Panel();
        panel.SceneObject.SetActive(true);
        music.Value = 0.25f;

        panel.SaveSettings();

        Assert.False(panel.SceneObject.ActiveSelf);
        using var next = f.Restart();
        GameManager.Instance.InitializeGame();
        // The effects slider was not moved, so 0.6 shows that saving one change keeps the other
        // volume.
        Assert.Equal((0.25f, 0.6f), (SaveData.Instance.MusicVolume, SaveData.Instance.SFXVolume));
        // The next start reads the file without a modification warning, so the save was written
        // with a check that matches its new contents.
        Assert.Equal(0, Log.Count(TLW_SaveLoad.ModificationWarning));
    }

    [Fact]
    public void Without_a_controller_the_sliders_only_move()
    {
        using var f = WithSavedVolumes(withController: false);
        var (panel, music, _) = Panel();
        panel.SceneObject.SetActive(true);

        music.Value = 0.1f;
        panel.DiscardSettings();

        // With no controller nothing reaches the mixer, neither the saved 0.8 nor the 0.1 from the
        // slider, so the level is still 1. Discarding must cope with that too.
        Assert.Equal(1f, MixerLevel("MusicVolume"));
        Assert.DoesNotContain(Log.Snapshot(), e => e.Level == LogLevel.Error);
    }
}
