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
            var shot = Path.Combine(folder, $"{scene}-{width}x{height}.png");
            using (var host = new DesktopHost(new HostOptions { DataPath = folder, LogToConsole = false },
                       new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, VSync = false, Antialias = false }))
            {
                Assert.True(host.WindowOpen);
                RidgelineGame.Install();
                Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
                host.Start(scene);
                host.Run(20);
                Assert.Equal((width, height), (Input.ScreenWidth, Input.ScreenHeight));
                Assert.Empty(LayoutCheck.Problems(checkText: true));
                Assert.True(host.ScreenshotWritten);
            }
            var image = Images.Decode(File.ReadAllBytes(shot), out var error);
            Assert.True(image != null, error);
            Assert.Equal((width, height), (image.Width, image.Height));
            if (Environment.GetEnvironmentVariable("RIDGELINE_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }
    }
}
