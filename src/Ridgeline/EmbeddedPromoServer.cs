using Ridgeline.Engine;
using Ridgeline.PromoServer;

namespace Ridgeline.Desktop;

/// <summary>
/// The promotion server the program hosts by default, on 127.0.0.1 and promo.db in the data folder.
/// Only the listening socket is made before the first frame (on a worker thread from the program's
/// start), so the address is known then and early requests wait in the kernel's backlog; opening the store (seeding it on the first
/// run) and starting Kestrel happen on a worker thread once <see cref="Serve"/> is called, which the
/// program does after the first frame so that the two do not compete for it.
/// </summary>
internal sealed class EmbeddedPromoServer : IDisposable
{
    private readonly string dataFolder;
    private readonly ulong handle;
    private Task<PromoServerApp?>? starting;

    public string BaseUrl { get; }

    private EmbeddedPromoServer(string baseUrl, string dataFolder, ulong handle)
    {
        BaseUrl = baseUrl;
        this.dataFolder = dataFolder;
        this.handle = handle;
    }

    /// <summary>Opens the store and starts answering on a worker thread; once, later calls do nothing.</summary>
    public void Serve() => starting ??= Task.Run(() => RunAsync(dataFolder, handle));

    /// <summary>Binds the listening socket on a worker thread: loading the server's code to do it would
    /// otherwise hold up the start. <see cref="Start"/> takes the socket, <see cref="Release"/> closes one
    /// that is not wanted after all.</summary>
    public static Task<(ulong Handle, int Port)> BindInBackground() => Task.Run(PromoServerApp.BindLoopback);

    /// <summary>Closes a socket bound in the background that no server took over.</summary>
    public static void Release(Task<(ulong Handle, int Port)> binding)
    {
        try { PromoServerApp.CloseHandle(binding.GetAwaiter().GetResult().Handle); }
        catch (System.Net.Sockets.SocketException) { }
    }

    /// <summary>Takes the socket bound in the background; null (logged) when not even a loopback socket could be had.</summary>
    public static EmbeddedPromoServer? Start(string dataFolder, Task<(ulong Handle, int Port)> binding)
    {
        (ulong Handle, int Port) socket;
        try
        {
            socket = binding.GetAwaiter().GetResult();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"The promotion server could not listen on 127.0.0.1: {e.Message}; the game runs without one.");
            return null;
        }
        return new EmbeddedPromoServer($"http://127.0.0.1:{socket.Port}", dataFolder, socket.Handle);
    }

    private static async Task<PromoServerApp?> RunAsync(string dataFolder, ulong handle)
    {
        var options = new PromoServerOptions
        {
            SqlitePath = Path.Combine(dataFolder, "promo.db"),
            SeedWhenEmpty = true,
            AdminToken = Environment.GetEnvironmentVariable(PromoServerOptions.AdminTokenVariable),
            LogSink = (level, line) => Log.Write(level switch
            {
                >= Microsoft.Extensions.Logging.LogLevel.Error => LogLevel.Error,
                Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            }, line),
        };
        try
        {
            return await PromoServerApp.StartAsync(options, ListenTarget.FromHandle(handle));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The socket closes with the failure, so the game's requests fail at once instead of waiting.
            Log.Error($"The promotion server did not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (starting == null)
        {
            // Never served: nothing took the socket over, so it is closed here.
            PromoServerApp.CloseHandle(handle);
            return;
        }
        try
        {
            if (!starting.Wait(TimeSpan.FromSeconds(10))) return;
            starting.Result?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Warning($"The promotion server did not stop cleanly: {e.InnerException?.Message}");
        }
    }
}
