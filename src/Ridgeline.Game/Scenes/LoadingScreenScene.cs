/*
 * Registers and builds the loading screen: the shared menu backdrop, a title card and a progress
 * bar. The bar's fill image is created empty and passed to TLW_LoadingScreen, which is added last
 * because it needs that image.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;
using Scenes = Ridgeline.Session.Scenes;

/// <summary>The loading screen: the menus' climber at dusk, the title, and a rounded progress bar.</summary>
public static class LoadingScreenScene
{
    public const float DelayTime = 0.4f;

    /// <summary>
    /// Ties the scene's name to Build, so this must run before the loading screen is asked for by
    /// name.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneTransition.NameOf(Scenes.LoadingScreen), Build);

    public static void Build(Scene scene)
    {
        PersistentSystems.Add();
        MenuBackdrop.Build(AtmospherePreset.Dusk, 2047);

        var canvas = new SceneObject("LoadingCanvas", scene);
        canvas.AddComponent(new Canvas { SortOrder = UiLayers.Scene });
        var ui = canvas.Transform;
        // The loading screen's card holds the title alone: the menu's tall one stood mostly empty here.
        MenuBackdrop.Title(ui, "Ridgeline", "Chalk up. The wall is almost ready.", MenuBackdrop.TitleShadeHeight);

        var panel = Widgets.Rect(ui, new() { Name = "LoadingPanel", Anchor = new Vector2(0, 1), Offset = new Vector2(64, -64), Size = new Vector2(500, 120), Pivot = new Vector2(0, 1) });
        Widgets.Panel(panel, S.Chip, 28f);
        Widgets.Label(panel.Transform, new() { Name = "LoadingLabel", Text = "Loading", FontSize = S.Subtitle, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(32, 18), Size = new Vector2(300, 40), Pivot = new Vector2(0, 0) });
        // The track is 436 wide, which leaves 32 on either side of the 500 wide panel, in line
        // with the label above.
        var track = Widgets.Rect(panel.Transform, new() { Name = "LoadingBarTrack", Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -28), Size = new Vector2(436, 22), Pivot = new Vector2(0.5f, 1) });
        track.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0.16f), CornerRadius = 11f, TakesPointer = false });
        var fill = Widgets.Fill("LoadingBar", track.Transform);
        // The fill covers the whole track and shows progress through FillAmount, not by being
        // resized. It starts at 0, and its radius matches the track's, half of the 22 height.
        var bar = fill.AddComponent(new UIImage { Color = S.Ember, CornerRadius = 11f, FillAmount = 0f, FillMethod = FillMethod.Horizontal, GradientBottom = S.Ember * new Color(0.8f, 0.8f, 0.8f), TakesPointer = false });

        new SceneObject("LoadingScreen", scene).AddComponent(new TLW_LoadingScreen { DelayTime = DelayTime, LoadingBar = bar });
    }
}
