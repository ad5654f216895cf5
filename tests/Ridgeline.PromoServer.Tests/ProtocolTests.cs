/*
 * Posts the client's forms to a seeded server and compares the reply texts, mostly as whole
 * strings, so a change in field order or spacing fails too. xUnit makes a new instance of the
 * class for each test and each refusal row, so InitializeAsync and DisposeAsync give every case
 * its own server. Project builds the form of a game asking about itself, Catalogue the form that
 * asks about advertised apps. Tests that need other data than the seed's change it through
 * server.Ops first and then post.
 */
using System.Text.Json;
using Ridgeline.PromoServer.Store;
using Ridgeline.PromoServer.Wire;
using static Ridgeline.PromoServer.Tests.TestServer;

namespace Ridgeline.PromoServer.Tests;

/// <summary>The replies as the game's client reads them: the exact JSON shapes, and refusals by their substrings.</summary>
public sealed class ProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A game's full form. An answer needs only signature, bundleId and platform; the tests that
    /// post just those three get the same kinds of reply.
    /// </summary>
    private static (string, string)[] Project(string signature, string bundle = Bundle, string platform = "Android") =>
        [("signature", signature), ("bundleId", bundle), ("brand", "Fernhollow"), ("version", "1.0.0"), ("platform", platform), ("cnVersion", "1.3")];

    /// <summary>
    /// The first id goes under bundleId and later ones under a numbered name: three ids become
    /// bundleId, bundleId1 and bundleId2. The asking project's own bundle is not in the form, so
    /// the signature has to identify it.
    /// </summary>
    private static (string, string)[] Catalogue(string signature, params string[] ids) =>
        [.. ids.Select((id, i) => (i == 0 ? "bundleId" : "bundleId" + i, id)), ("platform", "Android"), ("signature", signature), ("brand", "Fernhollow")];

    [Fact]
    public async Task The_seeded_replies_are_the_shapes_the_client_reads()
    {
        // The asking game's own bundle comes first, then the apps it advertises in their stored
        // order.
        Assert.Equal(
            """{"AdsData":[{"adId":"com.fernhollow.ridgeline"},{"adId":"com.fernhollow.tidewright"},{"adId":"com.fernhollow.emberfold"},{"adId":"com.fernhollow.glasswing"}]}""",
            await server.PostAsync(Protocol.IdentifiersPath, Project(PackageSignature)));

        var catalogue = await server.PostAsync(Protocol.CataloguePath,
            Catalogue(PackageSignature, "com.fernhollow.tidewright", "com.fernhollow.emberfold", "com.fernhollow.glasswing"));
        // Spells out one app's two records, icon before full-screen picture; the rest are checked
        // by count and field names below.
        Assert.StartsWith(
            """{"AdsData":[{"link":"tidewright_ICON.png","storeLink":"https://fernhollow.games/tidewright?store=google","adType":"ICON","advertisedAppName":"Tidewright"},{"link":"tidewright_fullscreen.png","storeLink":"https://fernhollow.games/tidewright?store=google","adType":"INTERSTITIAL","advertisedAppName":"Tidewright"},""",
            catalogue);
        // Data must be longer than this limit, while the refusal test holds every refusal to at
        // most this limit, so length alone tells the two apart.
        Assert.True(catalogue.Length > Protocol.ShortestRefusal);
        using (var doc = JsonDocument.Parse(catalogue))
        {
            var records = doc.RootElement.GetProperty("AdsData").EnumerateArray().ToList();
            // Three apps asked for, with two creatives each.
            Assert.Equal(6, records.Count);
            // Compares the names as a sequence, so the order of the fields counts as well as their
            // presence.
            Assert.All(records, r => Assert.Equal(["link", "storeLink", "adType", "advertisedAppName"], r.EnumerateObject().Select(p => p.Name)));
        }

        Assert.Equal("""{"showAds":1,"showCrossPromoAds":1,"testAds":0}""",
            await server.PostAsync(Protocol.StatusPath, ("signature", KitSignature), ("bundleId", Bundle), ("version", "1.0.0"), ("platform", "Android")));
        // SplashScreen has useIt 0 and is still listed: a scene that is switched off stays in the
        // reply.
        Assert.Equal(
            """{"AdsData":[{"useIt":0,"sceneName":"SplashScreen","adType":0},{"useIt":1,"sceneName":"LoadingScreen","adType":1},{"useIt":1,"sceneName":"MainMenu","adType":0},{"useIt":1,"sceneName":"LevelSelection","adType":0},{"useIt":1,"sceneName":"PlayerSelection","adType":0},{"useIt":1,"sceneName":"GamePlay","adType":2}]}""",
            await server.PostAsync(Protocol.ScenesPath, ("signature", KitSignature), ("bundleId", Bundle), ("platform", "Android")));
        // AdIndex starts again at 0 for each AdType, so a row is identified by the two together.
        Assert.Equal(
            """{"AdsData":[{"AdType":"Banner","AdIndex":0,"PrimaryValue":1,"SecondaryValue":3,"Alt":0},{"AdType":"Banner","AdIndex":1,"PrimaryValue":3,"SecondaryValue":1,"Alt":1},{"AdType":"Interstitial","AdIndex":0,"PrimaryValue":7,"SecondaryValue":1,"Alt":1},{"AdType":"Interstitial","AdIndex":1,"PrimaryValue":2,"SecondaryValue":4,"Alt":0},{"AdType":"Interstitial","AdIndex":2,"PrimaryValue":6,"SecondaryValue":1,"Alt":0},{"AdType":"RewardedVideo","AdIndex":0,"PrimaryValue":1,"SecondaryValue":6,"Alt":0},{"AdType":"RewardedVideo","AdIndex":1,"PrimaryValue":3,"SecondaryValue":5,"Alt":1},{"AdType":"NativeAd","AdIndex":0,"PrimaryValue":1,"SecondaryValue":0,"Alt":0}]}""",
            await server.PostAsync(Protocol.NetworkPath, ("signature", KitSignature), ("bundleId", Bundle), ("platform", "Android")));
    }

    [Fact]
    public async Task Either_settings_signature_is_accepted_and_unknown_fields_are_ignored()
    {
        var fields = Project(KitSignature).Append(("somethingNew", "x")).ToArray();
        // The pairing is the reverse of the seeded test's: here the kit signature asks for
        // identifiers and the package signature for the status.
        Assert.StartsWith("""{"AdsData":[{"adId":"com.fernhollow.ridgeline"}""", await server.PostAsync(Protocol.IdentifiersPath, fields));
        Assert.StartsWith("""{"showAds":""", await server.PostAsync(Protocol.StatusPath, Project(PackageSignature)));
    }

    /// <summary>
    /// One row for each refusal. The same wrong platform gives Invalid Bundle on the identifier
    /// path but Invalid Signature on the catalogue path, where the form names no asking project and
    /// only the signature can fail. With a good signature, a catalogue request that has no ids, or
    /// only an id not advertised, gets No Ad Data.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // path, form (name=value&...), the substring the client looks for
        { Protocol.IdentifiersPath, $"signature=wrong-signature-0000000000&bundleId={Bundle}&platform=Android", "Invalid Signature" },
        { Protocol.IdentifiersPath, $"bundleId={Bundle}&platform=Android", "Invalid Signature" },
        { Protocol.IdentifiersPath, $"signature={PackageSignature}&bundleId=com.example.unknown&platform=Android", "Invalid Bundle" },
        { Protocol.IdentifiersPath, $"signature={PackageSignature}&bundleId={Bundle}&platform=iOS", "Invalid Bundle" },
        { Protocol.CataloguePath, "bundleId=com.fernhollow.tidewright&platform=Android&signature=wrong-signature-0000000000", "Invalid Signature" },
        { Protocol.CataloguePath, "bundleId=com.fernhollow.tidewright&platform=Android", "Invalid Signature" },
        { Protocol.CataloguePath, $"bundleId=com.fernhollow.tidewright&platform=iOS&signature={PackageSignature}", "Invalid Signature" },
        { Protocol.CataloguePath, $"platform=Android&signature={PackageSignature}", "No Ad Data" },
        { Protocol.CataloguePath, $"bundleId=com.example.notadvertised&platform=Android&signature={PackageSignature}", "No Ad Data" },
        { Protocol.StatusPath, $"signature=wrong-signature-0000000000&bundleId={Bundle}&platform=Android", "Invalid" },
        { Protocol.StatusPath, $"signature={KitSignature}&bundleId=com.example.unknown&platform=Android", "Invalid" },
        { Protocol.ScenesPath, $"signature=wrong-signature-0000000000&bundleId={Bundle}&platform=Android", "Invalid" },
        { Protocol.NetworkPath, $"signature={KitSignature}&platform=Android", "Invalid" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task Refusals_are_texts_with_status_200_that_the_client_recognises(string path, string form, string expected)
    {
        // The form is sent just as the row writes it, with no URL encoding, so a row can simply
        // leave a field out.
        using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        // Posted directly because the status code is checked as well as the text.
        using var response = await server.Http.PostAsync(path, content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Contains(expected, text, StringComparison.Ordinal);
        // The other half of the length rule: a longer refusal could pass for data. The text is
        // given as the message, so a failure shows it.
        Assert.True(text.Length <= Protocol.ShortestRefusal, text);
        // The identifier reply is read bundle-first: a signature refusal must not look like a bundle one.
        if (expected == "Invalid Signature") Assert.DoesNotContain("Invalid Bundle", text);
    }

    [Fact]
    public async Task A_project_without_settings_answers_no_data_and_only_its_advertised_apps_reach_the_catalogue()
    {
        // Saves a project with a signature but no scenes or sequences. The Ok checks make a failed
        // set-up stop here and not as a puzzling reply later.
        Assert.True((await server.Ops.SaveProjectAsync("com.fernhollow.bare", "Android", "Fernhollow", "2.0", ["bare-signature-0123456789"])).Ok);
        Assert.True((await server.Ops.SetAppsAsync("com.fernhollow.bare", "Android", ["com.fernhollow.emberfold"])).Ok);
        (string, string)[] bare = [("signature", "bare-signature-0123456789"), ("bundleId", "com.fernhollow.bare"), ("platform", "Android")];
        // The two paths word their empty answer differently, and neither sends an empty AdsData
        // list.
        Assert.Equal("No Data Synced", await server.PostAsync(Protocol.ScenesPath, bare));
        Assert.Equal("No Data", await server.PostAsync(Protocol.NetworkPath, bare));
        // No status was set for this project, so these are the values it has from the start.
        Assert.Equal("""{"showAds":1,"showCrossPromoAds":1,"testAds":0}""", await server.PostAsync(Protocol.StatusPath, bare));

        // Asks for two apps, of which the project advertises only emberfold; the other is left out
        // silently and the request is not refused.
        var catalogue = await server.PostAsync(Protocol.CataloguePath,
            Catalogue("bare-signature-0123456789", "com.fernhollow.tidewright", "com.fernhollow.emberfold"));
        Assert.Contains("emberfold_ICON.png", catalogue);
        Assert.DoesNotContain("tidewright", catalogue);
    }

    [Fact]
    public async Task Edits_show_in_the_next_reply()
    {
        // The arguments are showAds, showCrossPromoAds and testAds, in the order of the reply
        // below.
        Assert.True((await server.Ops.SetStatusAsync(Bundle, "Android", new ProjectStatus(0, 1, 1))).Ok);
        Assert.Equal("""{"showAds":0,"showCrossPromoAds":1,"testAds":1}""", await server.PostAsync(Protocol.StatusPath, Project(KitSignature)));
        Assert.True((await server.Ops.SetAppsAsync(Bundle, "Android", ["com.fernhollow.glasswing"])).Ok);
        // The new list replaces the old three apps and is not added to them. The game's own bundle
        // still leads, though it was not in the list passed.
        Assert.Equal("""{"AdsData":[{"adId":"com.fernhollow.ridgeline"},{"adId":"com.fernhollow.glasswing"}]}""",
            await server.PostAsync(Protocol.IdentifiersPath, Project(PackageSignature)));
        // An empty list removes the scenes, after which the reply is the plain text and no longer
        // JSON.
        Assert.True((await server.Ops.SetScenesAsync(Bundle, "Android", [])).Ok);
        Assert.Equal("No Data Synced", await server.PostAsync(Protocol.ScenesPath, Project(KitSignature)));
    }
}
