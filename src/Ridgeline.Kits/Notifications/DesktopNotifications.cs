using Tmds.DBus.Protocol;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// The desktop's notification service, reached over the session bus through the freedesktop.org
/// Notifications interface: show one notification, take shown ones down, and wait for a click on the
/// action that opens the game.
/// </summary>
internal sealed class DesktopNotifications : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    /// <summary>The action a click on the notification itself invokes.</summary>
    public const string DefaultAction = "default";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly DBusConnection connection;

    private DesktopNotifications(DBusConnection connection) { this.connection = connection; }

    /// <summary>Connects to the bus at <paramref name="address"/>; null with the reason when it cannot.</summary>
    public static DesktopNotifications? Connect(string address, out string error)
    {
        error = "";
        var connection = new DBusConnection(address);
        try
        {
            Wait(connection.ConnectAsync().AsTask());
            return new DesktopNotifications(connection);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            connection.Dispose();
            error = Describe(e);
            return null;
        }
    }

    public sealed record Shown(string AppName, string Icon, string Summary, string Body, string[] Actions, string? SoundFile);

    /// <summary>Shows a notification; its identifier from the service, or null with the reason.</summary>
    public uint? Notify(Shown n, out string error)
    {
        error = "";
        try
        {
            return Wait(connection.CallMethodAsync(NotifyMessage(n), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null));
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            error = Describe(e);
            return null;
        }
    }

    private MessageBuffer NotifyMessage(Shown n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(n.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(n.Icon);
        writer.WriteString(n.Summary);
        writer.WriteString(n.Body);
        writer.WriteArray(n.Actions);
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariant(VariantValue.Byte(1));
        if (n.SoundFile != null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("sound-file");
            writer.WriteVariant(VariantValue.String(n.SoundFile));
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    /// <summary>Takes a shown notification down; false when the service refused (it may have gone already).</summary>
    public bool Close(uint id)
    {
        try
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
            writer.WriteUInt32(id);
            Wait(connection.CallMethodAsync(writer.CreateMessage()));
            return true;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Waits until notification <paramref name="id"/> is clicked (its action key), closed (null) or
    /// <paramref name="limit"/> passes (null). The watch is set up before <paramref name="show"/> runs,
    /// so a click that comes at once is not missed.
    /// </summary>
    public string? WaitForAction(Func<uint?> show, TimeSpan limit, out uint? shownId)
    {
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        uint watched = 0;
        bool known = false;
        var early = new List<(uint Id, string? Key)>();
        var gate = new object();
        void Seen(uint id, string? key)
        {
            lock (gate)
            {
                if (!known) { early.Add((id, key)); return; }
                if (id == watched) outcome.TrySetResult(key);
            }
        }
        IDisposable? actions = null, closed = null;
        try
        {
            actions = Wait(connection.WatchSignalAsync(Service, ObjectPath, Interface, "ActionInvoked",
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint Id, string Key)> n) => { if (n.HasValue) Seen(n.Value.Id, n.Value.Key); }, ObserverFlags.None, false, null).AsTask());
            closed = Wait(connection.WatchSignalAsync(Service, ObjectPath, Interface, "NotificationClosed",
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                (Notification<uint> n) => { if (n.HasValue) Seen(n.Value, null); }, ObserverFlags.None, false, null).AsTask());
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            actions?.Dispose();
            shownId = show();
            return null;
        }
        try
        {
            shownId = show();
            if (shownId is not uint shownValue) return null;
            lock (gate)
            {
                watched = shownValue;
                known = true;
                foreach (var (id, key) in early)
                    if (id == watched) { outcome.TrySetResult(key); break; }
            }
            return outcome.Task.Wait(limit) ? outcome.Task.Result : null;
        }
        finally
        {
            actions.Dispose();
            closed.Dispose();
        }
    }

    /// <summary>Hands the notification to a running copy of the game, if one owns its name on this bus.</summary>
    public bool DeliverToRunningGame(IReadOnlyDictionary<string, string> info)
    {
        try { return RunningGameChannel.Deliver(connection, info); }
        catch (Exception e) when (IsBusFailure(e)) { return false; }
    }

    public void Dispose() => connection.Dispose();

    private static void Wait(Task task)
    {
        if (!task.Wait(CallTimeout)) throw new TimeoutException($"the session bus did not answer within {CallTimeout.TotalSeconds:0} s");
    }

    private static T Wait<T>(Task<T> task)
    {
        if (!task.Wait(CallTimeout)) throw new TimeoutException($"the session bus did not answer within {CallTimeout.TotalSeconds:0} s");
        return task.Result;
    }

    private static bool IsBusFailure(Exception e)
        => e is AggregateException or DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException
            or InvalidOperationException or ArgumentException or NotSupportedException or ObjectDisposedException;

    private static string Describe(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return e.Message;
    }
}
