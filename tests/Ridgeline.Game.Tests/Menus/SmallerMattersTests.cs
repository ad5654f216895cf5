/*
 * Drives the main menu, level selection and player selection through a headless host and checks
 * what the player would see after each key press or click. A test opens a scene through a fixture,
 * steps frames so that input and layout take effect, then reads scene objects, the open dialogue
 * or the saved data. The window tests also start a second host on the same data folder, because a
 * kept choice shows only at the next start. App, Prefs, SaveData and the ad simulation are reached
 * statically, so values set on them must be in place before the step that reads them.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Menus;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Menus;

/// <summary>Escape on the menu's screens and dialogues, what a locked level says, the rate prompt's
/// stars, the window settings and a rewarded video closed early.</summary>
public class SmallerMattersTests
{
    /// <summary>
    /// Searches the scene at each use, so it follows whichever menu is loaded; the result is null,
    /// and the next access fails, if no menu scene is open.
    /// </summary>
    private static TLW_MainMenu Menu => SceneObject.FindOfType<TLW_MainMenu>()!;

    [Fact]
    public void Escape_closes_the_exit_screen_the_settings_the_share_sheet_and_the_rate_prompt_each_with_its_cancel()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);

        f.Host.PressKey(Key.Escape);
        Assert.True(Menu.ExitScreen!.ActiveInHierarchy);
        // KeyDown leaves the key held where PressKey would not, so the frames that follow test
        // that one long press closes the screen once and does not reopen it.
        f.Host.KeyDown(Key.Escape);
        f.Host.StepFrames(1);
        Assert.False(Menu.ExitScreen.ActiveInHierarchy);
        f.Host.StepFrames(5); // held on after closing: it does not come back
        Assert.False(Menu.ExitScreen.ActiveInHierarchy);
        f.Host.KeyUp(Key.Escape);
        f.Host.StepFrames(1);
        // Escape on the exit screen counts as its cancel, so no quit may have been asked for by
        // now.
        Assert.False(App.QuitRequested);

        Assert.True(f.Host.Click("SettingsButton"));
        Assert.True(Menu.SettingsScreen!.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        Assert.False(Menu.SettingsScreen.ActiveInHierarchy);
        Assert.False(Menu.ExitScreen.ActiveInHierarchy);

        // Starts as null so that the later check tells a callback that ran with Closed from one
        // that never ran.
        ShareResult? shared = null;
        ShareSheet.Show("text", "https://example.invalid", new System.Numerics.Vector2(640, 500), r => shared = r);
        f.Host.StepFrames(2);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(ShareResult.Closed, shared);
        Assert.Null(SceneObject.Find(ShareSheet.ObjectName));
        Assert.False(Menu.ExitScreen.ActiveInHierarchy); // the dialogue's Escape is its own

        int? stars = null;
        RatePrompt.Show("Ridgeline", s => stars = s);
        f.Host.StepFrames(2);
        f.Host.PressKey(Key.Escape);
        // Cancelling reports 0 stars through the callback; null would mean that the callback was
        // not called.
        Assert.Equal(0, stars);
        Assert.Null(SceneObject.Find(RatePrompt.ObjectName));
        Assert.False(Menu.ExitScreen.ActiveInHierarchy);
    }

    [Fact]
    public void A_link_button_on_a_machine_without_a_browser_says_where_the_page_is()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        // An opener that returns false plays the machine without a browser. The address is still
        // recorded in OpenedLinks, which is how the message can be compared with it below.
        App.LinkOpener = _ => false;
        Assert.True(f.Host.Click("LikeUsButton"));
        f.Host.StepFrames(2);
        Assert.Equal(RidgelineGame.LinkFailedTitle, AlertDialog.CurrentTitle);
        Assert.EndsWith(App.OpenedLinks[^1], AlertDialog.CurrentMessage);
    }

    [Fact]
    public void The_rate_prompt_draws_stars_without_numbers()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        RatePrompt.Show("Ridgeline");
        f.Host.StepFrames(1);
        for (int i = 1; i <= RatePrompt.Stars; i++)
        {
            // Star buttons are numbered from 1, so the loop runs up to and including Stars.
            var star = SceneObject.Find(RatePrompt.StarButton + i)!;
            Assert.Null(star.GetComponentInChildren<UIText>());
            Assert.Same(RatePrompt.StarImage, star.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!.Sprite);
        }
        // The star's points are filled and the space between them is clear.
        var img = RatePrompt.StarImage;
        // Pixels holds four bytes each with alpha last, so the index is (row * width + column) * 4
        // + 3. With a width of 60, row 5 and the middle column give (300 + 30) * 4 + 3 = 1323, and
        // the column at a sixth of the width gives (300 + 10) * 4 + 3 = 1243.
        Assert.True(img.Pixels[(img.Width * 5 + img.Width / 2) * 4 + 3] > 200, "top point");
        Assert.True(img.Pixels[(img.Width * 5 + img.Width / 6) * 4 + 3] < 20, "beside the top point");
    }

    /// <summary>
    /// The message names the level just before the clicked one, not the player's progress: level 7
    /// at progress 4 asks for level 6.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "Win level 1 to open Mind the Gap.")]
    [InlineData(7, 4, "Win level 6 to open The Quarry.")]
    public void A_click_on_a_locked_level_says_what_opens_it(int level, int progress, string message)
    {
        using var f = new LevelSelectionFixture(progress);
        // The card is not interactable, yet the click must still land on it, since that click is
        // what raises the toast.
        Assert.False(LevelSelectionFixture.Card(level).Interactable);
        Assert.True(f.Host.Click(level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var toast = SceneObject.Find("LockedLevelToast")!.GetComponent<LevelToast>()!;
        Assert.Equal(message, toast.Text);
        Assert.Equal(progress, GameManager.Instance.CurrentLevel); // the selection stays
        // The extra tenth of a second carries the clock past the toast's lifetime, so its object
        // must be gone.
        f.Host.StepSeconds(LevelToast.Seconds + 0.1f);
        Assert.Null(SceneObject.Find("LockedLevelToast"));

        Assert.True(f.Host.Click("1"));  // an open card says nothing
        Assert.Null(SceneObject.Find("LockedLevelToast"));
    }

    [Fact]
    public void A_level_past_the_playable_ones_is_not_open_yet()
    {
        // Progress 10 would open level 9, but only 8 levels are playable, so the message differs
        // from the one about winning a level.
        using var f = new LevelSelectionFixture(10, playable: 8);
        Assert.True(f.Host.Click("9"));
        Assert.Equal("Against the Clock is not open yet.", SceneObject.Find("LockedLevelToast")!.GetComponent<LevelToast>()!.Text);
    }

    [Fact]
    public void The_settings_change_the_window_at_once_keep_it_and_ask_for_it_on_the_next_start()
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        Assert.True(f.Host.Click("SettingsButton"));
        // One click moves on one size, from the default 1280x720 to 1600x900.
        Assert.True(f.Host.Click(DisplaySettings.WindowSizeButton));
        f.Host.StepFrames(1);
        Assert.Equal(new WindowMode(1600, 900, false), App.Window);
        Assert.Equal((1600, 900), (Input.ScreenWidth, Input.ScreenHeight)); // the headless screen follows
        Assert.Equal("1600 × 900", SceneObject.Find(DisplaySettings.WindowSizeButton + "Label")!.GetComponent<UIText>()!.Text);

        Assert.True(f.Host.Click(DisplaySettings.FullScreenButton));
        f.Host.StepFrames(1);
        Assert.Equal(new WindowMode(1600, 900, true), App.Window);
        Assert.Equal("Full screen: on", SceneObject.Find(DisplaySettings.FullScreenButton + "Label")!.GetComponent<UIText>()!.Text);
        // One change for the size and one for full screen; a further entry would mean that the
        // window was set again without need.
        Assert.Equal(2, App.WindowChanges.Count);

        // The next start asks for the kept window before its first frame.
        using var next = new HeadlessHost(new HostOptions { DataPath = f.DataPath, LogToConsole = false, LogToFile = false });
        // Install comes after the new host is made and before Start, so the game is registered
        // when the scene opens.
        RidgelineGame.Install();
        next.Start("MainMenu");
        next.StepFrames(1);
        Assert.Equal(new WindowMode(1600, 900, true), App.Window);
    }

    /// <summary>
    /// Sizes are offered in the order 1280x720, 1600x900, 1920x1080, 2560x1440, 800x600 and then
    /// round again, leaving out those larger than the monitor. On 1366x768 just the first and the
    /// last fit, so the clicks alternate between them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "1280x720 1600x900 1920x1080 800x600 1280x720")]
    [InlineData(1366, 768, "1280x720 800x600 1280x720 800x600 1280x720")]
    [InlineData(0, 0, "1280x720 1600x900 1920x1080 2560x1440 800x600")] // no monitor known: every size
    public void The_window_sizes_offered_are_those_that_fit_the_monitor(int monitorWidth, int monitorHeight, string expected)
    {
        using var f = new MenuFixture();
        f.Open("MainMenu");
        f.Host.StepFrames(1);
        App.MonitorSize = (monitorWidth, monitorHeight);
        // 800x600 ends the cycle, so the first click wraps round to 1280x720 in each case.
        App.SetWindow(800, 600, false);
        f.Host.StepFrames(1);
        Assert.True(f.Host.Click("SettingsButton"));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(f.Host.Click(DisplaySettings.WindowSizeButton));
            f.Host.StepFrames(1);
            seen.Add(App.Window!.Value.Width + "x" + App.Window!.Value.Height);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(2560, 1440, false, 1920, 1080, "1920x1080")]   // kept on a larger monitor: the largest that fits
    [InlineData(1600, 900, false, 1920, 1080, "1600x900")]
    [InlineData(2560, 1440, true, 1366, 768, "2560x1440 full")] // full screen covers whatever monitor it is
    [InlineData(0, 0, false, 800, 600, "800x600")]              // never chosen: the default 1280x720 would not fit
    public void A_kept_window_larger_than_the_monitor_opens_at_a_size_that_fits(int w, int h, bool full, int mw, int mh, string expected)
    {
        string data;
        using (var f = new MenuFixture())
        {
            data = f.DataPath;
            // A width of 0 stands for a player who never chose, so no keys are written and the
            // default size applies.
            if (w > 0)
            {
                Prefs.SetInt(DisplaySettings.WidthKey, w);
                Prefs.SetInt(DisplaySettings.HeightKey, h);
                Prefs.SetInt(DisplaySettings.FullScreenKey, full ? 1 : 0);
            }
            using var next = new HeadlessHost(TestOptions.For(data));
            // The monitor must be known before Start, as the window is chosen there from the kept
            // size and the monitor's.
            App.MonitorSize = (mw, mh);
            RidgelineGame.Install();
            next.Start("MainMenu");
            next.StepFrames(1);
            var m = App.Window!.Value;
            Assert.Equal(expected, m.Width + "x" + m.Height + (m.FullScreen ? " full" : ""));
        }
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_says_it_earned_nothing_a_watched_one_says_nothing()
    {
        using var f = new PlayerSelectionFixture(save => save.Coins = 30);
        var longVideo = Ridgeline.Kits.Ads.AdSimulationSettings.Immediate();
        // Thirty seconds keeps the video running long enough to be skipped before its end.
        longVideo.VideoSeconds = 30f;
        Ridgeline.Kits.Ads.AdSimulation.Use(longVideo);
        f.Click("WatchVideoButton");
        f.Settle();
        Assert.True(SceneObject.Find(Ridgeline.Kits.Ads.TestAdScreen.SkipName) != null, "no rewarded video came up");
        Assert.True(f.DismissFullScreenAd(skip: true));
        // The notice does not come up in the same step as the skip, so the test settles repeatedly
        // for up to two seconds.
        Assert.True(f.Host.StepUntil(() => { f.Settle(); return AlertDialog.IsShowing; }, 2f), "no word about the skipped video");
        Assert.Equal(SkippedRewardNotice.Title, AlertDialog.CurrentTitle);
        Assert.Equal(30, SaveData.Instance.Coins);
        Assert.True(AlertDialog.Dismiss());

        Ridgeline.Kits.Ads.AdSimulation.Use(Ridgeline.Kits.Ads.AdSimulationSettings.Immediate());
        f.Settle();
        f.Click("WatchVideoButton");
        Assert.True(f.DismissFullScreenAd());
        // Waits beyond the notice's grace period, so that a wrongly raised notice would have had
        // time to appear.
        f.Host.StepSeconds(SkippedRewardNotice.Grace + 0.5f);
        Assert.False(AlertDialog.IsShowing);
        // The watched video adds 100 to the 30 coins that the skipped one left untouched.
        Assert.Equal(130, SaveData.Instance.Coins);
    }
}
