/*
 * Keeps the advertising settings in one shared record and gives the rest of the program static
 * access to it. Instance loads the record at first use, limits its lists, checks its enum values
 * and fills in missing objects; the static getters then read from it. Identifiers exist in two
 * shapes: a flat AdIds for each store, and one small class for each network, which
 * SetupAdNetworkIDs builds from the flat form. The network sequences can be replaced in memory by
 * calling ResetNetworkSequences once and then an append method for each entry. ResetInstance drops
 * the record together with such changes.
 */
using Ridgeline.Engine;

namespace Ridgeline.Mediation;

/// <summary>
/// Instance passes the loaded value through Resources.Defined with SMART as the fallback, so a
/// number without a name is not meant to reach readers. The other layout enums and the brand are
/// handled the same way.
/// </summary>
public enum BannerSizes { SMART = 0, STANDARD = 1 }
public enum BannerPositions { TOP = 0, BOTTOM = 1 }
public enum NetworkAdType { Banner = 0, Interstitial = 1, RewardedVideo = 2, NativeAd = 3 }
public enum BrandNames { Fernhollow = 0, Quartzleaf = 1, Ambermoth = 2 }
public enum IconPosition { BottomLeft = 0, BottomRight = 1 }

/// <summary>Every network identifier of one store, as the authoring tool collects them.</summary>
public sealed class AdIds
{
    /// <summary>
    /// This field and platform are the two that Build does not copy into the network classes.
    /// </summary>
    public string identifier = "";
    public string platform = "";
    public string admobAppId = "";
    public string admobBanner = "";
    public string admobInterstitial = "";
    public string admobRewardedVideo = "";
    /// <summary>
    /// Build hands this to AdMobIDs as its native advanced ad unit, so the two names refer to the
    /// same value.
    /// </summary>
    public string admobNativeExpress = "";
    public string adColonyAppId = "";
    public string adColonyInterstitalZoneIDZoneId = "";
    public string applovinSDKKey = "";
    public string facebookBanner = "";
    public string facebookInterstitial = "";
    public string facebookRewardedVideo = "";
    public string facebookNativeAd = "";
    public string heyzappublisherID = "";
    public string leadboltAPIKey = "";
    public string velorAdsAppId = "";
    public string vungleAppId = "";
    public string vungleInterstitialPlacementID = "";
    public string vungleRewardedVideoPlacementID = "";
}

/// <summary>
/// Build creates one of these for each store. The other network classes below follow the same
/// pattern: the constructor without arguments leaves the identifiers empty, and the other one sets
/// them all.
/// </summary>
public sealed class AdMobIDs
{
    public string AppID = "", BannerAdUnit = "", InterstitalAdUnit = "", RewardedVideoAdUnit = "", NativeAdvancedAdUnit = "";

    public AdMobIDs() { }

    /// <summary>
    /// All five arguments are strings, so swapping two of them still compiles; the order has to
    /// match the call in Build.
    /// </summary>
    public AdMobIDs(string appID, string bannerAdUnit, string interstitalAdUnit, string rewardedVideoAdUnit, string nativeAdvancedAdUnit)
    {
        AppID = appID; BannerAdUnit = bannerAdUnit; InterstitalAdUnit = interstitalAdUnit;
        RewardedVideoAdUnit = rewardedVideoAdUnit; NativeAdvancedAdUnit = nativeAdvancedAdUnit;
    }
}

public sealed class AdColonyIDs
{
    public string AppID = "", InterstitalZoneID = "";

    public AdColonyIDs() { }

    public AdColonyIDs(string appID, string interstitalZoneID) { AppID = appID; InterstitalZoneID = interstitalZoneID; }
}

public sealed class AppLovinIDs
{
    public string SDKKey = "";

    public AppLovinIDs() { }

    public AppLovinIDs(string sdkKey) { SDKKey = sdkKey; }
}

public sealed class FacebookIDs
{
    public string BannerID = "", InterstitalID = "", RewardedVideoID = "", NativeAdID = "";

    public FacebookIDs() { }

    /// <summary>
    /// The same caution applies to these four strings: banner, interstitial, rewarded video,
    /// native.
    /// </summary>
    public FacebookIDs(string bannerID, string interstitalID, string rewardedVideoID, string nativeAdID)
    {
        BannerID = bannerID; InterstitalID = interstitalID; RewardedVideoID = rewardedVideoID; NativeAdID = nativeAdID;
    }
}

public sealed class HeyzapIDs
{
    public string PublisherID = "";

    public HeyzapIDs() { }

    public HeyzapIDs(string publisherID) { PublisherID = publisherID; }
}

public sealed class LeadboltIDs
{
    public string APIKey = "";

    public LeadboltIDs() { }

    public LeadboltIDs(string apiKey) { APIKey = apiKey; }
}

public sealed class VelorAdsIDs
{
    public string AppID = "";

    public VelorAdsIDs() { }

    public VelorAdsIDs(string appID) { AppID = appID; }
}

public sealed class VungleIDs
{
    public string AppID = "", InterstitialPlacementID = "", RewardedVideoPlacementID = "";

    public VungleIDs() { }

    /// <summary>
    /// The application comes first, then the interstitial placement, then the rewarded one; Build
    /// passes them in this order.
    /// </summary>
    public VungleIDs(string appID, string interstitialPlacementID, string rewardedVideoPlacementID)
    {
        AppID = appID; InterstitialPlacementID = interstitialPlacementID; RewardedVideoPlacementID = rewardedVideoPlacementID;
    }
}

/// <summary>
/// A struct, so reading an entry from the list gives a copy, and a change counts only when the
/// entry is written back, as InitializeTLW does. The three sequence types below work alike but
/// number their networks differently.
/// </summary>
public struct BannerAdSequence
{
    /// <summary>
    /// The numbers are the contract with OverridBannerNetworkSequence, which casts plain integers
    /// to this type. The gap at 2 must stay, because closing it would turn a received 3 into
    /// another network.
    /// </summary>
    public enum AdvertType { NONE = 0, ADMOBBANNER = 1, FACEBOOKBANNER = 3, VELORADSBANNER = 4 }

    /// <summary>
    /// Returned by GetBannerSequenceInvertStatus; this type only stores it.
    /// </summary>
    public bool Alt;
    /// <summary>
    /// A stored label. The getters find an entry by its place in the list and not by this number;
    /// InitializeTLW makes the two agree.
    /// </summary>
    public int Index;
    public AdvertType PrimaryNetwork;
    public AdvertType SecondaryNetwork;

    public BannerAdSequence(bool alt, int index, AdvertType primary, AdvertType secondary)
    {
        Alt = alt; Index = index; PrimaryNetwork = primary; SecondaryNetwork = secondary;
    }
}

public struct InterstitialAdSequence
{
    /// <summary>
    /// A number has a meaning only within its own format: Facebook is 4 here but 3 for banners, and
    /// 6 is VELORADSVIDEOINTERSTITIAL here but VUNGLEREWARDEDVIDEO among the rewarded types.
    /// </summary>
    public enum AdvertType
    {
        NONE = 0, ADMOBSTATICNTERSTITIAL = 1, ADCOLONYVIDEOINTERSTITIAL = 2, FACEBOOKINTERSTITIAL = 4,
        VELORADSVIDEOINTERSTITIAL = 6, VUNGLEVIDEOINTERSTITIAL = 7,
    }

    public bool Alt;
    public int Index;
    public AdvertType PrimaryNetwork;
    public AdvertType SecondaryNetwork;

    public InterstitialAdSequence(bool alt, int index, AdvertType primary, AdvertType secondary)
    {
        Alt = alt; Index = index; PrimaryNetwork = primary; SecondaryNetwork = secondary;
    }
}

public struct RewardedAdSequence
{
    /// <summary>
    /// The gaps at 2 and 4 are kept for the same reason as in the banner type: integers are cast
    /// straight to these values.
    /// </summary>
    public enum AdvertType { NONE = 0, ADMOBREWARDEDVIDEO = 1, FACEBOOKREWARDEDVIDEO = 3, VELORADSREWARDEDVIDEO = 5, VUNGLEREWARDEDVIDEO = 6 }

    public bool Alt;
    public int Index;
    public AdvertType PrimaryNetwork;
    public AdvertType SecondaryNetwork;

    public RewardedAdSequence(bool alt, int index, AdvertType primary, AdvertType secondary)
    {
        Alt = alt; Index = index; PrimaryNetwork = primary; SecondaryNetwork = secondary;
    }
}

public struct NativeAdSequence
{
    /// <summary>
    /// Only 0 and 1 have names, so any other received number shows up as plain digits in the name
    /// getters.
    /// </summary>
    public enum AdvertType { NONE = 0, FACEBOOKNATIVEAD = 1 }

    public bool Alt;
    public int Index;
    public AdvertType PrimaryNetwork;
    public AdvertType SecondaryNetwork;

    public NativeAdSequence(bool alt, int index, AdvertType primary, AdvertType secondary)
    {
        Alt = alt; Index = index; PrimaryNetwork = primary; SecondaryNetwork = secondary;
    }
}

/// <summary>
/// The mediation package's settings: network identifiers for three stores, the network sequences of
/// the four ad formats, banner layout, icon corner, brand, signature, test mode and the log switch.
/// Loaded once from the resources; the sequences and the test mode may change in memory afterwards.
/// </summary>
public sealed class CNSettings
{
    public const string CNSettingsAssetName = "CNSettings";
    public const string CNSettingsPath = "Resources/TesselInteractive/Cindral";
    public const string CNSettingsAssetExtension = ".asset";
    /// <summary>
    /// The path handed to Resources.Load: relative to the Resources folder and without the file
    /// extension, unlike the folder and extension constants above.
    /// </summary>
    public const string ResourcePath = "TesselInteractive/Cindral/CNSettings";

    private static CNSettings? instance;
    /// <summary>
    /// The limit passed to Resources.Bounded for each of the four lists while the record is loaded.
    /// </summary>
    private const int MaxSequences = 256;

    public bool EnablePlugin;
    /// <summary>
    /// Holds the latest result of ValidateSignature.
    /// </summary>
    public bool CanGetIDs;
    /// <summary>
    /// Raised by EnableSaveButton and lowered by either of the two save methods.
    /// </summary>
    public bool EnableSave;
    /// <summary>
    /// The flat identifiers are the source, and the network records further down are derived from
    /// them. After an edit here, SetupAdNetworkIDs has to run again before the Fetch methods return
    /// the new values.
    /// </summary>
    public AdIds GooglePlayStoreIds = new();
    public AdIds AmazonStoreIds = new();
    public AdIds AppleStoreIds = new();
    public string UserSignature = "";
    public BrandNames Brand = BrandNames.Fernhollow;
    public string? BundleIdentifier;
    public bool ShowLogs;
    public bool VelorAnalytics, GameAnalytics, AdMob, AdColony, AppLovin, FacebookAds, Leadbolt, VelorAds, Vungle, Heyzap, TesselAds;
    public bool TestMode;
    public BannerSizes BannerSize = BannerSizes.SMART;
    public BannerPositions BannerPosition = BannerPositions.TOP;
    /// <summary>
    /// The order of the list is the order of the sequence, because the getters address entries by
    /// position.
    /// </summary>
    public List<BannerAdSequence> BannerAdSequences = new();
    public List<InterstitialAdSequence> InterstitialAdSequences = new();
    public List<RewardedAdSequence> RewardedAdSequences = new();
    public List<NativeAdSequence> NativeAdSequences = new();
    /// <summary>
    /// Null until loaded or built by SetupAdNetworkIDs, and null again after ResetAdNetworkIDs, so
    /// callers of the Fetch methods have to allow for null.
    /// </summary>
    public AdMobIDs? AdMobGooglePlay, AdMobAmazonStore, AdMobAppleStore;
    public AdColonyIDs? AdColonyGooglePlay, AdColonyAmazonStore, AdColonyAppleStore;
    public AppLovinIDs? AppLovinGooglePlay, AppLovinAmazonStore, AppLovinAppleStore;
    public FacebookIDs? FacebookAdsGooglePlay, FacebookAdsAmazonStore, FacebookAdsAppleStore;
    public HeyzapIDs? HeyzapGooglePlay, HeyzapAmazonStore, HeyzapAppleStore;
    public LeadboltIDs? LeadboltGooglePlay, LeadboltAmazonStore, LeadboltAppleStore;
    public IconPosition IconAdPosition = IconPosition.BottomLeft;
    public VelorAdsIDs? VelorAdsGooglePlay, VelorAdsAmazonStore, VelorAdsAppleStore;
    public VungleIDs? VungleGooglePlay, VungleAmazonStore, VungleAppleStore;

    /// <summary>
    /// The next read of Instance loads the resource again, which discards replaced sequences and a
    /// changed test mode.
    /// </summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>The loaded record: the authored asset on first use, or a fresh one when none can be read.</summary>
    public static CNSettings Instance
    {
        get
        {
            // The steps below run once for each load. A record supplied through Use is returned
            // here as it is, without the limits, enum checks and null replacements.
            if (instance != null) return instance;
            instance = Resources.Load(ResourcePath, static () => MediationJson.Default.CNSettings, "a fresh record without identifiers or sequences is used") ?? new CNSettings();
            // The result is assigned back, so the readers work with the list that Bounded returns
            // and not with the one just loaded.
            instance.BannerAdSequences = Resources.Bounded(ResourcePath, nameof(BannerAdSequences), instance.BannerAdSequences, MaxSequences);
            instance.InterstitialAdSequences = Resources.Bounded(ResourcePath, nameof(InterstitialAdSequences), instance.InterstitialAdSequences, MaxSequences);
            instance.RewardedAdSequences = Resources.Bounded(ResourcePath, nameof(RewardedAdSequences), instance.RewardedAdSequences, MaxSequences);
            instance.NativeAdSequences = Resources.Bounded(ResourcePath, nameof(NativeAdSequences), instance.NativeAdSequences, MaxSequences);
            // An enum field read from data can hold a number that has no name, hence the check
            // with a default for each of these four fields.
            instance.Brand = Resources.Defined(ResourcePath, nameof(Brand), instance.Brand, BrandNames.Fernhollow);
            instance.BannerSize = Resources.Defined(ResourcePath, nameof(BannerSize), instance.BannerSize, BannerSizes.SMART);
            instance.BannerPosition = Resources.Defined(ResourcePath, nameof(BannerPosition), instance.BannerPosition, BannerPositions.TOP);
            instance.IconAdPosition = Resources.Defined(ResourcePath, nameof(IconAdPosition), instance.IconAdPosition, IconPosition.BottomLeft);
            // Loaded data can put null into fields whose types rule it out. These four get empty
            // values, so GetUserSignature and SetupAdNetworkIDs have something to read.
            instance.GooglePlayStoreIds ??= new();
            instance.AmazonStoreIds ??= new();
            instance.AppleStoreIds ??= new();
            instance.UserSignature ??= "";
            return instance;
        }
    }

    /// <summary>Replaces the loaded record (tests, tools).</summary>
    internal static void Use(CNSettings settings) => instance = settings;

    /// <summary>
    /// An unknown model counts as not Amazon. The comparison is ordinal and accepts exactly two
    /// spellings, so a model written AMAZON does not match.
    /// </summary>
    public static bool IsAmazonDevice()
    {
        var model = App.DeviceModel ?? "";
        return model.Contains("Amazon", StringComparison.Ordinal) || model.Contains("amazon", StringComparison.Ordinal);
    }

    /// <summary>
    /// Like the getters that follow, this goes through Instance, so whichever is called first pays
    /// for loading the record.
    /// </summary>
    public static string GetUserSignature() => Instance.UserSignature;
    public static BrandNames GetProjectBrand() => Instance.Brand;
    public static IconPosition GetTesselIconPosition() => Instance.IconAdPosition;
    public static BannerSizes FetchBannerSize() => Instance.BannerSize;
    public static BannerPositions FetchBannerPosition() => Instance.BannerPosition;
    public static bool IsShowLogsEnabled() => Instance.ShowLogs;
    public static bool IsTestModeEnabled() => Instance.TestMode;
    /// <summary>
    /// Changes only the record in memory; nothing is written back to the resource.
    /// </summary>
    public static void SetTestMode(bool test) => Instance.TestMode = test;

    /// <summary>
    /// The store is chosen from the device model on each call: Amazon models get the Amazon record,
    /// and all other devices get the Google Play one. The other Fetch methods choose in the same
    /// way.
    /// </summary>
    public static AdMobIDs? FetchAdMobIDs() => IsAmazonDevice() ? Instance.AdMobAmazonStore : Instance.AdMobGooglePlay;
    public static AdColonyIDs? FetchAdColonyIDs() => IsAmazonDevice() ? Instance.AdColonyAmazonStore : Instance.AdColonyGooglePlay;
    public static AppLovinIDs? FetchAppLovinIDs() => IsAmazonDevice() ? Instance.AppLovinAmazonStore : Instance.AppLovinGooglePlay;
    public static FacebookIDs? FetchFacebookAdsIDs() => IsAmazonDevice() ? Instance.FacebookAdsAmazonStore : Instance.FacebookAdsGooglePlay;
    public static HeyzapIDs? FetchHeyzapIDs() => IsAmazonDevice() ? Instance.HeyzapAmazonStore : Instance.HeyzapGooglePlay;
    public static LeadboltIDs? FetchLeadboltIDs() => IsAmazonDevice() ? Instance.LeadboltAmazonStore : Instance.LeadboltGooglePlay;
    public static VelorAdsIDs? FetchVelorAdsIDs() => IsAmazonDevice() ? Instance.VelorAdsAmazonStore : Instance.VelorAdsGooglePlay;
    public static VungleIDs? FetchVungleIDs() => IsAmazonDevice() ? Instance.VungleAmazonStore : Instance.VungleGooglePlay;

    /// <summary>An enumerator's name, or the decimal number of a value without one.</summary>
    private static string NameOf<T>(T value) where T : struct, Enum
        => Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Banner
    public static int GetBannerSequencesLength() => Instance.BannerAdSequences.Count;
    /// <summary>
    /// The index must be from 0 to GetBannerSequencesLength() - 1; the list throws for anything
    /// else. The getters of the other formats have the same rule with their own lengths.
    /// </summary>
    public static bool GetBannerSequenceInvertStatus(int index) => Instance.BannerAdSequences[index].Alt;
    public static BannerAdSequence.AdvertType GetPrimaryBannerAdSequence(int index) => Instance.BannerAdSequences[index].PrimaryNetwork;
    public static BannerAdSequence.AdvertType GetSecondaryBannerAdSequence(int index) => Instance.BannerAdSequences[index].SecondaryNetwork;
    /// <summary>
    /// Works for values without a name as well: a banner network of 3 gives FACEBOOKBANNER, while 2
    /// gives the text 2.
    /// </summary>
    public static string GetPrimaryBannerAdSequenceName(int index) => NameOf(GetPrimaryBannerAdSequence(index));
    public static string GetSecondaryBannerAdSequenceName(int index) => NameOf(GetSecondaryBannerAdSequence(index));

    // Interstitial
    public static int GetInterstitialSequencesLength() => Instance.InterstitialAdSequences.Count;
    /// <summary>
    /// Each format has its own list, so an index is valid only against the length of the same
    /// format.
    /// </summary>
    public static bool GetInterstitialSequenceInvertStatus(int index) => Instance.InterstitialAdSequences[index].Alt;
    public static InterstitialAdSequence.AdvertType GetPrimaryInterstitialAdSequence(int index) => Instance.InterstitialAdSequences[index].PrimaryNetwork;
    public static InterstitialAdSequence.AdvertType GetSecondaryInterstitialAdSequence(int index) => Instance.InterstitialAdSequences[index].SecondaryNetwork;
    public static string GetPrimaryInterstitialAdSequenceName(int index) => NameOf(GetPrimaryInterstitialAdSequence(index));
    public static string GetSecondaryInterstitialAdSequenceName(int index) => NameOf(GetSecondaryInterstitialAdSequence(index));

    // Rewarded video
    public static int GetRewardedVideoSequencesLength() => Instance.RewardedAdSequences.Count;
    public static bool GetRewardedVideoSequenceInvertStatus(int index) => Instance.RewardedAdSequences[index].Alt;
    public static RewardedAdSequence.AdvertType GetPrimaryRewardedVideoAdSequence(int index) => Instance.RewardedAdSequences[index].PrimaryNetwork;
    public static RewardedAdSequence.AdvertType GetSecondaryRewardedVideoAdSequence(int index) => Instance.RewardedAdSequences[index].SecondaryNetwork;
    public static string GetPrimaryRewardedVideoAdSequenceName(int index) => NameOf(GetPrimaryRewardedVideoAdSequence(index));
    public static string GetSecondaryRewardedVideoAdSequenceName(int index) => NameOf(GetSecondaryRewardedVideoAdSequence(index));

    // Native ad
    public static int GetNativeAdSequencesLength() => Instance.NativeAdSequences.Count;
    public static bool GetNativeAdSequenceInvertStatus(int index) => Instance.NativeAdSequences[index].Alt;
    public static NativeAdSequence.AdvertType GetPrimaryNativeAdSequence(int index) => Instance.NativeAdSequences[index].PrimaryNetwork;
    public static NativeAdSequence.AdvertType GetSecondaryNativeAdequence(int index) => Instance.NativeAdSequences[index].SecondaryNetwork;
    public static string GetPrimaryNativeAdSequenceName(int index) => NameOf(GetPrimaryNativeAdSequence(index));
    public static string GetSecondaryNativeAdequenceName(int index) => NameOf(GetSecondaryNativeAdequence(index));

    // The server's sequences: one reset, then one append per received entry.
    public static void ResetNetworkSequences()
    {
        // The lists are emptied in place, so code already holding one of them sees it empty too.
        // Until the first append the lengths are 0 and any index throws. TrimExcess also lets go
        // of the old storage.
        var s = Instance;
        s.BannerAdSequences.Clear(); s.BannerAdSequences.TrimExcess();
        s.InterstitialAdSequences.Clear(); s.InterstitialAdSequences.TrimExcess();
        s.RewardedAdSequences.Clear(); s.RewardedAdSequences.TrimExcess();
        s.NativeAdSequences.Clear(); s.NativeAdSequences.TrimExcess();
    }

    /// <summary>
    /// Entries land in the order of the calls, and index is stored without affecting the position.
    /// The numbers are cast without a check: a primary of 1 and a secondary of 3 become ADMOBBANNER
    /// and FACEBOOKBANNER. Without a reset beforehand, the entry follows the loaded ones.
    /// </summary>
    public static void OverridBannerNetworkSequence(bool alt, int index, int primary, int secondary)
        => Instance.BannerAdSequences.Add(new BannerAdSequence(alt, index, (BannerAdSequence.AdvertType)primary, (BannerAdSequence.AdvertType)secondary));

    /// <summary>
    /// Uses the interstitial numbering, where 1 is ADMOBSTATICNTERSTITIAL and 7 is
    /// VUNGLEVIDEOINTERSTITIAL.
    /// </summary>
    public static void OverrideInterstitialNetworkSequence(bool alt, int index, int primary, int secondary)
        => Instance.InterstitialAdSequences.Add(new InterstitialAdSequence(alt, index, (InterstitialAdSequence.AdvertType)primary, (InterstitialAdSequence.AdvertType)secondary));

    /// <summary>
    /// Uses the rewarded numbering, where 5 is VELORADSREWARDEDVIDEO and 6 is VUNGLEREWARDEDVIDEO.
    /// </summary>
    public static void OverrideRewardedVideoNetworkSequence(bool alt, int index, int primary, int secondary)
        => Instance.RewardedAdSequences.Add(new RewardedAdSequence(alt, index, (RewardedAdSequence.AdvertType)primary, (RewardedAdSequence.AdvertType)secondary));

    /// <summary>
    /// A 0 for either network stores NONE, and the entry still counts towards
    /// GetNativeAdSequencesLength.
    /// </summary>
    public static void OverrideNativeAdNetworkSequence(bool alt, int index, int primary, int secondary)
        => Instance.NativeAdSequences.Add(new NativeAdSequence(alt, index, (NativeAdSequence.AdvertType)primary, (NativeAdSequence.AdvertType)secondary));

    // Authoring-time operations (the settings editor); nothing at run time calls them.

    public bool ValidateSignature(string signature, out string errorMessage)
    {
        // Stays empty on success, so the return value and the message agree.
        errorMessage = "";
        bool ok;
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            ok = false;
        }
        else if ((UserSignature ?? "").Length is < 35 or > 55)
        {
            errorMessage = "Please provide a valid user signature !";
            ok = false;
        }
        else ok = true;
        // The result is also kept on the record, so a later failed check withdraws an earlier
        // success.
        CanGetIDs = ok;
        return ok;
    }

    /// <summary>
    /// Renumbers the entries after they were added, removed or moved: one that carries Index 3 but
    /// now stands first gets Index 0. Everything else in it is copied unchanged.
    /// </summary>
    public void InitializeTLW()
    {
        BundleIdentifier = App.Identifier;
        // The entry is a copied struct, so the renumbered one must be assigned back to its slot.
        for (int i = 0; i < BannerAdSequences.Count; i++) { var s = BannerAdSequences[i]; BannerAdSequences[i] = new(s.Alt, i, s.PrimaryNetwork, s.SecondaryNetwork); }
        for (int i = 0; i < InterstitialAdSequences.Count; i++) { var s = InterstitialAdSequences[i]; InterstitialAdSequences[i] = new(s.Alt, i, s.PrimaryNetwork, s.SecondaryNetwork); }
        for (int i = 0; i < RewardedAdSequences.Count; i++) { var s = RewardedAdSequences[i]; RewardedAdSequences[i] = new(s.Alt, i, s.PrimaryNetwork, s.SecondaryNetwork); }
        for (int i = 0; i < NativeAdSequences.Count; i++) { var s = NativeAdSequences[i]; NativeAdSequences[i] = new(s.Alt, i, s.PrimaryNetwork, s.SecondaryNetwork); }
    }

    /// <summary>
    /// Reads the flat identifiers from the shared Instance and writes the network records to the
    /// object it is called on. Each run replaces all of them with new objects, so references
    /// fetched earlier keep the old values.
    /// </summary>
    public void SetupAdNetworkIDs()
    {
        var from = Instance;
        Build(from.GooglePlayStoreIds, out AdMobGooglePlay, out AdColonyGooglePlay, out AppLovinGooglePlay, out FacebookAdsGooglePlay,
            out HeyzapGooglePlay, out LeadboltGooglePlay, out VelorAdsGooglePlay, out VungleGooglePlay);
        Build(from.AmazonStoreIds, out AdMobAmazonStore, out AdColonyAmazonStore, out AppLovinAmazonStore, out FacebookAdsAmazonStore,
            out HeyzapAmazonStore, out LeadboltAmazonStore, out VelorAdsAmazonStore, out VungleAmazonStore);
        Build(from.AppleStoreIds, out AdMobAppleStore, out AdColonyAppleStore, out AppLovinAppleStore, out FacebookAdsAppleStore,
            out HeyzapAppleStore, out LeadboltAppleStore, out VelorAdsAppleStore, out VungleAppleStore);
    }

    private static void Build(AdIds ids, out AdMobIDs? admob, out AdColonyIDs? adcolony, out AppLovinIDs? applovin, out FacebookIDs? facebook,
        out HeyzapIDs? heyzap, out LeadboltIDs? leadbolt, out VelorAdsIDs? velor, out VungleIDs? vungle)
    {
        // A store without identifiers still yields all eight records, with empty strings in them,
        // so after set-up none of the results is null.
        ids ??= new AdIds();
        admob = new AdMobIDs(ids.admobAppId, ids.admobBanner, ids.admobInterstitial, ids.admobRewardedVideo, ids.admobNativeExpress);
        adcolony = new AdColonyIDs(ids.adColonyAppId, ids.adColonyInterstitalZoneIDZoneId);
        applovin = new AppLovinIDs(ids.applovinSDKKey);
        facebook = new FacebookIDs(ids.facebookBanner, ids.facebookInterstitial, ids.facebookRewardedVideo, ids.facebookNativeAd);
        heyzap = new HeyzapIDs(ids.heyzappublisherID);
        leadbolt = new LeadboltIDs(ids.leadboltAPIKey);
        velor = new VelorAdsIDs(ids.velorAdsAppId);
        vungle = new VungleIDs(ids.vungleAppId, ids.vungleInterstitialPlacementID, ids.vungleRewardedVideoPlacementID);
    }

    /// <summary>
    /// Clears only the derived records for the three stores. The flat AdIds stay, so
    /// SetupAdNetworkIDs can build the records again.
    /// </summary>
    public void ResetAdNetworkIDs()
    {
        AdMobGooglePlay = AdMobAmazonStore = AdMobAppleStore = null;
        AdColonyGooglePlay = AdColonyAmazonStore = AdColonyAppleStore = null;
        AppLovinGooglePlay = AppLovinAmazonStore = AppLovinAppleStore = null;
        FacebookAdsGooglePlay = FacebookAdsAmazonStore = FacebookAdsAppleStore = null;
        HeyzapGooglePlay = HeyzapAmazonStore = HeyzapAppleStore = null;
        LeadboltGooglePlay = LeadboltAmazonStore = LeadboltAppleStore = null;
        VelorAdsGooglePlay = VelorAdsAmazonStore = VelorAdsAppleStore = null;
        VungleGooglePlay = VungleAmazonStore = VungleAppleStore = null;
    }

    /// <summary>
    /// Touches only the flag; neither this nor the two methods below store any settings.
    /// </summary>
    public void EnableSaveButton() => EnableSave = true;
    public void SaveButton1() => EnableSave = false;
    public void SaveButton2() => EnableSave = false;
}
