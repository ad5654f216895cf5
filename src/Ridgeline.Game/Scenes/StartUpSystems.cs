using Ridgeline.Engine;
using Ridgeline.RemoteConfig;

namespace Ridgeline.Scenes;

/// <summary>
/// The systems that belong to a normal start only: they join the persistent systems of the start-up
/// scene, so a scene opened directly (a test, --scene) runs on the authored settings.
/// </summary>
public static class StartUpSystems
{
    public const string RemoteConfigName = "TLW_Initializer";

    /// <summary>Adds them under <paramref name="persistent"/>; a copy of the persistent systems is left alone.</summary>
    public static void AddTo(SceneObject? persistent)
    {
        if (persistent == null || !persistent.ActiveSelf) return;
        new SceneObject(RemoteConfigName, persistent.Transform).AddComponent(new TLW_Initializer());
    }
}
