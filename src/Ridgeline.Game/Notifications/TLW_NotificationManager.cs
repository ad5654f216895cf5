/*
 * Keeps one repeating local notification in step with a saved on/off preference. OnCreate settles
 * whether this copy is the live one, and the later lifecycle methods act for that copy alone.
 * OnStart and the static SetRemindersEnabled both lead to Reschedule, which withdraws what is
 * pending and, if the preference allows, goes on through InitNotificationManager and
 * ScheduleNotification to the kit. Events coming back from the kit are only logged.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Notifications;

namespace Ridgeline.Notifications;

/// <summary>
/// The reminder to come back: every start withdraws what an earlier start scheduled and schedules one
/// notification that first shows <see cref="TimeValue"/> hours later and then every hour, until the next
/// start withdraws it again. One manager per run; its object survives scene changes. The player can
/// switch reminders off in the settings, which withdraws them and schedules nothing.
/// </summary>
public sealed class TLW_NotificationManager : Behaviour
{
    /// <summary>Preference key of the settings' reminders switch: 1 on (the default), 0 off.</summary>
    public const string RemindersKey = "Reminders";

    public const string LaunchedLocal = "Application did launch with local notification.";
    public const string LaunchedRemote = "Application did launch with remote notification.";
    public const string ReceivedLocal = "Application received local notification.";
    public const string ReceivedRemote = "Application received remote notification.";
    public const string RegisteredRemote = "Request to register for remote notification finished. Error = {0}.";

    public const string SoundName = "Notification.mp3";
    public const string IconName = "Icon.png";

    public static TLW_NotificationManager? Instance { get; private set; }

    /// <summary>
    /// The static reference outlives a host, so RidgelineGame.ResetState clears it before a new
    /// host's first manager is compared with it.
    /// </summary>
    internal static void ResetInstance() => Instance = null;

    /// <summary>
    /// Hours until the first showing; ScheduleNotification turns them into seconds.
    /// </summary>
    public int TimeValue = 24;
    /// <summary>Overwritten with hourly at start: whatever is set here has no effect.</summary>
    public CalendarUnit Interval = CalendarUnit.None;
    public string Title = "";
    /// <summary>
    /// One entry is drawn at each scheduling, so the hourly repeats carry the same text until the
    /// next one. With no entries nothing is scheduled.
    /// </summary>
    public string[] Messages = [];

    /// <summary>Local time now; a test sets its own clock.</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// Set when KeepFirstCopy refuses this copy; it keeps a surplus copy from subscribing or
    /// rescheduling.
    /// </summary>
    private bool duplicate;

    public static bool RemindersEnabled => Prefs.GetInt(RemindersKey, 1) != 0;

    /// <summary>The settings' switch: kept in the preferences; off withdraws the reminder, on schedules one now.</summary>
    public static void SetRemindersEnabled(bool on)
    {
        // The key must exist as well: on a fresh install reminders already read as on, yet
        // switching them on still stores the 1 and schedules.
        if (RemindersEnabled == on && Prefs.HasKey(RemindersKey)) return;
        // Stored before Reschedule runs, because that method reads the preference again to choose
        // its path.
        Prefs.SetInt(RemindersKey, on ? 1 : 0);
        var manager = Instance;
        if (manager == null || manager.IsDestroyed)
        {
            // Reminders from an earlier run can be pending without a live manager, so off
            // withdraws them here. On needs only the stored value; the next manager's OnStart
            // schedules.
            if (!on) CancelAllLocalNotifications();
            return;
        }
        manager.Reschedule();
    }

    protected override void OnCreate()
    {
        if (!KeepFirstCopy(Instance)) { duplicate = true; return; }
        Instance = this;
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        NotificationKit.DidLaunchWithLocalNotification += OnLaunchedWithLocal;
        NotificationKit.DidLaunchWithRemoteNotification += OnLaunchedWithRemote;
        NotificationKit.DidReceiveLocalNotification += OnReceivedLocal;
        NotificationKit.DidReceiveRemoteNotification += OnReceivedRemote;
        NotificationKit.DidFinishRegisteringForRemoteNotifications += OnRegisteredForRemote;
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable. A handler left subscribed would log each event twice after the manager
        // is enabled again.
        if (duplicate) return;
        NotificationKit.DidLaunchWithLocalNotification -= OnLaunchedWithLocal;
        NotificationKit.DidLaunchWithRemoteNotification -= OnLaunchedWithRemote;
        NotificationKit.DidReceiveLocalNotification -= OnReceivedLocal;
        NotificationKit.DidReceiveRemoteNotification -= OnReceivedRemote;
        NotificationKit.DidFinishRegisteringForRemoteNotifications -= OnRegisteredForRemote;
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        Reschedule();
    }

    protected override void OnDestroy()
    {
        // A surplus copy being destroyed must not clear the reference to the first one.
        if (Instance == this) Instance = null;
    }

    private void Reschedule()
    {
        // Comes before the preference check, so switching off withdraws too and switching on never
        // adds a second reminder.
        CancelAllLocalNotifications();
        if (!RemindersEnabled)
        {
            Log.Info("Reminders are switched off in the settings; none is scheduled.");
            return;
        }
        Interval = CalendarUnit.Hour;
        InitNotificationManager();
    }

    public static void CancelAllLocalNotifications()
    {
        NotificationKit.CancelAllLocalNotifications();
        NotificationKit.ClearLocalNotifications();
    }

    /// <summary>
    /// Called directly, this neither checks the preference nor withdraws earlier reminders;
    /// Reschedule does both first.
    /// </summary>
    public void InitNotificationManager()
    {
        NotificationKit.RegisterForNotifications(NotificationType.Badge | NotificationType.Sound | NotificationType.Alert);
        ScheduleNotification();
    }

    public void ScheduleNotification()
    {
        if (Messages.Length == 0)
        {
            Log.Warning($"{nameof(TLW_NotificationManager)} on '{SceneObject.Name}' has no messages; no reminder is scheduled.");
            return;
        }
        // 24 hours give 86400 seconds. The long factor keeps large values from overflowing: 600000
        // hours are 2160000000 seconds, beyond an int.
        ScheduleLocalNotification(CreateNotification(TimeValue * 3600L, Interval));
    }

    public LocalNotification CreateNotification(long fireAfterSec, CalendarUnit interval)
    {
        // Next excludes its upper bound, so the index stays in range. A direct caller without
        // messages gets an empty text.
        var text = Messages.Length == 0 ? "" : Messages[new Random().Next(Messages.Length)];
        var notification = new LocalNotification
        {
            AlertBody = text,
            FireDate = Clock.GetLocalNow().DateTime.AddSeconds(fireAfterSec),
            RepeatInterval = interval,
            SoundName = SoundName,
            HasAction = true,
            AlertAction = "alert action",
            ContentTitle = Title,
            TickerText = text,
            LargeIcon = IconName,
        };
        notification.UserInfo["data"] = "custom data";
        return notification;
    }

    public string ScheduleLocalNotification(LocalNotification notification) => NotificationKit.ScheduleLocalNotification(notification);

    /// <summary>
    /// Affects only notifications created afterwards, since CreateNotification copies Title when it
    /// runs.
    /// </summary>
    public void UpdateTitleValue() => Title = App.ProductName;

    private static void OnLaunchedWithLocal(IReadOnlyDictionary<string, string> _) => Log.Info(LaunchedLocal);
    private static void OnLaunchedWithRemote(IReadOnlyDictionary<string, string> _) => Log.Info(LaunchedRemote);
    private static void OnReceivedLocal(IReadOnlyDictionary<string, string> _) => Log.Info(ReceivedLocal);
    private static void OnReceivedRemote(IReadOnlyDictionary<string, string> _) => Log.Info(ReceivedRemote);
    private static void OnRegisteredForRemote(string deviceToken, string error) => Log.Info(string.Format(RegisteredRemote, error));
}
