using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ridgeline.PromoServer.Admin;
using Ridgeline.PromoServer.Seed;
using Ridgeline.PromoServer.Store;
using Ridgeline.PromoServer.Wire;

namespace Ridgeline.PromoServer;

/// <summary>Where Kestrel listens: addresses to bind, or a socket already bound and listening.</summary>
public sealed class ListenTarget
{
    internal IReadOnlyList<string>? Urls { get; private init; }
    internal IPEndPoint? Endpoint { get; private init; }
    internal ulong? Handle { get; private init; }

    public static ListenTarget FromUrls(params string[] urls) => new() { Urls = urls };
    /// <summary>127.0.0.1 on a port the system picks (read it from <see cref="PromoServerApp.BaseUrl"/>).</summary>
    public static ListenTarget LoopbackAnyPort() => new() { Endpoint = new IPEndPoint(IPAddress.Loopback, 0) };
    /// <summary>A listening socket's descriptor; Kestrel takes it over and closes it when it stops.</summary>
    public static ListenTarget FromHandle(ulong handle) => new() { Handle = handle };
}

/// <summary>One running promotion server: Kestrel, the endpoints, and the store behind them.</summary>
public sealed class PromoServerApp : IAsyncDisposable
{
    private readonly WebApplication app;

    public IPromoStore Store { get; }
    /// <summary>The first address Kestrel listens on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    private PromoServerApp(WebApplication app, IPromoStore store, string baseUrl)
    {
        this.app = app;
        Store = store;
        BaseUrl = baseUrl;
    }

    public static IPromoStore OpenStore(PromoServerOptions options) =>
        options.PostgresConnection != null ? new PostgresStore(options.PostgresConnection) : new SqliteStore(options.SqlitePath);

    /// <summary>Opens (creating or migrating) the store, seeds it if asked and empty, and starts listening.</summary>
    public static async Task<PromoServerApp> StartAsync(PromoServerOptions options, ListenTarget target, CancellationToken ct = default)
    {
        var store = OpenStore(options);
        bool handedOver = false;
        try
        {
            bool empty = await store.InitializeAsync(ct);
            if (empty && options.SeedWhenEmpty) await SeedCatalogue.ApplyAsync(new AdminOps(store), ct);
            var app = Build(options, store, target);
            handedOver = true;
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var baseUrl = addresses.First().TrimEnd('/');
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ridgeline.PromoServer");
            log.LogInformation("Promotion server listens on {Address} ({Store}); admin API {Admin}", baseUrl.Replace("http://", ""),
                store.Description, string.IsNullOrEmpty(options.AdminToken) ? "off (no token set)" : "on");
            return new PromoServerApp(app, store, baseUrl);
        }
        catch
        {
            // A socket handed in but never given to Kestrel is closed here, so that waiting clients fail at once.
            if (!handedOver && target.Handle is ulong h) CloseHandle(h);
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(PromoServerOptions options, IPromoStore store, ListenTarget target)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.LogSink != null) builder.Logging.AddProvider(new LogSinkProvider(options.LogSink, options.MinimumLogLevel));
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Our request log says what the framework's would, without the query string.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.RequestHeadersTimeout = options.HeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(240, options.SlowBodyGrace);
            k.Limits.MaxConcurrentConnections = 2048;
            if (target.Handle is ulong h) k.ListenHandle(h);
            else if (target.Endpoint != null) k.Listen(target.Endpoint);
        });
        if (target.Urls != null) builder.WebHost.UseUrls([.. target.Urls]);

        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = options.MaxFormFields;
            f.KeyLengthLimit = 128;
            f.ValueLengthLimit = 8 * 1024;
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
            f.MultipartHeadersCountLimit = 8;
            f.BufferBodyLengthLimit = options.MaxBodyBytes;
        });
        builder.Services.AddRequestTimeouts(t => t.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = options.RequestTimeout,
            TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        });
        if (options.RateLimitPerSecond > 0)
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                    RateLimitPartition.GetTokenBucketLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(options.RateLimitBurst, 1),
                        TokensPerPeriod = options.RateLimitPerSecond,
                        ReplenishmentPeriod = options.RateLimitPeriod,
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new ReplyCache(store));
        builder.Services.AddSingleton(new AdminOps(store));

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ridgeline.PromoServer.Requests");
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use((c, next) => RequestLogAsync(c, next, requestLog));
        if (options.RateLimitPerSecond > 0) app.UseRateLimiter();
        app.UseRequestTimeouts();
        AdminEndpoints.UseGate(app, options);
        app.UseRouting();
        ClientEndpoints.Map(app);
        AdminEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// One structured line per request: method, path, status, time, size and client. Never the query,
    /// the body or a header, which is where signatures and tokens travel.
    /// Store failures become 503, which the client retries like an unreachable server.
    /// </summary>
    private static async Task RequestLogAsync(HttpContext c, RequestDelegate next, ILogger log)
    {
        long start = Stopwatch.GetTimestamp();
        c.Response.Headers.XContentTypeOptions = "nosniff";
        try
        {
            await next(c);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!c.Response.HasStarted)
        {
            c.Response.Clear();
            c.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e) when (!c.Response.HasStarted && e is not OperationCanceledException)
        {
            log.LogError("Request {Method} {Path} failed: {Error}", c.Request.Method, c.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            c.Response.Clear();
            c.Response.Headers.XContentTypeOptions = "nosniff";
            c.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0} ms {Bytes} B from {Client}", c.Request.Method, c.Request.Path.Value,
                    c.RequestAborted.IsCancellationRequested ? "aborted" : c.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                    c.Response.ContentLength ?? 0, c.Connection.RemoteIpAddress?.ToString());
        }
    }

    /// <summary>
    /// Binds a listening socket on 127.0.0.1 at once, so its address is known and early connections wait
    /// in the kernel's backlog while the server starts elsewhere. The caller hands the handle to
    /// <see cref="ListenTarget.FromHandle"/> and from then on owns nothing.
    /// </summary>
    public static (ulong Handle, int Port) BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            ulong handle = (ulong)socket.SafeHandle.DangerousGetHandle();
            // Kestrel closes the descriptor when it stops; this object must never close it too.
            socket.SafeHandle.SetHandleAsInvalid();
            GC.SuppressFinalize(socket);
            return (handle, port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Closes a descriptor from <see cref="BindLoopback"/> that no server took over.</summary>
    public static void CloseHandle(ulong handle) => new SafeSocketHandle((IntPtr)(long)handle, ownsHandle: true).Dispose();

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
        await Store.DisposeAsync();
    }
}
