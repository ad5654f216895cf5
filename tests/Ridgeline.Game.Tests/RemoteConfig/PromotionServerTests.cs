/*
 * Runs the game's start-up configuration against a seeded promotion server and checks the
 * resulting settings. StartGame points the game at the server, starts it and lets it settle. One
 * test restarts the game around an admin edit; the other starts it with a bad signature.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Mediation;
using Ridgeline.Game.Tests.CrossPromo;
using Ridgeline.PromoServer;
using Ridgeline.PromoServer.Admin;
using Ridgeline.PromoServer.Store;
using Ridgeline.RemoteConfig;
using Ridgeline.Session;
using SceneNames = Ridgeline.Session.Scenes;

namespace Ridgeline.Game.Tests.RemoteConfig;

/// <summary>The start-up configuration against the real promotion server, seeded as the game embeds it.</summary>
public sealed class PromotionServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own server and one test's admin
    /// edit can't reach the other.
    /// </summary>
    private SeededPromoServer? server;

    public async Task InitializeAsync() => server = await SeededPromoServer.StartAsync(rateLimited: false);

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
    }

    private RemoteConfigFixture StartGame()
    {
        var f = new RemoteConfigFixture(withServer: false);
        // Has to be set before Start, which begins the fetches. The fixture is told not to bring a
        // server of its own.
        PromotionServer.BaseUrl = server!.BaseUrl;
        f.Start();
        f.Settle();
        return f;
    }

    [Fact]
    public async Task A_start_applies_the_seeded_project_and_an_admin_edit_changes_that_scenes_ads_at_the_next_start()
    {
        // Kept outside the block to compare with the second start: the edit touches scenes only,
        // so the interstitial count must stay the same.
        int authoredInterstitials;
        using (var f = StartGame())
        {
            Assert.Equal([TLW_Initializer.ProjectFetched, TLW_Initializer.SceneFetched, TLW_Initializer.SequenceFetched], RemoteConfigFixture.TallowLines());
            Assert.Equal(RemoteConfigPhase.Done, RemoteConfigFixture.Report.Phase);
            Assert.True(TLWSettings.IsAdvertisementsEnabled());
            Assert.True(TLWSettings.IsCrossPromoEnabled());
            Assert.Equal(AdTypes.NetworkAd, TLWSettings.GetCurrentSceneAdType(SceneNames.MainMenu));
            Assert.True(TLWSettings.GetCurrentSceneAdStatus(SceneNames.MainMenu));
            authoredInterstitials = CNSettings.GetInterstitialSequencesLength();
            Assert.True(authoredInterstitials > 0);
        }

        var ops = new AdminOps(server!.App.Store);
        // The asserts below show how the numbers act: MainMenu's 1, 2 turns its ad type from
        // NetworkAd into Both, and GamePlay's leading 0 switches its ads off.
        var scenes = new List<SceneSetting>
        {
            new("SplashScreen", 0, 0), new("LoadingScreen", 1, 1), new("MainMenu", 1, 2),
            new("LevelSelection", 1, 0), new("PlayerSelection", 1, 0), new("GamePlay", 0, 2),
        };
        Assert.True((await ops.SetScenesAsync(App.Identifier, "Android", scenes)).Ok);

        // The first game is disposed by now; the edit shows only because this new start fetches
        // the scenes again.
        using (var again = StartGame())
        {
            Assert.Equal(RemoteConfigPhase.Done, RemoteConfigFixture.Report.Phase);
            Assert.Equal(AdTypes.Both, TLWSettings.GetCurrentSceneAdType(SceneNames.MainMenu));
            Assert.False(TLWSettings.GetCurrentSceneAdStatus(SceneNames.GamePlay));
            Assert.Equal(authoredInterstitials, CNSettings.GetInterstitialSequencesLength());
        }
    }

    [Fact]
    public void A_wrong_signature_is_a_refusal_that_keeps_the_defaults_and_fetches_nothing_more()
    {
        using var f = new RemoteConfigFixture(withServer: false);
        PromotionServer.BaseUrl = server!.BaseUrl;
        // Replaced after the fixture is built and before Start, so the first request already
        // carries the wrong signature.
        TLWSettings.Instance.UserSignature = "not-the-projects-signature-000000000000";
        f.Start();
        f.Settle();

        // Comparing the whole list also proves that no scene or sequence fetch was logged after
        // the refusal.
        Assert.Equal([TLW_Initializer.ProjectNotFound + "Invalid Signature"], RemoteConfigFixture.TallowLines());
        Assert.True(TLWSettings.IsAdvertisementsEnabled());
        Assert.False(TLWSettings.IsCrossPromoEnabled());
    }
}
