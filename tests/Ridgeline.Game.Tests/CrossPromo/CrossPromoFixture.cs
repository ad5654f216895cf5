/*
 * Sets up a complete promotion client for a test: creatives, a fake server, settings, and a
 * mediation host that is started last. Requests reach Answer, which first asks the test's override
 * and then falls back on the default identifiers, catalogue and PNG files. Tests step the host
 * with Until and use AllReady or Quiet to learn when the handler has finished. The server address
 * and the timeout are static, so they belong to the whole process and each fixture sets them anew;
 * tests therefore must not run in parallel.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Mediation;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.CrossPromo;

/// <summary>
/// The mediation core on a headless host, talking to a fake promotion server. Its default answers
/// make a sound catalogue: identifiers of two apps, three interstitials and two icons, interleaved,
/// plus records the client must skip.
/// </summary>
internal sealed class CrossPromoFixture : IDisposable
{
    public const string Signature = "test-signature";
    public static readonly string[] Interstitials = ["Summit_Full_A.png", "Summit_Full_B.png", "Summit_Full_C.png"];
    public static readonly string[] Icons = ["Summit_ICON_X.png", "Summit_ICON_Y.png"];
    public static readonly string[] AppNames = ["Cliffhanger", "Ledge Rush"];
    /// <summary>
    /// Names that would leave the cache folder or are no valid file names; the default catalogue
    /// lists each as an icon, and the client has to skip them.
    /// </summary>
    public static readonly string[] Hostile = ["../x.png", "/etc/passwd", "a\0b.png", ".."];

    public FakePromoServer Server { get; }
    public MediationFixture Mediation { get; }
    public Dictionary<string, byte[]> Creatives { get; } = new(StringComparer.Ordinal);
    private readonly Func<FakeRequest, FakeReply?>? answerOverride;

    public CrossPromoFixture(Action<CNSettings>? settings = null, Action<string>? beforeStart = null, bool server = true, float timeoutSeconds = 20, string? baseUrl = null,
        Func<FakeRequest, FakeReply?>? answer = null)
    {
        // Set before the host starts: the first request goes out while the host is being made.
        answerOverride = answer;
        foreach (var n in Interstitials) Creatives[n] = Images.EncodePng(ImageData.Solid(192, 108, new Color(0.2f, 0.5f, 0.8f)));
        foreach (var n in Icons) Creatives[n] = Images.EncodePng(ImageData.Solid(64, 64, new Color(0.9f, 0.6f, 0.1f)));
        Server = new FakePromoServer(Answer);
        var s = MediationFixture.Settings();
        s.UserSignature = Signature;
        // Runs after the defaults, so a test can override any of them, the signature included.
        settings?.Invoke(s);
        // Created without starting, so that the data folder is known and beforeStart can put files
        // there before the client looks at it.
        Mediation = new MediationFixture(s, start: false);
        beforeStart?.Invoke(Mediation.DataPath);
        // A null address means there is no server. With server set to false, baseUrl is ignored as
        // well.
        PromotionServer.BaseUrl = server ? baseUrl ?? Server.BaseUrl : null;
        WebRequest.Timeout = TimeSpan.FromSeconds(timeoutSeconds);
        Mediation.Host.Start(MediationFixture.SceneName);
    }

    public static string IdsReply(int records = 3)
    {
        // The game's own identifier comes first, so IdsReply(1) holds nothing but the game itself,
        // which the client drops.
        var ids = new[] { "com.fernhollow.ridgeline", "com.fernhollow.cliffhanger", "com.fernhollow.ledgerush" };
        return JsonHelper.ToJson(ids.Take(records).Select(i => new TesselAdId { adId = i }).ToArray());
    }

    public static string CatalogueReply()
    {
        // Kinds are mixed so that an index in the reply differs from the index within a kind: the
        // "Summit C" record is number 5 here but number 2 among the interstitials.
        var records = new List<AdLink>
        {
            new() { link = Icons[0], storeLink = "https://store.example/x", adType = "ICON", advertisedAppName = AppNames[0] },
            new() { link = Interstitials[0], storeLink = "https://store.example/a", adType = "INTERSTITIAL", advertisedAppName = "Summit A" },
            new() { link = "Summit_ICON_lower.png", storeLink = "https://store.example/l", adType = "icon", advertisedAppName = "lower" },
            new() { link = Interstitials[1], storeLink = "https://store.example/b", adType = "INTERSTITIAL", advertisedAppName = "Summit B" },
            new() { link = Icons[1], storeLink = "https://store.example/y", adType = "ICON", advertisedAppName = AppNames[1] },
            new() { link = Interstitials[2], storeLink = "javascript:alert(1)", adType = "INTERSTITIAL", advertisedAppName = "Summit C" },
        };
        foreach (var h in Hostile) records.Add(new() { link = h, storeLink = "https://store.example/h", adType = "ICON", advertisedAppName = "hostile" });
        return JsonHelper.ToJson(records.ToArray());
    }

    private FakeReply Answer(FakeRequest r)
    {
        // A null from the override means "not mine", and the request goes on to the default
        // answers.
        if (answerOverride?.Invoke(r) is FakeReply o) return o;
        if (r.Path == FakePromoServer.Ids) return FakeReply.Text(IdsReply());
        if (r.Path == FakePromoServer.Catalogue) return FakeReply.Text(CatalogueReply());
        // The rest of the path is unescaped before the lookup, which is case-sensitive; an unknown
        // name falls through to the 404 below.
        if (r.Path.StartsWith(FakePromoServer.Ads, StringComparison.Ordinal)
            && Creatives.TryGetValue(Uri.UnescapeDataString(r.Path[FakePromoServer.Ads.Length..]), out var png)) return FakeReply.Bytes(png);
        return FakeReply.Text("Not Found", 404);
    }

    /// <summary>
    /// Throws when there is no handler, so a test that expects none has to look at
    /// TesselAdsHandler.Instance itself.
    /// </summary>
    public static TesselAdsHandler Handler => TesselAdsHandler.Instance ?? throw new InvalidOperationException("no handler");
    public static CN_TesselAds Facade => Cindral.Instance?._TesselAds as CN_TesselAds ?? throw new InvalidOperationException("no facade");
    public string Cache => Path.Combine(Mediation.DataPath, TesselAdsHandler.CacheFolderName);

    /// <summary>Steps frames while the network and the codec workers run, until the condition holds (10 s of real time at most).</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Mediation.Until(condition, seconds);

    /// <summary>True once every routine of the handler has ended.</summary>
    public static bool Quiet(TesselAdsHandler h)
        => !h.fetchDataRoutineRunning && !h.iconRoutineRunning && !h.interstitialRoutineRunning && !h.nativeAdRoutineRunning;

    /// <summary>
    /// Ready flags alone are not enough: a routine may still be running when the last of them goes
    /// up, so Quiet is required too.
    /// </summary>
    public static bool AllReady() => TesselAdsHandler.Instance is { } h && h.adNativeReady && h.adIconReady && h.adInterstitialReady && Quiet(h);

    public void Dispose()
    {
        // The host goes first, so the client is gone before the server it talks to closes.
        Mediation.Dispose();
        Server.Dispose();
    }
}
