using Microsoft.Extensions.Logging;

namespace Ridgeline.PromoServer;

/// <summary>How one server instance runs. The defaults are what the game embeds and what a studio starts with.</summary>
public sealed class PromoServerOptions
{
    /// <summary>The environment variable the admin token is read from when none is set otherwise.</summary>
    public const string AdminTokenVariable = "RIDGELINE_PROMO_ADMIN_TOKEN";

    /// <summary>The SQLite file; used when <see cref="PostgresConnection"/> is null.</summary>
    public string SqlitePath { get; set; } = "promo.db";
    /// <summary>A PostgreSQL connection string; null for the SQLite file.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The admin API's bearer token; null or empty leaves the admin API off. Never logged.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Fill a store that holds no project yet with the seed catalogue.</summary>
    public bool SeedWhenEmpty { get; set; }

    /// <summary>The largest body a client POST may carry.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;
    /// <summary>The largest admin request (a creative upload, base64 in JSON).</summary>
    public long MaxAdminBodyBytes { get; set; } = 24L * 1024 * 1024;
    /// <summary>The most fields one form may carry.</summary>
    public int MaxFormFields { get; set; } = 64;

    /// <summary>Requests per <see cref="RateLimitPeriod"/> (a second) one client may sustain; 0 turns the limit off (a load test on one machine).</summary>
    public int RateLimitPerSecond { get; set; } = 20;
    /// <summary>Requests one client may make at once before the sustained rate applies.</summary>
    public int RateLimitBurst { get; set; } = 120;
    /// <summary>How often the sustained rate's requests are handed out (tests stretch it to be independent of timing).</summary>
    public TimeSpan RateLimitPeriod { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Load balancers or proxies whose X-Forwarded-For is believed: behind one, every request comes from
    /// its address, so the rate limit must key on the client it names. Nobody else may name a client.
    /// </summary>
    public List<System.Net.IPAddress> TrustedProxies { get; } = new();

    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>How long a body may trickle in below 240 bytes a second before the connection is dropped.</summary>
    public TimeSpan SlowBodyGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Where log lines go besides (or, when set, instead of) the console.</summary>
    public Action<LogLevel, string>? LogSink { get; set; }
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;
}
