/*
 * Routes the ad calls of scenes to the mediation core and keeps no state of its own. ShowAds is
 * the decision point: settings, device and the scene's own choices select the network, house,
 * mixed or conditional path. House attempts go through TryHouseAd; the house and mixed paths fall
 * back to ShowAdvertisement when it fails, the conditional one does not. The pacing counters live
 * in SaveData.Instance, so they carry over between scenes. The banner, icon, native and event
 * methods do not consult the advertisement switch, and they reach the core only once it is
 * initialised.
 */
using System.Globalization;
using Ridgeline.Mediation;

namespace Ridgeline.Session;

/// <summary>
/// The per-scene ad facade: decides whether a scene visit shows a network interstitial, a house ad or
/// an alternation of both, paces house ads with the two counters of the save record, and guards every
/// call against a missing or not yet initialised mediation core.
/// </summary>
public static class AdsManager
{
    public const string NotFound = "Cindral Instance Not Found !";
    public const string NotInitialized = "Cindral Instance Not Initialized !";

    /// <summary>The core when it exists and is initialised; otherwise the matching warning and null.</summary>
    private static Cindral? Guard()
    {
        var core = Cindral.Instance;
        if (core == null) { TLWSettings.ShowWarning(NotFound); return null; }
        if (!core.IsInitialized()) { TLWSettings.ShowWarning(NotInitialized); return null; }
        return core;
    }

    /// <summary>
    /// The quiet check: a missing core counts as not initialised and no warning is written, unlike
    /// Guard.
    /// </summary>
    public static bool IsInitialized() => Cindral.Instance?.IsInitialized() ?? false;

    /// <summary>
    /// The order of the tests is the rule: the global switch beats everything, an Amazon device
    /// gets the network ad whatever enableAd and adType say, and only then does the scene's choice
    /// count. With enableAd false the scene is not ad-free, since it still feeds the conditional
    /// house-ad pacing.
    /// </summary>
    public static void ShowAds(int id, bool enableAd, AdTypes adType, Scenes currentScene)
    {
        if (!TLWSettings.IsAdvertisementsEnabled()) return;
        var name = currentScene.ToString();
        if (TLWSettings.IsAmazonDevice())
        {
            ShowAdvertisement(id, name);
            return;
        }
        if (!enableAd)
        {
            ShowHouseAdvertisementConditional(id, name);
            return;
        }
        switch (adType)
        {
            case AdTypes.Both: ShowBothAdvertisements(id, name); break;
            case AdTypes.CrossPromo: ShowHouseAdvertisement(id, name); break;
            case AdTypes.NetworkAd: ShowAdvertisement(id, name); break;
        }
    }

    /// <summary>Tries a house interstitial; when it shows, the banner goes. A missing or not yet
    /// initialised core shows nothing here, and the caller's fall-back reports it.</summary>
    private static bool TryHouseAd(string SceneName)
    {
        var core = Cindral.Instance;
        if (core == null || !core.IsInitialized()) return false;
        // A success here ends the attempt at once; the banner call and the message below belong to
        // the second interstitial only.
        if (core.ShowHeyzapInterstitialAd()) return true;
        if (!core.ShowTesselInterstitialAd()) return false;
        HideBanner();
        TLWSettings.ShowMessage("Show House Advertisement (Tessel) Called ----------> Scene : " + SceneName);
        return true;
    }

    public static void ShowAdvertisement(int sequenceID, string SceneName)
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Show Advertisement Called ----------> Sequence ID : " + sequenceID.ToString(CultureInfo.InvariantCulture) + " | Scene : " + SceneName);
        core.ShowInterstitialAd(sequenceID);
    }

    /// <summary>
    /// With cross-promotion off this shows nothing at all, whereas ShowBothAdvertisements turns to
    /// the network ad in that case.
    /// </summary>
    public static void ShowHouseAdvertisement(int sequenceID, string SceneName)
    {
        if (!TLWSettings.IsCrossPromoEnabled()) return;
        if (!TryHouseAd(SceneName)) ShowAdvertisement(sequenceID, SceneName);
    }

    /// <summary>
    /// The counter runs 1, 2, 3 and back to 1, and only the even value tries a house ad. Three
    /// visits therefore give network, house, network, and the next three the same.
    /// </summary>
    public static void ShowBothAdvertisements(int sequenceID, string SceneName)
    {
        // Checked before the counter is touched, so visits made without a ready core do not use up
        // a turn.
        if (Guard() == null) return;
        var save = SaveData.Instance;
        if (save.TesselAdsCounter % 2 != 0 || !TLWSettings.IsCrossPromoEnabled()) ShowAdvertisement(sequenceID, SceneName);
        else if (!TryHouseAd(SceneName)) ShowAdvertisement(sequenceID, SceneName);
        CountVisit(ref SaveData.Instance.TesselAdsCounter, 2);
    }

    /// <summary>One more visit on a pacing counter of the live record (taken after the ad, which may
    /// have replaced it); past <paramref name="wrapAbove"/> it starts again at 1 and the record is saved.</summary>
    private static void CountVisit(ref int counter, int wrapAbove)
    {
        int c = counter;
        // The count rises in memory only; this class saves just at the wrap. The test uses the
        // value from before the increment: with wrapAbove 2, a counter of 2 becomes 3, and the
        // visit that finds 3 sets 1. The reset must precede the save, or the file would hold the
        // value above the limit.
        counter = c + 1;
        if (c > wrapAbove)
        {
            counter = 1;
            TLW_SaveLoad.SaveProgress();
        }
    }

    /// <summary>
    /// Starting from 1, the counter runs to 6 and wraps, so one visit in six, the one that finds 5,
    /// tries a house ad. A failed try is not replaced by a network ad.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(int sequenceID, string SceneName)
    {
        _ = sequenceID;
        if (!TLWSettings.IsCrossPromoEnabled()) return;
        var core = Cindral.Instance;
        if (core == null)
        {
            TLWSettings.ShowWarning(NotFound);
            return;
        }
        var save = SaveData.Instance;
        // An uninitialised core still lets the visit count below, while a missing core or disabled
        // cross-promotion returned earlier and left the counter alone.
        if (!core.IsInitialized()) TLWSettings.ShowWarning(NotInitialized);
        else if (save.TesselAdsConditionalCounter % 5 == 0) TryHouseAd(SceneName);
        CountVisit(ref SaveData.Instance.TesselAdsConditionalCounter, 5);
    }

    public static void HideBanner()
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Hide Banner Called ---------->");
        core.HideBannerAd();
    }

    public static void ShowBanner(int index)
    {
        var core = Guard();
        if (core == null) return;
        core.ShowBannerAd(index);
        TLWSettings.ShowMessage("Show Banner Called ---------->");
    }

    /// <summary>
    /// Ends in the same core call as HideBanner; only the message differs.
    /// </summary>
    public static void DestroyBanner()
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Destroy Banner Called ---------->");
        core.HideBannerAd();
    }

    public static void ShowIcon()
    {
        var core = Guard();
        // Guard has already run, so an unready core is reported even when cross-promotion is off.
        // DestroyIcon does not test the switch, so an icon can be taken down whatever its state.
        if (core == null || !TLWSettings.IsCrossPromoEnabled()) return;
        TLWSettings.ShowMessage("Show Icon Called ---------->");
        core.ShowTesselIconAd();
    }

    public static void DestroyIcon()
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Destroy Icon Called ---------->");
        core.HideTesselIconAd();
    }

    public static void ShowTesselNativeAd()
    {
        var core = Guard();
        if (core == null || !TLWSettings.IsCrossPromoEnabled()) return;
        TLWSettings.ShowMessage("Show NativeAd Called ---------->");
        core.ShowTesselNativeAd();
    }

    public static void HideTesselNativeAd()
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Hide NativeAd Called ---------->");
        core.HideTesselNativeAd();
    }

    public static void ShowNativeAd(int index)
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Show NativeAd Called ---------->");
        core.ShowNativeAd(index);
    }

    public static void HideNativeAd()
    {
        var core = Guard();
        if (core == null) return;
        TLWSettings.ShowMessage("Destroy NativeAd Called ---------->");
        core.HideNativeAd();
    }

    public static void SceneLoadEvent(string CurrentScene)
    {
        var core = Guard();
        if (core == null) return;
        core.SceneLoadedEvent(CurrentScene);
    }

    /// <summary>
    /// A missing core is passed over silently here, while the overload without a level warns about
    /// it through Guard.
    /// </summary>
    public static void SceneLoadEvent(string CurrentScene, int LevelIndex)
    {
        var core = Cindral.Instance;
        if (core == null) return;
        if (!core.IsInitialized())
        {
            TLWSettings.ShowWarning(NotInitialized);
            return;
        }
        core.SceneLoadedEvent(CurrentScene, LevelIndex);
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        var core = Cindral.Instance;
        if (core != null && core.IsInitialized()) core.LevelCompletedEvent(levelIndex);
        else TLWSettings.ShowWarning(NotFound);
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        var core = Cindral.Instance;
        if (core != null && core.IsInitialized()) core.LevelFailedEvent(levelIndex);
        else TLWSettings.ShowWarning(NotFound);
    }
}
