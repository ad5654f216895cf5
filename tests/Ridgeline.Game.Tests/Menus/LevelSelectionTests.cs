/*
 * Opens the level selection scene on a headless host and checks what a player can do with its ten
 * cards: which are open, how choosing moves the highlight, and where Next and Back lead.
 * LevelSelectionFixture prepares the save record and settings and then starts the scene, because
 * the expected cards follow from those values. Most tests drive the scene with clicks and keys and
 * read the outcome from GameManager, the scene's controller and build-counting stub scenes. The
 * last test uses MediationFixture instead and judges the scene by the order of its log lines.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Tests.Mediation;
using Ridgeline.Level;
using Ridgeline.Menus;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Menus;

using Ridgeline.Session;

/// <summary>The level selection scene opened on a headless host with a chosen progress and lock switch.</summary>
internal sealed class LevelSelectionFixture : IDisposable
{
    /// <summary>
    /// The defaults describe a new player: progress 1 with the locks on leaves one card open out of
    /// ten playable levels.
    /// </summary>
    public LevelSelectionFixture(int progress = 1, bool lockLevels = true, int playable = 10)
    {
        DataPath = TestTemp.Folder("ridgeline-levelselect-");
        Host = new HeadlessHost(TestOptions.For(DataPath));
        RidgelineGame.Install();
        // Consent already given, so no dialogue covers the cards.
        Prefs.SetInt(Ridgeline.Mediation.CN_PrivacyConsent.ConsentKey, 1);
        GameManager.Instance.InitializeGame();
        // Progress and both settings are written after InitializeGame and before Host.Start, so
        // the game state exists and the scene comes up with the chosen values.
        SaveData.Instance.Level = progress;
        TLWSettings.Instance.LockLevels = lockLevels;
        TLWSettings.Instance.PlayableLevels = playable;
        Host.Start(LevelSelectionScene.Name);
        Host.StepFrames(2);
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up at each access, so a test gets the component of the scene that is up now. The null
    /// is suppressed, so a missing controller shows up as a null reference at the first use.
    /// </summary>
    public static TLW_LevelSelection Selection => SceneObject.FindOfType<TLW_LevelSelection>()!;
    /// <summary>
    /// Each card object is named after its one-based level number, written in the invariant
    /// culture; Card(3) finds the object "3".
    /// </summary>
    public static UIButton Card(int level) => SceneObject.Find(level.ToString(System.Globalization.CultureInfo.InvariantCulture))!.GetComponent<UIButton>()!;

    /// <summary>Registers an empty scene that counts how often it was built.</summary>
    public static Func<int> StubScene(string name)
    {
        // The builder and the returned function share this local, so the count starts at zero for
        // each registration and a test can read it at any later time.
        int built = 0;
        SceneManager.Register(name, _ => built++);
        return () => built;
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host goes first, then its folder. An IOException, such as from a file still in use,
        // is swallowed so that cleanup does not fail a test that passed.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

public class LevelSelectionTests
{
    /// <summary>
    /// With the locks on, the open count is the smaller of progress and playable, and the highest
    /// open level is preselected: progress 12 with 6 playable gives 6 and 6. With them off, the
    /// open count is the playable count and level 1 is preselected.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 10, 1, 1)]    // a new player: only the first level
    [InlineData(true, 4, 10, 4, 4)]
    [InlineData(true, 12, 6, 6, 6)]    // progress beyond the playable levels stops at the last playable one
    [InlineData(false, 4, 10, 10, 1)]  // lock switch off: every playable level, the first chosen
    [InlineData(false, 1, 7, 7, 1)]
    public void Cards_are_open_up_to_progress_and_playable_levels_and_the_starting_level_is_highlighted(bool lockLevels, int progress, int playable, int open, int selected)
    {
        using var f = new LevelSelectionFixture(progress, lockLevels, playable);
        var s = LevelSelectionFixture.Selection;

        Assert.Equal(10, s.LevelButtons.Count);
        Assert.Equal(selected, GameManager.Instance.CurrentLevel);
        for (int n = 1; n <= 10; n++)
        {
            var card = LevelSelectionFixture.Card(n);
            // LevelButtons is zero-based while the card names start at 1, so card 1 must sit at
            // index 0.
            Assert.Same(card, s.LevelButtons[n - 1]);
            var number = card.SceneObject.GetComponentInChildren<UIText>()!;
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), number.Text);
            Assert.Equal(n <= open, card.Interactable);
            Assert.Equal(n <= open, number.Enabled);
            // Padlock and number exclude each other: a card shows its number up to the open count
            // and the padlock above it.
            Assert.Equal(n > open, card.SceneObject.Transform.Find("Padlock")!.SceneObject.ActiveSelf);
        }
        Assert.True(s.HighlightState!.ActiveSelf);
        // The highlight is a single object that is moved under the chosen card, so its parent
        // tells which level is selected.
        Assert.Same(LevelSelectionFixture.Card(selected).Transform, s.HighlightState.Transform.Parent);
        Assert.Equal(LevelLoader.LoadDesigned(selected)!.Brief, s.InfoText!.Text);
    }

    [Fact]
    public void Choosing_an_open_level_stores_it_and_a_locked_card_ignores_the_click()
    {
        // Progress 5 preselects level 5, so clicking card 3 has to move an existing highlight.
        using var f = new LevelSelectionFixture(progress: 5);
        var s = LevelSelectionFixture.Selection;

        Assert.True(f.Host.Click("3"));
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.Same(LevelSelectionFixture.Card(3).Transform, s.HighlightState!.Transform.Parent);
        Assert.Equal(LevelLoader.LoadDesigned(3)!.Brief, s.InfoText!.Text);
        Assert.True(LevelSelectionFixture.Card(5).Interactable); // the former highlight opens again

        // The click does land on card 8, which is above progress 5, yet the stored level must stay
        // at 3.
        Assert.True(f.Host.Click("8"));
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_goes_on_once_with_the_chosen_level(bool loadingScreen)
    {
        using var f = new LevelSelectionFixture(progress: 5);
        var players = LevelSelectionFixture.StubScene("PlayerSelection");
        var loading = LevelSelectionFixture.StubScene("LoadingScreen");
        LevelSelectionFixture.Selection.EnableLoadingScreen = loadingScreen;

        f.Host.Click("2");
        Assert.True(f.Host.Click(LevelSelectionScene.NextButtonName));
        // The second click and the Enter key repeat the request while the first is under way; the
        // build counts below must still add up to one.
        f.Host.Click(LevelSelectionScene.NextButtonName);
        f.Host.PressKey(Key.Enter);
        f.Host.StepSeconds(2f);

        Assert.Equal(loadingScreen ? 0 : 1, players());
        Assert.Equal(loadingScreen ? 1 : 0, loading());
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal(Scenes.LevelSelection, GameManager.Instance.SessionStartScene);
        // With the loading screen on, the real target is handed over in NextSceneToLoad, and
        // LoadingScreen is the scene that gets built. With it off, PlayerSelection is built
        // directly and the field reads SplashScreen.
        Assert.Equal(loadingScreen ? Scenes.PlayerSelection : Scenes.SplashScreen, GameManager.Instance.NextSceneToLoad);
    }

    [Fact]
    public void Back_goes_to_the_previous_scene_once_and_blocks_next()
    {
        using var f = new LevelSelectionFixture();
        var menu = LevelSelectionFixture.StubScene("MainMenu");
        var players = LevelSelectionFixture.StubScene("PlayerSelection");

        Assert.True(f.Host.Click(LevelSelectionScene.BackButtonName));
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.Enter); // keys reach the scene while the fader covers its buttons
        f.Host.StepSeconds(2f);

        Assert.Equal(1, menu());
        Assert.Equal(0, players());
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.SessionStartScene); // back leaves the session's start scene alone
    }

    [Fact]
    public void Arrow_keys_move_over_open_levels_only()
    {
        using var f = new LevelSelectionFixture(progress: 3);
        // The scene opens on level 3, the highest open one, so the walk first goes back to level
        // 1.
        f.Host.Click("1");

        f.Host.PressKey(Key.Right);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        f.Host.PressKey(Key.Right);
        f.Host.PressKey(Key.Right); // level 4 is locked
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        f.Host.PressKey(Key.Down);  // the level below is locked too
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        f.Host.PressKey(Key.Left);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Same(LevelSelectionFixture.Card(2).Transform, LevelSelectionFixture.Selection.HighlightState!.Transform.Parent);
    }

    [Fact]
    public void Next_opens_the_player_selection()
    {
        using var f = new LevelSelectionFixture();

        f.Host.Click(LevelSelectionScene.NextButtonName);
        f.Host.StepSeconds(2f);

        // No stub is registered here, so the scene that Next reaches is the one the game itself
        // installs.
        Assert.Equal("PlayerSelection", SceneManager.ActiveScene.Name);
        Assert.False(Log.Contains("couldn't be loaded"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // this scene's ads off: only the paced house ad, which cross-promotion off skips
    public void The_scene_hides_the_icon_asks_for_its_ad_and_reports_itself(bool adOn, int networkAsks)
    {
        using var f = new MediationFixture();
        TLWSettings.SetAdvertisementSequence("LevelSelection", adOn, AdTypes.NetworkAd);
        // Taken just before the load, so lines logged while the fixture was starting do not count.
        int mark = MediationFixture.LogMark;

        SceneManager.Load(LevelSelectionScene.Name);
        f.Settle();

        const string icon = "Tallow: Destroy Icon Called ---------->";
        const string ad = "Tallow: Show Advertisement Called ----------> Sequence ID : 0 | Scene : LevelSelection";
        const string scene = "Scene Name : LevelSelection";
        var lines = MediationFixture.LinesSince(mark, icon, ad, scene);
        var expected = new List<string> { icon };
        // The icon line must come first, and the ad line directly after it when the scene's ads
        // are on. The scene's own report is checked separately as the last line.
        if (networkAsks == 1) expected.Add(ad);
        Assert.Equal(expected, lines.GetRange(0, expected.Count));
        Assert.Equal(networkAsks, MediationFixture.LinesSince(mark, ad).Count);
        Assert.Single(MediationFixture.LinesSince(mark, scene));
        Assert.Contains(scene, lines[^1]);
    }
}
