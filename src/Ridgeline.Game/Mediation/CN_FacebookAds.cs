/*
 * Loads and shows four ad formats through the Audience Network kit, holding the current ad object
 * of each format and a flag that its Loaded callback raises. A request lowers the flag, creates a
 * new ad, subscribes to its events and then loads it. Callbacks are posted to the main thread and
 * compared with the current object, so a replaced ad cannot change the state of its successor.
 * Closing an interstitial or rewarded video, or hiding a banner or native ad, leads to the next
 * request. A native ad also needs a view, which is created hidden and filled when shown.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>
/// Drives the Audience Network kit: banner, interstitial and rewarded video, and native ads drawn by
/// the game in a view made from a template and filled from the loaded ad.
/// </summary>
public sealed class CN_FacebookAds : Behaviour
{
    public const string TestPlacementID = "RIDGELINE_TEST_PLACEMENT";
    public const string NativeAdTemplatePath = "TesselInteractive/Cindral/Facebook/FacebookNativeAd";
    public const float NativeReRequestDelay = 3f;

    public FacebookIDs AdIDs = new();
    public FacebookBanner? bannerAd;
    public FacebookBannerPosition bannerPosition = FacebookBannerPosition.Top;
    public FacebookBannerSize bannerSize = FacebookBannerSize.Height50;
    /// <summary>
    /// Raised by the Loaded callback of the current banner and lowered by a new request, a failure
    /// or hiding. ShowBannerAd relies on it rather than on the object, which exists from the moment
    /// of the request.
    /// </summary>
    public bool isBannerLoaded;
    public FacebookInterstitial? interstitialAd;
    public bool isInterstitialLoaded;
    public FacebookRewardedVideo? rewardedVideoAd;
    public bool isRewardedVideoLoaded;
    /// <summary>Path of the native-ad view template, or null when none is registered.</summary>
    public string? nativeAdTemplate;
    public FacebookNativeAd? nativeAd;
    public CN_FacebookNativeAd? nativeAdLogic;
    public bool isNativeAdLoaded;

    /// <summary>
    /// Caches one delegate for RequestNativeAd, so HideNativeAd cancels and schedules the same
    /// object.
    /// </summary>
    private Action? requestNativeAd;

    public void InitializeNetwork(FacebookIDs? IDs, bool consent)
    {
        _ = consent;
        Cindral.ShowMessage("Setting up FacebookAds !");
        if (CNSettings.IsTestModeEnabled()) IDs = new FacebookIDs(TestPlacementID, TestPlacementID, TestPlacementID, TestPlacementID);
        if (IDs == null)
        {
            Cindral.ShowWarning("Facebook identifiers are missing from CNSettings; Facebook ads will not fill.");
            IDs = new FacebookIDs();
        }
        AdIDs = IDs;
        // Null makes RequestNativeAd warn and return, so a build without the template still runs
        // the other formats.
        nativeAdTemplate = Templates.Exists(NativeAdTemplatePath) ? NativeAdTemplatePath : null;
        // Layout is settled before the requests below, because the banner takes its size when it
        // is constructed. The position is read later, in ShowBannerAd, and a setting matching
        // neither branch leaves it unchanged.
        var position = CNSettings.FetchBannerPosition();
        if (position == BannerPositions.BOTTOM) bannerPosition = FacebookBannerPosition.Bottom;
        else if (position == BannerPositions.TOP) bannerPosition = FacebookBannerPosition.Top;
        bannerSize = FacebookBannerSize.Height50;
        RequestBannerAd();
        RequestInterstitialAd();
        RequestRewardedVideoAd();
        // Without a native identifier no view is created at start-up.
        if (AdIDs.NativeAdID != "") RequestNativeAd();
    }

    // Banner ------------------------------------------------------------------------------------

    public void RequestBannerAd()
    {
        Cindral.ShowMessage("Requesting Facebook Banner.");
        isBannerLoaded = false;
        // The replaced banner is released, so its late callbacks cannot speak for the new one.
        bannerAd?.Dispose();
        // The handlers below capture this local, not the field. When banner A is replaced by B,
        // A's late Loaded compares A with B, fails the test and leaves isBannerLoaded alone.
        var ad = new FacebookBanner(AdIDs.BannerID, bannerSize);
        bannerAd = ad;
        ad.Register(SceneObject);
        ad.Loaded += () => MainThread.Post(() => { if (Current(ad, bannerAd)) { isBannerLoaded = true; Cindral.ShowMessage("Loaded Facebook Banner."); Touch(); } });
        ad.Failed += error => MainThread.Post(() => { if (Current(ad, bannerAd)) { isBannerLoaded = false; Cindral.ShowMessage("Facebook Banner failed to load :" + error); Touch(); } });
        ad.ImpressionLogged += () => MainThread.Post(() => { if (Current(ad, bannerAd)) Cindral.ShowMessage("Facebook Banner impression logged."); });
        ad.Clicked += () => MainThread.Post(() => { if (Current(ad, bannerAd)) Cindral.ShowMessage("Facebook Banner clicked."); });
        // Loading comes after the subscriptions, so an answer that arrives at once still finds its
        // handlers.
        ad.Load();
        Touch();
    }

    public bool CheckBannerAdAvailability()
    {
        if (isBannerLoaded) return true;
        RequestBannerAd();
        return false;
    }

    public bool ShowBannerAd()
    {
        if (isBannerLoaded && bannerAd != null)
        {
            Cindral.ShowMessage("Facebook Banner Shown.");
            bannerAd.Show(bannerPosition);
            return true;
        }
        RequestBannerAd();
        return false;
    }

    public void HideBannerAd()
    {
        if (bannerAd == null) return;
        Cindral.ShowMessage("Facebook Banner Destroyed.");
        isBannerLoaded = false;
        bannerAd.Dispose();
        // Cleared before the request, so RequestBannerAd finds nothing to dispose and does not
        // release this banner twice.
        bannerAd = null;
        RequestBannerAd();
    }

    // Interstitial ------------------------------------------------------------------------------

    public void RequestInterstitialAd()
    {
        isInterstitialLoaded = false;
        Cindral.ShowMessage("Requesting Facebook Interstitial.");
        // An interstitial on screen is left alone, since disposing it here would pull it away from
        // the player. OnInterstitialClosed releases it when it closes.
        if (interstitialAd != null && interstitialAd.State != KitAdState.Showing) interstitialAd.Dispose();
        var ad = new FacebookInterstitial(AdIDs.InterstitalID);
        interstitialAd = ad;
        ad.Register(SceneObject);
        ad.Loaded += () => MainThread.Post(() => { if (Current(ad, interstitialAd)) { Cindral.ShowMessage("Facebook Interstitial ad loaded."); isInterstitialLoaded = true; Touch(); } });
        // Passed on without the Current test, because an older ad that was still showing when it
        // was replaced must be disposed too.
        ad.Closed += () => MainThread.Post(() => OnInterstitialClosed(ad));
        ad.Load();
        Touch();
    }

    private void OnInterstitialClosed(FacebookInterstitial closed)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("Facebook Interstitial ad did close.");
        closed.Dispose();
        // Only the current interstitial's close asks for the next one; an older one is just released.
        if (closed == interstitialAd) RequestInterstitialAd();
    }

    public bool CheckInterstitialAdAvailability()
    {
        if (isInterstitialLoaded) return true;
        RequestInterstitialAd();
        return false;
    }

    public bool ShowInterstitialAd()
    {
        if (isInterstitialLoaded && interstitialAd != null)
        {
            // Lowered before showing, so one load serves one display. Another call while the ad is
            // up goes to RequestInterstitialAd, which prepares a successor and leaves the showing
            // ad in place.
            isInterstitialLoaded = false;
            interstitialAd.Show();
            Cindral.ShowMessage("Displaying Facebook Interstitial.");
            Touch();
            return true;
        }
        RequestInterstitialAd();
        return false;
    }

    // Rewarded video ----------------------------------------------------------------------------

    public void RequestRewardedVideoAd()
    {
        isRewardedVideoLoaded = false;
        Cindral.ShowMessage("Requesting Facebook Rewarded Video.");
        // Follows the interstitial's rule: a video being watched is not disposed, and
        // OnRewardedClosed releases it later.
        if (rewardedVideoAd != null && rewardedVideoAd.State != KitAdState.Showing) rewardedVideoAd.Dispose();
        var ad = new FacebookRewardedVideo(AdIDs.RewardedVideoID);
        rewardedVideoAd = ad;
        ad.Register(SceneObject);
        ad.Loaded += () => MainThread.Post(() => { if (Current(ad, rewardedVideoAd)) { isRewardedVideoLoaded = true; Cindral.ShowMessage("Facebook Rewarded Video Loaded."); Touch(); } });
        ad.Failed += _ => MainThread.Post(() => { if (Current(ad, rewardedVideoAd)) { isRewardedVideoLoaded = false; Cindral.ShowMessage("Facebook Rewarded Video failed to load."); Touch(); } });
        ad.Closed += () => MainThread.Post(() => OnRewardedClosed(ad));
        ad.Load();
        Touch();
    }

    /// <summary>
    /// The reward is given before the ad is compared with the current one, so a video that was
    /// replaced while playing still pays out when it closes. The comparison decides just whether a
    /// new request follows.
    /// </summary>
    private void OnRewardedClosed(FacebookRewardedVideo closed)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("Facebook Rewarded Video Completed.");
        closed.Dispose();
        // The network rewards every closed video, watched to its end or not.
        Cindral.Instance?.RewardedVideoCompleteCallBack("FacebookAds");
        if (closed == rewardedVideoAd) RequestRewardedVideoAd();
    }

    public bool CheckRewardedVideoAdAvailability()
    {
        if (isRewardedVideoLoaded) return true;
        RequestRewardedVideoAd();
        return false;
    }

    public bool ShowRewardedVideoAd()
    {
        // Show itself can refuse. Its false result falls through to a new request, and the caller
        // is told that nothing was displayed.
        if (isRewardedVideoLoaded && rewardedVideoAd != null && rewardedVideoAd.Show())
        {
            Cindral.ShowMessage("Displaying Facebook Rewarded Video.");
            return true;
        }
        RequestRewardedVideoAd();
        return false;
    }

    // Native ad ---------------------------------------------------------------------------------

    /// <summary>True while a hidden view waits for its ad to load; a further request then reuses it.</summary>
    private bool NativePending =>
        nativeAd != null && !nativeAd.IsDisposed && nativeAd.State == KitAdState.Loading
        && nativeAdLogic != null && !nativeAdLogic.IsDestroyed && !nativeAdLogic.IsShown
        && nativeAdLogic.SceneObject.Scene == SceneManager.ActiveScene;

    /// <summary>
    /// Builds a hidden view and an ad to go with it. The ad and its view must stay paired:
    /// ShowNativeAd fills nativeAdLogic from nativeAd, so both fields are replaced in the same
    /// call.
    /// </summary>
    public void RequestNativeAd()
    {
        if (nativeAdTemplate == null)
        {
            Cindral.ShowWarning("The Facebook native ad view template is missing; native ads are not shown.");
            return;
        }
        isNativeAdLoaded = false;
        // Keeps the waiting view and its ad, so repeated requests do not pile up hidden views. A
        // view from a scene that is no longer active does not count as pending, and a new one is
        // made.
        if (NativePending) return;
        // Dropped before the template is tried, so if creation fails below, ShowNativeAd finds no
        // view and returns false.
        nativeAdLogic = null;

        var view = Templates.Instantiate(nativeAdTemplate);
        var logic = view?.GetComponent<CN_FacebookNativeAd>();
        if (view == null || logic == null)
        {
            Cindral.ShowWarning("The Facebook native ad view template has no CN_FacebookNativeAd; native ads are not shown.");
            // An instance without the needed component is destroyed, or it would remain in the
            // scene with nothing to control it.
            if (view != null) SceneObject.Destroy(view);
            return;
        }
        nativeAdLogic = logic;
        logic.CN_Native = this;
        // Hidden from the start, so the unfilled template is not seen. FillNativeView makes it
        // visible.
        logic.SetVisible(false);

        nativeAd?.Dispose();
        var ad = new FacebookNativeAd(AdIDs.NativeAdID);
        nativeAd = ad;
        Cindral.ShowMessage("Native ad OBJ " + view.Name);
        // The view is registered before loading, while the parts that react to input are
        // registered in FillNativeView at display time.
        ad.RegisterGameObjectForImpression(view);
        ad.Loaded += () => MainThread.Post(() => { if (Current(ad, nativeAd)) { Cindral.ShowMessage("Facebook Native ad loaded."); isNativeAdLoaded = true; Touch(); } });
        ad.MediaDownloaded += () => MainThread.Post(() => { if (Current(ad, nativeAd)) Cindral.ShowMessage("Facebook Native ad media downloaded."); });
        ad.Failed += error => MainThread.Post(() => { if (Current(ad, nativeAd)) { Cindral.ShowMessage("Facebook Native ad failed to load with error: " + error); Touch(); } });
        ad.ImpressionLogged += () => MainThread.Post(() => { if (Current(ad, nativeAd)) Cindral.ShowMessage("Facebook Native ad logged impression."); });
        ad.Clicked += () => MainThread.Post(() => { if (Current(ad, nativeAd)) Cindral.ShowMessage("Facebook Native ad clicked."); });
        ad.Load();
        Cindral.ShowMessage("Requesting Facebook Native ad.");
        Touch();
    }

    /// <summary>
    /// Unlike the checks for the other formats, a false answer here starts no request.
    /// </summary>
    public bool CheckNativeAdAvailability() => isNativeAdLoaded;

    public bool ShowNativeAd()
    {
        // The view is tested as well as the flag, because it is a scene object and may have been
        // destroyed since its ad loaded.
        if (!isNativeAdLoaded || nativeAd == null || nativeAdLogic == null || nativeAdLogic.IsDestroyed)
        {
            RequestNativeAd();
            return false;
        }
        // Lowered so that a loaded ad is filled in once. A further call then returns false and
        // asks for another ad.
        isNativeAdLoaded = false;
        FillNativeView(nativeAd, nativeAdLogic);
        Touch();
        return true;
    }

    /// <summary>
    /// Copies the loaded ad's texts and images into the view. Text slots the template leaves null
    /// are skipped, so a template may carry fewer elements.
    /// </summary>
    private static void FillNativeView(FacebookNativeAd ad, CN_FacebookNativeAd view)
    {
        Cindral.ShowMessage("Setting Up Facebook Native ad.");
        var ui = view.NativeUI;
        ad.RegisterGameObjectsForInteraction(ui.mediaView, ui.callToActionButton?.SceneObject, ui.iconImage);
        view.adChoices?.SetNativeAd(ad);
        if (ui.advertiserName != null) ui.advertiserName.Text = ad.AdvertiserName;
        if (ui.socialContext != null) ui.socialContext.Text = ad.SocialContext;
        if (ui.body != null) ui.body.Text = ad.Body;
        if (ui.sponsored != null) ui.sponsored.Text = ad.SponsoredTranslation;
        // The label is looked up beneath the button, so the template needs a UIText somewhere in
        // the button's object for the call to action to appear.
        var actionText = ui.callToActionButton?.SceneObject.GetComponentInChildren<UIText>();
        if (actionText != null) actionText.Text = ad.CallToAction;
        SetImage(ui.mediaView, ad.CoverImage);
        SetImage(ui.iconImage, ad.IconImage);
        // Shown last, once texts and images are in place, so the player does not see a half-filled
        // view.
        view.SetVisible(true);
    }

    private static void SetImage(SceneObject? target, ImageData? image)
    {
        var img = target?.GetComponent<UIImage>();
        // With no UIImage on the target or no image in the ad, the template's own sprite and
        // colour stay as they are.
        if (img == null || image == null) return;
        img.Sprite = image;
        img.Color = Color.White;
    }

    /// <summary>
    /// Releases the ad and destroys its view, then schedules a replacement. It also works with no
    /// ad or view held, in which case the new request is all that happens.
    /// </summary>
    public void HideNativeAd()
    {
        nativeAd?.Dispose();
        nativeAd = null;
        isNativeAdLoaded = false;
        var view = nativeAdLogic;
        // The field is emptied before the view is destroyed, so code running during the teardown
        // no longer finds it as the current view.
        nativeAdLogic = null;
        if (view != null && !view.IsDestroyed)
        {
            // Set before Destroy, so the view already carries the mark when its own teardown runs.
            view.hiddenByAdapter = true;
            SceneObject.Destroy(view.SceneObject);
        }
        // One re-request, however many views went at once (a scene unload takes them together).
        requestNativeAd ??= RequestNativeAd;
        // Cancelling first restarts the delay. Three calls in quick succession leave one request,
        // timed from the third.
        CancelScheduled(requestNativeAd);
        Schedule(requestNativeAd, NativeReRequestDelay);
        Touch();
    }

    /// <summary>
    /// Compares identity, not content. Once a field is null, as after HideNativeAd, a late callback
    /// from the released ad fails the test.
    /// </summary>
    private static bool Current(object ad, object? current) => ReferenceEquals(ad, current);

    private static void Touch() => Cindral.Instance?.Touch();

    /// <summary>
    /// For native ads a visible view takes precedence over the kit's state, because the game draws
    /// the view itself and the ad object need not report Showing. Other formats report their ad's
    /// state, or None when no ad is held.
    /// </summary>
    public KitAdState StateOf(NetworkAdType format) => format switch
    {
        NetworkAdType.Banner => bannerAd?.State ?? KitAdState.None,
        NetworkAdType.Interstitial => interstitialAd?.State ?? KitAdState.None,
        NetworkAdType.RewardedVideo => rewardedVideoAd?.State ?? KitAdState.None,
        NetworkAdType.NativeAd => nativeAdLogic != null && nativeAdLogic.IsShown ? KitAdState.Showing : nativeAd?.State ?? KitAdState.None,
        _ => KitAdState.None,
    };
}
