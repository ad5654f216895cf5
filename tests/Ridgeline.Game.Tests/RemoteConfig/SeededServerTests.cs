/*
 * Checks that the game's fetch, run against the seeded promotion server, leaves the authored ad
 * settings exactly as they were. Settings writes everything the fetch may change into one text;
 * the test takes it before Start and again after Settle and compares the two. It borrows
 * RemoteConfigFixture for the host and the stepping, but points PromotionServer.BaseUrl at the
 * seeded server.
 */
using System.Text;
using Ridgeline.CrossPromo;
using Ridgeline.Mediation;
using Ridgeline.Game.Tests.CrossPromo;
using Ridgeline.RemoteConfig;
using Ridgeline.Session;
using SceneNames = Ridgeline.Session.Scenes;

namespace Ridgeline.Game.Tests.RemoteConfig;

/// <summary>The game's own start-up fetch against the real promotion server on its seed catalogue.</summary>
public class SeededServerTests
{
    /// <summary>
    /// Only scenes listed here enter the comparison, so a newly authored scene has to be added to
    /// be covered.
    /// </summary>
    private static readonly SceneNames[] AuthoredScenes =
        [SceneNames.SplashScreen, SceneNames.LoadingScreen, SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.PlayerSelection, SceneNames.GamePlay];

    /// <summary>What the remote configuration can change, as one text to compare.</summary>
    private static string Settings()
    {
        var sb = new StringBuilder();
        sb.Append($"ads {TLWSettings.IsAdvertisementsEnabled()}, cross-promotion {TLWSettings.IsCrossPromoEnabled()}, test {CNSettings.IsTestModeEnabled()}\n");
        foreach (var s in AuthoredScenes) sb.Append($"{s}: {TLWSettings.GetCurrentSceneAdStatus(s)} {TLWSettings.GetCurrentSceneAdType(s)}\n");
        // Lists are written entry by entry up to their current length, so an added, dropped or
        // reordered sequence changes the text as surely as a changed network name does.
        for (int i = 0; i < CNSettings.GetBannerSequencesLength(); i++)
            sb.Append($"banner {i}: {CNSettings.GetBannerSequenceInvertStatus(i)} {CNSettings.GetPrimaryBannerAdSequenceName(i)} {CNSettings.GetSecondaryBannerAdSequenceName(i)}\n");
        for (int i = 0; i < CNSettings.GetInterstitialSequencesLength(); i++)
            sb.Append($"interstitial {i}: {CNSettings.GetInterstitialSequenceInvertStatus(i)} {CNSettings.GetPrimaryInterstitialAdSequenceName(i)} {CNSettings.GetSecondaryInterstitialAdSequenceName(i)}\n");
        for (int i = 0; i < CNSettings.GetRewardedVideoSequencesLength(); i++)
            sb.Append($"rewarded {i}: {CNSettings.GetRewardedVideoSequenceInvertStatus(i)} {CNSettings.GetPrimaryRewardedVideoAdSequenceName(i)} {CNSettings.GetSecondaryRewardedVideoAdSequenceName(i)}\n");
        for (int i = 0; i < CNSettings.GetNativeAdSequencesLength(); i++)
            sb.Append($"native {i}: {CNSettings.GetNativeAdSequenceInvertStatus(i)} {CNSettings.GetPrimaryNativeAdSequenceName(i)} {CNSettings.GetSecondaryNativeAdequenceName(i)}\n");
        return sb.ToString();
    }

    [Fact]
    public async Task A_fresh_seeded_server_changes_nothing_the_settings_files_say()
    {
        await using var server = await SeededPromoServer.StartAsync();
        // Declared after the server and so disposed before it. The fixture gets no fake server,
        // because the next statement supplies the address.
        using var f = new RemoteConfigFixture(withServer: false);
        PromotionServer.BaseUrl = server.BaseUrl;
        var authored = Settings();
        // Makes sure at least three interstitial sequences are loaded; two empty snapshots would
        // agree without proving anything.
        Assert.Contains("interstitial 2:", authored);

        f.Start();
        f.Settle();

        Assert.Equal(RemoteConfigPhase.Done, RemoteConfigFixture.Report.Phase);
        // A failed or refused reply would also leave the settings alone, so the three success
        // lines are needed to show that the replies were really applied.
        Assert.Equal([TLW_Initializer.ProjectFetched, TLW_Initializer.SceneFetched, TLW_Initializer.SequenceFetched], RemoteConfigFixture.TallowLines());
        Assert.Equal(authored, Settings());
    }
}
