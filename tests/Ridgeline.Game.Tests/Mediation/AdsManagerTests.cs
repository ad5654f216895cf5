/*
 * Checks how the AdsManager facade decides between house and network advertisements, and what it
 * logs and counts on the way. Most assertions read the log: a fixture starts the mediation core, a
 * test calls the facade, and counted log lines show which way the call went. Pacing depends on two
 * counters in the save data, which start at 1 in a new record, so each test builds its own
 * fixture.
 */
using Ridgeline.Engine;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Mediation;

using Ridgeline.Session;
using I = InterstitialAdSequence.AdvertType;
using Scenes = Ridgeline.Session.Scenes;

public class AdsManagerTests
{
    /// <summary>
    /// In these tests an attempted house ad ends in this not-shown line, so the line counts as
    /// proof of the attempt and not of an ad on screen.
    /// </summary>
    private const string HouseTried = "Cindral: " + Cindral.TesselInterstitialNotShown;
    private const string NetworkAsked = "Tallow: Show Advertisement Called ----------> Sequence ID : ";

    /// <summary>Network sequences that show nothing, so visits can be repeated without closing ads.</summary>
    private static MediationFixture Fixture(string? deviceModel = null)
        => new(MediationFixture.Settings(s =>
        {
            // The ids 0, 1 and 2 are the sequence numbers that ShowAds takes as its first
            // argument.
            s.InterstitialAdSequences.Add(new(false, 0, I.NONE, I.NONE));
            s.InterstitialAdSequences.Add(new(false, 1, I.NONE, I.NONE));
            s.InterstitialAdSequences.Add(new(false, 2, I.NONE, I.NONE));
        }), deviceModel: deviceModel);

    /// <summary>What each visit did: N a network interstitial, H a house ad tried, HN a house ad tried then the network one; and the visits after which the save was written.</summary>
    private static (string Pattern, string Saves) Visits(int count, bool enableAd, AdTypes adType)
    {
        var pattern = new List<string>();
        var saves = new List<int>();
        var savePath = TLW_SaveLoad.GetSavePath();
        for (int visit = 1; visit <= count; visit++)
        {
            // The save is removed before each visit, so if it exists afterwards this very visit
            // wrote it.
            File.Delete(savePath);
            // The log keeps growing over the visits, so a visit is judged by whether these counts
            // rise during it.
            int house = MediationFixture.Lines(HouseTried), network = MediationFixture.Lines(NetworkAsked);
            AdsManager.ShowAds(0, enableAd, adType, Scenes.GamePlay);
            string p = (MediationFixture.Lines(HouseTried) > house ? "H" : "") + (MediationFixture.Lines(NetworkAsked) > network ? "N" : "");
            pattern.Add(p == "" ? "-" : p);
            if (File.Exists(savePath)) saves.Add(visit);
        }
        return (string.Join(",", pattern), string.Join(",", saves));
    }

    /// <summary>
    /// With ads enabled and type Both, the house ad comes on visits 2, 5 and 8 and the save is
    /// written on every third. With enableAd false both happen once in six visits: the ad on 5 and
    /// 11, the save on 6 and 12. Turning cross promotion off drops the house ads but keeps the
    /// saves. Naming one ad type skips the pacing, so nothing is saved.
    /// </summary>
    [Theory]
    [InlineData(true, AdTypes.Both, true, 9, "N,HN,N,N,HN,N,N,HN,N", "3,6,9")]
    [InlineData(true, AdTypes.Both, false, 9, "N,N,N,N,N,N,N,N,N", "3,6,9")]
    [InlineData(false, AdTypes.Both, true, 12, "-,-,-,-,H,-,-,-,-,-,H,-", "6,12")]
    [InlineData(true, AdTypes.CrossPromo, true, 2, "HN,HN", "")]
    [InlineData(true, AdTypes.NetworkAd, true, 2, "N,N", "")]
    public void Scene_visits_are_paced_from_a_new_save_record(bool enableAd, AdTypes adType, bool crossPromo, int visits, string pattern, string saves)
    {
        using var f = Fixture();
        TLWSettings.SetCrossPromoEnabled(crossPromo);

        var result = Visits(visits, enableAd, adType);

        Assert.Equal(pattern, result.Pattern);
        Assert.Equal(saves, result.Saves);
    }

    [Fact]
    public void With_advertisements_disabled_a_visit_does_nothing_and_counts_nothing()
    {
        using var f = Fixture();
        TLWSettings.SetAdvertisementsEnabled(false);

        Assert.Equal(("-,-,-", ""), Visits(3, enableAd: false, AdTypes.Both));
        Assert.Equal(("-", ""), Visits(1, enableAd: true, AdTypes.Both));
        // Both counters still have their starting value, so visits made while advertisements are
        // off do not shift the later pacing.
        Assert.Equal(1, SaveData.Instance.TesselAdsCounter);
        Assert.Equal(1, SaveData.Instance.TesselAdsConditionalCounter);
    }

    [Fact]
    public void An_amazon_device_always_gets_the_network_interstitial_of_its_sequence()
    {
        using var f = Fixture(deviceModel: "amazon Fire HD 10");

        // The arguments ask for a house ad with enableAd false, yet the device model overrides
        // both: sequence 2 is requested from the network and the conditional counter does not
        // move.
        AdsManager.ShowAds(2, false, AdTypes.CrossPromo, Scenes.LevelSelection);

        Assert.Equal(1, MediationFixture.Lines("Tallow: Show Advertisement Called ----------> Sequence ID : 2 | Scene : LevelSelection"));
        Assert.Equal(0, MediationFixture.Lines(HouseTried));
        Assert.Equal(1, SaveData.Instance.TesselAdsConditionalCounter);
    }

    [Fact]
    public void Banner_calls_log_around_the_core_as_each_operation_says()
    {
        using var f = new MediationFixture(MediationFixture.Settings(s => s.BannerAdSequences.Add(new(false, 0, BannerAdSequence.AdvertType.ADMOBBANNER, BannerAdSequence.AdvertType.NONE))));
        // Marks the end of the log so far, so that lines written while the fixture started are not
        // compared.
        int mark = MediationFixture.LogMark;

        AdsManager.ShowBanner(0);
        AdsManager.HideBanner();
        AdsManager.DestroyBanner();

        // The order is part of the check. Show reaches the core before the facade logs its own
        // line, while hide and destroy log first and then call the core, where both end in the
        // same hide line.
        Assert.Equal(
        [
            "Cindral: Displaying Primary network (ADMOBBANNER)",
            "Tallow: Show Banner Called ---------->",
            "Tallow: Hide Banner Called ---------->",
            "Cindral: Hide Banner Ads",
            "Tallow: Destroy Banner Called ---------->",
            "Cindral: Hide Banner Ads",
        ], MediationFixture.LinesSince(mark, "Banner Called", "Displaying Primary", "Hide Banner Ads"));
    }

    [Fact]
    public void Without_a_core_the_facade_warns_except_for_the_level_scene_event()
    {
        // The core is not started and the registered scene is empty, so the facade finds no core
        // to pass its calls to.
        using var f = new MediationFixture(start: false);
        SceneManager.Register("Empty", _ => { });
        f.Host.Start("Empty");

        AdsManager.SceneLoadEvent("GamePlay", 3);
        // A mark of 0 means that nothing at all was logged: the level scene event stays silent,
        // while the menu's event below warns.
        Assert.Equal(0, MediationFixture.LogMark);

        AdsManager.SceneLoadEvent("MainMenu");
        AdsManager.ShowAds(0, true, AdTypes.CrossPromo, Scenes.MainMenu);
        AdsManager.LevelCompletedEvent(1);
        // One warning for each of the three calls above, and none added by the level event.
        Assert.Equal(3, MediationFixture.Lines("Tallow: " + AdsManager.NotFound));
    }

    [Fact]
    public void Before_consent_the_conditional_house_ad_warns_but_still_counts()
    {
        using var f = new MediationFixture(consent: null);

        AdsManager.ShowAds(0, false, AdTypes.Both, Scenes.MainMenu);
        AdsManager.ShowAds(0, true, AdTypes.Both, Scenes.MainMenu);

        // Each call warns once. Together they move the conditional counter one step, from 1 to 2,
        // and leave the other at 1, so a visit made before consent can still use up a place in the
        // conditional pacing.
        Assert.Equal(2, MediationFixture.Lines("Tallow: " + AdsManager.NotInitialized));
        Assert.Equal(2, SaveData.Instance.TesselAdsConditionalCounter);
        Assert.Equal(1, SaveData.Instance.TesselAdsCounter);
    }
}
