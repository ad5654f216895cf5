/*
 * Passes consent and identifiers to the Velor kit, answers whether its three fixed placements are
 * ready, and shows its interstitial and rewarded videos. Cindral calls InitializeNetwork once
 * during set-up, then checks a placement before it asks for a show. A rewarded video reports back
 * through a callback that is moved to the main thread and ends in
 * Cindral.RewardedVideoCompleteCallBack when the video was watched to its end.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>Drives the Velor Ads kit, which keeps its placements loaded by itself.</summary>
public sealed class CN_VelorAds : Behaviour
{
    public const string BannerPlacement = "banner";
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public VelorAdsIDs AdIDs = new();
    public bool testMode;

    public void InitializeNetwork(VelorAdsIDs? IDs, bool consent)
    {
        Cindral.ShowMessage("Setting up VelorAds !");
        if (IDs == null)
        {
            Cindral.ShowWarning("Velor Ads identifiers are missing from CNSettings; Velor Ads will not fill.");
            // Empty identifiers stand in for missing ones, so AdIDs is not null when AppID is read
            // below.
            IDs = new VelorAdsIDs();
        }
        AdIDs = IDs;
        testMode = CNSettings.IsTestModeEnabled();
        // Consent is stored in the kit before Initialize, so the kit already has the answer when
        // it starts.
        VelorAdsKit.SetMetaData("gdpr", "consent", consent ? "True" : "False");
        VelorAdsKit.Initialize(AdIDs.AppID, testMode);
    }

    /// <summary>
    /// These checks read the kit's state and request nothing, unlike the Vungle adapter's, which
    /// start a load on a miss.
    /// </summary>
    public bool CheckBannerAdAvailability() => VelorAdsKit.IsReady(BannerPlacement);
    public bool CheckInterstitialAdAvailability() => VelorAdsKit.IsReady(InterstitialPlacement);
    public bool CheckRewardedVideoAdAvailability() => VelorAdsKit.IsReady(RewardedPlacement);

    /// <summary>The core counts a ready banner placement as shown; this stand-in draws no Velor banner,
    /// because nothing in the core ever hides one.</summary>
    public bool ShowBannerAd() => CheckBannerAdAvailability();

    public void HideBannerAd() { }

    public bool ShowInterstitialAd()
    {
        if (!VelorAdsKit.IsReady(InterstitialPlacement)) return false;
        if (VelorAdsKit.GetPlacementContent(InterstitialPlacement) is VelorShowAdContent content)
        {
            content.Show();
            Cindral.ShowMessage("Displaying VelorAds Interstitial.");
        }
        return true;
    }

    public bool ShowRewardedVideoAd()
    {
        if (!VelorAdsKit.IsReady(RewardedPlacement)) return false;
        if (VelorAdsKit.GetPlacementContent(RewardedPlacement) is VelorShowAdContent content)
        {
            // The result is posted to the main thread because OnFinished reaches game code through
            // the reward event.
            content.Show(result => MainThread.Post(() => OnFinished(result)));
            Cindral.ShowMessage("Displaying VelorAds Rewarded Video.");
        }
        return true;
    }

    private void OnFinished(VelorShowResult result)
    {
        // The posted call can run after this component has been destroyed, for instance when the
        // video ends during shutdown.
        if (IsDestroyed) return;
        switch (result)
        {
            case VelorShowResult.Failed:
                Cindral.ShowMessage("Velor Ads: Video failed to show.");
                break;
            case VelorShowResult.Skipped:
                Cindral.ShowMessage("Velor Ads: Video was skipped.");
                break;
            // Finished is the one result that pays the reward; Failed and Skipped are just logged.
            case VelorShowResult.Finished:
                Cindral.ShowMessage("Velor Ads: Video was completed.");
                Cindral.Instance?.RewardedVideoCompleteCallBack("VelorAds");
                break;
        }
    }

    public KitAdState StateOf(NetworkAdType format) => format switch
    {
        NetworkAdType.Banner => VelorAdsKit.StateOf(BannerPlacement),
        NetworkAdType.Interstitial => VelorAdsKit.StateOf(InterstitialPlacement),
        NetworkAdType.RewardedVideo => VelorAdsKit.StateOf(RewardedPlacement),
        _ => KitAdState.None,
    };
}
