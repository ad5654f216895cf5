using Ridgeline.Engine;
using Ridgeline.Notifications;
using Ridgeline.RemoteConfig;

namespace Ridgeline.Scenes;

/// <summary>
/// The systems that belong to a normal start only: they join the persistent systems of the start-up
/// scene, so a scene opened directly (a test, --scene) runs on the authored settings.
/// </summary>
public static class StartUpSystems
{
    public const string RemoteConfigName = "TLW_Initializer";
    public const string NotificationsName = "TLW_NotificationManager";

    /// <summary>The reminder texts, one picked at each start.</summary>
    public static readonly string[] ReminderMessages =
    [
        "The ridge is still there. Come back and finish the climb!",
        "Your climber is waiting at the foot of the wall.",
        "New handholds, same summit. Ready for another go?",
        "The summit flag misses you. One more climb?",
    ];

    /// <summary>Adds them under <paramref name="persistent"/>; a copy of the persistent systems is left alone.</summary>
    public static void AddTo(SceneObject? persistent)
    {
        if (persistent == null || !persistent.ActiveSelf) return;
        new SceneObject(RemoteConfigName, persistent.Transform).AddComponent(new TLW_Initializer());
        var manager = new TLW_NotificationManager { TimeValue = 24, Messages = ReminderMessages };
        manager.UpdateTitleValue();
        new SceneObject(NotificationsName, persistent.Transform).AddComponent(manager);
    }
}
