using System.Globalization;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// The native-services kit's local notifications on a Linux desktop. A scheduled notification is kept
/// in the data folder and becomes a systemd user timer that runs the game's own --notify, which shows
/// it through the desktop's notification service on the session bus; its action starts the game with
/// --from-notification. Without a <see cref="Platform"/>, or on a machine with neither a session bus nor
/// a user manager, the schedule is only recorded and one line says reminders are off. Work that touches
/// files, the bus or systemctl runs in order on a worker of its own, so the game's frame never waits on
/// it; failures are logged, never thrown.
/// </summary>
public static class NotificationKit
{
    public const string FromNotificationOption = "--from-notification";
    public const string NotifyOption = ReminderUnits.NotifyOption;

    public const string RemindersOff = "Reminders are off on this machine: there is neither a session bus nor a systemd user manager; the reminder is only kept in "
        + NotificationStore.FileName + ".";
    public const string NoUserManager = "Reminders do not come by themselves on this machine: no systemd user manager runs; the reminder is kept in "
        + NotificationStore.FileName + " and --notify shows it.";

    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(10);
    private static readonly string[] SoundKinds = [".wav", ".oga", ".ogg"];
    private static readonly string[] ImageKinds = [".png"];

    private static readonly object gate = new();
    private static Task tail = Task.CompletedTask;
    /// <summary>Operations handed to the worker and not yet run.</summary>
    private static int queued;
    // The worker's changes to the record not yet written, in order; touched on the worker only. The
    // changes of back-to-back operations (a start queues four) are written once: the record is read
    // afresh and written at once when they are applied, so another process's write in between (a
    // --notify adding what it showed) is not lost, and it is written before anything that reads it
    // (the timer) is set up, and when the worker runs out of work.
    private static readonly List<Func<NotificationStore, bool>> unwritten = new();
    private static string? unwrittenFolder;
    private static bool pendingLaunch;
    private static IReadOnlyDictionary<string, string> launchInfo = new Dictionary<string, string>();
    private static Action<IReadOnlyDictionary<string, string>>? launched;
    private static Action<IReadOnlyDictionary<string, string>>? received;
    private static RunningGameChannel? channel;

    /// <summary>The desktop this process runs on; null when the program did not wire one (tests, tools).</summary>
    public static NotificationPlatform? Platform { get; set; }

    /// <summary>The notification types registered, as the mask the game gave.</summary>
    public static NotificationType RegisteredTypes { get; private set; }

    public static void Reset()
    {
        WaitIdle(ResetWait);
        Platform = null;
        RegisteredTypes = NotificationType.None;
        pendingLaunch = false;
        launchInfo = new Dictionary<string, string>();
        launched = null;
        received = null;
        channel?.Dispose();
        channel = null;
        DidFinishRegisteringForRemoteNotifications = null;
    }

    /// <summary>The game was started from a local notification. A launch that happened before anyone
    /// listened is told to the first handler that subscribes, as a phone tells the app once it is up.</summary>
    public static event Action<IReadOnlyDictionary<string, string>>? DidLaunchWithLocalNotification
    {
        add
        {
            launched += value;
            if (!pendingLaunch || value == null) return;
            pendingLaunch = false;
            value(launchInfo);
        }
        remove => launched -= value;
    }

    /// <summary>A local notification came due while the game runs: the reminder goes to the game instead of
    /// the desktop. The first handler opens the game's channel on the session bus; raised on the main thread.</summary>
    public static event Action<IReadOnlyDictionary<string, string>>? DidReceiveLocalNotification
    {
        add
        {
            received += value;
            if (value != null && channel == null && Platform?.SessionBusAddress is { } address)
                channel = RunningGameChannel.Open(address, static info => received?.Invoke(info));
        }
        remove => received -= value;
    }

    /// <summary>The desktop has no push service: remote notifications never arrive, so these handlers are kept by no one and never called.</summary>
    public static event Action<IReadOnlyDictionary<string, string>>? DidLaunchWithRemoteNotification { add { } remove { } }
    /// <inheritdoc cref="DidLaunchWithRemoteNotification"/>
    public static event Action<IReadOnlyDictionary<string, string>>? DidReceiveRemoteNotification { add { } remove { } }

    /// <summary>Device token and error text of a registration for remote notifications.</summary>
    public static event Action<string, string>? DidFinishRegisteringForRemoteNotifications;

    /// <summary>Asks for remote notifications; on the desktop the registration finishes at once without a token.</summary>
    public static void RegisterForRemoteNotifications()
        => DidFinishRegisteringForRemoteNotifications?.Invoke("", "remote notifications are not available on this desktop");

    /// <summary>Called by the program when it was started with --from-notification.</summary>
    public static void MarkLaunchedFromNotification()
    {
        var store = NotificationStore.Load(App.DataPath);
        launchInfo = store.Scheduled.Count > 0 ? new Dictionary<string, string>(store.Scheduled[0].UserInfo) : new Dictionary<string, string>();
        if (launched != null) launched(launchInfo);
        else pendingLaunch = true;
    }

    public static void RegisterForNotifications(NotificationType types)
    {
        RegisteredTypes = types;
        var folder = App.DataPath;
        Enqueue("record the notification types", () => Change(folder, store =>
        {
            if (store.RegisteredTypes == (int)types) return false;
            store.RegisteredTypes = (int)types;
            return true;
        }));
    }

    /// <summary>Schedules <paramref name="notification"/>; answers the kit's identifier for it.</summary>
    public static string ScheduleLocalNotification(LocalNotification notification)
    {
        // Unique across runs: a unit that ran before carries its last activation, and a new schedule must not inherit it.
        string id = $"{DateTime.UtcNow:yyyyMMddHHmmss}{Random.Shared.Next(0x1000000):x6}";
        var entry = NotificationStore.ToEntry(id, notification);
        var first = notification.FireDate;
        var repeat = notification.RepeatInterval;
        var folder = App.DataPath;
        var platform = Platform;
        Enqueue("schedule a notification", () =>
        {
            Change(folder, store =>
            {
                store.Scheduled.Add(entry);
                if (store.Scheduled.Count > NotificationStore.MaxScheduled) store.Scheduled.RemoveAt(0);
                return true;
            });
            // The timer's --notify reads the record.
            Write();
            if (platform == null || (platform.SessionBusAddress == null && !platform.UserManagerRuns))
            {
                Log.Info(RemindersOff);
                return;
            }
            if (repeat is not (CalendarUnit.None or CalendarUnit.Hour or CalendarUnit.Day))
                Log.Warning($"The desktop kit repeats notifications hourly or daily only; this one ({repeat}) is shown once.");
            if (!ReminderUnits.Write(platform, id, first, repeat)) return;
            string when = first.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            if (!platform.UserManagerRuns)
            {
                Log.Info(NoUserManager);
                return;
            }
            if (ReminderUnits.Enable(platform, id))
                Log.Info($"Reminder scheduled: first at {when}, then {(repeat == CalendarUnit.None ? "not again" : "every " + repeat.ToString().ToLowerInvariant())} ({ReminderUnits.TimerName(id)}).");
        });
        return id;
    }

    /// <summary>Withdraws every scheduled notification of the game, with its timer.</summary>
    public static void CancelAllLocalNotifications()
    {
        var folder = App.DataPath;
        var platform = Platform;
        Enqueue("cancel the scheduled notifications", () =>
        {
            Change(folder, static store =>
            {
                if (store.Scheduled.Count == 0) return false;
                store.Scheduled.Clear();
                return true;
            });
            if (platform != null) ReminderUnits.RemoveAll(platform);
        });
    }

    /// <summary>Takes the game's shown notifications down from the desktop.</summary>
    public static void ClearLocalNotifications()
    {
        var folder = App.DataPath;
        var platform = Platform;
        Enqueue("clear the shown notifications", () =>
        {
            var store = Current(folder);
            if (store.Shown.Count == 0 || platform?.SessionBusAddress is not { } address) return;
            using var desktop = DesktopNotifications.Connect(address, out var error);
            if (desktop == null)
            {
                Log.Warning($"The shown notifications could not be taken down: {error}");
                return;
            }
            foreach (var shown in store.Shown) desktop.Close(shown);
            Change(folder, static store =>
            {
                store.Shown.Clear();
                return true;
            });
        });
    }

    /// <summary>
    /// What --notify does: shows the scheduled notification through the desktop's notification service
    /// and, when it carries an action, waits for a click for a while and starts the game with
    /// --from-notification on one. False (logged) when there was nothing to show or it could not be shown.
    /// Runs on the caller's thread.
    /// </summary>
    public static bool PresentScheduled()
    {
        var folder = App.DataPath;
        var platform = Platform;
        var store = NotificationStore.Load(folder);
        NotificationStore.Entry? entry = null;
        var soonest = DateTimeOffset.MaxValue;
        foreach (var e in store.Scheduled)
            if (NotificationStore.TryFireDate(e, out var at) && at < soonest) { entry = e; soonest = at; }
        if (entry == null)
        {
            Log.Info("No reminder is scheduled; there is nothing to show.");
            return false;
        }
        if (platform?.SessionBusAddress is not { } address)
        {
            Log.Error("The reminder cannot be shown: there is no session bus.");
            return false;
        }
        using var desktop = DesktopNotifications.Connect(address, out var error);
        if (desktop == null)
        {
            Log.Error($"The reminder cannot be shown: the session bus did not connect ({error}).");
            return false;
        }
        if (desktop.DeliverToRunningGame(entry.UserInfo))
        {
            Log.Info("The game is running: the reminder went to it.");
            return true;
        }
        var shown = new DesktopNotifications.Shown(
            App.ProductName,
            Resource(platform, entry.LargeIcon, ImageKinds) ?? "",
            entry.ContentTitle.Length > 0 ? entry.ContentTitle : App.ProductName,
            entry.AlertBody,
            entry.HasAction ? [DesktopNotifications.DefaultAction, entry.AlertAction.Length > 0 ? entry.AlertAction : "Play"] : [],
            Resource(platform, entry.SoundName, SoundKinds));

        uint? Show()
        {
            var id = desktop.Notify(shown, out error);
            if (id is uint value)
            {
                var latest = NotificationStore.Load(folder);
                latest.AddShown(value);
                latest.Save(folder);
            }
            return id;
        }

        string? key = null;
        uint? shownId;
        if (entry.HasAction) key = desktop.WaitForAction(Show, platform.ActionWait, out shownId);
        else shownId = Show();
        if (shownId == null)
        {
            Log.Error($"The reminder was not shown: the notification service refused it ({error}).");
            return false;
        }
        Log.Info($"Reminder shown (notification {shownId.Value.ToString(CultureInfo.InvariantCulture)}).");
        if (key == DesktopNotifications.DefaultAction)
        {
            var command = new List<string>(platform.GameCommand) { FromNotificationOption };
            Log.Info(platform.Launch(command) ? "The reminder was clicked; the game starts." : "The reminder was clicked, but the game could not be started.");
        }
        return true;
    }

    /// <summary>Waits until the work handed to the kit is done; false when it still runs after <paramref name="limit"/>.</summary>
    public static bool WaitIdle(TimeSpan limit)
    {
        Task task;
        lock (gate) task = tail;
        return task.Wait(limit);
    }

    /// <summary>A packaged resource by the record's name, or another file of the same name in a kind the desktop plays or shows.</summary>
    private static string? Resource(NotificationPlatform platform, string name, string[] kinds)
    {
        if (platform.ResourceFolder is not { } folder || !AtomicFile.IsSafeFileName(name)) return null;
        var exact = Path.Combine(folder, name);
        if (File.Exists(exact)) return exact;
        var stem = Path.GetFileNameWithoutExtension(name);
        foreach (var kind in kinds)
        {
            var other = Path.Combine(folder, stem + kind);
            if (File.Exists(other)) return other;
        }
        return null;
    }

    private static void Enqueue(string what, Action work)
    {
        lock (gate)
        {
            queued++;
            tail = tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { Log.Error($"The notification kit could not {what}: {e.Message}"); }
                bool last;
                lock (gate) last = --queued == 0;
                if (!last) return;
                try { Write(); }
                catch (Exception e) { Log.Error($"The notification kit could not {what}: {e.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Notes a change to the record in <paramref name="folder"/> (true when it changed anything), written with the next <see cref="Write"/>.</summary>
    private static void Change(string folder, Func<NotificationStore, bool> change)
    {
        if (unwrittenFolder != null && unwrittenFolder != folder) Write();
        unwrittenFolder = folder;
        unwritten.Add(change);
    }

    /// <summary>The record in <paramref name="folder"/> as it stands with the changes not yet written.</summary>
    private static NotificationStore Current(string folder)
    {
        var store = NotificationStore.Load(folder);
        if (unwrittenFolder == folder)
            foreach (var change in unwritten) change(store);
        return store;
    }

    /// <summary>Reads the record afresh, applies the changes not yet written and writes it when any of them changed it.</summary>
    private static void Write()
    {
        if (unwrittenFolder is not { } folder) return;
        var store = NotificationStore.Load(folder);
        bool changed = false;
        foreach (var change in unwritten) changed |= change(store);
        unwritten.Clear();
        unwrittenFolder = null;
        if (changed) store.Save(folder);
    }
}
