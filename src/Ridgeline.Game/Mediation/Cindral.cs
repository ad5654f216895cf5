/*
 * Coordinates ads, consent and analytics for the game through one persistent Cindral instance.
 * OnCreate registers the instance and starts the consent step, which calls InitializeCN at once if
 * an answer is stored or later when the user gives one; until then requests are refused. A show
 * request checks its sequence index, picks the network order in Show, and tries the networks
 * through a format-specific Display method that returns false when nothing is ready. Decisions go
 * into a small ring buffer, and Version rises with them so that views can refresh. Adapters report
 * earned rewards through RewardedVideoCompleteCallBack, which raises a static event.
 */
using System.Globalization;
using Ridgeline.Engine;

namespace Ridgeline.Mediation;

/// <summary>
/// Carries no arguments, so a subscriber learns that a reward was earned but not which network or
/// sequence earned it.
/// </summary>
public delegate void OnRewardedVideoComplete();

/// <summary>Alternation state of one sequence position.</summary>
public sealed class InvertSequence
{
    public int SeqIndex;
    /// <summary>
    /// False means the next alternating request tries the primary network first, true that it tries
    /// the secondary first.
    /// </summary>
    public bool Invert;

    public InvertSequence(int index, bool state) { SeqIndex = index; Invert = state; }
}

/// <summary>One choice the core made, with the line it logged (for the mediation debugger).</summary>
public readonly record struct MediationDecision(int Frame, string Line);

/// <summary>
/// The mediation core: one persistent instance that sets up consent, then analytics and every network
/// adapter, and serves ads by sequence ID for four formats with fall-back from the primary to the
/// secondary network and optional alternation of the two.
/// </summary>
public sealed class Cindral : Behaviour
{
    public const int DecisionCapacity = 20;

    public static Cindral? Instance { get; private set; }

    /// <summary>Raised when a rewarded video earned its reward.</summary>
    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted;

    public CN_GameAnalytics? _GameAnalytics;
    public CN_AdMob? _AdMob;
    public CN_AdColony? _AdColony;
    public CN_FacebookAds? _FacebookAds;
    public IHouseAdNetwork? _TesselAds;
    public CN_VelorAds? _VelorAds;
    public CN_Vungle? _Vungle;
    public CN_PrivacyConsent? _Privacy;
    /// <summary>
    /// Turns true at the start of InitializeCN, not at its end, and Ready tests it before letting a
    /// request through.
    /// </summary>
    public bool Initialized;
    /// <summary>
    /// In these four lists the entry at position i belongs to sequence i; AlternateSequence looks
    /// entries up by position, so they must not be reordered or removed.
    /// </summary>
    public List<InvertSequence> BannerInvert = new();
    public List<InvertSequence> InterstitialInvert = new();
    public List<InvertSequence> RewardedVideoInvert = new();
    public List<InvertSequence> NativeAdInvert = new();

    /// <summary>Adds the in-house network's adapter to the core's object; set by whoever places the core.</summary>
    public Func<SceneObject, IHouseAdNetwork>? AddHouseAdNetwork;

    /// <summary>
    /// Ring buffer: a new decision goes to slot decisionCount % DecisionCapacity and overwrites the
    /// oldest once 20 are held.
    /// </summary>
    private readonly MediationDecision[] decisions = new MediationDecision[DecisionCapacity];
    /// <summary>
    /// Counts decisions over the whole run and is not capped at the capacity; both the write slot
    /// and the read range derive from it.
    /// </summary>
    private int decisionCount;

    /// <summary>Bumped whenever the core decides something, so views can tell when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Static members outlive the scene objects, so both the instance and the reward subscribers
    /// have to be dropped here, or old handlers would still be called.
    /// </summary>
    internal static void ResetStatics()
    {
        Instance = null;
        OnRewardedVideoCompleted = null;
    }

    protected override void OnCreate()
    {
        // A later copy stops here and must not register itself or ask for consent a second time.
        if (!KeepFirstCopy(Instance)) return;
        // Has to precede InitializeConsent: with a stored answer, HideConsent looks up
        // Cindral.Instance right away to start the core, and a null there would leave it
        // unstarted.
        Instance = this;
        _Privacy = SceneObject.AddComponent(new CN_PrivacyConsent());
        _Privacy.InitializeConsent();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, so the comparison keeps it from clearing the
        // registered instance.
        if (Instance == this) Instance = null;
    }

    // Logging -------------------------------------------------------------------------------------

    public static void ShowMessage(string message) { if (CNSettings.IsShowLogsEnabled()) Log.Info("Cindral: " + message); }
    public static void ShowWarning(string message) { if (CNSettings.IsShowLogsEnabled()) Log.Info("Cindral: " + message); }
    public static void ShowError(string message) { if (CNSettings.IsShowLogsEnabled()) Log.Info("Cindral: " + message); }

    /// <summary>The latest decisions, oldest first.</summary>
    public int GetDecisions(List<MediationDecision> into)
    {
        into.Clear();
        // With 23 decisions made, n is 20 and i runs from 3 to 22, reading slots 3 to 19 and then
        // 0 to 2, which is oldest first. With 5 made, it reads slots 0 to 4.
        int n = Math.Min(decisionCount, DecisionCapacity);
        for (int i = decisionCount - n; i < decisionCount; i++) into.Add(decisions[i % DecisionCapacity]);
        return n;
    }

    public int DecisionCount => decisionCount;

    private void Decide(string line)
    {
        decisions[decisionCount % DecisionCapacity] = new MediationDecision(GameTime.FrameCount, line);
        decisionCount++;
        Version++;
    }

    /// <summary>
    /// Records first and logs second: the ring keeps the line even when CNSettings has logs
    /// switched off, because that switch is tested only in the Show methods for messages.
    /// </summary>
    private void DecideMessage(string line) { Decide(line); ShowMessage(line); }
    private void DecideError(string line) { Decide(line); ShowError(line); }
    private void DecideWarning(string line) { Decide(line); ShowWarning(line); }

    /// <summary>Nothing is set up before consent is settled; a request then changes nothing.</summary>
    private bool Ready(string request)
    {
        if (Initialized) return true;
        // The refusal is itself a decision, so a request that comes too early shows up in the
        // debugger and raises Version.
        DecideWarning("Cindral is not initialized yet; " + request + " is ignored.");
        return false;
    }

    /// <summary>
    /// Lets the consent and Vungle components refresh views after a change of state without adding
    /// a decision line.
    /// </summary>
    internal void Touch() => Version++;

    // Lifecycle and consent -----------------------------------------------------------------------

    public bool IsInitialized() => Initialized;

    /// <summary>
    /// The first call wins and its consent value is the one used; later calls return at once, so
    /// adapters are not added twice.
    /// </summary>
    public void InitializeCN(bool consentAvailable)
    {
        if (Initialized) return;
        // Set before the adapters are built, so a nested call during set-up returns above instead
        // of starting again.
        Initialized = true;
        Version++;

        ShowMessage("Initializing Analytics!");
        // Analytics comes before the networks: the event methods use a null-conditional call, so
        // an impression reported during network set-up would be lost if _GameAnalytics were still
        // null.
        _GameAnalytics = SceneObject.AddComponent(new CN_GameAnalytics());
        _GameAnalytics.InititalizeAnalytics();

        ShowMessage("Initializing Ad Networks!");
        _AdMob = SceneObject.AddComponent(new CN_AdMob());
        _AdMob.InitializeNetwork(CNSettings.FetchAdMobIDs(), consentAvailable);
        _AdColony = SceneObject.AddComponent(new CN_AdColony());
        _AdColony.InitializeNetwork(CNSettings.FetchAdColonyIDs(), consentAvailable);
        _FacebookAds = SceneObject.AddComponent(new CN_FacebookAds());
        _FacebookAds.InitializeNetwork(CNSettings.FetchFacebookAdsIDs(), false);
        _TesselAds = AddHouseAdNetwork?.Invoke(SceneObject);
        _TesselAds?.InitializeTesselAds();
        _VelorAds = SceneObject.AddComponent(new CN_VelorAds());
        _VelorAds.InitializeNetwork(CNSettings.FetchVelorAdsIDs(), consentAvailable);
        _Vungle = SceneObject.AddComponent(new CN_Vungle());
        _Vungle.InitializeNetwork(CNSettings.FetchVungleIDs(), consentAvailable);

        // One unswapped entry per configured sequence; AlternateSequence adds entries for
        // sequences that appear later.
        for (int i = 0; i < CNSettings.GetBannerSequencesLength(); i++) BannerInvert.Add(new InvertSequence(i, false));
        for (int i = 0; i < CNSettings.GetInterstitialSequencesLength(); i++) InterstitialInvert.Add(new InvertSequence(i, false));
        for (int i = 0; i < CNSettings.GetRewardedVideoSequencesLength(); i++) RewardedVideoInvert.Add(new InvertSequence(i, false));
        for (int i = 0; i < CNSettings.GetNativeAdSequencesLength(); i++) NativeAdInvert.Add(new InvertSequence(i, false));
    }

    /// <summary>
    /// When the dialogue object is missing or destroyed, ShowConsent falls through to HideConsent,
    /// which can start the core with the stored answer.
    /// </summary>
    public void ShowConsentDialogue() => _Privacy?.ShowConsent();

    /// <summary>Opens the privacy dialogue again (the menu's privacy control); false (logged) when the core has none.</summary>
    public static bool OpenPrivacyDialogue()
    {
        var dialogue = Instance?._Privacy?.ConsentDialogue;
        if (dialogue == null || dialogue.IsDestroyed)
        {
            // Uses Log directly, so the warning appears even when the core's own messages are
            // switched off.
            Log.Warning("The privacy dialogue cannot be shown: the mediation core has no consent dialogue.");
            return false;
        }
        dialogue.SetActive(true);
        return true;
    }

    /// <summary>True while the privacy dialogue is on screen.</summary>
    public static bool IsPrivacyDialogueOpen => Instance?._Privacy?.ConsentDialogue is { ActiveInHierarchy: true };
    public void HideConsentDialogue() => _Privacy?.HideConsent();

    // Network ads ---------------------------------------------------------------------------------

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats the requested index with the invariant culture, negative values included: label
    /// Banner and index -1 give "sequence(Banner) at index: (-1)".
    /// </summary>
    private static string MissingSequence(string label, int index)
        => "Please specify a sequence(" + label + ") at index: (" + Decimal(index) + ") in CNSettings !";

    /// <summary>
    /// The show algorithm shared by the formats: the sequence's first network, else its second; an
    /// alternating sequence swaps the two on every other request.
    /// </summary>
    private void Show<T>(string label, int count, int index, List<InvertSequence> invert, bool alt, T primary, T secondary, Func<T, bool> display)
        where T : struct, Enum
    {
        // A bad index is rejected before alternation, so it neither flips a swap state nor adds
        // entries to the list. With count 2, indexes 0 and 1 pass and 2 is refused.
        if (count <= 0 || index < 0 || index > count - 1)
        {
            DecideError(MissingSequence(label, index));
            return;
        }
        // The && matters: a sequence that does not alternate leaves its stored state untouched.
        // For an alternating one the state flips per request, whether or not an ad is then shown.
        bool swapped = alt && AlternateSequence(index, invert);
        // For primary ADMOBBANNER and secondary FACEBOOKBANNER with alternation on, the first
        // request tries ADMOBBANNER then FACEBOOKBANNER, the second tries them the other way
        // round, and the third is like the first.
        T first = swapped ? secondary : primary, second = swapped ? primary : secondary;
        string firstName = NameOf(first), secondName = NameOf(second);
        // False means this network had nothing ready; for some networks the same call has also
        // started a load that can serve a later request.
        if (display(first))
        {
            DecideMessage(swapped ? "Displaying Primary (Inverted) network (" + firstName + ")" : "Displaying Primary network (" + firstName + ")");
            return;
        }
        display(second);
        DecideMessage(swapped
            ? "Primary network (" + firstName + ") failed. Displaying Secondary (Inverted) ad network (" + secondName + ")"
            : "Primary network (" + firstName + ") failed. Displaying secondary ad network (" + secondName + ")");
    }

    /// <summary>
    /// A value outside the enum, such as a stale number in the settings, is printed as its number.
    /// </summary>
    private static string NameOf<T>(T value) where T : struct, Enum
        => Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>Answers the position's state and flips it; a position the list does not reach yet
    /// (sequences that arrived after set-up) starts unswapped and gets its entry.</summary>
    public bool AlternateSequence(int index, List<InvertSequence> list)
    {
        while (list.Count <= index) list.Add(new InvertSequence(list.Count, false));
        // A fresh entry answers false, then true, then false on successive calls. The loop above
        // guarantees the position exists, provided index is not negative; Show has checked that
        // already.
        var entry = list[index];
        bool state = entry.Invert;
        entry.Invert = !state;
        Version++;
        return state;
    }

    /// <summary>One full-screen ad at a time: a request while one is up is not shown (and neither
    /// network is asked, so nothing is queued behind it). The house interstitial asks the same.</summary>
    public static bool FullScreenRefused(string format) => Overlays.RefuseFullScreen(format);

    public void ShowBannerAd(int Index)
    {
        if (!Ready("the Banner request")) return;
        int n = CNSettings.GetBannerSequencesLength();
        // Show's arguments are evaluated before its own range check, so valid keeps an
        // out-of-range index away from the CNSettings getters. The defaults passed instead are
        // never used, as Show rejects that index first.
        bool valid = Index >= 0 && Index < n;
        Show("Banner", n, Index, BannerInvert, valid && CNSettings.GetBannerSequenceInvertStatus(Index),
            valid ? CNSettings.GetPrimaryBannerAdSequence(Index) : default, valid ? CNSettings.GetSecondaryBannerAdSequence(Index) : default, DisplayBannerAd);
    }

    public void ShowInterstitialAd(int Index)
    {
        // Both refusals come before Show, so a request made while a full-screen ad is up does not
        // use up a turn of the alternation.
        if (!Ready("the Interstitial request") || FullScreenRefused("Interstitial")) return;
        int n = CNSettings.GetInterstitialSequencesLength();
        bool valid = Index >= 0 && Index < n;
        Show("Interstitial", n, Index, InterstitialInvert, valid && CNSettings.GetInterstitialSequenceInvertStatus(Index),
            valid ? CNSettings.GetPrimaryInterstitialAdSequence(Index) : default, valid ? CNSettings.GetSecondaryInterstitialAdSequence(Index) : default, DisplayInterstitialAd);
    }

    public void ShowRewardedVideoAd(int Index)
    {
        // Order matters: before consent is settled, Ready records the refusal and the full-screen
        // check is not reached.
        if (!Ready("the Rewarded Video request") || FullScreenRefused("Rewarded Video")) return;
        int n = CNSettings.GetRewardedVideoSequencesLength();
        bool valid = Index >= 0 && Index < n;
        Show("Rewarded Video", n, Index, RewardedVideoInvert, valid && CNSettings.GetRewardedVideoSequenceInvertStatus(Index),
            valid ? CNSettings.GetPrimaryRewardedVideoAdSequence(Index) : default, valid ? CNSettings.GetSecondaryRewardedVideoAdSequence(Index) : default, DisplayRewardedVideoAd);
    }

    public void ShowNativeAd(int Index)
    {
        if (!Ready("the Native Ad request")) return;
        int n = CNSettings.GetNativeAdSequencesLength();
        bool valid = Index >= 0 && Index < n;
        Show("Native Ad", n, Index, NativeAdInvert, valid && CNSettings.GetNativeAdSequenceInvertStatus(Index),
            valid ? CNSettings.GetPrimaryNativeAdSequence(Index) : default, valid ? CNSettings.GetSecondaryNativeAdequence(Index) : default, DisplayNativeAd);
    }

    public void HideBannerAd()
    {
        if (!Ready("hiding the banner")) return;
        // With no banner sequence configured, the missing-sequence line is recorded and no adapter
        // is called.
        if (CNSettings.GetBannerSequencesLength() <= 0)
        {
            DecideError("Please specify a sequence(Banner) in CNSettings !");
            return;
        }
        DecideMessage("Hide Banner Ads");
        _AdMob?.HideBannerAd();
        _FacebookAds?.HideBannerAd();
    }

    public void HideNativeAd()
    {
        if (!Ready("hiding the native ad")) return;
        if (CNSettings.GetNativeAdSequencesLength() <= 0)
        {
            DecideError("Please specify a sequence(Native Ad) in CNSettings !");
            return;
        }
        _FacebookAds?.HideNativeAd();
    }

    public bool IsRewardedVideoAvailable(int Index)
    {
        // Tests Initialized directly rather than through Ready, so a button that polls this does
        // not fill the decision ring with refusals.
        if (!Initialized) return false;
        int n = CNSettings.GetRewardedVideoSequencesLength();
        if (n <= 0 || Index < 0 || Index >= n) return false;
        // The secondary network is asked only if the primary has nothing. Asking can start a load,
        // as RewardedAvailable shows, so this query is not free of side effects.
        return RewardedAvailable(CNSettings.GetPrimaryRewardedVideoAdSequence(Index))
            || RewardedAvailable(CNSettings.GetSecondaryRewardedVideoAdSequence(Index));
    }

    public bool ShowHeyzapInterstitialAd() => false;

    // Display operations --------------------------------------------------------------------------

    private bool DisplayBannerAd(BannerAdSequence.AdvertType network)
    {
        switch (network)
        {
            case BannerAdSequence.AdvertType.ADMOBBANNER when _AdMob != null:
                if (_AdMob.bannerAd != null) { _AdMob.ShowBannerAd(); return true; }
                _AdMob.RequestBannerAd();
                return false;
            case BannerAdSequence.AdvertType.FACEBOOKBANNER when _FacebookAds != null:
                if (_FacebookAds.isBannerLoaded) { _FacebookAds.ShowBannerAd(); return true; }
                _FacebookAds.RequestBannerAd();
                return false;
            // No request follows a miss here, because the Velor kit loads its placements by
            // itself.
            case BannerAdSequence.AdvertType.VELORADSBANNER when _VelorAds != null:
                if (_VelorAds.CheckBannerAdAvailability()) { _VelorAds.ShowBannerAd(); return true; }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Follows the banner pattern for five networks: show what is ready, otherwise return false so
    /// that Show tries the other network. An unknown value or a null adapter also gives false.
    /// </summary>
    private bool DisplayInterstitialAd(InterstitialAdSequence.AdvertType network)
    {
        switch (network)
        {
            case InterstitialAdSequence.AdvertType.ADMOBSTATICNTERSTITIAL when _AdMob != null:
                if (_AdMob.CheckInterstitialAdAvailability()) { _AdMob.ShowInterstitialAd(); return true; }
                return false;
            case InterstitialAdSequence.AdvertType.ADCOLONYVIDEOINTERSTITIAL when _AdColony != null:
                if (_AdColony.InterstitalAd != null) { _AdColony.ShowInterstitialAd(); return true; }
                _AdColony.RequestInterstitialAd();
                return false;
            case InterstitialAdSequence.AdvertType.FACEBOOKINTERSTITIAL when _FacebookAds != null:
                if (_FacebookAds.isInterstitialLoaded) { _FacebookAds.ShowInterstitialAd(); return true; }
                _FacebookAds.RequestInterstitialAd();
                return false;
            case InterstitialAdSequence.AdvertType.VELORADSVIDEOINTERSTITIAL when _VelorAds != null:
                if (_VelorAds.CheckInterstitialAdAvailability()) { _VelorAds.ShowInterstitialAd(); return true; }
                return false;
            case InterstitialAdSequence.AdvertType.VUNGLEVIDEOINTERSTITIAL when _Vungle != null:
                // The Vungle check starts a load on a miss, so no separate request is needed here.
                if (_Vungle.CheckInterstitialAdAvailability()) { _Vungle.ShowInterstitialAd(); return true; }
                return false;
            default:
                return false;
        }
    }

    private bool DisplayRewardedVideoAd(RewardedAdSequence.AdvertType network)
    {
        switch (network)
        {
            case RewardedAdSequence.AdvertType.ADMOBREWARDEDVIDEO when _AdMob != null:
                if (_AdMob.CheckRewardedVideoAdAvailability()) { _AdMob.ShowRewardedVideoAd(); return true; }
                return false;
            case RewardedAdSequence.AdvertType.FACEBOOKREWARDEDVIDEO when _FacebookAds != null:
                // Facebook's loaded flag is a plain field, so the request for the next ad has to
                // be made explicitly on a miss.
                if (_FacebookAds.isRewardedVideoLoaded) { _FacebookAds.ShowRewardedVideoAd(); return true; }
                _FacebookAds.RequestRewardedVideoAd();
                return false;
            case RewardedAdSequence.AdvertType.VELORADSREWARDEDVIDEO when _VelorAds != null:
                if (_VelorAds.CheckRewardedVideoAdAvailability()) { _VelorAds.ShowRewardedVideoAd(); return true; }
                return false;
            case RewardedAdSequence.AdvertType.VUNGLEREWARDEDVIDEO when _Vungle != null:
                if (_Vungle.CheckRewardedVideoAdAvailability()) { _Vungle.ShowRewardedVideoAd(); return true; }
                return false;
            default:
                return false;
        }
    }

    private bool DisplayNativeAd(NativeAdSequence.AdvertType network)
    {
        // Facebook is the one network served here, and true means that its adapter was asked, so
        // fall-back happens only for another value or a missing adapter.
        if (network != NativeAdSequence.AdvertType.FACEBOOKNATIVEAD || _FacebookAds == null) return false;
        _FacebookAds.ShowNativeAd();
        return true;
    }

    /// <summary>
    /// Mirrors the cases of DisplayRewardedVideoAd without showing anything; a network added there
    /// needs a case here too, or its ready videos would be reported as unavailable.
    /// </summary>
    private bool RewardedAvailable(RewardedAdSequence.AdvertType network)
    {
        switch (network)
        {
            case RewardedAdSequence.AdvertType.ADMOBREWARDEDVIDEO when _AdMob != null:
                return _AdMob.CheckRewardedVideoAdAvailability();
            case RewardedAdSequence.AdvertType.FACEBOOKREWARDEDVIDEO when _FacebookAds != null:
                if (_FacebookAds.isRewardedVideoLoaded) return true;
                _FacebookAds.RequestRewardedVideoAd();
                return false;
            case RewardedAdSequence.AdvertType.VELORADSREWARDEDVIDEO when _VelorAds != null:
                return _VelorAds.CheckRewardedVideoAdAvailability();
            case RewardedAdSequence.AdvertType.VUNGLEREWARDEDVIDEO when _Vungle != null:
                return _Vungle.CheckRewardedVideoAdAvailability();
            default:
                return false;
        }
    }

    // Cross-promotion pass-through -------------------------------------------------------------

    internal const string TesselInterstitialShown = "TesselAds interstitial shown.";
    internal const string TesselInterstitialNotShown = "TesselAds interstitial not ready; nothing shown.";

    /// <summary>
    /// The &amp;&amp; chain stops at the first failure: an uninitialized core records the refusal,
    /// and a missing house network gives a silent false.
    /// </summary>
    public bool ShowTesselIconAd() => Ready("the TesselAds icon request") && _TesselAds != null && _TesselAds.ShowTesselIcon();
    public void HideTesselIconAd() { if (Ready("hiding the TesselAds icon")) _TesselAds?.DestroyIcon(); }
    public bool ShowTesselNativeAd() => Ready("the TesselAds native request") && _TesselAds != null && _TesselAds.ShowTesselNativeAd();
    public void HideTesselNativeAd() { if (Ready("hiding the TesselAds native ad")) _TesselAds?.HideTesselNativeAd(); }

    public bool ShowTesselInterstitialAd()
    {
        if (!Ready("the TesselAds interstitial request")) return false;
        bool shown = _TesselAds != null && _TesselAds.ShowTesselInterstitial();
        // A shown ad is recorded without a log line from here, while a miss is both recorded and
        // logged.
        if (shown) Decide(TesselInterstitialShown); else DecideMessage(TesselInterstitialNotShown);
        return shown;
    }

    // Analytics pass-through ----------------------------------------------------------------------

    public void TesselIconShownEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.IconAdShown(name, platform); }
    public void TesselInterstitialShownEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.InterstitialAdShown(name, platform); }
    public void TesselNativeAdShownEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.NativeAdShown(name, platform); }
    public void TesselIconClickedEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.IconAdClicked(name, platform); }
    public void TesselInterstitialClickeEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.InterstitialAdClicked(name, platform); }
    public void TesselNativeAdClickeEvent(string name, string platform) { if (Ready("an analytics event")) _GameAnalytics?.NativeAdClicked(name, platform); }
    public void SceneLoadedEvent(string currentScene) { if (Ready("an analytics event")) _GameAnalytics?.SceneLoadEvent(currentScene); }
    public void SceneLoadedEvent(string currentScene, int levelIndex) { if (Ready("an analytics event")) _GameAnalytics?.SceneLoadEvent(currentScene, levelIndex); }
    /// <summary>
    /// The number becomes invariant text here because the analytics component takes the level as a
    /// string.
    /// </summary>
    public void LevelCompletedEvent(int levelIndex) { if (Ready("an analytics event")) _GameAnalytics?.LevelCompleteEvent(Decimal(levelIndex)); }
    public void LevelFailedEvent(int levelIndex) { if (Ready("an analytics event")) _GameAnalytics?.LevelFailedEvent(Decimal(levelIndex)); }

    // Rewarded-video completion ------------------------------------------------------------------

    public void RewardedVideoCompleteCallBack(string adNetwork)
    {
        _ = adNetwork;
        // Delegates are immutable, so the local copy stays unchanged if a handler subscribes or
        // unsubscribes while the loop runs.
        var handlers = OnRewardedVideoCompleted;
        if (handlers == null) return;
        // One subscriber that throws must not cost the others their reward.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((OnRewardedVideoComplete)d)(); }
            catch (Exception e) { Log.Error($"A rewarded-video subscriber threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
