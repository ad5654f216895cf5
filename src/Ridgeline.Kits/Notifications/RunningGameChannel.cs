using System.Text;
using Ridgeline.Engine;
using Tmds.DBus.Protocol;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// While the game runs it owns a name on the session bus, so a reminder that comes due then is handed
/// to the running game (as a phone hands a notification to the app in front) instead of being shown on
/// the desktop. The name, object path and interface derive from the application identifier.
/// </summary>
internal sealed class RunningGameChannel : IPathMethodHandler, IDisposable
{
    public const string Member = "ReceiveLocalNotification";
    private const string Signature = "a{ss}";
    private const int MaxEntries = 16;
    private const int MaxText = 1024;

    private readonly DBusConnection connection;
    private readonly Action<IReadOnlyDictionary<string, string>> received;
    /// <summary>Taken once, on the thread that opens the channel: the bus asks for the path with every call.</summary>
    private readonly (string Name, string Path, string Interface) names = Names;
    private volatile bool disposed;

    private RunningGameChannel(DBusConnection connection, Action<IReadOnlyDictionary<string, string>> received)
    {
        this.connection = connection;
        this.received = received;
    }

    public static (string Name, string Path, string Interface) Names
    {
        get
        {
            var parts = new List<string>();
            foreach (var raw in App.Identifier.Split('.', StringSplitOptions.RemoveEmptyEntries))
            {
                var sb = new StringBuilder();
                foreach (char c in raw) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
                if (char.IsAsciiDigit(sb[0])) sb.Insert(0, '_');
                parts.Add(sb.ToString());
            }
            if (parts.Count < 2) parts.Insert(0, "game");
            var name = string.Join('.', parts);
            return (name, "/" + string.Join('/', parts), name + ".LocalNotifications");
        }
    }

    public string Path => names.Path;
    public bool HandlesChildPaths => false;

    /// <summary>Connects in the background and takes the name; failures are logged, and the game then just does not hear reminders while it runs.</summary>
    public static RunningGameChannel Open(string address, Action<IReadOnlyDictionary<string, string>> received)
    {
        var channel = new RunningGameChannel(new DBusConnection(address), received);
        _ = Task.Run(async () =>
        {
            try
            {
                await channel.connection.ConnectAsync();
                channel.connection.AddMethodHandler(channel);
                if (!await channel.connection.TryRequestNameAsync(channel.names.Name, RequestNameOptions.None))
                    Log.Info($"Another copy of the game owns {channel.names.Name} on the session bus; reminders that come due go to it.");
            }
            catch (Exception) when (channel.disposed)
            {
                // The run ended while the channel was still connecting: nothing to say.
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException or ObjectDisposedException)
            {
                Log.Warning($"The game does not hear reminders while it runs: the session bus did not take its name ({e.Message}).");
            }
        });
        return channel;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != names.Interface || request.MemberAsString != Member || request.SignatureAsString != Signature)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var info = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = request.GetBodyReader();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var key = reader.ReadString();
            var value = reader.ReadString();
            if (info.Count < MaxEntries && key.Length <= MaxText && value.Length <= MaxText) info[key] = value;
        }
        if (!disposed) MainThread.Post(() => received(info));
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
        return default;
    }

    /// <summary>Hands <paramref name="info"/> to a running copy of the game; false when none owns the name.</summary>
    public static bool Deliver(DBusConnection connection, IReadOnlyDictionary<string, string> info)
    {
        var names = Names;
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: names.Name, path: names.Path, @interface: names.Interface, member: Member,
            signature: Signature, flags: MessageFlags.NoAutoStart);
        var dict = writer.WriteDictionaryStart();
        foreach (var (k, v) in info)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(k);
            writer.WriteString(v);
        }
        writer.WriteDictionaryEnd(dict);
        try
        {
            return connection.CallMethodAsync(writer.CreateMessage()).Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        disposed = true;
        connection.Dispose();
    }
}
