/*
 * Plays the real scenes on a headless host with simulated full-screen ads, and checks that an ad
 * holds keys and game time while it is up and hands both back when it closes. AdGame prepares the
 * host, the ad simulation and the consent before a scene starts. A test opens a scene or level
 * through it, lets play raise an ad, presses keys underneath, then calls CloseAd and reads the
 * scene, the time scale and the ad count. Settle sits between these steps, because ad answers
 * arrive through a worker thread and main-thread callbacks.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Menus;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Flow;

/// <summary>The real scenes with live test ads that answer at once and stay up until closed.</summary>
internal sealed class AdGame : IDisposable
{
    /// <summary>
    /// A videoSeconds above zero makes the rewarded video run that long, which gives a test time to
    /// press keys during it. Consent is stored before a scene starts, so the scenes find the
    /// question already answered.
    /// </summary>
    public AdGame(float videoSeconds = 0)
    {
        DataPath = TestTemp.Folder("ridgeline-ads-");
        Host = new HeadlessHost(TestOptions.For(DataPath));
        RidgelineGame.Install();
        var simulation = AdSimulationSettings.Immediate();
        simulation.VideoSeconds = videoSeconds;
        AdSimulation.Use(simulation);
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 1);
        TLWSettings.Instance.EnableLogs = true;
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }

    /// <summary>Opens <paramref name="scene"/> as a run reaches it: after a scene that started the persistent systems and let the ads load.</summary>
    public void Open(string scene)
    {
        // The boot scene holds only the persistent systems. Settling before the wanted scene
        // starts lets its entry ad find something loaded.
        SceneManager.Register("Boot", _ => PersistentSystems.Add());
        Host.Start("Boot");
        Settle();
        Host.Start(scene);
        Settle();
    }

    public void Level(int level)
    {
        // The level number has to be in place before Open starts the gameplay scene. The Escape
        // below is spent on the brief, so a test's next Escape acts on play itself.
        DirectStart.Level = level;
        Open(GamePlayScene.Name);
        Host.PressKey(Key.Escape); // the level brief
        Settle();
    }

    public TLW_GameController GC => (TLW_GameController)GameManager.Instance.GC!;

    /// <summary>
    /// Runs at least one frame, then stops once the kit thread is idle and no main-thread callback
    /// is pending. Both are checked after the frame because a callback run in it can queue new
    /// work. The loop ends after 200 frames at the latest.
    /// </summary>
    public void Settle()
    {
        for (int i = 0; i < 200; i++)
        {
            Assert.True(KitThread.WaitIdle(TimeSpan.FromSeconds(5)));
            Host.StepFrames(1);
            if (KitThread.IsIdle && MainThread.Pending == 0) return;
        }
    }

    /// <summary>How many full-screen test ads are on screen.</summary>
    public static int AdsUp
    {
        get
        {
            var all = new List<TestAdScreen>();
            SceneObject.FindAllOfType(all);
            return all.Count;
        }
    }

    /// <summary>
    /// The close control may appear late, as during a video, so this steps up to ten seconds for it
    /// before clicking. Settling afterwards lets the close callbacks restore time before the caller
    /// looks.
    /// </summary>
    public void CloseAd()
    {
        Assert.True(Host.StepUntil(() => SceneObject.Find(TestAdScreen.CloseName) != null, 10f), "the ad offers its close control");
        Assert.True(Host.Click(TestAdScreen.CloseName));
        Settle();
    }

    public string Scene => SceneManager.ActiveScene.Name;

    public void Dispose()
    {
        Host.Dispose();
        // A folder that is still in use must not fail a test that has passed, so only IOException
        // is swallowed.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

public class FullScreenAdTests
{
    /// <summary>
    /// A panel under a hidden parent counts as hidden, and so does a missing one.
    /// </summary>
    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    [Theory]
    [InlineData(true)]  // Enter on the level-end panel's Next
    [InlineData(false)] // Enter on the failure panel's retry
    public void Enter_under_the_level_end_ad_does_nothing_and_closing_it_leaves_the_result_panels_scale(bool win)
    {
        using var g = new AdGame();
        g.Level(2); // level 1's tutorial holds time itself
        // Winning completes objectives until none is left, whatever number the level starts with.
        if (win) while (GameManager.Instance.Objectives > 0) GameManager.Instance.ObjectiveComplete();
        else GameManager.Instance.GameLoose(0);
        Assert.True(g.Host.StepUntil(() => AdGame.AdsUp == 1, 5f), "the level-end interstitial comes up");
        Assert.True(Shown(win ? g.GC.Interface.LevelComplete : g.GC.Interface.LevelFailed));
        Assert.Equal(0f, GameTime.EffectiveTimeScale);

        // An Enter that reached the panel would start the next scene. The extra second would let a
        // delayed start show up too.
        for (int i = 0; i < 3; i++) g.Host.PressKey(Key.Enter);
        g.Host.StepSeconds(1f);
        Assert.False(g.GC.StartLoadNextScene);
        Assert.Equal(GamePlayScene.Name, g.Scene);

        g.CloseAd();
        // The ad gives up its own hold of zero and the result panel's scale shows again, rather
        // than full speed.
        Assert.Equal(TLW_GameController.EndedTimeScale, GameTime.EffectiveTimeScale);
        g.Host.PressKey(Key.Enter);
        Assert.True(g.GC.StartLoadNextScene);
        Assert.Equal(1f, GameTime.EffectiveTimeScale); // the navigation's scale, not one saved by the ad
        Assert.True(g.Host.StepUntil(() => g.Scene == "LoadingScreen", 3f));
    }

    [Fact]
    public void Pausing_asks_for_the_ad_first_yet_the_climb_and_countdown_stay_held_after_it_closes()
    {
        using var g = new AdGame();
        g.Level(9);
        g.Host.PressKey(Key.Escape);
        Assert.Equal(1, AdGame.AdsUp);
        Assert.True(Shown(g.GC.Interface.PauseScreen));

        g.CloseAd();
        Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.EffectiveTimeScale);
        // Countdown and position are sampled after the ad has gone, so ten unchanged seconds prove
        // that the pause itself still holds the level.
        int left = g.GC.LevelTime;
        var where = g.GC.MainPlayer!.Transform.Position;
        g.Host.StepSeconds(10f);
        Assert.Equal(left, g.GC.LevelTime);
        Assert.Equal(where, g.GC.MainPlayer!.Transform.Position);

        g.Host.PressKey(Key.Escape); // resume
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
        Assert.False(Shown(g.GC.Interface.PauseScreen));
    }

    /// <summary>
    /// Escape toggles the pause, so if all twenty presses got through, the even count would end in
    /// play. Only the first may count, and the ad swallows the other nineteen.
    /// </summary>
    [Fact]
    public void Escape_under_the_pause_ad_does_not_resume_and_twenty_presses_show_one_ad()
    {
        using var g = new AdGame();
        g.Level(2);
        // The log can already hold lines from earlier ads, so the test compares the growth of the
        // count and not its total.
        int shown = Log.Count("Displaying Primary");
        for (int i = 0; i < 20; i++) g.Host.PressKey(Key.Escape);

        Assert.Equal(1, AdGame.AdsUp);
        Assert.Equal(shown + 1, Log.Count("Displaying Primary"));
        Assert.True(Shown(g.GC.Interface.PauseScreen));
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        g.CloseAd();
        Assert.True(Shown(g.GC.Interface.PauseScreen));
        Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.EffectiveTimeScale);
        Assert.Equal(0, AdGame.AdsUp);
    }

    [Fact]
    public void Fifty_thousand_ad_calls_in_one_frame_put_up_one_ad_and_one_log_line()
    {
        using var g = new AdGame();
        g.Level(2); // level 1's tutorial holds time itself
        int shown = Log.Count("Displaying Primary");
        TLWSettings.Instance.EnableLogs = false; // the facade's line per call would crowd the log's window
        for (int i = 0; i < 50_000; i++) AdsManager.ShowAdvertisement(0, "GamePlay");
        // Rewarded requests are refused as well while an interstitial is up, and all the refusals
        // together leave a single "not shown" line.
        for (int i = 0; i < 10; i++) Cindral.Instance!.ShowRewardedVideoAd(0);
        g.Settle();

        Assert.Equal(1, AdGame.AdsUp);
        Assert.Equal(shown + 1, Log.Count("Displaying Primary"));
        Assert.Equal(1, Log.Count("not shown: '"));
        g.CloseAd();
        AdsManager.ShowAdvertisement(0, "GamePlay"); // the next one is welcome once it has gone
        Assert.Equal(1, AdGame.AdsUp);
    }

    [Fact]
    public void Escape_during_a_rewarded_video_stays_in_player_selection_so_the_reward_is_paid()
    {
        using var g = new AdGame(videoSeconds: 2f);
        g.Open("PlayerSelection");
        if (AdGame.AdsUp > 0) g.CloseAd(); // the scene's own entry ad
        // Read after the entry ad has closed and before the video starts, so the difference is the
        // video's reward alone.
        int coins = SaveData.Instance.Coins;
        Assert.True(g.Host.Click("WatchVideoButton"));
        Assert.Equal(1, AdGame.AdsUp);

        for (int i = 0; i < 5; i++) g.Host.PressKey(Key.Escape);
        // Two and a half seconds outlast the two-second video.
        g.Host.StepSeconds(2.5f);
        g.Settle();
        g.CloseAd();
        // If one of the Escapes had started a scene change, this second would give it time to
        // happen before the scene is checked.
        g.Host.StepSeconds(1f);

        Assert.Equal("PlayerSelection", g.Scene);
        Assert.Equal(coins + TLW_PlayerSelection.RewardedVideoCoins, SaveData.Instance.Coins);
        g.Host.PressKey(Key.Escape); // and once the video has gone, Escape is the scene's again
        Assert.True(SceneObject.FindOfType<TLW_PlayerSelection>()!.StartLoadNextScene);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("PlayerSelection")]
    public void A_menus_entry_ad_holds_its_keys_and_a_second_visit_does_not_stack_ads(string scene)
    {
        using var g = new AdGame();
        g.Open(scene);
        if (scene == "MainMenu") // the first visit of a run shows no interstitial; the next does
        {
            Assert.Equal(0, AdGame.AdsUp);
            SceneManager.Load("MainMenu");
            g.Settle();
        }
        Assert.Equal(1, AdGame.AdsUp);

        g.Host.PressKey(Key.Enter);
        g.Host.PressKey(Key.Escape);
        g.Host.StepSeconds(1.5f);
        Assert.Equal(scene, g.Scene);
        Assert.Equal(1, AdGame.AdsUp);

        g.CloseAd();
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
        // Enter leads on from the main menu, while the other two menus are left with Escape.
        g.Host.PressKey(scene == "MainMenu" ? Key.Enter : Key.Escape);
        Assert.True(g.Host.StepUntil(() => g.Scene != scene, 3f), "the scene's key works once the ad is gone");
        // The scene that follows may bring its own entry ad, so one is allowed but two would mean
        // stacking.
        Assert.True(AdGame.AdsUp <= 1);
    }
}
