/*
 * Opens each scene in a headless host at a range of window sizes and lets LayoutCheck list the
 * buttons that run off the screen, overlap or are covered; an empty list passes. Every test calls
 * Open, drives the interface with clicks and keys, and calls Close in a finally block, so that the
 * host and its temporary folder go away even when an assertion fails.
 */
using Ridgeline.Engine;
using Ridgeline.CrossPromo;
using Ridgeline.Engine.Animation;
using Ridgeline.Gameplay;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Menus;

/// <summary>The menus and the game's interface, laid out headless at window sizes from 800x600 to
/// 2560x1440: every shown button lies on the screen and nothing covers it.</summary>
public class LayoutTests
{
    /// <summary>
    /// Each pair is one run of every test below. The shapes differ as well as the sizes: 800x600
    /// and 1024x768 are 4:3, 1280x1024 is 5:4, and the rest are 16:9 or very close to it.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1440 }, { 1280, 1024 } };

    /// <summary>
    /// The order counts: the game is installed and its data initialized before the optional step
    /// runs, and that step runs before the scene starts, so a change it makes to the save is there
    /// when the scene is built. The three frames let the layout settle before it is measured.
    /// </summary>
    private static HeadlessHost Open(int width, int height, string scene, Action? before = null)
    {
        var data = Directory.CreateTempSubdirectory("ridgeline-layout-").FullName;
        var host = new HeadlessHost(new HostOptions { DataPath = data, LogToConsole = false, LogToFile = false }, width, height);
        RidgelineGame.Install();
        // With no stored value the consent dialogue opens, as StartUpTests shows, and it would lie
        // over the buttons under test.
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
        GameManager.Instance.InitializeGame();
        before?.Invoke();
        host.Start(scene);
        host.StepFrames(3);
        return host;
    }

    private static void Close(HeadlessHost host)
    {
        // Read before the host is disposed, while App still refers to this host's folder.
        string data = App.DataPath;
        host.Dispose();
        // A folder that cannot be removed because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Level_selection_shows_every_card_and_button_uncovered(int width, int height)
    {
        var host = Open(width, height, LevelSelectionScene.Name, () => SaveData.Instance.Level = 10);
        try
        {
            Assert.Empty(LayoutCheck.Problems());
            Assert.True(SceneObject.Find("10")!.ActiveInHierarchy);
        }
        finally { Close(host); }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Player_selection_shows_its_arrows_clear_of_the_card_for_every_climber(int width, int height)
    {
        var host = Open(width, height, PlayerSelectionScene.Name);
        try
        {
            // Checks the climber on show, then moves to the next one, so each pass looks at a
            // different card.
            for (int i = 0; i < ClimberTuning.Characters.Length; i++)
            {
                Assert.Empty(LayoutCheck.Problems());
                host.PressKey(Key.Right);
            }
        }
        finally { Close(host); }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_main_menu_and_its_settings_keep_every_button_clear(int width, int height)
    {
        var host = Open(width, height, "MainMenu");
        try
        {
            Assert.Empty(LayoutCheck.Problems());
            Assert.True(host.Click("SettingsButton"));
            host.StepFrames(2);
            // The settings open over the menu and cover its buttons, so only what lies under the
            // settings screen is checked.
            Assert.Empty(LayoutCheck.Problems(within: SceneObject.Find("SettingsScreen")));
        }
        finally { Close(host); }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_house_icon_slides_into_a_corner_of_the_main_menu_that_no_button_holds(int width, int height)
    {
        var host = Open(width, height, "MainMenu");
        try
        {
            var icon = Templates.Instantiate(TesselAdsHandler.IconTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            host.StepFrames(1);
            icon.GetComponent<Animator>()!.SetTrigger("Right");
            // Waits a little longer than the slide takes, so the icon is measured at rest and not
            // on its way in.
            host.StepSeconds(CrossPromoTemplates.IconSlideSeconds + 0.2f);
            // Without this check, an icon that never appeared would also give an empty list of
            // problems.
            Assert.NotNull(SceneObject.Find(CrossPromoTemplates.IconButton));
            Assert.Empty(LayoutCheck.Problems());
        }
        finally { Close(host); }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void The_climb_keeps_its_buttons_apart_in_both_views(int width, int height)
    {
        var host = Open(width, height, GamePlayScene.Name);
        try
        {
            host.PressKey(Key.Enter); // the level brief
            host.StepFrames(2);
            Assert.Empty(LayoutCheck.Problems());
            host.PressKey(Key.C);
            host.StepFrames(2);
            // Proves that the key did switch the view; otherwise the next check would only repeat
            // the previous one.
            Assert.True(SceneObject.Find(PlayerJumpControl.TopViewCameraName)!.ActiveInHierarchy);
            Assert.Empty(LayoutCheck.Problems());

            host.PressKey(Key.Escape);
            Assert.Empty(LayoutCheck.Problems(within: SceneObject.Find("PauseScreen")));
            Assert.True(host.Click("SettingsButton"));
            Assert.Empty(LayoutCheck.Problems(within: SceneObject.Find("SettingsScreen")));
        }
        finally { Close(host); }
    }
}
