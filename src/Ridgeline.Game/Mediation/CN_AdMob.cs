/*
 * Keeps a banner, an interstitial and a rewarded video loaded through the AdMob kit and shows them
 * on demand. InitializeNetwork settles identifiers, consent and banner layout before making the
 * first requests, which read those fields. The Check and Show methods return true when they have
 * something to offer; otherwise they start a request and return false, so callers simply ask again
 * later. Closing the current interstitial or earning a reward leads to the next request, after the
 * kit's event has been posted to the main thread.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>Drives the AdMob kit: a hidden banner waiting to be shown, one interstitial and the shared rewarded video, each kept loading.</summary>
public sealed class CN_AdMob : Behaviour
{
    /// <summary>The network's sample ad units for test mode: banner, interstitial, rewarded video, native.</summary>
    public static readonly string[] TestAdUnits =
        ["7351946028174630/1029384756", "7351946028174630/2130495867", "7351946028174630/3241506978", "7351946028174630/4352617089"];

    public AdMobIDs AdIDs = new();
    public AdMobBannerSize BannerSize = AdMobBannerSize.Smart;
    public AdMobPosition BannerPosition = AdMobPosition.Top;
    public AdMobBanner? bannerAd;
    public AdMobInterstitial? interstitialAd;
    public AdMobRewarded? rewardVideoAd;
    public bool testMode;
    /// <summary>
    /// Holds 1 for consent and 0 for none. NewRequest turns 1 into an "npa" extra of "0" and
    /// anything else into "1", so this must be set before the first request is built.
    /// </summary>
    public int ConsentAvailable;

    /// <summary>
    /// Tracks whether OnRewardedFromKit is subscribed to the shared rewarded instance. Subscribing
    /// on each request would pay one video several times.
    /// </summary>
    private bool rewardHandlerAttached;
    /// <summary>
    /// Keeps the exact delegate given to the current interstitial, because a lambda can be
    /// unsubscribed only through the same delegate instance.
    /// </summary>
    private Action? closedHandler;

    public void InitializeNetwork(AdMobIDs? IDs, bool consent)
    {
        Cindral.ShowMessage("Setting up AdMob !");
        testMode = CNSettings.IsTestModeEnabled();
        ConsentAvailable = consent ? 1 : 0;
        // The array order must match the constructor: banner, interstitial, rewarded video, native
        // after the app identifier.
        if (testMode) IDs = new AdMobIDs("", TestAdUnits[0], TestAdUnits[1], TestAdUnits[2], TestAdUnits[3]);
        if (IDs == null)
        {
            Cindral.ShowWarning("AdMob identifiers are missing from CNSettings; AdMob requests will not fill.");
            IDs = new AdMobIDs();
        }
        AdIDs = IDs;
        AdMobKit.Initialize(AdIDs.AppID);
        // A position or size matching neither branch leaves the field as it was, which is Top and
        // Smart on a first run.
        var position = CNSettings.FetchBannerPosition();
        if (position == BannerPositions.BOTTOM) BannerPosition = AdMobPosition.Bottom;
        else if (position == BannerPositions.TOP) BannerPosition = AdMobPosition.Top;
        var size = CNSettings.FetchBannerSize();
        if (size == BannerSizes.STANDARD) BannerSize = AdMobBannerSize.Standard;
        else if (size == BannerSizes.SMART) BannerSize = AdMobBannerSize.Smart;
        RequestBannerAd();
        RequestInterstitialAd();
        // The start-up request for a rewarded video is skipped when its ad unit is empty; the
        // banner and interstitial are requested regardless.
        if (AdIDs.RewardedVideoAdUnit != "") RequestRewardedVideoAd();
    }

    /// <summary>Every request says whether ads may be personalised.</summary>
    private AdMobRequest NewRequest() => new AdMobRequest.Builder().AddExtra("npa", ConsentAvailable == 1 ? "0" : "1").Build();

    public void RequestBannerAd()
    {
        Cindral.ShowMessage("AdMob: Requesting Banner Ad.");
        // A replaced view would otherwise stay with the kit for the rest of the run.
        bannerAd?.Destroy();
        bannerAd = new AdMobBanner(AdIDs.BannerAdUnit, BannerSize, BannerPosition);
        bannerAd.Load(NewRequest());
        // The banner is loaded out of sight and stays so until ShowBannerAd calls Show on it.
        bannerAd.Hide();
        Cindral.Instance?.Touch();
    }

    public void RequestInterstitialAd()
    {
        // As with the video: checks while a load is in flight would otherwise restart it for ever.
        if (interstitialAd is { State: KitAdState.Loading }) return;
        Cindral.ShowMessage("AdMob: Requesting Interstitial Ad.");
        var previous = interstitialAd;
        // The handler comes off before the old ad is destroyed, so replacing an ad does not count
        // as the player closing it.
        if (previous != null && closedHandler != null) previous.Closed -= closedHandler;
        previous?.Destroy();
        var ad = new AdMobInterstitial(AdIDs.InterstitalAdUnit);
        interstitialAd = ad;
        ad.Load(NewRequest());
        // The lambda captures the local ad rather than the field, so OnInterstitialClosed can tell
        // which ad closed even after the field has moved on.
        closedHandler = () => MainThread.Post(() => OnInterstitialClosed(ad));
        ad.Closed += closedHandler;
        Cindral.Instance?.Touch();
    }

    public void RequestRewardedVideoAd()
    {
        rewardVideoAd = AdMobRewarded.Instance;
        // A load in flight is not restarted: quick taps on "watch" would otherwise never get a video.
        if (rewardVideoAd.State != KitAdState.Loading)
        {
            Cindral.ShowMessage("AdMob: Requesting Rewarded Video Ad.");
            rewardVideoAd.Load(NewRequest(), AdIDs.RewardedVideoAdUnit);
        }
        // Stands apart from the load check above: after a reward the handler must be attached
        // again even if a load is already in flight.
        if (!rewardHandlerAttached)
        {
            rewardVideoAd.Rewarded += OnRewardedFromKit;
            rewardHandlerAttached = true;
        }
        Cindral.Instance?.Touch();
    }

    public bool CheckBannerAdAvailability()
    {
        // Availability here means that a banner object exists; its load state is not consulted,
        // unlike the interstitial and rewarded checks below.
        if (bannerAd != null) return true;
        RequestBannerAd();
        return false;
    }

    public bool CheckInterstitialAdAvailability()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) return true;
        RequestInterstitialAd();
        return false;
    }

    public bool CheckRewardedVideoAdAvailability()
    {
        if (rewardVideoAd != null && rewardVideoAd.IsLoaded()) return true;
        RequestRewardedVideoAd();
        return false;
    }

    public bool ShowBannerAd()
    {
        if (bannerAd != null)
        {
            bannerAd.Show();
            return true;
        }
        RequestBannerAd();
        return false;
    }

    public bool ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
            return true;
        }
        RequestInterstitialAd();
        return false;
    }

    public bool ShowRewardedVideoAd()
    {
        if (rewardVideoAd != null && rewardVideoAd.IsLoaded())
        {
            rewardVideoAd.Show();
            return true;
        }
        RequestRewardedVideoAd();
        return false;
    }

    public void HideBannerAd()
    {
        if (bannerAd == null) return;
        bannerAd.Destroy();
        // Cleared before the new request, so RequestBannerAd does not destroy the same banner a
        // second time. With no banner held, hiding does nothing and requests nothing.
        bannerAd = null;
        RequestBannerAd();
    }

    // Kit callbacks arrive on the kit's thread; they are handed to the game thread before anything is touched.

    private void OnInterstitialClosed(AdMobInterstitial closed)
    {
        // A close that was posted before its ad was replaced arrives late and is dropped here, so
        // it cannot trigger a reload over the newer ad.
        if (IsDestroyed || closed != interstitialAd) return;
        closed.Destroy();
        Cindral.ShowMessage("AdMob: Interstitial Ad Closed.");
        if (closedHandler != null) closed.Closed -= closedHandler;
        closedHandler = null;
        RequestInterstitialAd();
    }

    /// <summary>
    /// A named method rather than a lambda, so that OnRewarded can unsubscribe it. The reward's
    /// type and amount are not passed on; the game is told just the network's name.
    /// </summary>
    private void OnRewardedFromKit(string type, double amount) => MainThread.Post(OnRewarded);

    private void OnRewarded()
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("AdMob: Rewarded Ad Shown.");
        Cindral.Instance?.RewardedVideoCompleteCallBack("AdMob");
        // Detaching and clearing the flag belong together. RequestRewardedVideoAd then subscribes
        // once more, leaving a single handler; with the flag left true it would skip that, and the
        // next reward would go unheard.
        if (rewardVideoAd != null) rewardVideoAd.Rewarded -= OnRewardedFromKit;
        rewardHandlerAttached = false;
        RequestRewardedVideoAd();
    }

    /// <summary>Ready, loading or nothing, per format (for the debugger).</summary>
    public KitAdState StateOf(NetworkAdType format) => format switch
    {
        NetworkAdType.Banner => bannerAd?.State ?? KitAdState.None,
        NetworkAdType.Interstitial => interstitialAd?.State ?? KitAdState.None,
        NetworkAdType.RewardedVideo => rewardVideoAd?.State ?? KitAdState.None,
        _ => KitAdState.None,
    };
}
