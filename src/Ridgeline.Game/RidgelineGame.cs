using Ridgeline.Engine;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline;

/// <summary>Wires the game into a freshly created host: its scenes and its templates.</summary>
public static class RidgelineGame
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = "SplashScreen";

    /// <summary>Registers every scene builder and template. Call once after creating a host.</summary>
    public static void Install()
    {
        SceneManager.Register(SceneTransition.NameOf(Session.Scenes.SplashScreen), SplashScreenScene.Build);
        LoadingScreenScene.Register();
        MainMenuScene.Register();
        Mediation.MediationSetup.Install();
        ClimberRagdoll.Register();
        ClimberRig.RegisterTemplates();
        PlaygroundScene.Register();
        Scenes.Art.ArtGallery.Register();
        GamePlayScene.Register();
        SceneManager.Register(SceneTransition.NameOf(Session.Scenes.LevelSelection), LevelSelectionScene.Build);
        PlayerSelectionScene.Register();
        StoreScene.RegisterTemplate();
    }
}
