/*
 * Exercises the player selection scene: browsing the three climbers, buying or earning them,
 * rewarded videos, and leaving by Play or Back. PlayerSelectionFixture lets each test shape the
 * save record before the scene starts, then clears its list of loaded scenes, so Loaded holds only
 * what the test itself caused. Money and unlocks are often checked twice, in SaveData.Instance and
 * in the file, because a purchase or reward has to be saved at once. Alerts take the keys while
 * they show, so the tests close them before going on with the screen behind.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Mediation;
using Ridgeline.Menus;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Menus;

using F = PlayerSelectionFixture;
using Scenes = Ridgeline.Session.Scenes;

public class PlayerSelectionTests
{
    /// <summary>
    /// A missing object or button fails here as a null reference, since both nulls are suppressed.
    /// </summary>
    private static UIButton Button(string name) => SceneObject.Find(name)!.GetComponent<UIButton>()!;

    /// <summary>
    /// An empty list gets the first climber open and the rest locked. A shorter list is padded with
    /// false, [true, true] becoming [true, true, false], and a longer one keeps its extra entries,
    /// even with the first climber locked.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], new[] { true, false, false })]
    [InlineData(new[] { true, true }, new[] { true, true, false })]
    [InlineData(new[] { false, true, false, true }, new[] { false, true, false, true })]
    public void The_unlock_list_grows_to_the_roster_and_is_saved(bool[] stored, bool[] expected)
    {
        using var f = new F(save => save.isPlayerUnlocked = stored.ToList());

        Assert.Equal(expected, SaveData.Instance.isPlayerUnlocked);
        Assert.Equal(expected, F.SavedUnlocks());
        // The roster stays at three even when the stored list has four entries.
        Assert.Equal(3, TLWSettings.GetTotalPlayers());
    }

    /// <summary>
    /// The price is 500. Exactly 500 is enough and leaves 0, 900 leaves 400, and 499 is refused
    /// with the coins untouched.
    /// </summary>
    [Theory]
    [InlineData(500, "Player Unlocked", " You have unlocked Teal.", 0, true)]
    [InlineData(900, "Player Unlocked", " You have unlocked Teal.", 400, true)]
    [InlineData(499, "Purchase Failed", " You need 500 coins to buy this item.", 499, false)]
    [InlineData(0, "Purchase Failed", " You need 500 coins to buy this item.", 0, false)]
    public void Buying_a_climber_with_coins(int coins, string title, string message, int coinsAfter, bool unlocked)
    {
        using var f = new F(save => save.Coins = coins);
        f.BrowseTo(1);
        Assert.True(F.Shown("LockCanvas"));
        // A locked climber can be looked at but not played, so Play stays off until the purchase
        // goes through.
        Assert.False(F.Controller.SelectionUI.PlayLevel!.Interactable);
        Assert.Equal("500", F.Controller.SelectionUI.PurchaseAmount!.Text);

        f.Click("PurchaseButton");

        Assert.Equal(title, AlertDialog.CurrentTitle);
        Assert.Equal(message, AlertDialog.CurrentMessage);
        Assert.Equal(coinsAfter, SaveData.Instance.Coins);
        // Read from the file while the alert is still up, so the save does not depend on closing
        // it.
        Assert.Equal(coinsAfter, F.SavedCoins());
        Assert.Equal(new[] { true, unlocked, false }, F.SavedUnlocks());
        Assert.Equal(coinsAfter.ToString(), F.Controller.SelectionUI.CoinsAmount!.Text);

        // The alert's button only closes it.
        f.Click(AlertDialog.ButtonName);
        Assert.False(AlertDialog.IsShowing);
        Assert.Equal(coinsAfter, SaveData.Instance.Coins);
        Assert.Equal(unlocked, F.Controller.SelectionUI.PlayLevel!.Interactable);
        Assert.Equal(!unlocked, F.Shown("PurchaseButton"));
        Assert.Equal(!unlocked, F.Shown("LockCanvas"));
    }

    [Fact]
    public void An_owned_climber_is_never_charged_again()
    {
        using var f = new F(save => { save.Coins = 700; save.isPlayerUnlocked = [true, true, false]; });
        f.BrowseTo(1);
        Assert.False(F.Shown("PurchaseButton"));

        // Called on the controller directly because the button is hidden, so the check inside the
        // method itself is what is tested.
        F.Controller.PurchasePlayer();

        Assert.Equal(700, SaveData.Instance.Coins);
        Assert.False(AlertDialog.IsShowing);
    }

    /// <summary>
    /// Climber 2 opens by level and not by coins, so no purchase button or lock is shown. Level 4
    /// is one short of the required 5 and shows the hint instead.
    /// </summary>
    [Theory]
    [InlineData(4, true, false)]
    [InlineData(5, true, true)]
    [InlineData(1, false, true)] // with the locks off every climber can be played
    public void A_climber_that_opens_with_progress(int level, bool lockPlayers, bool playable)
    {
        using var f = new F(save => save.Level = level, lockPlayers);
        f.BrowseTo(2);

        Assert.Equal(playable, F.Controller.SelectionUI.PlayLevel!.Interactable);
        Assert.False(F.Shown("PurchaseButton"));
        Assert.False(F.Shown("LockCanvas"));
        Assert.Equal(!playable, F.Shown("PlayerInfoObject"));
        if (!playable) Assert.Equal("Reach level 5 to unlock Amber.", F.Controller.SelectionUI.PlayerInfoText!.Text);
    }

    [Fact]
    public void Browsing_shows_one_climber_with_its_bars_and_stops_at_either_end()
    {
        using var f = new F();
        var c = F.Controller;
        Assert.False(Button("PreviousPlayer").Interactable);
        // Already at the first climber, so Left must neither wrap round to the last nor go below
        // zero.
        f.Host.PressKey(Key.Left);
        Assert.Equal(0, c.currentPlayer);

        f.Click("NextPlayer");
        f.Click("NextPlayer");
        Assert.Equal(2, c.currentPlayer);
        Assert.False(Button("NextPlayer").Interactable);
        Assert.True(Button("PreviousPlayer").Interactable);
        f.Host.PressKey(Key.Right);
        Assert.Equal(2, c.currentPlayer);

        // Only the chosen climber's object is active; the other two are switched off.
        Assert.Equal(new[] { false, false, true }, c.Players.Select(p => p.PlayerObject!.ActiveSelf));
        Assert.Equal("Amber", c.SelectionUI.PlayerName!.Text);
        var expected = PlayerSelectionScene.AttributesFor(ClimberTuning.Characters[2]);
        // Attributes are on a scale of 100 while a bar's fill runs from 0 to 1, so an attribute of
        // 50 fills half the bar.
        Assert.Equal(expected.Select(a => a / 100f), c.SelectionUI.AtrributeFillBars.Select(b => b!.FillAmount));
    }

    [Fact]
    public void Bars_that_do_not_match_the_attributes_keep_their_fill_and_the_mismatch_is_logged()
    {
        using var f = new F();
        var c = F.Controller;
        var bars = c.SelectionUI.AtrributeFillBars;
        float before = bars[0]!.FillAmount;
        // Two attributes no longer match the number of bars. The change is made before browsing to
        // this climber, since its bars are set when it is shown.
        c.Players[1].Attributes = [10, 20];

        f.Click("NextPlayer");

        // The message counts climbers from 1, so index 1 is reported as "Player # 2".
        Assert.Equal(1, Log.Count("Quanitity of UI attribute fillbars and Player # 2 atrributes do not match !"));
        Assert.Equal(before, bars[0]!.FillAmount);
    }

    [Fact]
    public void Each_rewarded_video_pays_100_coins_once_and_saves_while_the_scene_is_up()
    {
        using var f = new F(save => save.Coins = 30);
        for (int round = 1; round <= 2; round++)
        {
            f.Click("WatchVideoButton");
            Assert.True(f.DismissFullScreenAd());
            // Starting from 30, the first round gives 130 and the second 230; a reward paid twice
            // would already show in the first.
            Assert.Equal(30 + 100 * round, SaveData.Instance.Coins);
            Assert.Equal(30 + 100 * round, F.SavedCoins());
        }
        Assert.Equal("230", F.Controller.SelectionUI.CoinsAmount!.Text);

        // Opened again, the scene still pays once per reward; once it is gone it pays nothing.
        SceneManager.LoadNow(PlayerSelectionScene.Name);
        f.Settle();
        // Reports a finished video without playing one. If the earlier scene were still listening,
        // this would pay 200 and give 430 instead of 330.
        Cindral.Instance!.RewardedVideoCompleteCallBack("test");
        Assert.Equal(330, SaveData.Instance.Coins);
        SceneManager.LoadNow("MainMenu");
        f.Settle();
        // The same report with MainMenu active must change neither the record nor the file.
        Cindral.Instance!.RewardedVideoCompleteCallBack("test");
        Assert.Equal(330, SaveData.Instance.Coins);
        Assert.Equal(330, F.SavedCoins());
    }

    [Fact]
    public void Play_stores_the_climber_and_goes_through_the_loading_screen_once()
    {
        // With the locks off, climber 2 can be played without the level it normally needs.
        using var f = new F(lockPlayers: false);
        f.BrowseTo(2);

        f.Host.PressKey(Key.Enter);
        F.Controller.NextButton();
        // Both calls come straight after Enter, before a frame is stepped for them, so the
        // controller must already know that it is leaving.
        F.Controller.BackButton();
        Assert.True(f.Host.StepUntil(() => f.Loaded.Count > 0, 3f));
        f.Host.StepSeconds(1f);

        Assert.Equal("LoadingScreen", f.Loaded[0]);
        Assert.Equal(0, Log.Count("was ignored because a transition is already running")); // never asked twice
        Assert.Equal(1, f.Loaded.Count(n => n is "LoadingScreen" or "LevelSelection" or "MainMenu"));
        // The browsing index is zero-based but the stored player is one-based, so index 2 is kept
        // as 3.
        Assert.Equal(3, GameManager.Instance.CurrentPlayer);
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.NextSceneToLoad);
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.SessionStartScene);
    }

    [Theory]
    [InlineData(GameMode.LevelMode, "LevelSelection")]
    [InlineData(GameMode.SurvivalMode, "MainMenu")]
    public void Back_goes_to_level_selection_or_in_survival_to_the_main_menu(GameMode mode, string expected)
    {
        using var f = new F();
        // Set after the scene is up, so Back has to read the mode when it is pressed.
        GameManager.Instance.CurrentGameMode = mode;

        f.Click("BackButton");
        F.Controller.BackButton();
        F.Controller.NextButton();
        Assert.True(f.Host.StepUntil(() => f.Loaded.Count > 0, 3f));
        f.Host.StepSeconds(1f);

        Assert.Equal(expected, f.Loaded[0]);
        Assert.Equal(0, Log.Count("was ignored because a transition is already running"));
        // The extra second has passed, so a second navigation would have added another of these
        // scenes to the list.
        Assert.Single(f.Loaded, n => n is "LoadingScreen" or "LevelSelection" or "MainMenu");
    }

    [Fact]
    public void Alerts_wait_their_turn_and_hold_the_keys_of_the_screen_behind()
    {
        using var f = new F(save => save.Coins = 10);
        // Climber 1 has a neighbour on both sides, so a Left key that leaked through the alert
        // would change the index.
        f.BrowseTo(1);
        int completed = 0;
        AlertDialog.Show("First", "one", "Ok", () => completed++);
        AlertDialog.Show("Second", "two", "Ok");
        f.Host.StepFrames(1);
        // The first alert is showing and does not count as waiting, so only the second is in the
        // queue.
        Assert.Equal(1, AlertDialog.Waiting);

        f.Host.PressKey(Key.Enter);
        // Enter pressed the first alert's button: its callback ran once and the queue moved on to
        // the second alert.
        Assert.Equal(1, completed);
        Assert.Equal("Second", AlertDialog.CurrentTitle);
        f.Host.PressKey(Key.Left); // held by the alert
        Assert.Equal(1, F.Controller.currentPlayer);
        f.Host.PressKey(Key.Escape);

        Assert.False(AlertDialog.IsShowing);
        Assert.Empty(f.Loaded); // the Escape that closed the alert did not leave the scene
        Assert.Equal(1, F.Controller.currentPlayer);
        // Climber 1 is locked and 10 coins cannot buy it; the alerts and their keys must leave the
        // balance alone.
        Assert.Equal(10, SaveData.Instance.Coins);
    }
}
