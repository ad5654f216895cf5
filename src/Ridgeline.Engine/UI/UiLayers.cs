namespace Ridgeline.Engine.UI;

/// <summary>
/// The sort order of every kind of canvas, from the bottom up, in one table: no two kinds tie, and a
/// new view finds its place between what it must cover and what must cover it.
/// </summary>
public static class UiLayers
{
    /// <summary>A scene's backdrop interface: the splash title, the level list.</summary>
    public const int SceneBase = 0;
    /// <summary>The climb's on-screen controls, under its heads-up display.</summary>
    public const int Controls = 5;
    /// <summary>A scene's own interface: menus, the heads-up display, the loading screen.</summary>
    public const int Scene = 10;
    public const int Tutorial = 20;
    /// <summary>A scene's own dialogues: pause, results, settings.</summary>
    public const int SceneModal = 30;
    public const int Store = 600;
    public const int HouseNativeAd = 700;
    public const int NativeAd = 800;
    public const int HouseIconAd = 850;
    public const int Banner = 900;
    public const int ConsentDialogue = 950;
    /// <summary>Interstitials and rewarded videos, the house interstitial among them: one at a time.</summary>
    public const int FullScreenAd = 1000;
    public const int Alert = 2000;
    /// <summary>The testers' mediation view: above ads and alerts, and it takes no pointer.</summary>
    public const int Debugger = 2100;
    /// <summary>The kits' share sheet and rating prompt.</summary>
    public const int KitDialog = 31000;
    /// <summary>The screen fader covers everything.</summary>
    public const int Fader = 32000;
}
