/*
 * Checks how the mediation core picks a network from the configured sequences. The tests fill the
 * sequence lists, ask the core for ads by list index, and mostly judge the outcome by the lines it
 * logs, since those name the chosen network and whether the order was swapped. They cover
 * alternation and its state per sequence, falling back to the secondary network, bad indexes, and
 * requests made before consent. Log counts cover the whole run, so tests that need only their own
 * requests take a mark or a count after set-up.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Mediation;

using B = BannerAdSequence.AdvertType;
using I = InterstitialAdSequence.AdvertType;
using R = RewardedAdSequence.AdvertType;

public class CoreSequenceTests
{
    /// <summary>
    /// Builds one banner, two interstitial and one rewarded sequence with the same alternation
    /// flag. Interstitial indexes 0 and 1 are therefore taken, and a sequence added later lands at
    /// 2.
    /// </summary>
    private static CNSettings Alternating(bool alt) => MediationFixture.Settings(s =>
    {
        s.BannerAdSequences.Add(new(alt, 0, B.ADMOBBANNER, B.FACEBOOKBANNER));
        s.InterstitialAdSequences.Add(new(alt, 0, I.VUNGLEVIDEOINTERSTITIAL, I.ADMOBSTATICNTERSTITIAL));
        s.InterstitialAdSequences.Add(new(alt, 1, I.FACEBOOKINTERSTITIAL, I.ADCOLONYVIDEOINTERSTITIAL));
        s.RewardedAdSequences.Add(new(alt, 0, R.ADMOBREWARDEDVIDEO, R.VUNGLEREWARDEDVIDEO));
    });

    /// <summary>Asks the core for one ad of the format and closes whatever full-screen ad it put up.</summary>
    private static void Request(MediationFixture f, string format, int index)
    {
        var core = MediationFixture.Core;
        switch (format)
        {
            case "Banner": core.ShowBannerAd(index); break;
            case "Interstitial": core.ShowInterstitialAd(index); break;
            case "Rewarded Video": core.ShowRewardedVideoAd(index); break;
        }
        // A banner puts up no full-screen ad, so the false result is ignored here. For the other
        // formats the ad must be closed before the next request can be judged alone.
        f.DismissFullScreenAd();
        f.Settle();
    }

    [Theory]
    [InlineData("Banner", "ADMOBBANNER", "FACEBOOKBANNER")]
    [InlineData("Interstitial", "VUNGLEVIDEOINTERSTITIAL", "ADMOBSTATICNTERSTITIAL")]
    [InlineData("Rewarded Video", "ADMOBREWARDEDVIDEO", "VUNGLEREWARDEDVIDEO")]
    public void An_alternating_sequence_swaps_its_networks_on_every_other_request(string format, string primary, string secondary)
    {
        using var f = new MediationFixture(Alternating(alt: true));
        // Taken after start-up, so that only lines logged by the requests below are compared.
        int mark = MediationFixture.LogMark;

        // Four requests cover two full rounds: 0 and 2 use the normal order, 1 and 3 the swapped
        // one. Two requests could not show that the order swaps back.
        for (int i = 0; i < 4; i++) Request(f, format, 0);

        string normal = "Cindral: Displaying Primary network (" + primary + ")";
        string swapped = "Cindral: Displaying Primary (Inverted) network (" + secondary + ")";
        Assert.Equal([normal, swapped, normal, swapped], MediationFixture.LinesSince(mark, "Cindral: Displaying Primary"));
    }

    [Fact]
    public void A_sequence_that_does_not_alternate_always_tries_its_primary_first()
    {
        using var f = new MediationFixture(Alternating(alt: false));
        int mark = MediationFixture.LogMark;

        for (int i = 0; i < 3; i++) Request(f, "Interstitial", 0);

        // The searched text is the start of both the normal and the inverted line, so an
        // unexpected swap would also be collected and break the equality.
        Assert.Equal(Enumerable.Repeat("Cindral: Displaying Primary network (VUNGLEVIDEOINTERSTITIAL)", 3),
            MediationFixture.LinesSince(mark, "Cindral: Displaying Primary"));
        Assert.All(MediationFixture.Core.InterstitialInvert, e => Assert.False(e.Invert));
    }

    [Fact]
    public void Each_alternating_sequence_keeps_its_own_state()
    {
        using var f = new MediationFixture(Alternating(alt: true));
        int mark = MediationFixture.LogMark;

        // Interleaving the indexes is what exposes shared state: with one common flag, the first
        // request for index 1 would already come out inverted.
        foreach (var index in new[] { 0, 1, 0, 1 }) Request(f, "Interstitial", index);

        Assert.Equal(
        [
            "Cindral: Displaying Primary network (VUNGLEVIDEOINTERSTITIAL)",
            "Cindral: Displaying Primary network (FACEBOOKINTERSTITIAL)",
            "Cindral: Displaying Primary (Inverted) network (ADMOBSTATICNTERSTITIAL)",
            "Cindral: Displaying Primary (Inverted) network (ADCOLONYVIDEOINTERSTITIAL)",
        ], MediationFixture.LinesSince(mark, "Cindral: Displaying Primary"));
    }

    [Fact]
    public void A_sequence_that_arrives_after_set_up_starts_unswapped_and_gets_its_alternation_entry()
    {
        using var f = new MediationFixture(Alternating(alt: true));
        // One entry for each of the two configured interstitial sequences exists once set-up is
        // done.
        Assert.Equal(2, MediationFixture.Core.InterstitialInvert.Count);
        // The new sequence goes to the end of the list, at index 2, after the core has already
        // built its alternation entries.
        CNSettings.OverrideInterstitialNetworkSequence(true, 9, (int)I.ADMOBSTATICNTERSTITIAL, (int)I.VUNGLEVIDEOINTERSTITIAL);
        int mark = MediationFixture.LogMark;

        Request(f, "Interstitial", 2);
        Request(f, "Interstitial", 2);

        Assert.Equal(
        [
            "Cindral: Displaying Primary network (ADMOBSTATICNTERSTITIAL)",
            "Cindral: Displaying Primary (Inverted) network (VUNGLEVIDEOINTERSTITIAL)",
        ], MediationFixture.LinesSince(mark, "Cindral: Displaying Primary"));
        Assert.Equal(3, MediationFixture.Core.InterstitialInvert.Count);
        // The entry carries the position in the list, 2, and not the 9 passed to the override.
        Assert.Equal(2, MediationFixture.Core.InterstitialInvert[2].SeqIndex);
    }

    [Theory]
    [InlineData(false, "Cindral: Primary network (FACEBOOKBANNER) failed. Displaying secondary ad network (ADMOBBANNER)")]
    [InlineData(true, "Cindral: Primary network (FACEBOOKBANNER) failed. Displaying Secondary (Inverted) ad network (ADMOBBANNER)")]
    public void A_primary_that_cannot_show_is_asked_to_load_and_the_secondary_is_shown(bool swapped, string line)
    {
        // Both variants make Facebook the first network tried on the request under test. The plain
        // one lists it as primary; the alternating one lists it as secondary and reaches it on the
        // second request, when the order is swapped.
        var settings = MediationFixture.Settings(s => s.BannerAdSequences.Add(swapped
            ? new(true, 0, B.ADMOBBANNER, B.FACEBOOKBANNER)
            : new(false, 0, B.FACEBOOKBANNER, B.ADMOBBANNER)));
        // With no fill for its banner, Facebook never has one to show, while AdMob fills at once.
        using var f = new MediationFixture(settings, AdSimulationSettings.Immediate().WithFill(FacebookAd.Network, "Banner", 0));
        if (swapped) Request(f, "Banner", 0); // the first request of an alternating sequence is the normal order
        // Start-up and the optional first request may already have logged this line, so the test
        // checks for exactly one more rather than a total.
        int requests = MediationFixture.Lines("Cindral: Requesting Facebook Banner.");

        MediationFixture.Core.ShowBannerAd(0);
        f.Settle();

        Assert.Equal(requests + 1, MediationFixture.Lines("Cindral: Requesting Facebook Banner."));
        Assert.Equal(1, MediationFixture.Lines(line));
        Assert.True(MediationFixture.Core._AdMob!.bannerAd!.IsVisible);
    }

    [Theory]
    [InlineData("Banner", 3, "Cindral: Please specify a sequence(Banner) at index: (3) in CNSettings !")]
    [InlineData("Interstitial", -1, "Cindral: Please specify a sequence(Interstitial) at index: (-1) in CNSettings !")]
    [InlineData("Rewarded Video", 1, "Cindral: Please specify a sequence(Rewarded Video) at index: (1) in CNSettings !")]
    [InlineData("Native Ad", 0, "Cindral: Please specify a sequence(Native Ad) at index: (0) in CNSettings !")]
    public void A_missing_or_out_of_range_sequence_is_reported_and_changes_nothing(string format, int index, string line)
    {
        // The counts make each tested index miss: three banners end at index 2, so 3 is just past
        // the end; the single interstitial is missed by -1 and the single rewarded sequence by 1;
        // the native list is empty, so even 0 is out of range.
        var settings = MediationFixture.Settings(s =>
        {
            for (int i = 0; i < 3; i++) s.BannerAdSequences.Add(new(true, i, B.ADMOBBANNER, B.FACEBOOKBANNER));
            s.InterstitialAdSequences.Add(new(true, 0, I.ADMOBSTATICNTERSTITIAL, I.NONE));
            s.RewardedAdSequences.Add(new(true, 0, R.ADMOBREWARDEDVIDEO, R.NONE));
        });
        using var f = new MediationFixture(settings);
        var core = MediationFixture.Core;
        int version = core.Version;

        switch (format)
        {
            case "Banner": core.ShowBannerAd(index); break;
            case "Interstitial": core.ShowInterstitialAd(index); break;
            case "Rewarded Video": core.ShowRewardedVideoAd(index); break;
            case "Native Ad": core.ShowNativeAd(index); break;
        }
        f.Settle();

        Assert.Equal(1, MediationFixture.Lines(line));
        Assert.Equal(0, MediationFixture.Lines("Cindral: Displaying Primary"));
        // All configured sequences alternate, so a rejected request that still flipped the order
        // would leave an entry set to true.
        Assert.All(core.BannerInvert.Concat(core.InterstitialInvert).Concat(core.RewardedVideoInvert), e => Assert.False(e.Invert));
        Assert.Null(SceneObject.Find("AdMob Test Interstitial"));
        Assert.Equal(version + 1, core.Version); // only the recorded decision
    }

    [Fact]
    public void Hiding_without_any_sequence_of_the_format_is_reported()
    {
        using var f = new MediationFixture(MediationFixture.Settings());
        MediationFixture.Core.HideBannerAd();
        MediationFixture.Core.HideNativeAd();

        // Hiding takes no index, so this message names only the format, unlike the one for a
        // failed show request.
        Assert.Equal(1, MediationFixture.Lines("Cindral: Please specify a sequence(Banner) in CNSettings !"));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Please specify a sequence(Native Ad) in CNSettings !"));
        Assert.Equal(0, MediationFixture.Lines("Cindral: Hide Banner Ads"));
    }

    [Fact]
    public void Requests_before_consent_is_settled_change_nothing_and_are_warned_about()
    {
        // With no stored answer the start stops at the consent question, so the core exists but
        // has set up no network.
        using var f = new MediationFixture(Alternating(alt: true), consent: null);
        var core = MediationFixture.Core;

        core.ShowInterstitialAd(0);
        core.ShowRewardedVideoAd(0);
        core.HideBannerAd();

        Assert.Equal(1, MediationFixture.Lines("Cindral: Cindral is not initialized yet; the Interstitial request is ignored."));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Cindral is not initialized yet; the Rewarded Video request is ignored."));
        // Alternation entries are made during set-up. Even with two interstitial sequences
        // configured, an ignored request must not create them early.
        Assert.Empty(core.InterstitialInvert);
        Assert.Null(core._AdMob);
        Assert.False(core.IsRewardedVideoAvailable(0));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    public void Rewarded_availability_answers_false_outside_the_list(int index, bool expected)
    {
        // There is one rewarded sequence, so 0 is the only valid index. It answers true because
        // the fixture has already let the first load finish.
        using var f = new MediationFixture(Alternating(alt: false));
        Assert.Equal(expected, MediationFixture.Core.IsRewardedVideoAvailable(index));
        Assert.False(MediationFixture.Core.ShowHeyzapInterstitialAd());
    }
}
