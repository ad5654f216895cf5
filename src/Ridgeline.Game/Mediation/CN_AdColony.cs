/*
 * Keeps one AdColony interstitial ready for the game. InitializeNetwork asks the kit to configure,
 * and the answer reaches OnConfigurationCompleted, which either requests an ad or starts a delayed
 * retry. A request made before configuration succeeds turns into a configuration attempt, and that
 * attempt's success makes the request. Kit events are posted to the main thread, where the
 * handlers change the state that the retry flags and the stored ad share.
 */
using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>
/// Drives the AdColony kit: configuration, retried until it succeeds after 1 s, then 2, 4 ... up to
/// 60 s between attempts (real time), and one video interstitial kept loading.
/// </summary>
public sealed class CN_AdColony : Behaviour
{
    public const string TestAppID = "app0f1e2d3c4b5a69788796a5";
    public const string TestZoneID = "vz9a8b7c6d5e4f30211203f4";

    /// <summary>
    /// Keeps the identifiers of the latest attempt, because retries pass them back to
    /// InitializeNetwork together with consentGiven.
    /// </summary>
    public AdColonyIDs AdIDs = new();
    public AdColonyInterstitial? InterstitalAd;
    public bool isConfigured;
    public bool consentGiven;

    public const float FirstRetrySeconds = 1f;
    public const float LongestRetrySeconds = 60f;

    private bool callbacksAttached;
    private bool setUpSaid;
    /// <summary>A configuration was asked of the kit and has not answered yet.</summary>
    private bool configuring;
    /// <summary>A retry is waiting out its delay.</summary>
    private bool retryPending;
    /// <summary>
    /// Holds the last delay used, with 0 meaning no failure since the last success. Failures in a
    /// row give 1, 2, 4, 8, 16, 32, then 60 because 64 is capped, and 60 from there on.
    /// </summary>
    private float retryDelay;

    /// <summary>Seconds the next failed configuration waits before the attempt after it.</summary>
    public float NextRetrySeconds => retryDelay == 0 ? FirstRetrySeconds : Math.Min(retryDelay * 2, LongestRetrySeconds);

    public void InitializeNetwork(AdColonyIDs? IDs, bool consent)
    {
        consentGiven = consent;
        // Retries run this method again, so without the flag a second attempt would add a second
        // set of handlers and one answer would be handled twice.
        if (!callbacksAttached)
        {
            callbacksAttached = true;
            AdColonyKit.ConfigurationCompleted += zones => MainThread.Post(() => OnConfigurationCompleted(zones));
            AdColonyKit.InterstitialRequestAnswered += ad => MainThread.Post(() => OnRequestInterstitial(ad));
            AdColonyKit.AdOpened += ad => MainThread.Post(() => OnOpened(ad));
            AdColonyKit.AdExpiring += ad => MainThread.Post(() => OnExpiring(ad));
            AdColonyKit.CustomMessageReceived += (type, message) => MainThread.Post(() => OnCustomMessage(type, message));
        }
        // Test mode replaces the caller's identifiers before the null check, so a null argument
        // raises no warning there.
        if (CNSettings.IsTestModeEnabled()) IDs = new AdColonyIDs(TestAppID, TestZoneID);
        if (IDs == null)
        {
            Cindral.ShowWarning("AdColony identifiers are missing from CNSettings; AdColony will not configure.");
            IDs = new AdColonyIDs();
        }
        AdIDs = IDs;
        // One line per attempt at most: the set-up is said once, each failure says itself.
        if (!setUpSaid) Cindral.ShowMessage("Setting up AdColony !");
        setUpSaid = true;
        // Raised before the kit is called, so a quick answer clears the flag instead of being
        // overwritten by it.
        configuring = true;
        var options = new AdColonyAppOptions
        {
            GdprRequired = true,
            GdprConsentString = consentGiven ? "1" : "0",
            AdOrientation = AdColonyOrientation.All,
        };
        AdColonyKit.Configure(AdIDs.AppID, options, [AdIDs.InterstitalZoneID]);
    }

    public void RequestInterstitialAd()
    {
        if (!isConfigured)
        {
            // An attempt in flight or waiting for its turn is not doubled.
            if (!configuring && !retryPending) InitializeNetwork(AdIDs, consentGiven);
            return;
        }
        // The old ad is dropped first, so availability checks return false until
        // OnRequestInterstitial stores the new one.
        InterstitalAd = null;
        AdColonyKit.RequestInterstitialAd(AdIDs.InterstitalZoneID, new AdColonyAdOptions { ShowPrePopup = true, ShowPostPopup = true });
        Cindral.Instance?.Touch();
    }

    public bool CheckInterstitialAdAvailability()
    {
        if (InterstitalAd != null) return true;
        RequestInterstitialAd();
        return false;
    }

    public bool ShowInterstitialAd()
    {
        if (InterstitalAd == null)
        {
            RequestInterstitialAd();
            return false;
        }
        // The replacement is not requested here: OnOpened does that once the kit reports the ad on
        // screen, and the request empties the field.
        AdColonyKit.ShowAd(InterstitalAd);
        Cindral.ShowMessage("Displaying AdColony Interstitial.");
        return true;
    }

    private void OnConfigurationCompleted(List<AdColonyZone> zones)
    {
        if (IsDestroyed) return;
        configuring = false;
        // A null or empty zone list counts as failure. Success resets the delay, so a later
        // failure starts again from 1 s.
        if (zones != null && zones.Count > 0)
        {
            Cindral.ShowMessage("AdColony Configured !");
            isConfigured = true;
            retryDelay = 0;
            RequestInterstitialAd();
        }
        else
        {
            Cindral.ShowWarning("AdColony Configuration Failed !");
            isConfigured = false;
            // A configuration started from elsewhere can fail while a retry is waiting. That retry
            // stays the next attempt, and the delay does not grow.
            if (retryPending) return;
            retryDelay = NextRetrySeconds;
            retryPending = true;
            StartRoutine(RetryConfiguration(retryDelay));
        }
    }

    private IEnumerator RetryConfiguration(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        retryPending = false;
        // Checked again after the wait, since a direct InitializeNetwork call may have succeeded
        // or be in flight by now.
        if (!isConfigured && !configuring) InitializeNetwork(AdIDs, consentGiven);
    }

    private void OnRequestInterstitial(AdColonyInterstitial ad)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("AdColony.Ads.OnRequestInterstitial called" + ad.ZoneId);
        InterstitalAd = ad;
        Cindral.Instance?.Touch();
    }

    private void OnOpened(AdColonyInterstitial ad)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("AdColony.Ads.OnOpened called");
        RequestInterstitialAd();
    }

    private void OnExpiring(AdColonyInterstitial ad)
    {
        if (IsDestroyed) return;
        Cindral.ShowMessage("AdColony.Ads.OnExpiring called");
        RequestInterstitialAd();
    }

    private void OnCustomMessage(string type, string message)
    {
        if (IsDestroyed) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AdColony.Ads.OnCustomMessageReceived called\n\ttype: {0}\n\tmessage: {1}", type, message));
    }

    public KitAdState StateOf(NetworkAdType format)
    {
        if (format != NetworkAdType.Interstitial) return KitAdState.None;
        if (InterstitalAd != null) return KitAdState.Ready;
        // A held ad has already been reported as Ready above, so Loading means configured, no ad
        // held and a request pending in the kit.
        return isConfigured && AdColonyKit.IsRequestPending ? KitAdState.Loading : KitAdState.None;
    }
}
