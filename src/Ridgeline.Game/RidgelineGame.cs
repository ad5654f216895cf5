using Ridgeline.Engine;
using Ridgeline.Kits;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Scenes.Art;
using Ridgeline.Session;

namespace Ridgeline;

/// <summary>Wires the game into a freshly created host: its identity, its scenes and its templates.</summary>
public static class RidgelineGame
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = "SplashScreen";

    /// <summary>Host options that carry the game's identity; the program and the tests start from these.</summary>
    public static HostOptions Options(string? dataPath = null) => new()
    {
        Identifier = "com.fernhollow.ridgeline",
        ProductName = "Ridgeline",
        CompanyName = "Fernhollow",
        DataFolderName = "Ridgeline",
        WindowTitle = "Ridgeline",
        DataPath = dataPath,
    };

    /// <summary>
    /// Starts the game's own process-wide state afresh, as a new process would find it: the kits,
    /// then every singleton and cache of the game, in one list. <see cref="Install"/> begins with it;
    /// a test that builds parts of the game without installing it calls it itself.
    /// </summary>
    public static void ResetState()
    {
        KitsSetup.Install();
        GameManager.ResetInstance();
        SaveData.ResetInstance();
        TLW_SaveLoad.Reset();
        TLWSettings.ResetCache();
        TLW_SFXController.ResetInstance();
        CNSettings.ResetInstance();
        Cindral.ResetStatics();
        CrossPromo.PromotionServer.Reset();
        CrossPromo.TesselAdsHandler.ResetStatics();
        LevelLoader.Reset();
        DirectStart.Reset();
        PersistentSystemsRoot.Reset();
        PlayerSelectionScene.Reset();
        ClimberRagdoll.Reset();
        LandingDust.Reset();
        RemoteConfig.RemoteConfigReport.Reset();
        Menus.TLW_StoreManager.ResetInstance();
        Menus.StoreInventory.Reset();
        StoreScene.Reset();
        Notifications.TLW_NotificationManager.ResetInstance();
    }

    /// <summary>Resets the game's state and registers every scene builder and template. Call once after creating a host.</summary>
    /// <summary>A pause, a tutorial card or an ended level slows time for its own scene only: a card that
    /// came up while the player was leaving would otherwise hold the loading screen that follows.</summary>
    private static void ReleaseTimeScale(Scene leaving) => GameTime.TimeScale = 1f;

    /// <summary>
    /// Gives the first frame a head start: on two pool threads, the settings assets' binder works out
    /// the records it fills, and the save file's writer and digest are used once on a throwaway record,
    /// so they are ready when the sound controller loads the save. Touches no game state or file.
    /// </summary>
    public static void WarmUpInBackground()
    {
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmUpSettings), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(TLW_SaveLoad.WarmUp), null);
    }

    internal static void WarmUp()
    {
        Quietly(WarmUpSettings);
        Quietly(TLW_SaveLoad.WarmUp);
    }

    // The settings reader first: it is the larger of the two, and the first frame meets it first.
    private static void WarmUpSettings()
    {
        Resources.PrepareReader(typeof(TLWSettings));
        Resources.PrepareReader(typeof(CNSettings));
    }

    private static void Quietly(Action warm)
    {
        try { warm(); }
        // Only a head start: the real first use meets and reports any trouble itself.
        catch (Exception) { }
    }

    public static void Install()
    {
        Register();
        ApplySavedWindow();
    }

    /// <summary>What <see cref="Install"/> does short of the window: the state reset and every scene and
    /// template registered. It needs no window, so a desktop start runs it while the window opens.</summary>
    public static void Register()
    {
        SoundBank.Prepare();
        ResetState();
        SceneManager.Register(SceneTransition.NameOf(Session.Scenes.SplashScreen), SplashScreenScene.Build);
        LoadingScreenScene.Register();
        MainMenuScene.Register();
        MediationTemplates.Register();
        CrossPromo.CrossPromoTemplates.Register();
        PersistentSystems.RegisterTemplate();
        ClimberRagdoll.Register();
        ClimberRig.RegisterTemplates();
        PlaygroundScene.Register();
        Scenes.Art.ArtGallery.Register();
        GamePlayScene.Register();
        SceneManager.Register(SceneTransition.NameOf(Session.Scenes.LevelSelection), LevelSelectionScene.Build);
        PlayerSelectionScene.Register();
        StoreScene.RegisterTemplate();
        SceneManager.SceneUnloading -= ReleaseTimeScale;
        SceneManager.SceneUnloading += ReleaseTimeScale;
        App.LinkFailed = ShowLinkFailed;
    }

    public const string LinkFailedTitle = "Link not opened";

    /// <summary>A link button on a machine without a browser: the player is told where the page is.</summary>
    private static void ShowLinkFailed(string url)
        => Kits.Dialogs.AlertDialog.Show(LinkFailedTitle, "No web browser could be started here. The page is at " + url, "Ok");

    /// <summary>The window the player chose in the settings, made before the first frame; it is fitted
    /// to the monitor, so the window must be open.</summary>
    public static void ApplySavedWindow() => DisplaySettings.ApplySaved();
}
