/*
 * Finishes a level and checks which interstitial comes up for the ad type configured for the
 * GamePlay scene. The fake server supplies ids, catalogue and images in both cases, so a house ad
 * is ready each time and only the configured type decides the outcome.
 */
using System.Diagnostics;
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Level;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.CrossPromo;

public class LevelEndTests
{
    [Theory]
    [InlineData(AdTypes.CrossPromo, true)]
    [InlineData(AdTypes.NetworkAd, false)]
    public void The_level_end_interstitial_follows_the_game_scenes_ad_settings(AdTypes adType, bool house)
    {
        // Declared before the fixture and so disposed after it, which keeps the server up while
        // the game shuts down.
        using var server = new FakePromoServer(r =>
            r.Path == FakePromoServer.Ids ? FakeReply.Text(CrossPromoFixture.IdsReply())
            : r.Path == FakePromoServer.Catalogue ? FakeReply.Text(CrossPromoFixture.CatalogueReply())
            : r.Path.StartsWith(FakePromoServer.Ads, StringComparison.Ordinal) ? FakeReply.Bytes(Images.EncodePng(ImageData.Solid(32, 18, Color.White)))
            : FakeReply.Text("Invalid"));
        using var f = new ControllerFixture(mediation: true, beforeStart: () =>
        {
            PromotionServer.BaseUrl = server.BaseUrl;
            TLWSettings.Instance.AdvertisementSequence.Add(new(true, Ridgeline.Session.Scenes.GamePlay, adType, 0));
            TLWSettings.SetCrossPromoEnabled(true);
        });
        var clock = Stopwatch.StartNew();
        // Replies arrive in real time but the game moves only when stepped, so each turn sleeps
        // briefly and steps one frame.
        while (TesselAdsHandler.Instance is not { adInterstitialReady: true } && clock.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(1); f.Host.StepFrames(1); }
        Assert.True(TesselAdsHandler.Instance!.adInterstitialReady);

        GameManager.Instance.ObjectiveComplete();
        f.Host.StepSeconds(3f);

        // Both lines are counted in both cases, so showing the two ads together fails as well.
        Assert.Equal(house ? 1 : 0, Log.Count("Tallow: Show House Advertisement (Tessel) Called ----------> Scene : GamePlay"));
        Assert.Equal(house ? 0 : 1, Log.Count("Show Advertisement Called ----------> Sequence ID : 0 | Scene : GamePlay"));
        Assert.Equal(house, Overlays.FullScreenAd?.Name == InterstitialAdFunctionality.OverlayName);
        Assert.Equal(0.001f, GameTime.TimeScale); // the result panel's own scale stays what the game set
    }
}
