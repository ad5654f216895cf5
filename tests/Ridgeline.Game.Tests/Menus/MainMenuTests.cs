/*
 * Drives the main menu through its buttons and keys: choosing a mode, sharing, rating, links,
 * resetting progress, leaving the game and the privacy question. MenuFixture supplies a host with
 * consent already given and neighbour scenes that only count their builds, so navigation is judged
 * by those counts and by the active scene. Other results are read from the log, the opened links,
 * the dialogs and the save file. A test must call Open and step a frame before it uses the menu.
 */
using System.Text.Json.Nodes;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Menus;

using Ridgeline.Session;

public class MainMenuTests
{
    private const string IconLine = "Tallow: Show Icon Called ---------->";
    private const string AdLine = "Tallow: Show Advertisement Called ----------> Sequence ID : 0 | Scene : MainMenu";

    /// <summary>
    /// Searched again at each use, because loading the scene a second time replaces the controller.
    /// </summary>
    private static TLW_MainMenu Menu => SceneObject.FindOfType<TLW_MainMenu>()!;

    /// <summary>
    /// With ads on, each visit logs one icon line, so two visits give 2, while the interstitial
    /// line appears once, on the second visit.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 0, 0)] // ShowAds is still asked on the second visit and applies its own switch
    public void The_first_visit_of_a_run_shows_only_the_icon_and_later_visits_also_ask_for_an_interstitial(bool advertisements, int iconsFirst, int iconsAfterTwo)
    {
        using var f = new MenuFixture(advertisements: advertisements);
        TLWSettings.SetCrossPromoEnabled(true);
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        Assert.Equal(iconsFirst, Log.Count(IconLine));
        Assert.Equal(0, Log.Count(AdLine));
        // The first visit must leave this flag false, so that the reload below counts as a later
        // visit.
        Assert.False(GameManager.Instance.FirstLaunch);
        Assert.False(Menu.SettingsScreen!.ActiveSelf);

        SceneManager.Load("MainMenu");
        f.Host.StepFrames(2);
        Assert.Equal(iconsAfterTwo, Log.Count(IconLine));
        Assert.Equal(advertisements ? 1 : 0, Log.Count(AdLine));
    }

    /// <summary>
    /// The survival button leads straight to PlayerSelection, while the levels button and Enter
    /// both choose level mode and go to LevelSelection.
    /// </summary>
    [Theory]
    [InlineData("SurvivalButton", GameMode.SurvivalMode, "PlayerSelection")]
    [InlineData("PlayLevelsButton", GameMode.LevelMode, "LevelSelection")]
    [InlineData("Enter", GameMode.LevelMode, "LevelSelection")]
    public void The_first_mode_chosen_is_stored_and_navigates_once_later_requests_are_ignored(string first, GameMode mode, string target)
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        if (first == "Enter") f.Host.PressKey(Key.Enter);
        else Assert.True(f.Host.Click(first));

        // Straight away, so the fader's cover cannot be what stops them.
        Menu.PlayLevelsMode();
        // One of these calls asks for the other mode. Had it been accepted, the stored mode or the
        // build counts below would differ.
        Menu.PlaySurvivalMode();
        f.Host.PressKey(Key.Enter);

        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == target, 2f));
        // The extra second gives a wrongly accepted second request time to build its scene before
        // the counts are read.
        f.Host.StepSeconds(1f);
        Assert.Equal(mode, GameManager.Instance.CurrentGameMode);
        Assert.Equal(Scenes.MainMenu, GameManager.Instance.SessionStartScene);
        Assert.Equal(1, f.Built(target));
        Assert.Equal(0, f.Built(target == "LevelSelection" ? "PlayerSelection" : "LevelSelection"));
        // A refused second transition would leave a fader message in the log, so zero shows that
        // the menu itself dropped the later requests.
        Assert.Equal(0, Log.Count("Screen fader:"));
    }

    /// <summary>
    /// The device model decides both the store name in the text and the store part of the link; the
    /// last flag chooses between sharing and closing the sheet.
    /// </summary>
    [Theory]
    [InlineData("Amazon Fire HD 10", "Amazon AppStore", "store=amazon", true)]
    [InlineData("Brindle B7", "Google Play Store", "store=google", true)]
    [InlineData("Brindle B7", "Google Play Store", "store=google", false)]
    public void Sharing_names_the_store_and_link_of_the_device_and_thanks_only_when_shared(string device, string store, string link, bool share)
    {
        using var f = new MenuFixture(deviceModel: device);
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        Assert.True(f.Host.Click("ShareButton"));

        Assert.Equal("Ridgeline - " + store + "\n" + Ridgeline.Scenes.MainMenuScene.ShareMessage, MenuFixture.Find<UIText>("ShareSheetText").Text);
        Assert.Contains(link, MenuFixture.Find<UIText>("ShareSheetLink").Text);
        f.Host.Click("PlayLevelsButton"); // under the sheet, which takes the click
        // The click result is not asserted, as the sheet takes it; what matters is that the menu
        // has not begun to leave.
        Assert.False(Menu.StartLoadNextScene);
        Assert.True(f.Host.Click(share ? ShareSheet.ShareButton : ShareSheet.CloseButton));
        f.Host.StepFrames(1);

        Assert.Null(SceneObject.Find(ShareSheet.ObjectName));
        var alert = SceneObject.Find(AlertDialog.ObjectName);
        Assert.Equal(share, alert != null);
        // Closing the sheet without sharing brings no thanks, so there is no alert left to check.
        if (!share) return;
        Assert.Equal("Share Successfull", MenuFixture.Find<UIText>("AlertDialogTitle").Text);
        Assert.Equal("Thank you for sharing our game.", MenuFixture.Find<UIText>("AlertDialogMessage").Text);
        Assert.True(f.Host.Click(AlertDialog.ButtonName));
        f.Host.StepFrames(1);
        Assert.Null(SceneObject.Find(AlertDialog.ObjectName));
        // Both the sheet and the alert must have given up their place in the count of open
        // dialogs.
        Assert.Equal(0, ModalDialog.OpenCount);
    }

    /// <summary>
    /// A null rate link stands for a device that rates inside the game: the prompt opens and no
    /// rating link is recorded.
    /// </summary>
    [Theory]
    [InlineData("Amazon Fire HD 10", "https://fernhollow.games/ridgeline/rate?store=amazon", "https://fernhollow.games/more?store=amazon")]
    [InlineData("Brindle B7", null, "https://fernhollow.games/more?store=google")]
    public void Links_open_by_device_and_other_devices_rate_through_the_prompt(string device, string? rateLink, string moreLink)
    {
        using var f = new MenuFixture(deviceModel: device);
        f.Open("MainMenu");
        f.Host.StepFrames(1);

        Assert.True(f.Host.Click("RateButton"));
        Assert.Equal(rateLink == null, SceneObject.Find(RatePrompt.ObjectName) != null);
        if (rateLink == null)
        {
            // Star buttons carry their number in the name, so "4" picks the fourth star, and the
            // log must then report a rating of 4.
            Assert.True(f.Host.Click(RatePrompt.StarButton + "4"));
            Assert.True(f.Host.Click(RatePrompt.SubmitButton));
            Assert.True(Log.Contains("Rating given: 4"));
        }
        Assert.True(f.Host.Click("MoreGamesButton"));
        Assert.True(f.Host.Click("LikeUsButton"));

        string[] expected = rateLink == null ? [moreLink, "https://fernhollow.games/community"] : [rateLink, moreLink, "https://fernhollow.games/community"];
        // The list is compared in order: the rating link, if there is one, then more games, then
        // the community page.
        Assert.Equal(expected, App.OpenedLinks);
    }

    [Fact]
    public void Reset_asks_first_then_drops_the_progress_and_writes_a_new_save_that_verifies()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        var kept = SaveData.Instance;
        kept.Coins = 750;
        kept.Level = 6;
        kept.MusicVolume = 0.2f;
        // Saved to disk first, so the zero coins and level 1 read from the file later can only
        // come from the reset.
        TLW_SaveLoad.SaveProgress();

        Assert.True(f.Host.Click("SettingsButton"));
        Assert.True(f.Host.Click("ResetProgressButton"));
        Assert.Equal("Reset all progress?", AlertDialog.CurrentTitle);
        Assert.Equal(["Reset", "Cancel"], AlertDialog.CurrentButtons);
        Assert.True(f.Host.Click(AlertDialog.ButtonName + "2")); // Cancel
        // Cancel must keep the very same record object, not an equal copy.
        Assert.Same(kept, SaveData.Instance);
        Assert.Equal(750, SaveData.Instance.Coins);

        Assert.True(f.Host.Click("ResetProgressButton"));
        Assert.True(f.Host.Click(AlertDialog.ButtonName)); // Reset
        Assert.NotSame(kept, SaveData.Instance);
        // Read as raw JSON, so the check covers what was written to disk and not the record in
        // memory.
        var save = (JsonObject)JsonNode.Parse(File.ReadAllText(TLW_SaveLoad.GetSavePath()))!;
        Assert.Equal(0, (int)save["Coins"]!);
        Assert.Equal(1, (int)save["Level"]!);
        // Sized again at once, the first climber open, as a first start leaves it.
        Assert.Equal([true, false, false], save["isPlayerUnlocked"]!.AsArray().Select(n => (bool)n!));
        Assert.True(Log.Contains("Tallow: New Game Creation Successful --> " + TLW_SaveLoad.GetSavePath()));
        // The volume was 0.2 before the reset, so a value of 1 shows that the open settings screen
        // took over the new record.
        Assert.Equal(1f, MenuFixture.Find<UISlider>("MusicSlider").Value);

        // The new file passes its own check on the next load.
        SaveData.Instance = new SaveData();
        // The record in memory was replaced by a blank one above, so this load works from the
        // file. A save that failed its check would log the warning counted next.
        TLW_SaveLoad.LoadProgress();
        Assert.Equal(0, Log.Count(TLW_SaveLoad.ModificationWarning));
    }

    [Fact]
    public void Escape_opens_the_exit_screen_quit_ends_the_game_and_privacy_reopens_the_consent_dialogue()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);

        Assert.True(f.Host.Click("PrivacyButton"));
        var consent = Cindral.Instance!._Privacy!.ConsentDialogue!;
        Assert.True(consent.ActiveInHierarchy);
        Assert.True(f.Host.Click(MediationTemplates.AcceptButton));
        Assert.False(consent.ActiveInHierarchy);

        // Consent has been answered by now; while the question is open, Escape would not reach the
        // menu.
        f.Host.PressKey(Key.Escape);
        Assert.True(Menu.ExitScreen!.ActiveInHierarchy);
        f.Host.PressKey(Key.Enter); // not while a screen is open
        Assert.Equal(0, f.Built("LevelSelection"));
        Assert.True(f.Host.Click("ExitStayButton"));
        Assert.False(Menu.ExitScreen.ActiveInHierarchy);
        Assert.False(App.QuitRequested);

        Assert.True(f.Host.Click("ExitButton"));
        Assert.True(f.Host.Click("ExitQuitButton"));
        Assert.True(App.QuitRequested);
        // Quitting goes without a fade, so the fader must be idle.
        Assert.False(ScreenFader.IsBusy);
    }

    [Fact]
    public void The_privacy_question_has_the_keys_until_it_is_answered_and_again_when_reopened()
    {
        using var f = new MenuFixture();
        // The fixture stores consent as given, so the key has to go before Open for the question
        // to appear.
        Prefs.DeleteKey(CN_PrivacyConsent.ConsentKey); // a first start, opened straight on the menu
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        Assert.True(Cindral.IsPrivacyDialogueOpen);

        // Run once for the first question and once for the reopened one. The one-second wait lets
        // a transition that slipped through finish, so a zero build count means that none was
        // started.
        void MenuKeysDoNothing()
        {
            foreach (var key in new[] { Key.Enter, Key.Space, Key.C, Key.Escape })
                f.Host.PressKey(key);
            f.Host.StepSeconds(1f);
            Assert.Equal(0, f.Built("LevelSelection"));
            Assert.False(Menu.ExitScreen!.ActiveSelf, "Escape under the question asked to leave");
            Assert.True(Cindral.IsPrivacyDialogueOpen);
        }

        MenuKeysDoNothing();
        Assert.True(f.Host.Click(MediationTemplates.AcceptButton));
        Assert.Equal(1, Prefs.GetInt(CN_PrivacyConsent.ConsentKey));

        Assert.True(f.Host.Click("PrivacyButton"));
        // Consent is already stored as 1 here, so it is the open dialogue, not a missing answer,
        // that must hold the keys.
        MenuKeysDoNothing();
        Assert.True(f.Host.Click(MediationTemplates.DeclineButton));
        Assert.False(Cindral.IsPrivacyDialogueOpen);

        f.Host.PressKey(Key.Escape); // the menu has its keys back
        Assert.True(Menu.ExitScreen!.ActiveSelf);
    }
}
