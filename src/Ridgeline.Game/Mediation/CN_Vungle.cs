/*
 * Runs one interstitial and one rewarded placement on the Vungle kit and keeps them supplied with
 * ads. InitializeNetwork sends consent, settles the identifiers, subscribes to the kit's events
 * and then starts the kit. The kit's Initialized event triggers the first loads, and AdFinished
 * reloads the placement that was played and, for the rewarded one, notifies Cindral. Both events
 * are posted to the main thread before they touch the component. AdIDs is shared by the loads,
 * checks and shows, so it has to be set before the kit starts.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>Drives the Vungle kit: an interstitial and a rewarded placement, loaded once the kit is up and after every play.</summary>
public sealed class CN_Vungle : Behaviour
{
    public const string TestAppID = "0a1b2c3d4e5f60718293a4b5";
    public const string TestInterstitialPlacementID = "TESTINTER001";
    public const string TestRewardedVideoPlacementID = "TESTREWARD01";

    public VungleIDs AdIDs = new();
    public VungleConsentStatus consentState = VungleConsentStatus.Undefined;

    /// <summary>
    /// Guards against a second subscription when InitializeNetwork runs again; two handlers would
    /// load twice and report one rewarded play twice.
    /// </summary>
    private bool callbacksAttached;

    public void InitializeNetwork(VungleIDs? IDs, bool consent)
    {
        Cindral.ShowMessage("Setting up Vungle !");
        consentState = consent ? VungleConsentStatus.Accepted : VungleConsentStatus.Denied;
        // Consent is handed over before Init, so the kit starts with the answer in place.
        VungleKit.UpdateConsentStatus(consentState, "1.0");
        // Test mode replaces whatever CNSettings supplied, null included, so the
        // missing-identifier warning below cannot appear in test mode.
        if (CNSettings.IsTestModeEnabled()) IDs = new VungleIDs(TestAppID, TestInterstitialPlacementID, TestRewardedVideoPlacementID);
        if (IDs == null)
        {
            Cindral.ShowWarning("Vungle identifiers are missing from CNSettings; Vungle will not fill.");
            IDs = new VungleIDs();
        }
        AdIDs = IDs;
        Cindral.ShowMessage(AdIDs.RewardedVideoPlacementID != "" ? "Rewarded" : "Not Rewarded");
        // Listening starts before the kit is started, so a kit that is ready at once is not missed.
        if (!callbacksAttached)
        {
            callbacksAttached = true;
            VungleKit.Initialized += () => MainThread.Post(OnInitialized);
            VungleKit.AdFinished += (placement, clicked, completed) => MainThread.Post(() => OnAdFinished(placement, clicked, completed));
        }
        VungleKit.Init(AdIDs.AppID);
    }

    private void OnInitialized()
    {
        // A posted event can arrive after the component is destroyed, so both handlers check
        // before using it.
        if (IsDestroyed) return;
        Cindral.ShowMessage("Vungle SDK Initialized !");
        VungleKit.LoadAd(AdIDs.InterstitialPlacementID);
        VungleKit.LoadAd(AdIDs.RewardedVideoPlacementID);
        Cindral.Instance?.Touch();
    }

    private void OnAdFinished(string placement, bool clicked, bool completed)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("Ad finished - placementID " + placement + ", was call to action clicked:" + (clicked ? "True" : "False")
            + ", is completed view:" + (completed ? "True" : "False"));
        // The finished ad is used up, so its placement is loaded again at once; a placement
        // matching neither identifier is ignored.
        if (placement == AdIDs.InterstitialPlacementID) VungleKit.LoadAd(placement);
        else if (placement == AdIDs.RewardedVideoPlacementID)
        {
            Cindral.Instance?.RewardedVideoCompleteCallBack("Vungle");
            VungleKit.LoadAd(placement);
        }
    }

    // A check that finds nothing ready asks for an ad, as the other adapters do; without it one
    // empty load would leave the placement empty for the rest of the run.
    public bool CheckInterstitialAdAvailability() => CheckAvailability(AdIDs.InterstitialPlacementID);
    public bool CheckRewardedVideoAdAvailability() => CheckAvailability(AdIDs.RewardedVideoPlacementID);

    private static bool CheckAvailability(string placement)
    {
        if (VungleKit.IsAdvertAvailable(placement)) return true;
        VungleKit.LoadAd(placement);
        return false;
    }

    public bool ShowInterstitialAd()
    {
        // Availability is checked again here, so a direct caller gets false and a fresh load
        // instead of a play call on an empty placement.
        if (!VungleKit.IsAdvertAvailable(AdIDs.InterstitialPlacementID))
        {
            VungleKit.LoadAd(AdIDs.InterstitialPlacementID);
            return false;
        }
        VungleKit.PlayAd(AdIDs.InterstitialPlacementID);
        Cindral.ShowMessage("Displaying Vungle Interstitial.");
        return true;
    }

    public bool ShowRewardedVideoAd()
    {
        if (!VungleKit.IsAdvertAvailable(AdIDs.RewardedVideoPlacementID))
        {
            VungleKit.LoadAd(AdIDs.RewardedVideoPlacementID);
            return false;
        }
        VungleKit.PlayAd(AdIDs.RewardedVideoPlacementID);
        Cindral.ShowMessage("Displaying Vungle Rewarded Video.");
        return true;
    }

    public void RequestInterstitialAd() => VungleKit.LoadAd(AdIDs.InterstitialPlacementID);
    public void RequestRewardedVideoAd() => VungleKit.LoadAd(AdIDs.RewardedVideoPlacementID);

    /// <summary>
    /// Banner and native formats have no placement in this adapter and answer None.
    /// </summary>
    public KitAdState StateOf(NetworkAdType format) => format switch
    {
        NetworkAdType.Interstitial => VungleKit.StateOf(AdIDs.InterstitialPlacementID),
        NetworkAdType.RewardedVideo => VungleKit.StateOf(AdIDs.RewardedVideoPlacementID),
        _ => KitAdState.None,
    };
}
