/*
 * Loads the game's settings once, repairs the loaded values, and then serves them to the scene
 * controllers through static getters. The getters and setters go through Instance, which calls
 * Load on first access and caches the result, so a change made by a setter is seen by later
 * readers. Scene controllers such as TLW_MainMenu take the fade time, the ad settings and the
 * store links from here when a scene starts or a button is pressed. The validation methods work on
 * an instance and report through their return value and, mostly, a message. The nested types
 * describe per-scene ad entries and project and promotion data.
 */
using Ridgeline.Engine;

namespace Ridgeline.Session;

/// <summary>
/// The kit's settings record, authored as a resource and loaded once on first use. Answers how many
/// levels and characters there are, fade times, store links, the ad switches and the per-scene ad
/// settings, and carries the kit's log channel. Run-time changes stay in memory.
/// </summary>
public sealed class TLWSettings
{
    public const string TLWSettingsAssetName = "TLWSettings";
    /// <summary>
    /// This path includes the "Resources/" folder, while ResourcePath leaves it out, so moving the
    /// asset means changing both.
    /// </summary>
    public const string TLWSettingsPath = "Resources/TesselInteractive/Tallow";
    public const string TLWSettingsAssetExtension = ".asset";
    /// <summary>Where the record is loaded from at run time.</summary>
    public const string ResourcePath = "TesselInteractive/Tallow/" + TLWSettingsAssetName;
    public const string LogPrefix = "Tallow: ";
    public const string CNDirectory = "Assets/TesselInteractive/Cindral";

    /// <summary>
    /// Initial value of the store and page links, also put in place of a null one by Load. Getters
    /// return this sentence as it is, so testing for an empty string does not detect a link that
    /// has not arrived.
    /// </summary>
    private const string LinkNotFetched = "Link not fetched from server yet.";
    /// <summary>
    /// These limits are applied in Load only; the public fields and SetTotalPlayers do not check
    /// them.
    /// </summary>
    private const int MaxPlayers = 100;
    private const int MaxLevels = 100;
    private const float MaxFadeSeconds = 10f;
    private const int MaxSceneEntries = 256;

    /// <summary>
    /// Null means that nothing has been loaded yet. Load never returns null, so a default record is
    /// cached like a loaded one and a missing asset is not looked for again until ResetCache runs.
    /// </summary>
    private static TLWSettings? instance;

    public static TLWSettings Instance => instance ??= Load();

    /// <summary>
    /// The next access to Instance loads afresh, which drops values set at run time. Code that kept
    /// a reference to the earlier record still holds that one.
    /// </summary>
    internal static void ResetCache() => instance = null;

    public string? UserSignature;
    public string? ProjectName;
    public string? CompanyName;
    public string? BundleIdentifier;
    public string? AppleID;
    public string? ProjectVersion;
    public BrandNames Brand = BrandNames.Fernhollow;
    public ProjectCategory Category = ProjectCategory.Action;
    public bool EnableAdvertisements = false;
    public bool EnableCrossPromo = false;
    public bool EnableLogs = false;
    public ImageData? Icon;
    /// <summary>
    /// The array and its elements can each be null; ValidateInterstitialAds checks both before it
    /// reads a name.
    /// </summary>
    public ImageData?[]? InterstitialAds;
    public string GooglePlay_RateUs = "";
    public string Amazon_RateUs = "";
    public string AppleStore_RateUs = "";
    public string GooglePlay = LinkNotFetched;
    public string AmazonStore = LinkNotFetched;
    public string AppleStore = LinkNotFetched;
    public string FacebookPage = LinkNotFetched;
    /// <summary>
    /// In seconds. TLW_MainMenu and TLW_LoadingScreen overwrite their own 0.5 with this value on
    /// start. At the default of 0 the loading screen waits 0 + 0.2 = 0.2 seconds before it lets the
    /// next scene activate.
    /// </summary>
    public float FadeDuration = 0f;
    public int PlayableLevels = 10;
    public bool LockLevels = true;
    public int TotalPlayers = 3;
    public bool LockPlayers = true;
    /// <summary>
    /// An empty list is valid: the per-scene lookups then return their own defaults of 0, NetworkAd
    /// and true.
    /// </summary>
    public List<advertisementSettings> AdvertisementSequence = new();
    public bool ProjectSynced = false;
    /// <summary>
    /// Holds true until CheckCNDirectory has run, whether or not the folder exists.
    /// </summary>
    public bool CNNotAvailable = true;
    public bool CanCreateProject = false;
    public bool CanUploadIcon = false;
    public bool CanUploadInterstitial = false;
    public bool CanCreateCrossPromoIDs = false;
    public string ProjectDataURL = "";
    public string AdImageURL = "";
    public string CrossPromoIDSyncURL = "";
    public string CrossPromoIDFetchURL = "";
    public string SceneAdStatusURL = "";
    public CrossPromoAdData? IconData;
    public CrossPromoAdData?[]? InterstitialData;
    public string adInterstitialName = "AdInterstitial";

    /// <summary>
    /// Runs while the cache is still null, so nothing in here may read Instance or use ShowWarning
    /// and its siblings: that would call Load again without end. This is why the warning below goes
    /// straight to Log.
    /// </summary>
    private static TLWSettings Load()
    {
        var loaded = Resources.Load(ResourcePath, static () => SettingsJson.Default.TLWSettings, "the shipped default settings are used");
        if (loaded == null)
        {
            // Resources said what is wrong with a file that is there; a missing one is said here.
            if (!Resources.Exists(ResourcePath))
                Log.Warning($"The settings asset '{ResourcePath}' was not found; the default settings are used.");
            // The field initialisers already lie within the limits applied below, so a fresh
            // record needs no repair.
            return new TLWSettings();
        }
        // An asset with an explicit null list must not break the per-scene lookups, and no number
        // may size more than a game can hold (the unlock list is as long as TotalPlayers).
        loaded.AdvertisementSequence = Resources.Bounded(ResourcePath, nameof(AdvertisementSequence), loaded.AdvertisementSequence, MaxSceneEntries);
        // Must follow the line above, which deals with a null list. The lookups still test each
        // entry for null, because the list is public and can change after loading.
        loaded.AdvertisementSequence.RemoveAll(static e => e == null);
        // The last argument here and in the next lines repeats the field's initial value; change
        // the two together, or a repaired record will differ from a default one.
        loaded.TotalPlayers = Resources.Bounded(ResourcePath, nameof(TotalPlayers), loaded.TotalPlayers, 1, MaxPlayers, 3);
        loaded.PlayableLevels = Resources.Bounded(ResourcePath, nameof(PlayableLevels), loaded.PlayableLevels, 1, MaxLevels, 10);
        loaded.FadeDuration = Resources.Bounded(ResourcePath, nameof(FadeDuration), loaded.FadeDuration, 0f, MaxFadeSeconds, 0f);
        // An enum variable can hold a number that has no named member, so Brand and Category are
        // checked before anyone relies on their names.
        loaded.Brand = Resources.Defined(ResourcePath, nameof(Brand), loaded.Brand, BrandNames.Fernhollow);
        loaded.Category = Resources.Defined(ResourcePath, nameof(Category), loaded.Category, ProjectCategory.Action);
        // An explicit null in the asset can replace an initialiser even though these strings are
        // declared non-nullable. Each gets its initial value back: empty for the rating links, the
        // marker sentence for the others. Strings declared nullable, such as ProjectName, stay
        // null.
        loaded.GooglePlay_RateUs ??= "";
        loaded.Amazon_RateUs ??= "";
        loaded.AppleStore_RateUs ??= "";
        loaded.GooglePlay ??= LinkNotFetched;
        loaded.AmazonStore ??= LinkNotFetched;
        loaded.AppleStore ??= LinkNotFetched;
        loaded.FacebookPage ??= LinkNotFetched;
        return loaded;
    }

    // Getters and setters -------------------------------------------------------------------------

    public static int GetTotalPlayers() => Instance.TotalPlayers;
    public static int GetPlayableLevels() => Instance.PlayableLevels;
    public static float GetFadeDuration() => Instance.FadeDuration;
    public static bool GetLevelLockStatus() => Instance.LockLevels;
    public static bool GetPlayerLockStatus() => Instance.LockPlayers;
    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;
    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;
    public static bool IsLogsEnabled() => Instance.EnableLogs;
    public static string GetFacebookURL() => Instance.FacebookPage;
    public static string? GetUserSignature() => Instance.UserSignature;
    /// <summary>
    /// Returns the member's name, such as "Fernhollow", so renaming a BrandNames member changes
    /// this text.
    /// </summary>
    public static string GetProjectBrand() => Instance.Brand.ToString();

    /// <summary>The desktop program stands in for the Android build.</summary>
    public static string GetCurrentPlatform() => "Android";

    /// <summary>
    /// Stores the number unchecked; the caller keeps it between 1 and MaxPlayers.
    /// </summary>
    public static void SetTotalPlayers(int totalPlayers) => Instance.TotalPlayers = totalPlayers;
    public static void SetAdvertisementsEnabled(bool enabled) => Instance.EnableAdvertisements = enabled;
    public static void SetCrossPromoEnabled(bool enabled) => Instance.EnableCrossPromo = enabled;

    // Store links -----------------------------------------------------------------------------------

    public static bool IsAmazonDevice()
    {
        // A null model becomes an empty string, which matches neither spelling, so the Google
        // links are chosen.
        var model = App.DeviceModel ?? "";
        // Both comparisons respect letter case: a model containing "Amazon" or "amazon" matches,
        // one containing "AMAZON" does not.
        return model.Contains("Amazon", StringComparison.Ordinal) || model.Contains("amazon", StringComparison.Ordinal);
    }

    public static string GetRateUsURL() => IsAmazonDevice() ? Instance.Amazon_RateUs : Instance.GooglePlay_RateUs;

    public static string GetMoreFunURL() => IsAmazonDevice() ? Instance.AmazonStore : Instance.GooglePlay;

    // Per-scene ad settings: every matching entry is taken, so the last one wins. ----------------

    /// <summary>A scene's ad settings in one look-up: the kind of ad, its sequence, and whether the scene shows ads.</summary>
    public static (AdTypes AdType, int SequenceID, bool EnableAd) SceneAds(Scenes scene)
        => (GetCurrentSceneAdType(scene), GetCurrentSceneSequenceID(scene), GetCurrentSceneAdStatus(scene));

    /// <summary>
    /// Returns 0 when the scene has no entry. With two entries for one scene, numbered 2 and then
    /// 5, the loop runs on past the first and returns 5. An entry's Use flag is not consulted, so a
    /// switched-off entry still supplies its number.
    /// </summary>
    public static int GetCurrentSceneSequenceID(Scenes scene)
    {
        int id = 0;
        var list = Instance.AdvertisementSequence;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e && e.SceneName == scene) id = e.SequenceID;
        return id;
    }

    public static AdTypes GetCurrentSceneAdType(Scenes scene)
    {
        var type = AdTypes.NetworkAd;
        var list = Instance.AdvertisementSequence;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e && e.SceneName == scene) type = e.AdType;
        return type;
    }

    public static bool GetCurrentSceneAdStatus(Scenes scene)
    {
        // A scene without an entry counts as showing ads. The global switch is separate, and
        // callers read it through IsAdvertisementsEnabled.
        bool use = true;
        var list = Instance.AdvertisementSequence;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e && e.SceneName == scene) use = e.Use;
        return use;
    }

    /// <summary>Applies a scene's ad status from the server to every entry of that scene name (letter case counts).</summary>
    public static void SetAdvertisementSequence(string sceneName, bool useIt, AdTypes adType)
    {
        var list = Instance.AdvertisementSequence;
        for (int i = 0; i < list.Count; i++)
        {
            // Compares the enum member's name with the given text: "MainMenu" matches
            // Scenes.MainMenu, "mainmenu" does not. When nothing matches, the list stays as it was
            // and no entry is added.
            if (list[i] is not { } e || !string.Equals(e.SceneName.ToString(), sceneName, StringComparison.Ordinal)) continue;
            // Entries are class objects, so writing to e changes the one in the list. Its
            // SequenceID is kept.
            e.Use = useIt;
            e.AdType = adType;
        }
    }

    // The kit's log channel ---------------------------------------------------------------------

    public static void ShowMessage(string message) => Write(message);
    public static void ShowWarning(string message) => Write(message);
    public static void ShowError(string message) => Write(message);

    // All three write at the information level; the switch decides whether anything is written.
    private static void Write(string message)
    {
        if (Instance.EnableLogs) Log.Info(LogPrefix + message);
    }

    // Validation helpers for the authoring tool ----------------------------------------------------

    public bool ValidateSignature(string? signature, out string errorMessage)
    {
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        if (UserSignature is { Length: >= 35 and <= 55 })
        {
            errorMessage = "";
            return true;
        }
        errorMessage = "Please provide a valid user signature !";
        return false;
    }

    public bool ValidateAppleID(string? id, out string errorMessage)
    {
        // The message and the result rest on the same test, so the message is empty exactly when
        // the method returns true. Only presence is checked, not the form of the ID.
        errorMessage = string.IsNullOrEmpty(id) ? "Please provide the Apple ID !" : "";
        return !string.IsNullOrEmpty(id);
    }

    public bool ValidateIcon(ImageData? image) => image != null;

    public bool ValidateInterstitialAds(ImageData?[]? images, out string errorMessage)
    {
        if (images == null || images.Length == 0)
        {
            errorMessage = "You must add at least 1 interstitial image !";
            return false;
        }
        // This pass must finish before the name comparison, which dereferences every element
        // without a null test.
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] == null)
            {
                errorMessage = "Please assign an interstitial image at index: " + i;
                return false;
            }
        }
        // Starting j at i + 1 compares each pair once: three images give 0-1, 0-2 and 1-2. Images
        // count as the same when their names are equal, whatever their content, and the first such
        // pair is reported with zero-based indexes.
        for (int i = 0; i < images.Length; i++)
            for (int j = i + 1; j < images.Length; j++)
                if (images[i]!.Name == images[j]!.Name)
                {
                    errorMessage = "You have assigned same interstitial images at index: " + i + " and " + j;
                    return false;
                }
        errorMessage = "";
        return true;
    }

    /// <summary>
    /// The path is relative, so the answer depends on the process's current directory.
    /// </summary>
    public void CheckCNDirectory() => CNNotAvailable = !Directory.Exists(CNDirectory);

    // Nested types ------------------------------------------------------------------------------------

    /// <summary>A scene's ad setting.</summary>
    public sealed class advertisementSettings
    {
        public bool Use;
        public int SequenceID;
        public AdTypes AdType;
        public Scenes SceneName;

        /// <summary>
        /// Leaves Use false, so an entry that never sets it turns the scene's ads off, whereas a
        /// scene with no entry at all has them on.
        /// </summary>
        public advertisementSettings()
        {
        }

        public advertisementSettings(bool enabled, Scenes scene, AdTypes adType, int sequenceId)
        {
            Use = enabled;
            SceneName = scene;
            AdType = adType;
            SequenceID = sequenceId;
        }
    }

    /// <summary>The studio label; the mediation package keeps its own enumeration with the same numbers.</summary>
    public enum BrandNames
    {
        Fernhollow = 0,
        Quartzleaf = 1,
        Ambermoth = 2,
    }

    public enum ProjectCategory
    {
        Action = 0,
        Adventure = 1,
        Arcade = 2,
        Board = 3,
        Card = 4,
        Casino = 5,
        Casual = 6,
        Education = 7,
        Music = 8,
        Puzzle = 9,
        Racing = 10,
        RolePlaying = 11,
        Simulation = 12,
        Sports = 13,
        Strategy = 14,
        Trivia = 15,
        Word = 16,
    }

    /// <summary>Kinds of promotional creative.</summary>
    public enum AdType
    {
        /// <summary>
        /// This enum is distinct from AdTypes, which the per-scene entries and lookups use,
        /// although the entry's field is also called AdType.
        /// </summary>
        ICON = 0,
        INTERSTITIAL = 1,
    }

    public sealed class TLWProjectSettingData
    {
        public string bundleId = "";
        public string version = "";
        public string platform = "";
        public string projectName = "";
        public string projectBrand = "";
        public string projectCategory = "";
        /// <summary>
        /// The two switches are integers here but booleans in the settings record, so copying
        /// between them needs a conversion.
        /// </summary>
        public int showAds;
        public int showCrossPromoAds;
    }

    public sealed class MoreFunURL
    {
        public string amazonMoreFun = "";
        public string googleMoreFun = "";
        public string iOSMoreFun = "";
        public string fbLikeUs = "";
    }

    public sealed class CrossPromoAdData
    {
        public ImageData? image;
        public string iosRateUsLink = "";
    }

    public sealed class CrossPromoAdId
    {
        public string adId = "";
    }
}
