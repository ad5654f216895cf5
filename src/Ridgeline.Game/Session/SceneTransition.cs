using Ridgeline.Kits;

namespace Ridgeline.Session;

/// <summary>
/// How every scene controller moves on: the fader covers the screen, the scene is loaded by the name
/// of its <see cref="Scenes"/> value, the fader uncovers. With the loading screen enabled the
/// target is handed to the loading screen, which is the scene actually faded to.
/// </summary>
public static class SceneTransition
{
    private static readonly string[] Names = Enum.GetNames<Scenes>();

    public static string NameOf(Scenes scene) => (uint)scene < (uint)Names.Length ? Names[(int)scene] : scene.ToString();

    /// <summary>Starts the transition to <paramref name="scene"/>; false when the fader refused it (logged).</summary>
    public static bool To(Scenes scene, float fadeDuration, bool enableLoadingScreen = false)
    {
        if (enableLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = scene;
            scene = Scenes.LoadingScreen;
        }
        return ScreenFader.FadeToScene(NameOf(scene), fadeDuration);
    }

    /// <summary>As <see cref="To(Scenes, float, bool)"/>, letting only the first request of a scene through:
    /// <paramref name="startLoadNextScene"/> is the controller's own flag, set by the first request.</summary>
    public static bool To(ref bool startLoadNextScene, Scenes scene, float fadeDuration, bool enableLoadingScreen = false)
    {
        if (startLoadNextScene) return false;
        startLoadNextScene = true;
        return To(scene, fadeDuration, enableLoadingScreen);
    }
}
