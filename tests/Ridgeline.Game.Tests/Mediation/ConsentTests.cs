/*
 * Checks how the player's answer to the consent question is asked for, stored and passed on to the
 * ad networks. Each test starts a headless game through MediationFixture, either with a stored
 * answer or with none, clicks the dialogue's buttons where needed, and lets the kit callbacks
 * settle. The result is then read from three places: the stored preference, the presence of the
 * dialogue in the scene, and what the network kits recorded. AssertNetworksGot does that last
 * reading for the tests in which the networks were started.
 */
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;

namespace Ridgeline.Game.Tests.Mediation;

public class ConsentTests
{
    private const string Dialogue = "Consent-Dialogue";

    /// <summary>The consent each network kit was handed, in its own form.</summary>
    private static void AssertNetworksGot(bool consent)
    {
        var requests = AdMobKit.Requests;
        // Assert.All passes on an empty list, so without this check a run that sent no requests
        // would look correct.
        Assert.NotEmpty(requests);
        // The flag is the inverse of consent: true must appear as "0" and false as "1". The other
        // kits below take the answer the right way round.
        Assert.All(requests, r => Assert.Equal(consent ? "0" : "1", r.Extras["npa"]));
        Assert.Equal(consent ? VungleConsentStatus.Accepted : VungleConsentStatus.Denied, VungleKit.ConsentStatus);
        Assert.Equal("1.0", VungleKit.ConsentMessageVersion);
        Assert.True(AdColonyKit.AppOptions!.GdprRequired);
        Assert.Equal(consent ? "1" : "0", AdColonyKit.AppOptions.GdprConsentString);
        Assert.Equal(consent ? "True" : "False", VelorAdsKit.GetMetaData("gdpr", "consent"));
    }

    [Theory]
    [InlineData(MediationTemplates.AcceptButton, 1, true)]
    [InlineData(MediationTemplates.DeclineButton, 0, false)]
    public void The_first_answer_is_stored_and_starts_the_networks_with_it_and_the_next_start_asks_no_more(string button, int stored, bool consent)
    {
        // There is no using here because Restart ends this host itself and leaves the data folder
        // in place; the fixture it returns deletes the folder at the end.
        var f = new MediationFixture(MediationFixture.Settings(), consent: null);
        Assert.NotNull(SceneObject.Find(Dialogue));
        Assert.Empty(AdMobKit.Requests);

        Assert.True(f.Host.Click(button));
        f.Settle();

        Assert.Equal(stored, Prefs.GetInt(CN_PrivacyConsent.ConsentKey));
        Assert.Null(SceneObject.Find(Dialogue));
        AssertNetworksGot(consent);

        // Restart passes no consent value, so the answer stored by the click is the only one the
        // second start can find.
        using var next = f.Restart(MediationFixture.Settings());
        Assert.Null(SceneObject.Find(Dialogue));
        Assert.True(MediationFixture.Core.IsInitialized());
        AssertNetworksGot(consent);
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_the_question_is_asked_again()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-mediation-").FullName;
        // The repeated key is what makes the file unreadable. Both copies hold 1, so a reader that
        // accepted either one would skip the dialogue and fail the test.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ConsentGiven\":1,\"ConsentGiven\":1}");
        using var f = new MediationFixture(MediationFixture.Settings(), consent: null, dataPath: dir);

        Assert.NotNull(SceneObject.Find(Dialogue));
        Assert.True(File.Exists(Path.Combine(dir, Prefs.FileName + ".bad")));
        Assert.True(f.Host.Click(MediationTemplates.AcceptButton));
        f.Settle();
        Assert.True(MediationFixture.Core.IsInitialized());
        AssertNetworksGot(true);
    }

    /// <summary>
    /// A stored 5 is treated as an answer, so no dialogue appears, but the networks are told there
    /// is no consent.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void A_stored_answer_shows_no_dialogue_and_only_1_counts_as_consent(int stored, bool consent)
    {
        using var f = new MediationFixture(MediationFixture.Settings(), consent: stored);

        Assert.Null(SceneObject.Find(Dialogue));
        Assert.True(MediationFixture.Core.IsInitialized());
        AssertNetworksGot(consent);
    }

    [Fact]
    public void While_the_answer_is_2_the_dialogue_shows_at_every_start()
    {
        // Unlike 0, 1 and 5, a stored 2 leaves the question open, and the core stays uninitialized
        // until it is answered.
        using var f = new MediationFixture(MediationFixture.Settings(), consent: 2);

        Assert.NotNull(SceneObject.Find(Dialogue));
        Assert.False(MediationFixture.Core.IsInitialized());
    }

    [Fact]
    public void A_reopened_dialogue_changes_the_stored_answer_but_sets_nothing_up_again()
    {
        using var f = new MediationFixture(MediationFixture.Settings(), consent: 1);

        MediationFixture.Core.ShowConsentDialogue();
        f.Host.StepFrames(1);
        Assert.True(f.Host.Click(MediationTemplates.DeclineButton));
        f.Settle();

        Assert.Equal(0, Prefs.GetInt(CN_PrivacyConsent.ConsentKey));
        Assert.Null(SceneObject.Find(Dialogue));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Setting up AdMob !"));
        // The stored answer is now 0, yet the networks still hold the consent given at start-up,
        // because the new answer does not run their set-up again.
        AssertNetworksGot(consent: true);
    }

    /// <summary>
    /// In the first and third rows the identifier decides the page, whatever the brand is. In the
    /// second and fourth it does not, and the brand's own page opens.
    /// </summary>
    [Theory]
    [InlineData(BrandNames.Quartzleaf, "com.copperwren.ridgeline", "https://www.copperwren.example.com/privacy")]
    [InlineData(BrandNames.Quartzleaf, "com.fernhollow.ridgeline", "https://www.quartzleaf.example.com/privacy-policy")]
    [InlineData(BrandNames.Fernhollow, "com.driftpine.ridgeline", "https://www.driftpine.example.com/privacy")]
    [InlineData(BrandNames.Ambermoth, "com.Saltmarsh.ridgeline", "https://www.ambermoth.example.com/privacy-policy")]
    public void The_privacy_control_opens_the_studio_page_when_the_identifier_names_the_studio(BrandNames brand, string identifier, string page)
    {
        var settings = MediationFixture.Settings();
        settings.Brand = brand;
        using var f = new MediationFixture(settings, consent: null);
        App.Identifier = identifier; // the next host starts from the game's own identity again
        Assert.True(f.Host.Click(MediationTemplates.PrivacyButton));
        Assert.Equal([page], App.OpenedLinks);
        // Opening the page is not an answer, so the dialogue must stay up.
        Assert.NotNull(SceneObject.Find(Dialogue));
    }
}
