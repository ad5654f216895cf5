/*
 * Opens real windows at fixed sizes, runs the game's scenes for some frames and expects
 * LayoutCheck.Problems to come back empty. The menus get a fresh host per scene, while the climb
 * stays in one host and is led through its states in order: brief, play with the view-change
 * panel, settings, debugger. That order matters, because a panel left open could cover what is
 * checked next. Both tests can also copy their screenshots to a folder named by an environment
 * variable.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using Ridgeline.Game.Tests.Menus;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Desktop;

public sealed partial class WindowTests
{
    /// <summary>The menus in real windows of three sizes, drawn with the window's own font: every button
    /// on the screen and uncovered, every label inside its box. With RIDGELINE_SHOTS naming a folder,
    /// the pictures are kept there.</summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_menus_hold_their_layout_in_a_window_of_any_size(int width, int height)
    {
        foreach (var scene in new[] { LevelSelectionScene.Name, PlayerSelectionScene.Name })
        {
            // Scene and size are both in the name, so the cases do not overwrite each other's
            // pictures in the folder that keeps them.
            var shot = Path.Combine(folder, $"{scene}-{width}x{height}.png");
            using (var host = new DesktopHost(TestOptions.For(folder, logToFile: true),
                       new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, VSync = false, Antialias = false }))
            {
                Assert.True(host.WindowOpen);
                RidgelineGame.Install();
                // Stored before Start, so the scene finds a consent value from its first frame.
                Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
                host.Start(scene);
                host.Run(20);
                // The layout result only counts for the requested size if the window really got
                // it; the decoded picture is held to the same size below.
                Assert.Equal((width, height), (Input.ScreenWidth, Input.ScreenHeight));
                Assert.Empty(LayoutCheck.Problems(checkText: true));
                Assert.True(host.ScreenshotWritten);
            }
            var image = Images.Decode(File.ReadAllBytes(shot), out var error);
            Assert.True(image != null, error);
            Assert.Equal((width, height), (image.Width, image.Height));
            // The pattern fails for an unset variable and for an empty one, so in both cases
            // nothing is copied.
            if (Environment.GetEnvironmentVariable("RIDGELINE_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }
    }
}

public sealed partial class WindowTests
{
    /// <summary>The climb in a real window: the level brief, the heads-up display in both views with the
    /// view-change panel up, and the F9 debugger, each with every label inside its box.</summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_climbs_panels_and_the_debugger_fit_their_text(int width, int height)
    {
        var shot = Path.Combine(folder, $"GamePlay-{width}x{height}.png");
        using var host = new DesktopHost(TestOptions.For(folder, logToFile: true),
            new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, VSync = false, Antialias = false });
        Assert.True(host.WindowOpen);
        RidgelineGame.Install();
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
        DirectStart.Level = 2;
        host.Start(GamePlayScene.Name);
        host.Run(10);
        Assert.True(SceneObject.Find("LevelBrief")!.ActiveInHierarchy);
        Assert.Empty(LayoutCheck.Problems(checkText: true, checkButtons: false)); // the brief covers the climb's buttons
        var brief = SceneObject.Find("LevelBriefCard")!.GetComponent<Ridgeline.Engine.UI.UIRect>()!.ScreenRect;
        var text = SceneObject.Find("BriefingText")!.GetComponent<Ridgeline.Engine.UI.UIRect>()!.ScreenRect;
        var start = SceneObject.Find("BriefStartButton")!.GetComponent<Ridgeline.Engine.UI.UIRect>()!.ScreenRect;
        // The lower bound keeps the text from running into the button, and the upper one scales
        // with the window: 40 * 600 / 720 is about 33 pixels at 800x600, and 60 at a height of
        // 1080.
        Assert.InRange(start.Y - text.YMax, 0f, 40f * height / 720f); // no empty gap above the button
        Assert.True(brief.YMax >= start.YMax);

        // Confirm, camera switch and jump go in this order, each held over two frames so that the
        // game's updates see it down before it is released.
        Ridgeline.Engine.VirtualInput.SetButtonDown(GamePlayScene.ConfirmButton);
        host.Run(2);
        Ridgeline.Engine.VirtualInput.SetButtonUp(GamePlayScene.ConfirmButton);
        Ridgeline.Engine.VirtualInput.SetButtonDown(GamePlayScene.CameraSwitchButton);
        host.Run(2);
        Ridgeline.Engine.VirtualInput.SetButtonUp(GamePlayScene.CameraSwitchButton);
        Ridgeline.Engine.VirtualInput.SetButtonDown("rightjump");
        host.Run(2);
        Ridgeline.Engine.VirtualInput.SetButtonUp("rightjump");
        host.Run(2);
        Assert.True(SceneObject.Find("ViewChangePanal")!.ActiveInHierarchy);
        // The button check is no longer turned off here, as the brief that covered the climb's
        // buttons has gone.
        Assert.Empty(LayoutCheck.Problems(checkText: true));

        // Straight to the settings: the pause screen asks for an interstitial that would cover them.
        SceneObject.FindOfType<Ridgeline.Level.TLW_GameController>()!.OpenSettings();
        host.Run(3);
        // Limited to the settings screen, so the climb's own labels behind it are not judged.
        Assert.Empty(LayoutCheck.Problems(checkText: true, within: SceneObject.Find("SettingsScreen")));
        SceneObject.FindOfType<GamePlayKeys>()!.Escape();
        host.Run(2);

        SceneObject.FindOfType<MediationDebugger>()!.Toggle();
        host.Run(3);
        // Checked before the layout, since a debugger that showed no text would pass the layout
        // check without proving anything.
        Assert.Contains("ADAPTERS", SceneObject.FindOfType<MediationDebugger>()!.Text);
        Assert.Empty(LayoutCheck.Problems(checkText: true));
        if (Environment.GetEnvironmentVariable("RIDGELINE_SHOTS") is { Length: > 0 } keep)
        {
            host.Run(1);
            // The using declaration disposes the host again when the method ends, so
            // DesktopHost.Dispose has to bear a second call.
            host.Dispose();
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
