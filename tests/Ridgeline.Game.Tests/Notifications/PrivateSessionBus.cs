/*
 * Gives notification tests a D-Bus session bus separate from the user's own, with a scripted
 * service on it. PrivateSessionBus starts a dbus-daemon and exposes the address it printed.
 * FakeNotificationService takes a bus address, connects, claims the notification name and answers
 * the calls that arrive. It records them in concurrent queues, so a test can read them while the
 * connection is still delivering. The bus has to be running before a service is constructed,
 * because that constructor connects at once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Ridgeline.Game.Tests.Notifications;

/// <summary>A session bus of the test's own: dbus-daemon with a configuration in a temporary folder, listening on a socket there; stopped and deleted on dispose.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder already exists when the
    /// configuration is written into it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ridgeline-bus-").FullName;

    public PrivateSessionBus()
    {
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // --nofork keeps the daemon in the process started here, so that Kill in Dispose reaches
        // it; --print-address sends the address to standard output, where the constructor reads
        // it.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address" }) info.ArgumentList.Add(a);
        daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints its address. If it exits first, ReadLine returns null and
        // its error output goes into the exception.
        var line = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(line)) throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        Address = line.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        // Waits up to five seconds for the exit, so the daemon has let go of the folder before it
        // is deleted.
        try { daemon.Kill(); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        daemon.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A small notification service on a bus: owns org.freedesktop.Notifications, records every Notify and
/// CloseNotification, and when told to, "clicks" each new notification by sending ActionInvoked.
/// </summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Notified(uint Id, string AppName, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, string> Hints, int Timeout);

    private const string Interface = "org.freedesktop.Notifications";
    private readonly DBusConnection connection;
    /// <summary>
    /// Incremented before use, so the first notification gets id 42 and the next 43.
    /// </summary>
    private uint nextId = 41;

    public FakeNotificationService(string address, string? clickAction = null)
    {
        ClickAction = clickAction;
        connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        // The handler is added before the name is requested, so a client that finds the name owned
        // also finds its calls answered.
        connection.AddMethodHandler(this);
        if (!connection.TryRequestNameAsync(Interface, RequestNameOptions.None).Wait(TimeSpan.FromSeconds(5)))
            throw new InvalidOperationException("the notification service did not get its name");
    }

    public string? ClickAction { get; set; }
    /// <summary>Closes each new notification at once, as a player dismissing it.</summary>
    public bool Dismiss { get; set; }
    public ConcurrentQueue<Notified> Notifications { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            // The body must be read in signature order. The uint after the application name is the
            // id to replace; it is read only to move past it, so a replacing call also gets a new
            // id. A Notify with another signature falls through to the unknown-method error.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
            {
                var r = request.GetBodyReader();
                var app = r.ReadString(); r.ReadUInt32(); var icon = r.ReadString(); var summary = r.ReadString(); var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                var hints = new Dictionary<string, string>();
                foreach (var (k, v) in r.ReadDictionaryOfStringToVariantValue()) hints[k] = v.Type == VariantValueType.String ? v.GetString() : v.ToString();
                int timeout = r.ReadInt32();
                uint id = Interlocked.Increment(ref nextId);
                Notifications.Enqueue(new Notified(id, app, icon, summary, body, actions, hints, timeout));
                // The call is queued before the reply and the signal is sent after it: a caller
                // holding its id can rely on the record being there, and learns the id before a
                // signal names it.
                using (var w = context.CreateReplyWriter("u"))
                {
                    w.WriteUInt32(id);
                    context.Reply(w.CreateMessage());
                }
                // ClickAction wins when both are set. Reason 2 is the notification specification's
                // code for a dismissal by the user.
                if (ClickAction is { } action) Signal("ActionInvoked", id, action);
                else if (Dismiss) SignalClosed(id, 2);
                return default;
            }
            // Records the id and sends an empty reply; no NotificationClosed signal follows.
            case "CloseNotification":
            {
                uint id = request.GetBodyReader().ReadUInt32();
                Closed.Enqueue(id);
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                return default;
            }
        }
        context.ReplyUnknownMethodError();
        return default;
    }

    private void Signal(string member, uint id, string action)
    {
        using var w = connection.GetMessageWriter();
        // The null destination makes this a broadcast, delivered to connections whose match rules
        // fit.
        w.WriteSignalHeader(null, Path, Interface, member, "us");
        w.WriteUInt32(id);
        w.WriteString(action);
        connection.TrySendMessage(w.CreateMessage());
    }

    private void SignalClosed(uint id, uint reason)
    {
        using var w = connection.GetMessageWriter();
        w.WriteSignalHeader(null, Path, Interface, "NotificationClosed", "uu");
        w.WriteUInt32(id);
        w.WriteUInt32(reason);
        connection.TrySendMessage(w.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}
