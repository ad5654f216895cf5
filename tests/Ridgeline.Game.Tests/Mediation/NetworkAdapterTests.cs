/*
 * Checks each network adapter against its simulated kit, from loading and showing to rewards,
 * retries and identifiers. Most tests go through the core, which picks the adapter from the
 * sequence list, and some call an adapter directly to control when it is asked. Kit callbacks are
 * raised on a separate thread and handled on the game thread when a frame is stepped, so a test
 * must settle the fixture before it reads a result. Fill, latency and video length come from the
 * simulation settings, which a test may replace while the game runs.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Mediation;

using I = InterstitialAdSequence.AdvertType;
using N = NativeAdSequence.AdvertType;
using R = RewardedAdSequence.AdvertType;

public class NetworkAdapterTests
{
    /// <summary>
    /// The tests address rewarded sequences by list position: 0 AdMob, 1 Facebook, 2 Velor Ads, 3
    /// Vungle. Each has NONE as its secondary, so no other network can stand in and hide a failure.
    /// </summary>
    private static CNSettings Sequences() => MediationFixture.Settings(s =>
    {
        s.InterstitialAdSequences.Add(new(false, 0, I.ADMOBSTATICNTERSTITIAL, I.NONE));
        s.RewardedAdSequences.Add(new(false, 0, R.ADMOBREWARDEDVIDEO, R.NONE));
        s.RewardedAdSequences.Add(new(false, 1, R.FACEBOOKREWARDEDVIDEO, R.NONE));
        s.RewardedAdSequences.Add(new(false, 2, R.VELORADSREWARDEDVIDEO, R.NONE));
        s.RewardedAdSequences.Add(new(false, 3, R.VUNGLEREWARDEDVIDEO, R.NONE));
        s.NativeAdSequences.Add(new(false, 0, N.FACEBOOKNATIVEAD, N.NONE));
    });

    /// <summary>
    /// A list is used because the handler and the test must share one counter; its Count is the
    /// number of rewards paid.
    /// </summary>
    private static void CountRewards(List<int> into) => Cindral.OnRewardedVideoCompleted += () => into.Add(1);

    [Theory]
    [InlineData(0, false, 1)] // AdMob pays a video watched to its end
    [InlineData(0, true, 0)]
    [InlineData(1, true, 1)]  // Facebook pays whenever the video closes
    [InlineData(1, false, 1)]
    [InlineData(2, true, 0)]  // Velor Ads pays only a finished video
    [InlineData(2, false, 1)]
    [InlineData(3, true, 1)]  // Vungle pays a finished placement, completed view or not
    [InlineData(3, false, 1)]
    public void Each_earned_reward_is_paid_once_by_the_network_rules(int sequence, bool skip, int rewards)
    {
        var simulation = AdSimulationSettings.Immediate();
        // Thirty seconds keep the video running when the skip control is clicked. Zero ends it at
        // once, so the close control appears within the one second that the dismissal waits.
        simulation.VideoSeconds = skip ? 30 : 0;
        using var f = new MediationFixture(Sequences(), simulation);
        var paid = new List<int>();
        CountRewards(paid);
        // Asking three times before one show would multiply the payout if each check attached
        // another reward handler.
        for (int i = 0; i < 3; i++) Assert.True(MediationFixture.Core.IsRewardedVideoAvailable(sequence));

        MediationFixture.Core.ShowRewardedVideoAd(sequence);
        Assert.NotNull(Overlays.FullScreenAd);
        Assert.True(f.DismissFullScreenAd(skip));
        f.Settle();

        Assert.Equal(rewards, paid.Count);
        Assert.Null(Overlays.FullScreenAd);
    }

    [Fact]
    public void An_admob_video_asked_for_three_times_before_it_loaded_pays_one_reward()
    {
        // With no fill for the rewarded video, each of the three checks meets an adapter that has
        // nothing loaded.
        using var f = new MediationFixture(Sequences(), AdSimulationSettings.Immediate().WithFill(AdMobKit.Network, "RewardedVideo", 0));
        var paid = new List<int>();
        CountRewards(paid);
        for (int i = 0; i < 3; i++) Assert.False(MediationFixture.Core.IsRewardedVideoAvailable(0));
        f.Settle();

        AdSimulation.Use(AdSimulationSettings.Immediate());
        // A check made now can still answer false while a new load is on its way, so the test
        // settles and asks again for up to a second.
        Assert.True(f.Host.StepUntil(() => { f.Settle(); return MediationFixture.Core.IsRewardedVideoAvailable(0); }, 1f));
        MediationFixture.Core.ShowRewardedVideoAd(0);
        Assert.True(f.DismissFullScreenAd());

        Assert.Single(paid);
        Assert.Equal(1, AdMobRewarded.Instance.RewardListeners);
        Assert.Equal(1, MediationFixture.Lines("Cindral: AdMob: Rewarded Ad Shown."));
    }

    [Fact]
    public void AdColony_configures_until_it_succeeds_with_its_callbacks_attached_once()
    {
        var simulation = AdSimulationSettings.Immediate();
        // The first two attempts fail and the third succeeds, which gives two waits to measure.
        simulation.Network(AdColonyKit.Network).ConfigureFailures = 2;
        using var f = new MediationFixture(Sequences(), simulation);

        // Each failure waits longer before the next attempt: 1 s, then 2 s (real time, as the game counts it).
        Assert.Equal(1, AdColonyKit.ConfigureCount);
        MediationFixture.Core._AdColony!.RequestInterstitialAd(); // a request while waiting does not jump the queue
        Assert.Equal(1, AdColonyKit.ConfigureCount);
        // The first attempt happened during start-up, so its entry is the time at which watching
        // begins. From here the list length matches the attempts seen so far.
        var attempts = new List<double> { GameTime.RealTime };
        // The two waits add up to about three seconds; the ten-second limit only stops the loop if
        // the retries never come.
        while (AdColonyKit.ConfigureCount < 3 && GameTime.RealTime < attempts[0] + 10)
        {
            Assert.True(KitThread.WaitIdle(TimeSpan.FromSeconds(5)));
            f.Host.StepFrames(1);
            // An attempt is recorded when the kit's count moves one past the list: a count of 2
            // with one entry adds the second time, and 3 with two entries the third.
            if (AdColonyKit.ConfigureCount == attempts.Count + 1) attempts.Add(GameTime.RealTime);
        }
        f.Settle();
        Assert.Equal(3, attempts.Count);
        // The first time was noted slightly after the first failure, so the measured wait may fall
        // a little short of one second.
        Assert.InRange(attempts[1] - attempts[0], 0.9, 1.2);
        Assert.InRange(attempts[2] - attempts[1], 1.9, 2.2);

        Assert.Equal(3, AdColonyKit.ConfigureCount);
        Assert.Equal(1, MediationFixture.Lines("Cindral: Setting up AdColony !"));
        // This must hold after three attempts: handlers attached once per attempt would have
        // raised the count.
        Assert.Equal(5, AdColonyKit.ListenerCount);
        Assert.Equal(2, MediationFixture.Lines("Cindral: AdColony Configuration Failed !"));
        Assert.Equal(1, MediationFixture.Lines("Cindral: AdColony Configured !"));
        // The request made during the wait is not added to the one sent after configuration, so
        // the kit sees a single request.
        Assert.Equal(1, AdColonyKit.InterstitialRequestCount);
        Assert.Equal(1, MediationFixture.Lines("Cindral: AdColony.Ads.OnRequestInterstitial calledvzgoogleplay"));
        Assert.NotNull(MediationFixture.Core._AdColony!.InterstitalAd);
    }

    [Fact]
    public void AdColony_that_never_configures_backs_off_to_a_minute_with_one_line_per_attempt()
    {
        var settings = Sequences();
        settings.AdColonyGooglePlay = new AdColonyIDs("", "vzgoogleplay"); // no app: every configuration fails
        using var f = new MediationFixture(settings);

        for (int second = 0; second < 300; second++)
        {
            f.Host.StepSeconds(1);
            f.Settle();
            MediationFixture.Core._AdColony!.CheckInterstitialAdAvailability(); // the core keeps asking
        }

        // Attempts at 0, 1, 3, 7, 15, 31, 63, then every 60 s: 123, 183, 243.
        Assert.InRange(AdColonyKit.ConfigureCount, 10, 11);
        Assert.Equal(AdColonyKit.ConfigureCount, MediationFixture.Lines("Cindral: AdColony Configuration Failed !"));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Setting up AdColony !"));
        Assert.Equal(CN_AdColony.LongestRetrySeconds, MediationFixture.Core._AdColony!.NextRetrySeconds);
    }

    [Fact]
    public void A_Vungle_check_that_finds_nothing_ready_asks_for_a_new_ad()
    {
        using var f = new MediationFixture(Sequences(), AdSimulationSettings.Immediate(fill: 0));
        var vungle = MediationFixture.Core._Vungle!;
        Assert.False(vungle.CheckInterstitialAdAvailability());
        f.Settle();

        AdSimulation.Use(AdSimulationSettings.Immediate(fill: 1));
        // The ad is not there yet even though fill is now full: this check finds nothing and
        // starts the load, and only the settle below delivers it.
        Assert.False(vungle.CheckInterstitialAdAvailability());
        Assert.False(vungle.CheckRewardedVideoAdAvailability());
        f.Settle();

        Assert.True(vungle.CheckInterstitialAdAvailability());
        Assert.True(vungle.CheckRewardedVideoAdAvailability());
    }

    [Fact]
    public void Vungle_as_the_primary_network_keeps_serving_after_empty_loads()
    {
        var settings = MediationFixture.Settings(s => s.InterstitialAdSequences.Add(new(false, 0, I.VUNGLEVIDEOINTERSTITIAL, I.ADMOBSTATICNTERSTITIAL)));
        using var f = new MediationFixture(settings, AdSimulationSettings.Immediate(fill: 0.9f));
        int vungle = 0;
        for (int turn = 0; turn < 40; turn++)
        {
            // Counting the line before and after the request adds one when Vungle served it and
            // nothing when the secondary network did.
            int before = MediationFixture.Lines("Cindral: Displaying Vungle Interstitial.");
            MediationFixture.Core.ShowInterstitialAd(0);
            vungle += MediationFixture.Lines("Cindral: Displaying Vungle Interstitial.") - before;
            f.DismissFullScreenAd();
            f.Settle();
        }
        // At fill 0.9 about 36 of 40; a network that stopped asking after one empty load served a handful.
        Assert.InRange(vungle, 28, 40);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Asking_again_while_an_AdMob_ad_loads_does_not_restart_the_load(bool interstitial)
    {
        var slow = AdSimulationSettings.Immediate();
        // The load takes 0.4 seconds, and the fixture's own settling does not wait for it, so the
        // ad is still loading when the test begins.
        slow.LatencyMin = slow.LatencyMax = 0.4f;
        using var f = new MediationFixture(Sequences(), slow);
        var admob = MediationFixture.Core._AdMob!;
        Assert.Equal(KitAdState.Loading, interstitial ? admob.interstitialAd!.State : AdMobRewarded.Instance.State);
        long requests = AdMobKit.RequestCount;

        var started = System.Diagnostics.Stopwatch.StartNew();
        // Polling stops at 300 milliseconds, before the 400 the load needs, so both calls in the
        // loop must answer false.
        while (started.ElapsedMilliseconds < 300)
        {
            Assert.False(interstitial ? admob.ShowInterstitialAd() : admob.ShowRewardedVideoAd());
            Assert.False(interstitial ? admob.CheckInterstitialAdAvailability() : admob.CheckRewardedVideoAdAvailability());
            Thread.Sleep(20);
        }
        // The kit's request count must not move, whether the adapter was asked to show or only to
        // check.
        Assert.Equal(requests, AdMobKit.RequestCount);

        // Together with the polling this passes 600 milliseconds, well beyond the load time. Had a
        // poll near the end restarted the load, the ad could still be pending here.
        Thread.Sleep(300);
        f.Settle();
        Assert.True(interstitial ? admob.CheckInterstitialAdAvailability() : admob.CheckRewardedVideoAdAvailability());
    }

    [Fact]
    public void A_kit_callback_raised_on_the_kit_thread_is_handled_on_the_game_thread()
    {
        using var f = new MediationFixture(Sequences());
        int testThread = Environment.CurrentManagedThreadId;
        // Null means the event was never raised, and the assertion below fails on null as well as
        // on false.
        bool? raisedOnKitThread = null;
        int handledOn = 0;
        AdMobRewarded.Instance.Rewarded += (_, _) => raisedOnKitThread = KitThread.IsKitThread;
        Cindral.OnRewardedVideoCompleted += () => handledOn = Environment.CurrentManagedThreadId;

        MediationFixture.Core.ShowRewardedVideoAd(0);
        f.Host.StepFrames(1); // the video completes on its first frame
        // Waits for the kit thread without stepping a frame, so the callback has been raised but
        // its handling is still queued.
        Assert.True(KitThread.WaitIdle(TimeSpan.FromSeconds(5)));

        Assert.True(raisedOnKitThread);
        Assert.Equal(0, handledOn); // queued for the game thread, not yet handled
        Assert.True(MainThread.Pending > 0);
        f.Host.StepFrames(1);
        Assert.Equal(testThread, handledOn);
    }

    [Fact]
    public void A_full_screen_ad_holds_sound_and_game_time_without_writing_the_games_own()
    {
        using var f = new MediationFixture(Sequences());
        // A value other than the normal 1 shows whether the ad overwrites the game's own setting
        // or resets it to a default.
        GameTime.TimeScale = 0.5f;

        MediationFixture.Core.ShowInterstitialAd(0);
        // The hold works beside the game's own values: the effective scale drops to zero and sound
        // is held, while TimeScale and Pause keep what the game wrote.
        Assert.Equal(0f, GameTime.EffectiveTimeScale);
        Assert.True(AudioListener.IsHeld);
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.False(AudioListener.Pause);
        GameTime.TimeScale = 0.25f; // the game's state changed while the ad was up
        Assert.True(f.DismissFullScreenAd());

        // The result follows the latest value, 0.25. Restoring a copy saved when the ad opened
        // would have given 0.5.
        Assert.Equal(0.25f, GameTime.EffectiveTimeScale);
        Assert.False(AudioListener.IsHeld);
        Assert.Equal(1, MediationFixture.Lines("Cindral: AdMob: Interstitial Ad Closed."));
        // The shown ad is used up, so Ready here means the adapter has another one loaded after
        // the close.
        Assert.Equal(KitAdState.Ready, MediationFixture.Core._AdMob!.StateOf(NetworkAdType.Interstitial));
    }

    /// <summary>
    /// Shows the native ad, settles so that the view is up, and returns the loaded ad for
    /// comparison with what the view displays.
    /// </summary>
    private static FacebookNativeAd ShowNative(MediationFixture f)
    {
        MediationFixture.Core.ShowNativeAd(0);
        f.Settle();
        var fb = MediationFixture.Core._FacebookAds!;
        Assert.True(fb.nativeAdLogic!.IsShown);
        return fb.nativeAd!;
    }

    [Fact]
    public void A_shown_native_ad_is_filled_from_the_loaded_ad_and_a_hide_asks_again_three_seconds_later()
    {
        using var f = new MediationFixture(Sequences());
        var ad = ShowNative(f);
        var ui = MediationFixture.Core._FacebookAds!.nativeAdLogic!.NativeUI;
        Assert.Equal(ad.AdvertiserName, ui.advertiserName!.Text);
        Assert.Equal(ad.Body, ui.body!.Text);
        Assert.Equal(ad.CallToAction, ui.callToActionButton!.SceneObject.GetComponentInChildren<UIText>()!.Text);
        Assert.Same(ad.CoverImage, ui.mediaView!.GetComponent<UIImage>()!.Sprite);
        Assert.Equal(1, MediationFixture.Lines("Cindral: Facebook Native ad logged impression."));
        int requests = MediationFixture.Lines("Cindral: Requesting Facebook Native ad.");

        MediationFixture.Core.HideNativeAd();
        // The steps surround the three-second delay: nothing at 2.9, one request by 3.1. The
        // further four seconds would reveal a timer that repeats.
        f.Host.StepSeconds(2.9f);
        Assert.Equal(requests, MediationFixture.Lines("Cindral: Requesting Facebook Native ad."));
        f.Host.StepSeconds(0.2f);
        Assert.Equal(requests + 1, MediationFixture.Lines("Cindral: Requesting Facebook Native ad."));
        f.Host.StepSeconds(4f);
        Assert.Equal(requests + 1, MediationFixture.Lines("Cindral: Requesting Facebook Native ad."));
    }

    [Fact]
    public void Unloading_the_scene_of_a_shown_native_ad_requests_a_new_one_in_the_next_scene()
    {
        using var f = new MediationFixture(Sequences());
        ShowNative(f);
        int requests = MediationFixture.Lines("Cindral: Requesting Facebook Native ad.");

        // Both scenes are registered with the persistent systems, so the core goes on working
        // after the change while the view of the old scene is gone.
        SceneManager.Load("Other");
        f.Host.StepSeconds(3.1f);
        f.Settle();

        Assert.Equal(requests + 1, MediationFixture.Lines("Cindral: Requesting Facebook Native ad."));
        var view = MediationFixture.Core._FacebookAds!.nativeAdLogic!;
        // The new view must belong to the new scene, and the root check below shows that there is
        // only one.
        Assert.Equal("Other", view.SceneObject.Scene.Name);
        Assert.True(MediationFixture.Core._FacebookAds.isNativeAdLoaded);
        Assert.Single(SceneManager.ActiveScene.Roots, o => o.Name == "FacebookNativeAd");
    }

    [Fact]
    public void Native_requests_while_one_is_loading_reuse_its_hidden_view()
    {
        var simulation = AdSimulationSettings.Immediate();
        // A minute of latency keeps the first load open through all three requests, and settling
        // does not wait for it.
        simulation.Network(FacebookAd.Network).Formats["NativeAd"] = new AdFillOverride { LatencyMin = 60, LatencyMax = 60 };
        using var f = new MediationFixture(Sequences(), simulation);

        for (int i = 0; i < 3; i++) MediationFixture.Core.ShowNativeAd(0);
        f.Settle();

        Assert.Equal(1, MediationFixture.Lines("Cindral: Requesting Facebook Native ad."));
        Assert.Single(SceneManager.ActiveScene.Roots, o => o.Name == "FacebookNativeAd");
    }

    [Fact]
    public void In_test_mode_the_adapters_use_the_networks_test_identifiers()
    {
        var settings = Sequences();
        settings.TestMode = true;
        using var f = new MediationFixture(settings);
        var core = MediationFixture.Core;

        Assert.Equal("", AdMobKit.AppId);
        Assert.Equal(CN_AdMob.TestAdUnits[1], core._AdMob!.AdIDs.InterstitalAdUnit);
        Assert.Equal(CN_AdColony.TestAppID, AdColonyKit.AppId);
        Assert.Equal(CN_Vungle.TestAppID, VungleKit.AppId);
        var fb = core._FacebookAds!.AdIDs;
        // All four Facebook formats share one test placement, unlike the fixture's settings, which
        // give each format its own.
        Assert.All(new[] { fb.BannerID, fb.InterstitalID, fb.RewardedVideoID, fb.NativeAdID }, id => Assert.Equal(CN_FacebookAds.TestPlacementID, id));
        Assert.True(VelorAdsKit.TestMode);
        // Velor Ads keeps its configured identifier in test mode; only the flag passed to the kit
        // changes.
        Assert.Equal("1000001", VelorAdsKit.AppId);
        // The patterns check only the form of each identifier, so a mistyped length or character
        // is caught without repeating the value.
        Assert.Matches("^[0-9]{16}/[0-9]{10}$", CN_AdMob.TestAdUnits[0]);
        Assert.Matches("^app[0-9a-f]{22}$", CN_AdColony.TestAppID);
        Assert.Matches("^vz[0-9a-f]{22}$", CN_AdColony.TestZoneID);
        Assert.Matches("^[0-9a-f]{24}$", CN_Vungle.TestAppID);
        Assert.Matches("^[A-Z0-9]{12}$", CN_Vungle.TestRewardedVideoPlacementID);
        Assert.Matches("^[A-Z]+(_[A-Z]+)+$", CN_FacebookAds.TestPlacementID);
    }

    /// <summary>
    /// The spelling of the model name matters: "amazon" and "Amazon" select the Amazon identifiers,
    /// while "AMAZON" falls through to the Google Play ones.
    /// </summary>
    [Theory]
    [InlineData("amazon Fire 7", "amz-admob-app", "AMZINTERSTI1")]
    [InlineData("Amazon KFTRWI", "amz-admob-app", "AMZINTERSTI1")]
    [InlineData("AMAZON tablet", "gp-admob-app", "GPINTERSTIT1")]
    public void An_amazon_device_takes_the_amazon_store_identifiers(string model, string admobApp, string vunglePlacement)
    {
        using var f = new MediationFixture(Sequences(), deviceModel: model);

        Assert.Equal(admobApp, AdMobKit.AppId);
        Assert.Equal(vunglePlacement, MediationFixture.Core._Vungle!.AdIDs.InterstitialPlacementID);
    }
}
