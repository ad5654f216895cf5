/*
 * Checks the seeded promotion server from two sides. The first test posts the forms itself and
 * passes each reply to the game's own parsers; the second starts the game and lets its handler
 * fetch, sort and cache the catalogue. Both pin exact ids, names, counts or sizes from the seed,
 * so a change to the seed data has to be matched here.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Mediation;
using Ridgeline.RemoteConfig;

namespace Ridgeline.Game.Tests.CrossPromo;

/// <summary>The game's own readers and its cross-promotion handler against the real promotion server on its seed catalogue.</summary>
public class SeededServerCrossPromoTests
{
    private const string PackageSignature = SeededPromoServer.ShippedSignature;
    /// <summary>
    /// Sent to the status, scene and sequence paths; the id and catalogue paths get the package
    /// signature instead.
    /// </summary>
    private const string KitSignature = "fh7Rq2Lx9KdT4mVb8NcZ3wYp6GsJ1aHe5UoQ0tXi";

    /// <summary>
    /// Returns the body whatever the status code, so a refusal reaches the parser as text and shows
    /// up in its error.
    /// </summary>
    private static async Task<string> Post(HttpClient http, string url, params (string, string)[] form)
    {
        using var r = await http.PostAsync(url, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return await r.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Every_reply_reads_with_the_clients_own_readers()
    {
        await using var server = await SeededPromoServer.StartAsync();
        using var http = new HttpClient();
        var ids = JsonHelper.FromJson<TesselAdId>(await Post(http, server.BaseUrl + TesselAdsHandler.IdsPath,
            ("signature", PackageSignature), ("bundleId", "com.fernhollow.ridgeline"), ("platform", "Android")), out var error);
        Assert.Null(error);
        Assert.NotNull(ids);
        // The asking app comes first, which is why the next request takes its bundle ids from
        // index 1 to 3.
        Assert.Equal(["com.fernhollow.ridgeline", "com.fernhollow.tidewright", "com.fernhollow.emberfold", "com.fernhollow.glasswing"], ids.Select(i => i.adId));

        var links = JsonHelper.FromJson<AdLink>(await Post(http, server.BaseUrl + TesselAdsHandler.AdDataPath,
            ("bundleId", ids[1].adId), ("bundleId1", ids[2].adId), ("bundleId2", ids[3].adId), ("platform", "Android"), ("signature", PackageSignature)), out error);
        Assert.Null(error);
        Assert.NotNull(links);
        // Three apps with one creative of each type give 3 and 3. An ICON entry whose link lacks
        // that word would drop out and leave 2.
        Assert.Equal(3, links.Count(l => l.adType == "ICON" && l.link.Contains("ICON")));
        Assert.Equal(3, links.Count(l => l.adType == "INTERSTITIAL" && !l.link.Contains("ICON")));
        Assert.All(links, l => Assert.StartsWith("https://", l.storeLink));

        (string, string)[] kit = [("signature", KitSignature), ("bundleId", "com.fernhollow.ridgeline"), ("platform", "Android")];
        // The parser's error doubles as the assertion message, so a failure says what could not be
        // read.
        Assert.True(RemoteReplies.TryReadStatus(await Post(http, server.BaseUrl + TLW_Initializer.ServerStatusPath, kit), out var status, out error), error);
        Assert.Equal((1, 1, 0), (status.showAds, status.showCrossPromoAds, status.testAds));
        // The reader fills the list it is handed and returns only whether it succeeded.
        var scenes = new List<SelectiveAdSequenceClass>();
        Assert.True(RemoteReplies.TryReadSceneSettings(await Post(http, server.BaseUrl + TLW_Initializer.SceneAdStatusPath, kit), scenes, out error), error);
        Assert.Equal(6, scenes.Count);
        var sequences = new List<NetworkAdData>();
        Assert.True(RemoteReplies.TryReadNetworkSequences(await Post(http, server.BaseUrl + TLW_Initializer.NetworkSequencePath, kit), sequences, out error), error);
        Assert.Equal(8, sequences.Count);
    }

    [Fact]
    public async Task The_handler_takes_the_seed_catalogue_in_and_caches_its_creatives()
    {
        await using var server = await SeededPromoServer.StartAsync();
        var settings = MediationFixture.Settings();
        settings.UserSignature = PackageSignature;
        // The start is held back so that the server address is set before the first scene runs and
        // the handler asks for anything.
        using var m = new MediationFixture(settings, start: false);
        PromotionServer.BaseUrl = server.BaseUrl;
        m.Host.Start(MediationFixture.SceneName);

        Assert.True(m.Until(CrossPromoFixture.AllReady, 20), "the handler did not get ready");

        var handler = TesselAdsHandler.Instance!;
        // The server lists four ids, and the handler keeps three because it leaves out the asking
        // app. The lists below keep the same order of apps, so index 1 is Emberfold in each.
        Assert.Equal(["com.fernhollow.tidewright", "com.fernhollow.emberfold", "com.fernhollow.glasswing"], handler.TesselAdIDs);
        Assert.Equal(["tidewright_ICON.png", "emberfold_ICON.png", "glasswing_ICON.png"], handler.iconImageLink);
        Assert.Equal(["Tidewright", "Emberfold", "Glasswing Grove"], handler.iconAppName);
        Assert.Equal(["tidewright_fullscreen.png", "emberfold_fullscreen.png", "glasswing_fullscreen.png"], handler.interstitialImageLink);
        var cache = Path.Combine(m.DataPath, TesselAdsHandler.CacheFolderName);
        foreach (var name in handler.interstitialImageLink)
        {
            // The file is read back from the cache folder and decoded, so the size checked is that
            // of the saved image, not a figure from the catalogue.
            var image = Images.Decode(File.ReadAllBytes(Path.Combine(cache, name)));
            Assert.NotNull(image);
            Assert.Equal((1920, 1080), (image!.Width, image.Height));
        }
    }
}
