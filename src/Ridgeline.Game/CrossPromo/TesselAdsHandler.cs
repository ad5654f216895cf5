/*
 * Talks to the promotion server and holds the catalogue and flags that the caching and display
 * code share. Initialize empties the cache, looks up the templates, sets the platform and starts
 * FetchAdIDs, which hands over to FetchAdsData. That one posts the identifiers, lets TakeCatalogue
 * sort the reply into lists, and starts the three creative routines. The lists for one ad type run
 * in parallel, and the current indices point into them. Each outcome of a request is also kept in
 * a small ring of exchanges, and Touch moves Version so that the debugger sees the change.
 */
using System.Collections;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Mediation;

namespace Ridgeline.CrossPromo;

/// <summary>One exchange with the promotion server, for the debugger.</summary>
public readonly record struct PromoExchange(int Frame, string What, string Outcome);

/// <summary>
/// The in-house network's client: asks the promotion server which apps to promote and for their
/// creatives, caches the creatives, and puts icon, interstitial and native views on screen. Lives on
/// the mediation core's object for the whole run.
/// </summary>
public sealed partial class TesselAdsHandler : Behaviour
{
    /// <summary>
    /// The paths begin with a slash because the base address has none at its end. AdImagePath also
    /// ends with one, since the file name is appended to it directly.
    /// </summary>
    public const string IdsPath = "/products/quillpost/files/fetchCrossPromoAdId.php";
    public const string AdDataPath = "/products/quillpost/files/fetchCrossPromoAdDataV2.php";
    public const string AdImagePath = "/products/quillpost/ads/";
    public const string CnVersion = "1.3";

    /// <summary>Largest identifier or catalogue reply taken in; anything longer is a failed request.</summary>
    public const long MaxReplyBytes = 1024 * 1024;
    /// <summary>
    /// Bounds the TesselAdIDs list, and with it the number of bundleId fields in the catalogue
    /// request.
    /// </summary>
    public const int MaxIdentifiers = 64;
    public const int MaxRecords = 256;
    /// <summary>
    /// Identifiers, store links and app names longer than this are cut, not refused.
    /// </summary>
    public const int MaxMemberLength = 2048;
    /// <summary>Replies are logged whole up to this length, then cut with a note.</summary>
    public const int MaxLoggedReply = 4096;
    public const int ExchangeCapacity = 12;
    public const string NoServerError = "no promotion server in this run";

    public static TesselAdsHandler? Instance { get; private set; }

    /// <summary>
    /// Filled by TakeIdentifiers and sent by FetchAdsData, which makes no request while the list is
    /// empty.
    /// </summary>
    public List<string> TesselAdIDs = new();
    /// <summary>
    /// File names of the creatives known to be in the cache, icons and interstitials together.
    /// </summary>
    public List<string> localAdName = new();
    /// <summary>
    /// Index i in iconAppName, iconImageLink and iconStoreLink describes one icon record, and the
    /// three interstitial lists are tied together in the same way. Entries must be added or removed
    /// in all three at once, or an ad would open another app's store page.
    /// </summary>
    public List<string> iconAppName = new();
    public List<string> interstitialImageLink = new();
    public List<string> iconImageLink = new();
    public List<string> iconStoreLink = new();
    public List<string> interstitialStoreLink = new();
    /// <summary>Advertised app of each INTERSTITIAL record, so a native card names the game it shows.</summary>
    public List<string> interstitialAppName = new();
    public string userSignature = "";
    public bool ShowLog;
    public BrandNames Brand;
    public string platform = "";
    public IconPosition iconPosition;
    /// <summary>
    /// Set once a catalogue has been read. The creative routines download nothing before that.
    /// </summary>
    public bool adsDataReady;
    public bool hasInterstitialAd;
    public bool hasIconAd;
    public bool hasIconAdLocal;
    public bool hasInterstitialAdLocal;
    public bool adInterstitialReady;
    public bool adIconReady;
    /// <summary>
    /// The running flags keep callers from starting a routine that is already under way. A routine
    /// that raises one has to clear it on each path out, or that kind of creative is not requested
    /// again.
    /// </summary>
    public bool interstitialRoutineRunning;
    public bool fetchDataRoutineRunning;
    public bool iconRoutineRunning;
    /// <summary>
    /// The current indices stay set after a view is shown, because the store link lookups read
    /// them.
    /// </summary>
    public int currentIconAd;
    public int currentInterstitialAd;
    /// <summary>Template paths; null when the template is not registered.</summary>
    public string? interstitialAd;
    public string? iconAd;
    public Ridgeline.Engine.Animation.Animator? adAnimator;
    public bool adNativeReady;
    public bool nativeAdRoutineRunning;
    public string? nativeAd;
    public int currentNativeAd;
    public List<string> downloadedIconList = new();
    /// <summary>
    /// At -1 no fail-over icon has been chosen, and the store link lookup then gives an empty text.
    /// </summary>
    public int currentFailOverIconAd = -1;
    public bool isFailOverIcon;

    private readonly PromoExchange[] exchanges = new PromoExchange[ExchangeCapacity];
    /// <summary>
    /// Counts all the exchanges so far and does not wrap; the slot is this count modulo
    /// ExchangeCapacity.
    /// </summary>
    private int exchangeCount;

    /// <summary>Bumped on every change the debugger shows.</summary>
    public int Version { get; private set; }

    internal static void ResetStatics() => Instance = null;

    protected override void OnCreate()
    {
        // When this returns false the method ends with Instance unchanged, so a second copy does
        // not take over.
        if (!KeepFirstCopy(Instance)) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered copy clears the reference, so destroying a duplicate leaves the
        // working one in place.
        if (Instance == this) Instance = null;
    }

    public void Initialize(bool showLogs, string signature, BrandNames brand, IconPosition iconPos)
    {
        userSignature = signature ?? "";
        Brand = brand;
        ShowLog = showLogs;
        iconPosition = iconPos;
        // The cache is emptied before the first request starts, so the creatives fetched in this
        // run are not deleted. The platform too must be set before FetchAdIDs, which sends it in
        // its form.
        DeleteAllAdImages();
        GetTemplates();
        SpecifyPlatform();
        StartRoutine(FetchAdIDs());
        Touch();
    }

    /// <summary>The desktop build reports itself as the Android build does; the server knows no other.</summary>
    public void SpecifyPlatform() => platform = GamePlatform.Android.ToString();

    public string GetIDsFetchURL() => (PromotionServer.BaseUrl ?? "") + IdsPath;
    public string GetAdDataURL() => (PromotionServer.BaseUrl ?? "") + AdDataPath;
    public string GetAdImageLink() => (PromotionServer.BaseUrl ?? "") + AdImagePath;

    // Lookups ---------------------------------------------------------------------------------------

    private static string At(List<string> list, int index) => index >= 0 && index < list.Count ? list[index] : "";

    public string GetApplicationName() => At(iconAppName, currentInterstitialAd);
    /// <summary>
    /// A fail-over icon is picked apart from the normal one and has its own index, so the flag
    /// decides which record's link applies.
    /// </summary>
    public string IconStoreLink() => At(iconStoreLink, isFailOverIcon ? currentFailOverIconAd : currentIconAd);
    public string InterstitialStoreLink() => At(interstitialStoreLink, currentInterstitialAd);
    /// <summary>
    /// Native cards show interstitial creatives, so their links come from the interstitial list.
    /// </summary>
    public string NativeAdStoreLink() => At(interstitialStoreLink, currentNativeAd);

    // The two requests --------------------------------------------------------------------------------

    public IEnumerator FetchAdIDs()
    {
        Msg("Fetching TesselAds identifiers.");
        var form = new List<KeyValuePair<string, string>>
        {
            new("signature", userSignature),
            new("bundleId", App.Identifier),
            new("brand", Brand.ToString()),
            new("version", App.Version),
            new("platform", platform),
            new("cnVersion", CnVersion),
        };
        var request = Post(GetIDsFetchURL(), form);
        yield return request;
        string? error = ErrorOf(request);
        // Stays true after a failed request or a refusal, so FetchAdsData still runs; with no
        // identifiers in the list it logs an error and stops. Only an unreadable reply ends the
        // chain here.
        bool goOn = true;
        if (error != null)
        {
            Msg("Sync Failed ! Check Internet Connection. ERROR: " + error);
            Exchange("identifiers", "failed: " + error);
        }
        else
        {
            string text = request!.Text;
            // The server reports these refusals as text in an otherwise successful reply, so they
            // are looked for before the text is read as JSON.
            if (text.Contains("Invalid Bundle", StringComparison.Ordinal) || text.Contains("key constraint", StringComparison.Ordinal))
            {
                Msg("Sync Failed....Check if project with bundle id " + App.Identifier + " is synced and the ads for advertised games have been created !" + ForLog(text));
                Exchange("identifiers", "app not registered");
            }
            else if (text.Contains("Invalid Signature", StringComparison.Ordinal))
            {
                Msg("Invalid Signature: " + ForLog(text));
                Exchange("identifiers", "invalid signature");
            }
            else
            {
                Msg(ForLog(text));
                goOn = TakeIdentifiers(text);
            }
        }
        if (goOn) StartRoutine(FetchAdsData());
    }

    /// <summary>
    /// Returns false only for a reply that cannot be read. A valid object without records gives an
    /// empty array, adds nothing and returns true.
    /// </summary>
    private bool TakeIdentifiers(string text)
    {
        var ids = JsonHelper.FromJson<TesselAdId>(text, out var why);
        if (ids == null)
        {
            Log.Warning("Cindral: the TesselAds identifier reply does not read as JSON (" + why + "); no catalogue is requested.");
            Exchange("identifiers", "unreadable reply");
            return false;
        }
        if (ids.Length > 0)
        {
            Msg("Overriding CrossPromo Ids From Server.");
            // The first record is skipped: it stands for the asking app itself.
            for (int i = 1; i < ids.Length; i++)
            {
                // The limit is on the whole list. With an empty list and 70 records, indices 1 to
                // 64 are added, and at index 65 the count is 64, so the loop warns and ends.
                if (TesselAdIDs.Count >= MaxIdentifiers)
                {
                    Log.Warning($"Cindral: the TesselAds identifier reply holds {ids.Length} records; only {MaxIdentifiers} are kept (AdsData).");
                    break;
                }
                // A null record or identifier becomes an empty text and still takes a place in the
                // list.
                var id = ids[i]?.adId ?? "";
                TesselAdIDs.Add(id.Length > MaxMemberLength ? id[..MaxMemberLength] : id);
            }
        }
        Exchange("identifiers", ids.Length + " records, " + TesselAdIDs.Count + " identifiers kept");
        return true;
    }

    /// <summary>
    /// Asks for the catalogue of the known identifiers. The show methods start it again while no
    /// catalogue has been read and no request is running.
    /// </summary>
    public IEnumerator FetchAdsData()
    {
        if (userSignature.Length == 0 || TesselAdIDs.Count == 0)
        {
            Log.Error("Invalid User Signature or Ad id list is empty !");
            fetchDataRoutineRunning = false;
            Touch();
            yield break;
        }
        fetchDataRoutineRunning = true;
        Touch();
        Msg("Request Sent To TesselAds server.");
        // The extra three places are for platform, signature and brand.
        var form = new List<KeyValuePair<string, string>>(TesselAdIDs.Count + 3);
        // The first field has no number: identifiers a, b and c go out as bundleId=a, bundleId1=b
        // and bundleId2=c.
        for (int i = 0; i < TesselAdIDs.Count; i++)
            form.Add(new(i == 0 ? "bundleId" : "bundleId" + i.ToString(CultureInfo.InvariantCulture), TesselAdIDs[i]));
        form.Add(new("platform", platform));
        form.Add(new("signature", userSignature));
        form.Add(new("brand", Brand.ToString()));
        var request = Post(GetAdDataURL(), form);
        yield return request;
        string? error = ErrorOf(request);
        if (error != null)
        {
            Msg("TesselAds Data Failed to Fecth. Check DB or internet connection ! ERROR: " + error);
            Exchange("catalogue", "failed: " + error);
        }
        else
        {
            string text = request!.Text;
            // Refusals come as plain text here too, so they are sorted out before any parsing.
            if (text.Contains("No Ad Data", StringComparison.Ordinal) || text.Contains("Invalid Signature", StringComparison.Ordinal))
            {
                Msg("TesselAds Data Fetch Failed: " + ForLog(text));
                Exchange("catalogue", "refused");
            }
            else if (text.Length <= 30)
            {
                // A reply of 30 characters or fewer is not parsed at all. Even a valid empty
                // catalogue such as {"AdsData":[]}, 14 characters long, ends up here.
                Msg("Data fetched failed. No app found with the current BUNDLE ID is synced on the requested PLATFORM: " + text);
                Exchange("catalogue", "short reply");
            }
            else
            {
                var records = JsonHelper.FromJson<AdLink>(text, out var why);
                if (records == null)
                {
                    // Cleared below, so a later show request may ask again.
                    Log.Warning("Cindral: the TesselAds catalogue reply does not read as JSON (" + why + ").");
                    Exchange("catalogue", "unreadable reply");
                }
                else
                {
                    Msg("Data Fetch Successfull: " + ForLog(text));
                    // The lists must be filled and adsDataReady set before the routines start,
                    // because they pick from the lists and download only when the flag is up.
                    TakeCatalogue(records);
                    adsDataReady = true;
                    Exchange("catalogue", interstitialImageLink.Count + " interstitial, " + iconImageLink.Count + " icon records");
                    if (!interstitialRoutineRunning) StartRoutine(FetchInterstitialImage());
                    if (!iconRoutineRunning) StartRoutine(FetchIconImage());
                    if (!nativeAdRoutineRunning) StartRoutine(FetchNativeAdImages());
                }
            }
        }
        // Each outcome after the request arrives here, failures included, so the flag cannot stay
        // up and block a later attempt.
        fetchDataRoutineRunning = false;
        Touch();
    }

    /// <summary>
    /// Appends the usable records to the lists of their type. The type is compared exactly, so a
    /// record with another adType, or a null one, is passed over without a warning.
    /// </summary>
    private void TakeCatalogue(AdLink?[] records)
    {
        int n = records.Length;
        if (n > MaxRecords)
        {
            Log.Warning($"Cindral: the TesselAds catalogue holds {n} records; only the first {MaxRecords} are read (AdsData).");
            n = MaxRecords;
        }
        for (int i = 0; i < n; i++)
        {
            var r = records[i];
            // A null record has a null type and is skipped by the first test, so r is non-null
            // from here on. Usable comes second so that it warns only about records of this type.
            if (r?.adType != "INTERSTITIAL" || !Usable(r, i)) continue;
            // Raised only together with an added entry, so the flag implies a list that is not
            // empty; ShowNativeAd relies on that when it picks an index.
            hasInterstitialAd = true;
            // Stored uncut, since a plain name has at most 128 characters.
            interstitialImageLink.Add(r.link);
            interstitialStoreLink.Add(Bound(r.storeLink));
            interstitialAppName.Add(Bound(r.advertisedAppName));
        }
        for (int i = 0; i < n; i++)
        {
            var r = records[i];
            if (r?.adType != "ICON" || !Usable(r, i)) continue;
            hasIconAd = true;
            iconImageLink.Add(r.link);
            iconStoreLink.Add(Bound(r.storeLink));
            iconAppName.Add(Bound(r.advertisedAppName));
        }
    }

    /// <summary>A link becomes a file name in the cache, so only a plain name is taken.</summary>
    private static bool Usable(AdLink r, int index)
    {
        if (IsPlainName(r.link)) return true;
        Log.Warning($"Cindral: TesselAds catalogue record {index} is skipped: its link '{Printable(r.link)}' is not a plain file name.");
        return false;
    }

    /// <summary>Letters, digits, '.', '_' and '-', at most 128 of them, and neither "." nor "..".</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name is "." or "..") return false;
        // Only ASCII passes, so a name holds no slash, space or percent sign and can go unescaped
        // into both the image address and the cache path.
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Null becomes an empty text, so the lists hold no nulls.
    /// </summary>
    private static string Bound(string? s) => s == null ? "" : s.Length > MaxMemberLength ? s[..MaxMemberLength] : s;

    /// <summary>
    /// Makes a refused link fit for one log line: control characters become '?', and a text of 100
    /// characters is cut to its first 80 plus an ellipsis.
    /// </summary>
    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 80));
        for (int i = 0; i < s.Length && i < 80; i++) sb.Append(char.IsControl(s[i]) ? '?' : s[i]);
        if (s.Length > 80) sb.Append('…');
        return sb.ToString();
    }

    // Plumbing --------------------------------------------------------------------------------------

    /// <summary>Null when no server is configured: the caller then reports <see cref="NoServerError"/>.</summary>
    private static WebRequest? Post(string url, List<KeyValuePair<string, string>> form)
        => PromotionServer.BaseUrl == null ? null : WebRequest.PostForm(url, form, MaxReplyBytes);

    private static WebRequest? Get(string url, long maxBytes)
        => PromotionServer.BaseUrl == null ? null : WebRequest.Get(url, maxBytes);

    /// <summary>
    /// Gives one error text for both cases, a request that was never made and one that failed; null
    /// means success.
    /// </summary>
    private static string? ErrorOf(WebRequest? request) => request == null ? NoServerError : request.Error;

    private static string ForLog(string reply)
        => reply.Length <= MaxLoggedReply ? reply : reply[..MaxLoggedReply] + $"… ({reply.Length} characters in all)";

    private static void Msg(string message) => Cindral.ShowMessage(message);

    private void Exchange(string what, string outcome)
    {
        // The oldest entry is overwritten once the ring is full: with 12 exchanges stored, the
        // next goes to slot 12 % 12 = 0.
        exchanges[exchangeCount % ExchangeCapacity] = new PromoExchange(GameTime.FrameCount, what, outcome);
        exchangeCount++;
        Touch();
    }

    /// <summary>The latest exchanges, oldest first.</summary>
    public void GetExchanges(List<PromoExchange> into)
    {
        into.Clear();
        int n = Math.Min(exchangeCount, ExchangeCapacity);
        // After 14 exchanges n is 12 and i runs from 2 to 13, reading slots 2 to 11 and then 0 and
        // 1, which puts the oldest first.
        for (int i = exchangeCount - n; i < exchangeCount; i++) into.Add(exchanges[i % ExchangeCapacity]);
    }

    /// <summary>
    /// Code that changes a shown field directly has to call this itself, since the fields do not
    /// report their changes.
    /// </summary>
    internal void Touch() => Version++;
}
