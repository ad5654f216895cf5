/*
 * Runs two servers over one PostgreSQL database and checks that an edit made through one is what
 * the other answers next. The nested fixture is shared by the tests here and holds one cluster,
 * started by the first call to GetAsync. Each test then makes its own database in that cluster, so
 * the edits of one never reach the other. The first test edits through the admin requests in both
 * directions; the second edits through Ops while sixteen loops read the same app's catalogue from
 * the other server.
 */
using System.Net;
using System.Text.Json;
using Ridgeline.PromoServer.Wire;
using static Ridgeline.PromoServer.Tests.TestServer;

namespace Ridgeline.PromoServer.Tests;

/// <summary>Several stateless instances over one PostgreSQL database: an edit through any is served by all.</summary>
public sealed class PostgresTests : IClassFixture<PostgresTests.Cluster>
{
    /// <summary>Starts the cluster only when a test here runs, so skipped tests start nothing.</summary>
    public sealed class Cluster : IAsyncLifetime
    {
        /// <summary>
        /// Null until a test asks for it, and DisposeAsync reads that null as nothing to stop.
        /// </summary>
        private PostgresCluster? cluster;
        public async Task<PostgresCluster> GetAsync()
        {
            // Needs no lock, because xUnit runs the tests of one class one after another.
            if (cluster == null)
            {
                // Set before the start is awaited, so DisposeAsync also cleans up after a start
                // that failed half way.
                cluster = new PostgresCluster();
                await cluster.InitializeAsync();
            }
            return cluster;
        }
        public Task InitializeAsync() => Task.CompletedTask;
        public async Task DisposeAsync() { if (cluster != null) await cluster.DisposeAsync(); }
    }

    private readonly Cluster fixture;
    public PostgresTests(Cluster fixture) => this.fixture = fixture;

    [PostgresFact]
    public async Task Two_instances_on_one_database_serve_each_others_edits()
    {
        var cluster = await fixture.GetAsync();
        var connection = await cluster.CreateDatabaseAsync();
        // Both start at once: one creates the schema and seeds, the other waits its turn and finds it made.
        var starting = Enumerable.Range(0, 2).Select(_ => TestServer.StartAsync(o => o.PostgresConnection = connection)).ToArray();
        // ToArray has already begun both starts, so awaiting them in turn does not put one after
        // the other.
        await using var a = await starting[0];
        await using var b = await starting[1];

        (string, string)[] ids = [("signature", PackageSignature), ("bundleId", Bundle), ("platform", "Android")];
        var fromA = await a.PostAsync(Protocol.IdentifiersPath, ids);
        Assert.Equal("""{"AdsData":[{"adId":"com.fernhollow.ridgeline"},{"adId":"com.fernhollow.tidewright"},{"adId":"com.fernhollow.emberfold"},{"adId":"com.fernhollow.glasswing"}]}""", fromA);
        Assert.Equal(fromA, await b.PostAsync(Protocol.IdentifiersPath, ids));
        // Three seeded games with an icon and a full-screen picture each make 6; seeding twice
        // with added rows would give more.
        Assert.Equal(6, (await a.App.Store.LoadAsync()).Creatives.Count);

        // A creative added through A is served by B, bytes and catalogue entry alike.
        var art = Seed.SeedArt.Icon(Seed.SeedArt.Scene.Volcano);
        using (var r = await a.Http.SendAsync(a.Admin(HttpMethod.Put, "/admin/creatives/ember2_ICON.png", JsonSerializer.Serialize(new
        {
            appId = "com.fernhollow.emberfold", platform = "Android", kind = "ICON", storeLink = "https://fernhollow.games/emberfold/2",
            appName = "Emberfold", image = Convert.ToBase64String(art),
        })))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var got = await b.Http.GetAsync("/products/quillpost/ads/ember2_ICON.png"))
        {
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal("image/png", got.Content.Headers.ContentType?.MediaType);
            // Compared with what A serves and not with art, so the check is that both instances
            // agree on the bytes.
            var fromAToo = await a.Http.GetByteArrayAsync("/products/quillpost/ads/ember2_ICON.png");
            Assert.Equal(fromAToo, await got.Content.ReadAsByteArrayAsync());
        }
        Assert.Contains("ember2_ICON.png", await b.PostAsync(Protocol.CataloguePath,
            ("bundleId", "com.fernhollow.emberfold"), ("platform", "Android"), ("signature", PackageSignature)));

        // And the other way: a status edit through B is what A answers next.
        using (var r = await b.Http.SendAsync(b.Admin(HttpMethod.Put, $"/admin/projects/Android/{Bundle}/status",
            """{"showAds":0,"showCrossPromoAds":1,"testAds":1}"""))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The seeded status is 1, 1, 0, so two of the three values differ and a stale answer from
        // A cannot pass.
        Assert.Equal("""{"showAds":0,"showCrossPromoAds":1,"testAds":1}""",
            await a.PostAsync(Protocol.StatusPath, ("signature", KitSignature), ("bundleId", Bundle), ("platform", "Android")));
        Assert.Equal("Invalid Signature", await a.PostAsync(Protocol.CataloguePath,
            ("bundleId", "com.fernhollow.emberfold"), ("platform", "Android"), ("signature", "wrong-signature-000000")));
    }

    [PostgresFact]
    public async Task Readers_on_one_instance_see_whole_states_while_the_other_edits()
    {
        var cluster = await fixture.GetAsync();
        var connection = await cluster.CreateDatabaseAsync();
        await using var reader = await TestServer.StartAsync(o => o.PostgresConnection = connection);
        await using var editor = await TestServer.StartAsync(o => o.PostgresConnection = connection);
        using var stop = new CancellationTokenSource();
        (string, string)[] form = [("bundleId", "com.fernhollow.tidewright"), ("platform", "Android"), ("signature", PackageSignature)];
        // Raised by sixteen tasks at once, hence Interlocked below.
        int replies = 0;
        var readers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var doc = JsonDocument.Parse(await reader.PostAsync(Protocol.CataloguePath, form));
                var names = doc.RootElement.GetProperty("AdsData").EnumerateArray().Select(r => r.GetProperty("advertisedAppName").GetString()).ToList();
                Assert.Equal(2, names.Count);
                // The app has two creatives and both replies carry its listed name. A reply mixing
                // two states would show, say, Tidewright 3 beside Tidewright 4.
                Assert.Equal(names[0], names[1]);
                Interlocked.Increment(ref replies);
            }
        })).ToList();
        for (int i = 1; i <= 10; i++)
        {
            Assert.True((await editor.Ops.SetAppListingAsync("com.fernhollow.tidewright", "Android", $"Tidewright {i}", "https://fernhollow.games/t")).Ok);
            await Task.Delay(30);
        }
        // The loops look at the token only between requests, so each finishes the reply in hand.
        // WhenAll then rethrows an assertion that failed inside a loop.
        stop.Cancel();
        await Task.WhenAll(readers);
        // Keeps the test from passing with hardly any reads: three replies from each of the
        // sixteen loops make only 48.
        Assert.True(replies > 50);
        // The last edit was awaited, so the very next read must already show it.
        Assert.Contains("Tidewright 10", await reader.PostAsync(Protocol.CataloguePath, form));
    }
}
