using Ridgeline.PromoServer;

namespace Ridgeline.Game.Tests.CrossPromo;

/// <summary>
/// The real promotion server on 127.0.0.1 with a system-picked port, seeded as the program's embedded
/// one is on a first start, in a temporary folder of its own that goes with it.
/// </summary>
internal sealed class SeededPromoServer : IAsyncDisposable
{
    /// <summary>The signature the shipped settings carry and the seed registers.</summary>
    public const string ShippedSignature = "rl-5c2e9a71-44b8-4d0f-9e3a-6b1f27c8d905";

    private readonly string folder;

    public PromoServerApp App { get; }

    public string BaseUrl => App.BaseUrl;

    private SeededPromoServer(string folder, PromoServerApp app)
    {
        this.folder = folder;
        App = app;
    }

    /// <param name="rateLimited">False for tests that make many requests in a burst.</param>
    public static async Task<SeededPromoServer> StartAsync(bool rateLimited = true)
    {
        var folder = Directory.CreateTempSubdirectory("ridgeline-seeded-promo-").FullName;
        var options = new PromoServerOptions
        {
            SqlitePath = Path.Combine(folder, "promo.db"),
            SeedWhenEmpty = true,
            LogSink = (_, _) => { },
        };
        if (!rateLimited) options.RateLimitPerSecond = 0;
        try
        {
            return new SeededPromoServer(folder, await PromoServerApp.StartAsync(options, ListenTarget.LoopbackAnyPort()));
        }
        catch
        {
            Delete(folder);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        Delete(folder);
    }

    private static void Delete(string folder)
    {
        // A pooled connection would keep the database file open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
