/*
 * Follows the start of the mediation core from the stored consent to the set-up of analytics and
 * the ad networks, and then to a fallback between networks. Each test picks its starting state
 * through the fixture's consent or simulation argument. The start-up tests compare the logged
 * lines with SetUpLines, while the last test forces a failed fill and checks which ad appears.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Mediation;

public class StartUpTests
{
    /// <summary>
    /// The order matters: the tests compare the whole list, so a set-up step that is missing,
    /// repeated or moved fails them.
    /// </summary>
    private static readonly string[] SetUpLines =
    [
        "Cindral: Initializing Analytics!",
        "Cindral: Setting up GameAnalytics !",
        "Cindral: Initializing Ad Networks!",
        "Cindral: Setting up AdMob !",
        "Cindral: Setting up AdColony !",
        "Cindral: Setting up FacebookAds !",
        "Cindral: Fetching TesselAds identifiers.",
        "Cindral: Setting up VelorAds !",
        "Cindral: Setting up Vungle !",
    ];

    /// <summary>
    /// Keeps the messages that equal an entry of SetUpLines, in log order and with repeats, so
    /// unrelated log lines between them do not disturb the comparison.
    /// </summary>
    private static List<string> SetUpLinesLogged()
    {
        var logged = new List<string>();
        foreach (var e in Log.Snapshot())
            if (Array.IndexOf(SetUpLines, e.Message) >= 0) logged.Add(e.Message);
        return logged;
    }

    [Fact]
    public void Without_preferences_the_dialogue_shows_and_accepting_sets_up_analytics_and_every_network_in_order()
    {
        using var f = new MediationFixture(consent: null);

        Assert.NotNull(SceneObject.Find("Consent-Dialogue"));
        // 2 is what the key reads while the question is open; accepting turns it into 1.
        Assert.Equal(2, Prefs.GetInt(CN_PrivacyConsent.ConsentKey));
        Assert.False(MediationFixture.Core.IsInitialized());
        // Nothing may be set up before the player has answered.
        Assert.Empty(SetUpLinesLogged());

        Assert.True(f.Host.Click(MediationTemplates.AcceptButton));
        f.Settle();

        Assert.Equal(1, Prefs.GetInt(CN_PrivacyConsent.ConsentKey));
        Assert.Null(SceneObject.Find("Consent-Dialogue"));
        Assert.True(MediationFixture.Core.IsInitialized());
        Assert.Equal(SetUpLines, SetUpLinesLogged());
    }

    [Fact]
    public void With_consent_stored_there_is_no_dialogue_and_the_core_starts_at_once()
    {
        using var f = new MediationFixture(consent: 1);

        Assert.Null(SceneObject.Find("Consent-Dialogue"));
        Assert.True(MediationFixture.Core.IsInitialized());
        Assert.Equal(SetUpLines, SetUpLinesLogged());
    }

    [Fact]
    public void With_no_fill_for_the_primary_network_of_interstitial_sequence_0_the_secondary_is_shown()
    {
        // Every wait is removed and only this network and format gets a fill of 0, so the primary
        // fails at once and the secondary can still fill.
        var simulation = AdSimulationSettings.Immediate().WithFill(VungleKit.Network, "Interstitial", 0);
        using var f = new MediationFixture(simulation: simulation);

        MediationFixture.Core.ShowInterstitialAd(0);

        Assert.True(Log.Contains("Cindral: Primary network (VUNGLEVIDEOINTERSTITIAL) failed. Displaying secondary ad network (ADMOBSTATICNTERSTITIAL)"));
        Assert.NotNull(SceneObject.Find("AdMob Test Interstitial"));
        Assert.True(f.DismissFullScreenAd());
    }
}
