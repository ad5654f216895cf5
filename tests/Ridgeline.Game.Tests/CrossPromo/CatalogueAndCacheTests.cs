/*
 * Exercises the promotion client from its first request to its cached image files, with good
 * replies, faulty replies and no server at all. Each test builds a CrossPromoFixture, which starts
 * the game against a fake server, then steps frames until a log line or a handler state appears.
 * Results are read from three places: the handler's lists and flags, the counted log lines, and
 * the files under the data folder. The normal order is identifiers, then catalogue, then the
 * creatives, and a failure at one step must keep the later ones from starting or from claiming to
 * be ready.
 */
using System.Buffers.Binary;
using System.Text;
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Mediation;

namespace Ridgeline.Game.Tests.CrossPromo;

public class CatalogueAndCacheTests
{
    [Fact]
    public void A_run_takes_the_catalogue_in_caches_its_creatives_in_AdCache_and_touches_nothing_else()
    {
        // Plants files before the first request goes out: a PNG outside the cache, a stale PNG
        // inside it and a text file inside it. The checks below expect only the stale PNG to
        // disappear.
        using var f = new CrossPromoFixture(beforeStart: data =>
        {
            File.WriteAllBytes(Path.Combine(data, "player.png"), [1, 2, 3]);
            Directory.CreateDirectory(Path.Combine(data, "AdCache"));
            File.WriteAllBytes(Path.Combine(data, "AdCache", "stale.png"), [4]);
            File.WriteAllText(Path.Combine(data, "AdCache", "notes.txt"), "kept");
        });
        Assert.True(f.Until(CrossPromoFixture.AllReady), "every creative became ready");
        var h = CrossPromoFixture.Handler;

        var ids = Assert.Single(f.Server.To(FakePromoServer.Ids));
        // Both the field names and their order are compared, so reordering the form fails here
        // even if the values are right.
        Assert.Equal(["signature", "bundleId", "brand", "version", "platform", "cnVersion"], ids.Form.Select(p => p.Key));
        Assert.Equal([CrossPromoFixture.Signature, App.Identifier, "Fernhollow", App.Version, "Android", "1.3"], ids.Form.Select(p => p.Value));
        var catalogue = Assert.Single(f.Server.To(FakePromoServer.Catalogue));
        Assert.Equal(["bundleId", "bundleId1", "platform", "signature", "brand"], catalogue.Form.Select(p => p.Key));
        // The reply names three apps, the first being com.fernhollow.ridgeline, the game itself;
        // only the other two are kept.
        Assert.Equal(["com.fernhollow.cliffhanger", "com.fernhollow.ledgerush"], h.TesselAdIDs);

        // Reply order within each kind; the lower-case type and the hostile links are not taken.
        Assert.Equal(CrossPromoFixture.Interstitials, h.interstitialImageLink);
        // The javascript link is stored like the others, so that the lists stay aligned by index.
        // Refusing it is left to the moment of the click.
        Assert.Equal(["https://store.example/a", "https://store.example/b", "javascript:alert(1)"], h.interstitialStoreLink);
        Assert.Equal(CrossPromoFixture.Icons, h.iconImageLink);
        Assert.Equal(CrossPromoFixture.AppNames, h.iconAppName);
        Assert.Equal(["Summit A", "Summit B", "Summit C"], h.interstitialAppName);
        // One line for each of the four names in CrossPromoFixture.Hostile.
        Assert.Equal(4, MediationFixture.Lines("is not a plain file name"));

        var cached = Directory.GetFiles(f.Cache).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // The folder must hold exactly the creatives the handler lists plus notes.txt, which
        // proves that stale.png was removed and that the text file survived. Both sides are sorted
        // because the order of a directory listing is not guaranteed.
        Assert.Equal(h.localAdName.Append("notes.txt").Order(StringComparer.Ordinal), cached);
        // The first argument is the larger set: the three interstitials must be cached, while the
        // icons that are cached beside them are left open.
        Assert.Subset(h.localAdName.ToHashSet(), CrossPromoFixture.Interstitials.ToHashSet());
        foreach (var name in h.localAdName) Assert.NotNull(Images.Decode(File.ReadAllBytes(Path.Combine(f.Cache, name))));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(f.Mediation.DataPath, "player.png")));
        Assert.Single(Directory.GetFiles(f.Mediation.DataPath, "*.png", SearchOption.TopDirectoryOnly));
        Assert.DoesNotContain(f.Server.Requests, r => r.Path.Contains("passwd") || r.Path.Contains("x.png") || r.Path.Contains("lower"));

        // The interstitial and native passes may fetch one creative at the same moment; it is cached once.
        foreach (var n in CrossPromoFixture.Interstitials) Assert.InRange(f.Server.To(FakePromoServer.Ads + n).Count, 1, 2);
        Assert.Equal(h.localAdName.Count, h.localAdName.Distinct().Count());
        Assert.Equal(1, MediationFixture.Lines("Cindral: Data Fetch Successfull: {\"AdsData\""));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Native Ad Loading Successfully Completed with " + h.localAdName.Count + " Ads"));
    }

    /// <summary>
    /// Each row feeds a pair of replies and names the line they must lead to. A 30-character
    /// catalogue reply is reported as no app found, whereas an empty catalogue padded with blanks
    /// counts as fetched.
    /// </summary>
    [Theory]
    // identifier reply, catalogue reply, the line the run must log, whether a catalogue is asked for
    [InlineData("one", "", "Invalid User Signature or Ad id list is empty !", false)]
    [InlineData("key constraint / Invalid Signature", "", "Cindral: Sync Failed....Check if project with bundle id com.fernhollow.ridgeline is synced and the ads for advertised games have been created !key constraint / Invalid Signature", false)]
    [InlineData("Invalid Signature", "", "Cindral: Invalid Signature: Invalid Signature", false)]
    [InlineData("{\"AdsData\":[{{", "", "does not read as JSON", false)]
    [InlineData("bom", "123456789012345678901234567890", "Cindral: Data fetched failed. No app found with the current BUNDLE ID is synced on the requested PLATFORM: 123456789012345678901234567890", true)]
    [InlineData("three", "{\"AdsData\":[]}                 ", "Cindral: Data Fetch Successfull: {\"AdsData\":[]}", true)]
    [InlineData("three", "No Ad Data for this app, sorry friend", "Cindral: TesselAds Data Fetch Failed: No Ad Data", true)]
    [InlineData("three", "{\"AdsData\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "}", "the TesselAds catalogue reply does not read as JSON", true)]
    public void Replies_are_read_by_their_texts_and_lengths(string idsReply, string catalogueReply, string line, bool catalogueAsked)
    {
        // Keywords stand for longer replies and other text is sent as it is. "one" holds just the
        // game's own identifier, which is dropped, so the list ends up empty and no catalogue is
        // asked for. "bom" puts a byte order mark before a sound reply, which must still be read.
        string ids = idsReply switch
        {
            "one" => CrossPromoFixture.IdsReply(1),
            "three" => CrossPromoFixture.IdsReply(),
            "bom" => "\uFEFF" + CrossPromoFixture.IdsReply(),
            _ => idsReply,
        };
        // A null answer lets the fixture's default reply through, so only these two paths are
        // changed.
        using var f = new CrossPromoFixture(answer: r => r.Path == FakePromoServer.Ids ? FakeReply.Text(ids) : r.Path == FakePromoServer.Catalogue ? FakeReply.Text(catalogueReply) : null);
        Assert.True(f.Until(() => MediationFixture.Lines(line) > 0), "logged: " + line);
        // The condition never holds, so this simply runs frames for another 0.2 seconds and gives
        // a late catalogue request the chance to show up before the count is checked.
        f.Until(() => false, 0.2);
        Assert.Equal(catalogueAsked, f.Server.To(FakePromoServer.Catalogue).Count == 1);
        var h = CrossPromoFixture.Handler;
        // True for the one row with an empty catalogue: it is a valid reply and counts as ready
        // data, yet there is still nothing to show.
        Assert.Equal(catalogueReply.StartsWith("{\"AdsData\":[]}"), h.adsDataReady);
        Assert.False(h.fetchDataRoutineRunning);
        Assert.False(CrossPromoFixture.Facade.ShowTesselInterstitial());
    }

    /// <summary>The PNG of an 83-byte kind: a sound header, then an IDAT that claims 0xFFFFFFF4 bytes.</summary>
    private static byte[] LoopingPng()
    {
        var png = Images.EncodePng(ImageData.Solid(4, 4, Color.White));
        // Offset 33 is the length field of the second chunk: 8 bytes of signature plus 25 of
        // header chunk. A chunk takes its length plus 12 bytes, and 0xFFFFFFF4 + 12 wraps to 0 in
        // 32 bits, so a reader adding that way would stay on the same chunk for ever. The length
        // has to be refused as past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), 0xFFFFFFF4);
        return png;
    }

    private static byte[] HugeHeaderPng()
    {
        var png = Images.EncodePng(ImageData.Solid(4, 4, Color.White));
        // Width and height sit at offsets 16 and 20, and the header's checksum at 29 covers the 17
        // bytes from 12 to 28. Recomputing it keeps the header consistent, so the picture is
        // refused for its size and not for a bad checksum.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 20000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 20000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), ImageCheck.Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The first value picks the request that goes wrong, the second the kind of fault, and the
    /// third is a piece of the line that must be logged.
    /// </summary>
    [Theory]
    [InlineData("ids", "500", "Cindral: Sync Failed ! Check Internet Connection. ERROR: HTTP/1.1 500")]
    [InlineData("ids", "slow", "Cindral: Sync Failed ! Check Internet Connection. ERROR: Request timeout")]
    [InlineData("catalogue", "truncated", "Cindral: TesselAds Data Failed to Fecth. Check DB or internet connection ! ERROR: ")]
    [InlineData("catalogue", "huge", "Cindral: TesselAds Data Failed to Fecth. Check DB or internet connection ! ERROR: reply larger than")]
    [InlineData("catalogue", "garbage", "the TesselAds catalogue reply does not read as JSON")]
    [InlineData("creative", "loop", "past the end of the file")]
    [InlineData("creative", "20000", "20000x20000 is outside 1..4096")]
    [InlineData("creative", "500", "HTTP/1.1 500")]
    [InlineData("creative", "truncated", "Failed To Fetch Native Ad Image :")]
    [InlineData("creative", "slow", "Request timeout")]
    public void A_faulty_server_is_logged_and_never_crashes_hangs_or_writes_outside_the_cache(string where, string fault, string line)
    {
        // The catalogue text also serves as the body for slow and truncated creatives; there the
        // transfer fails before its content matters.
        var body = Encoding.UTF8.GetBytes(CrossPromoFixture.CatalogueReply());
        FakeReply Faulty() => fault switch
        {
            "500" => FakeReply.Text("oops", 500),
            "slow" => new FakeReply(200, body, Delay: TimeSpan.FromSeconds(3)),
            "truncated" => new FakeReply(200, body, SendOnly: body.Length / 2),
            "huge" => FakeReply.Bytes(Encoding.UTF8.GetBytes("{\"AdsData\":[" + string.Concat(Enumerable.Repeat("{\"link\":\"a.png\"},", 80_000)) + "{}]}")),
            "garbage" => FakeReply.Text("<html><body>" + new string('x', 200) + "</body></html>"),
            "loop" => FakeReply.Bytes(LoopingPng()),
            "20000" => FakeReply.Bytes(HugeHeaderPng()),
            _ => throw new ArgumentException(fault),
        };
        // Anything but the two named requests maps to the folder of the creatives, and the prefix
        // match below then spoils each download from it.
        string path = where switch { "ids" => FakePromoServer.Ids, "catalogue" => FakePromoServer.Catalogue, _ => FakePromoServer.Ads };
        using var f = new CrossPromoFixture(timeoutSeconds: 1, answer: r => r.Path.StartsWith(path, StringComparison.Ordinal) ? Faulty() : null);

        Assert.True(f.Until(() => MediationFixture.Lines(line) > 0), "logged: " + line);
        // The expected line can appear while other routines are still running, so the flags and
        // files are examined only after the handler has gone quiet.
        f.Until(() => TesselAdsHandler.Instance is { } h && CrossPromoFixture.Quiet(h), 5);
        var handler = CrossPromoFixture.Handler;
        Assert.True(CrossPromoFixture.Quiet(handler));
        if (where == "creative")
        {
            Assert.Empty(handler.localAdName);
            Assert.False(handler.adIconReady || handler.adInterstitialReady || handler.adNativeReady);
            Assert.Equal(1, MediationFixture.Lines("Cindral: Native Ad Loading Failed with 0 Ads Downloaded."));
        }
        Assert.Equal(0, MediationFixture.Lines(" threw "));
        // Searches the subfolders too, so neither the cache nor any other place under the data
        // folder may hold a partial or broken picture.
        Assert.Empty(Directory.GetFiles(f.Mediation.DataPath, "*.png", SearchOption.AllDirectories));
        Assert.False(CrossPromoFixture.Facade.ShowTesselIcon());
    }

    [Fact]
    public void A_native_pass_whose_every_download_fails_still_counts_the_icon_cached_before_it()
    {
        // Only the interstitials match "_Full_". Their failure is held back for 300 ms so that the
        // icon pass can finish its file first.
        using var f = new CrossPromoFixture(answer: r => r.Path.Contains("_Full_", StringComparison.Ordinal) ? new FakeReply(500, [], Delay: TimeSpan.FromMilliseconds(300)) : null);
        Assert.True(f.Until(() => TesselAdsHandler.Instance is { adsDataReady: true } h && CrossPromoFixture.Quiet(h) && MediationFixture.Lines("Native Ad Loading") > 0));
        var handler = CrossPromoFixture.Handler;
        Assert.Equal(3, MediationFixture.Lines("Cindral: Failed To Fetch Native Ad Image :HTTP/1.1 500"));
        // All three interstitial downloads fail, yet the pass counts what the cache holds: one
        // icon, hence "1 Ads" and a ready native ad. The interstitial stays unready, because an
        // icon cannot stand in for it.
        Assert.Equal(1, MediationFixture.Lines("Cindral: Native Ad Loading Successfully Completed with 1 Ads"));
        Assert.True(handler.adNativeReady);
        Assert.Contains("ICON", Assert.Single(handler.localAdName));
        Assert.False(handler.adInterstitialReady);
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_replaced_and_what_it_pointed_at_is_left_alone()
    {
        var outside = Directory.CreateTempSubdirectory("ridgeline-outside-").FullName;
        try
        {
            // A PNG is chosen because stale PNG files in the cache are swept away: following the
            // link would delete this one.
            File.WriteAllBytes(Path.Combine(outside, "precious.png"), [7]);
            using var f = new CrossPromoFixture(beforeStart: data => Directory.CreateSymbolicLink(Path.Combine(data, "AdCache"), outside));
            Assert.True(f.Until(CrossPromoFixture.AllReady));
            // LinkTarget is null for a real folder, so the link itself was replaced; the listing
            // of the outside folder shows that nothing was removed from it or written to it.
            Assert.Null(new DirectoryInfo(f.Cache).LinkTarget);
            Assert.Equal(["precious.png"], Directory.GetFiles(outside).Select(Path.GetFileName));
            Assert.NotEmpty(Directory.GetFiles(f.Cache, "*.png"));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void Without_a_server_every_request_fails_with_its_line_and_the_game_goes_on()
    {
        // The fake server still exists but its address is withheld, which is why its request list
        // can prove at the end that nothing was sent.
        using var f = new CrossPromoFixture(server: false);
        f.Mediation.Settle();
        Assert.Equal(1, MediationFixture.Lines("Cindral: Sync Failed ! Check Internet Connection. ERROR: " + TesselAdsHandler.NoServerError));
        Assert.Equal(1, MediationFixture.Lines("Invalid User Signature or Ad id list is empty !"));
        Assert.False(CrossPromoFixture.Facade.ShowTesselIcon());
        Assert.False(CrossPromoFixture.Facade.ShowTesselInterstitial());
        Assert.False(CrossPromoFixture.Facade.ShowTesselNativeAd());
        f.Mediation.Host.StepFrames(5);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void Without_a_signature_one_error_is_written_and_nothing_is_asked()
    {
        // The callback runs after the fixture has set its own signature, so the empty one wins.
        using var f = new CrossPromoFixture(s => s.UserSignature = "");
        f.Mediation.Settle();
        Assert.Equal(1, MediationFixture.Lines("Cindral: Failed to Initialize TesselAds. No signature provided in CNSettings."));
        // No handler is created in this case, so the test goes through the facade;
        // CrossPromoFixture.Handler would throw.
        Assert.Null(TesselAdsHandler.Instance);
        Assert.False(CrossPromoFixture.Facade.ShowTesselInterstitial());
        f.Mediation.Host.StepFrames(5);
        Assert.Empty(f.Server.Requests);
    }

    [Theory]
    [InlineData("Summit_ICON_X.png", true)]
    [InlineData("a-b_c.9.png", true)]
    [InlineData("../x.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\0b.png", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a b.png", false)]
    [InlineData("C:x.png", false)]
    [InlineData("", false)]
    public void Only_plain_names_have_a_cache_path(string name, bool plain)
    {
        using var f = new CrossPromoFixture(server: false);
        var path = CrossPromoFixture.Handler.GetAdPath(name);
        Assert.Equal(plain, TesselAdsHandler.IsPlainName(name));
        // Names that are not plain must give an empty path. Path.Combine alone would not do: a
        // rooted second part such as "/etc/passwd" replaces the cache folder altogether.
        Assert.Equal(plain ? Path.Combine(f.Cache, name) : "", path);
    }
}
