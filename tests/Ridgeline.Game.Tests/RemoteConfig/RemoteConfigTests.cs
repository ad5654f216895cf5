/*
 * Runs the game's start-up fetch of remote ad settings in a headless host and checks what it asks
 * for, logs and changes. RemoteConfigFixture builds the host, a scene holding one TLW_Initializer
 * and, unless told otherwise, a fake loopback server. A test scripts replies per path, calls
 * Start, then Settle, and reads the requests, the log and the settings. The fetch goes from status
 * to scene settings to network sequences, and asks for each step only once the one before was
 * accepted. Settings, server address and report are static, so the fixture must exist before a
 * test reads or changes them.
 */
using System.Diagnostics;
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Mediation;
using Ridgeline.RemoteConfig;
using Ridgeline.Scenes;
using Ridgeline.Session;
using R = Ridgeline.Game.Tests.RemoteConfig.FakePromotionServer.Reply;
using SceneNames = Ridgeline.Session.Scenes;

namespace Ridgeline.Game.Tests.RemoteConfig;

/// <summary>A headless game whose start-up fetch talks to a fake promotion server on loopback.</summary>
internal sealed class RemoteConfigFixture : IDisposable
{
    /// <summary>
    /// These repeat the initializer's own paths, so a changed path moves the scripted replies and
    /// the expected request lists along with it.
    /// </summary>
    public const string Status = TLW_Initializer.ServerStatusPath;
    public const string SceneSettings = TLW_Initializer.SceneAdStatusPath;
    public const string Sequences = TLW_Initializer.NetworkSequencePath;

    /// <summary>
    /// The switches travel as integers: network ads and cross-promotion are on here, test mode is
    /// off.
    /// </summary>
    public const string StatusAllOn = """{"showAds":1,"showCrossPromoAds":1,"testAds":0}""";
    /// <summary>
    /// Ad type 2 reads as AdTypes.Both and 1 as AdTypes.CrossPromo. MainMenu gets its use flag
    /// cleared, GamePlay gets it set.
    /// </summary>
    public const string ScenesReply = """{"AdsData":[{"useIt":0,"sceneName":"MainMenu","adType":2},{"useIt":1,"sceneName":"GamePlay","adType":1}]}""";
    /// <summary>
    /// PrimaryValue is a number that the settings turn into a network name for the given ad type: 3
    /// in a banner record comes back as FACEBOOKBANNER. Alt 1 becomes the sequence's invert flag.
    /// </summary>
    public const string SequencesReply = """{"AdsData":[{"AdType":"Banner","AdIndex":0,"PrimaryValue":3,"SecondaryValue":1,"Alt":0},{"AdType":"Interstitial","AdIndex":0,"PrimaryValue":4,"SecondaryValue":1,"Alt":1}]}""";

    private readonly string dataPath = TestTemp.Folder("ridgeline-remote-");

    /// <summary>
    /// Without a server the constructor leaves PromotionServer.BaseUrl alone, so a test can
    /// exercise the no-server path or set an address of its own before Start.
    /// </summary>
    public RemoteConfigFixture(bool withServer = true)
    {
        Host = new HeadlessHost(TestOptions.For(dataPath));
        RidgelineGame.Install();
        // TallowLines is how the tests see the outcome, so the flag is set here and not left to
        // the authored value.
        TLWSettings.Instance.EnableLogs = true;
        if (withServer)
        {
            Server = new FakePromotionServer();
            PromotionServer.BaseUrl = Server.BaseUrl;
        }
        // FetchDelay is read inside the factory, when the scene is built, so a value set between
        // construction and Start still counts. The object carries StartUpSystems.RemoteConfigName
        // because the tests look it up by that name.
        SceneManager.Register("RemoteConfigTest", _ =>
            new SceneObject(StartUpSystems.RemoteConfigName).AddComponent(new TLW_Initializer { FetchDelay = FetchDelay }));
    }

    public HeadlessHost Host { get; }
    public FakePromotionServer? Server { get; }
    /// <summary>
    /// Game seconds between a failed try and the next one. StepSeconds crosses the delay by running
    /// frames, so a minute here is not a minute of real waiting.
    /// </summary>
    public float FetchDelay { get; set; } = 60f;

    /// <summary>
    /// For tests built with a server; with withServer false there is none and using this throws.
    /// </summary>
    public FakePromotionServer S => Server!;
    public static RemoteConfigReport Report => RemoteConfigReport.Current;

    public void Start() => Host.Start("RemoteConfigTest");

    /// <summary>Steps frames (each 1/60 s of game time) until the condition holds, giving the loopback
    /// transfers real time to finish; false when it did not hold within <paramref name="wallSeconds"/>.</summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 10)
    {
        // The limit is measured in real time because the loopback transfers and their timeout run
        // on the real clock, while the frames below advance only game time.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            // The condition is tested before the step, so one that already holds costs no frame
            // and leaves game time where it was.
            if (condition()) return true;
            Host.StepFrames(1);
            // Frames run much faster than a transfer. Without the pause, game time could race
            // ahead while a reply is still on its way; the 60 s retry delay is only 3600 frames.
            if (WebRequest.InFlight > 0) Thread.Sleep(1);
        }
        // A last look, for a condition that became true in the very step during which the time ran
        // out.
        return condition();
    }

    /// <summary>Runs until the fetcher is idle: done, stopped, or waiting out a retry.</summary>
    public void Settle()
        => Assert.True(Pump(() => WebRequest.InFlight == 0 && (Report.Phase is RemoteConfigPhase.Done or RemoteConfigPhase.Stopped || Report.RetryAt != null)),
            "the remote configuration did not settle");

    /// <summary>
    /// Picks the messages that begin with the game's log prefix and cuts the prefix off, keeping
    /// their order. Tests rely on that order: index 0 is the outcome of the first status request,
    /// and the last entry is the latest outcome.
    /// </summary>
    public static List<string> TallowLines()
    {
        var lines = new List<string>();
        foreach (var e in Log.Snapshot())
            if (e.Message.StartsWith(TLWSettings.LogPrefix, StringComparison.Ordinal)) lines.Add(e.Message[TLWSettings.LogPrefix.Length..]);
        return lines;
    }

    public void Dispose()
    {
        // The host goes before the server its requests are sent to, and before the data folder it
        // was given is deleted.
        Host.Dispose();
        Server?.Dispose();
        // A folder that is already gone or still in use raises an IOException; a leftover
        // temporary folder must not fail a test that has otherwise passed.
        try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
    }
}

public class RemoteConfigTests
{
    private const string Status = RemoteConfigFixture.Status;
    private const string SceneSettings = RemoteConfigFixture.SceneSettings;
    private const string Sequences = RemoteConfigFixture.Sequences;

    [Fact]
    public void A_normal_start_applies_status_scenes_and_sequences_in_order_and_removes_the_object()
    {
        using var f = new RemoteConfigFixture();
        // Each switch is the opposite of its default (ads on, cross-promotion off, test mode off),
        // so the assertions below can hold only if the reply was applied.
        f.S.On(Status, R.Ok("""{"showAds":0,"showCrossPromoAds":1,"testAds":1}"""))
           .On(SceneSettings, R.Ok(RemoteConfigFixture.ScenesReply))
           .On(Sequences, R.Ok(RemoteConfigFixture.SequencesReply));
        f.Start();
        f.Settle();

        Assert.Equal(
            [TLW_Initializer.ProjectFetched, TLW_Initializer.SceneFetched, TLW_Initializer.SequenceFetched],
            RemoteConfigFixture.TallowLines());
        Assert.Equal([Status, SceneSettings, Sequences], f.S.Requests.Select(r => r.Path));
        Assert.Equal(RemoteConfigPhase.Done, RemoteConfigFixture.Report.Phase);
        // Done is reported before the object is gone; one more frame lets the removal take effect.
        f.Host.StepFrames(1);
        Assert.Null(SceneObject.Find(StartUpSystems.RemoteConfigName));

        // Status: network ads off, cross-promotion on, test mode on.
        Assert.False(TLWSettings.IsAdvertisementsEnabled());
        Assert.True(TLWSettings.IsCrossPromoEnabled());
        Assert.True(CNSettings.IsTestModeEnabled());
        // Scenes: use flag and ad kind change, the authored sequence ID stays.
        Assert.False(TLWSettings.GetCurrentSceneAdStatus(SceneNames.MainMenu));
        Assert.Equal(AdTypes.Both, TLWSettings.GetCurrentSceneAdType(SceneNames.MainMenu));
        Assert.Equal(AdTypes.CrossPromo, TLWSettings.GetCurrentSceneAdType(SceneNames.GamePlay));
        Assert.Equal(0, TLWSettings.GetCurrentSceneSequenceID(SceneNames.GamePlay));
        // Sequences: the server's lists replace the authored ones.
        Assert.Equal(1, CNSettings.GetBannerSequencesLength());
        Assert.Equal("FACEBOOKBANNER", CNSettings.GetPrimaryBannerAdSequenceName(0));
        Assert.Equal(1, CNSettings.GetInterstitialSequencesLength());
        Assert.True(CNSettings.GetInterstitialSequenceInvertStatus(0));
        // The reply holds no rewarded record, and a type without records ends up with an empty
        // list.
        Assert.Equal(0, CNSettings.GetRewardedVideoSequencesLength());
    }

    /// <summary>
    /// The forms are compared as ordered lists, so a field that moved fails just as a missing one
    /// does. Only the status form carries the version; the other two consist of the same three
    /// fields.
    /// </summary>
    [Fact]
    public void The_forms_carry_signature_bundle_version_and_platform_in_order()
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok(RemoteConfigFixture.ScenesReply)).On(Sequences, R.Ok(RemoteConfigFixture.SequencesReply));
        f.Start();
        f.Settle();

        var requests = f.S.Requests.ToArray();
        var signature = TLWSettings.GetUserSignature()!;
        Assert.Equal([new("signature", signature), new("bundleId", App.Identifier), new("version", App.Version), new("platform", "Android")], requests[0].Form);
        Assert.Equal([new("signature", signature), new("bundleId", App.Identifier), new("platform", "Android")], requests[1].Form);
        Assert.Equal(requests[1].Form, requests[2].Form);
    }

    [Fact]
    public void A_status_transport_failure_keeps_network_ads_on_and_retries_after_the_delay_writing_the_defaults_again()
    {
        using var f = new RemoteConfigFixture();
        // The status path gets two answers, a 500 and then an accepted reply. The later "No Data
        // Synced" ends the run at the scene step, so no sequence reply has to be scripted.
        f.S.On(Status, R.ServerError, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok("No Data Synced"));
        f.Start();
        f.Settle();

        Assert.Equal(TLW_Initializer.FetchFailed + "HTTP/1.1 500 Error", RemoteConfigFixture.TallowLines().Single());
        // No reply has been applied yet, so these are the defaults the fetch wrote itself: network
        // ads on, cross-promotion off.
        Assert.True(TLWSettings.IsAdvertisementsEnabled());
        Assert.False(TLWSettings.IsCrossPromoEnabled());

        // Someone changes the switches meanwhile: the retry writes the defaults again before it asks.
        TLWSettings.SetAdvertisementsEnabled(false);
        TLWSettings.SetCrossPromoEnabled(true);
        // At 59 of the 60 seconds there must still be only one request. Pump then steps through
        // the last second and waits for the second request to reach the server.
        f.Host.StepSeconds(f.FetchDelay - 1f);
        Assert.Equal(1, f.S.Count(Status));
        f.S.On(Status, R.Silent); // the third answer, should there be one, would never come
        Assert.True(f.Pump(() => f.S.Count(Status) == 2));
        f.Settle();

        // A refusal in the reply's text is final: the phase is Stopped and no retry is scheduled,
        // unlike after a transport failure.
        Assert.Equal(RemoteConfigPhase.Stopped, RemoteConfigFixture.Report.Phase);
        Assert.True(TLWSettings.IsAdvertisementsEnabled());
        Assert.True(TLWSettings.IsCrossPromoEnabled()); // from the reply that came
        Assert.StartsWith(TLW_Initializer.SceneNotFound, RemoteConfigFixture.TallowLines()[^1]);
    }

    [Fact]
    public void A_scene_settings_transport_failure_is_retried_after_the_delay_without_asking_for_the_status_again()
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn))
           .On(SceneSettings, R.ServerError, R.Ok(RemoteConfigFixture.ScenesReply))
           .On(Sequences, R.Ok(RemoteConfigFixture.SequencesReply));
        f.Start();
        f.Settle();
        // Settle also returns while a retry is pending, and the phase tells which step the fetch
        // will resume at.
        Assert.Equal(RemoteConfigPhase.WaitingForSceneSettings, RemoteConfigFixture.Report.Phase);

        f.Host.StepSeconds(f.FetchDelay - 1f);
        Assert.Equal(1, f.S.Count(SceneSettings));
        Assert.True(f.Pump(() => RemoteConfigFixture.Report.Phase == RemoteConfigPhase.Done));

        // The status path appears once: an accepted step is kept, and the retry repeats only the
        // request that failed before going on to the sequences.
        Assert.Equal([Status, SceneSettings, SceneSettings, Sequences], f.S.Requests.Select(r => r.Path));
        Assert.Equal(
            [TLW_Initializer.ProjectFetched, TLW_Initializer.FetchFailed + "HTTP/1.1 500 Error", TLW_Initializer.SceneFetched, TLW_Initializer.SequenceFetched],
            RemoteConfigFixture.TallowLines());
    }

    [Fact]
    public void A_network_sequence_transport_failure_is_not_retried_and_the_authored_sequences_stay()
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok(RemoteConfigFixture.ScenesReply)).On(Sequences, R.ServerError);
        // Read after the fixture has installed the game and before Start, so this is the count as
        // authored.
        int authored = CNSettings.GetInterstitialSequencesLength();
        f.Start();
        f.Settle();
        // 65 game seconds pass, five more than the delay, so a retry would have been due by now if
        // one had been scheduled.
        f.Host.StepSeconds(f.FetchDelay + 5f);

        Assert.Equal(1, f.S.Count(Sequences));
        Assert.Equal(RemoteConfigPhase.Stopped, RemoteConfigFixture.Report.Phase);
        Assert.Equal(authored, CNSettings.GetInterstitialSequencesLength());
        Assert.NotNull(SceneObject.Find(StartUpSystems.RemoteConfigName)); // idle, not removed
    }

    [Fact]
    public void Without_a_server_every_status_attempt_fails_and_network_ads_stay_on_without_cross_promotion()
    {
        using var f = new RemoteConfigFixture(withServer: false);
        // Both switches are first turned away from their defaults. The assertions after the two
        // frames then show that the fetch writes the defaults even when it has no server to ask.
        TLWSettings.SetAdvertisementsEnabled(false);
        TLWSettings.SetCrossPromoEnabled(true);
        f.Start();
        // With no address there is no transfer to wait for, so plain frames are enough and Pump is
        // not needed.
        f.Host.StepFrames(2);

        Assert.Equal(TLW_Initializer.FetchFailed + TLW_Initializer.NoServer, RemoteConfigFixture.TallowLines().Single());
        Assert.True(TLWSettings.IsAdvertisementsEnabled());
        Assert.False(TLWSettings.IsCrossPromoEnabled());
        // One full delay brings exactly one more failed try, hence two lines, and the fetch goes
        // on waiting instead of giving up.
        f.Host.StepSeconds(f.FetchDelay);
        Assert.Equal(2, RemoteConfigFixture.TallowLines().Count);
        Assert.Equal(RemoteConfigPhase.WaitingForStatus, RemoteConfigFixture.Report.Phase);
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_times_out_and_is_asked_again_after_the_delay()
    {
        using var f = new RemoteConfigFixture();
        // Real time, kept well below the ten seconds Pump allows, so the silent reply ends as a
        // timeout while Settle is still running. It has to be set before Start sends the first
        // request.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(300);
        f.S.On(Status, R.Silent, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok("Invalid"));
        f.Start();
        f.Settle();

        Assert.Equal(TLW_Initializer.FetchFailed + "Request timeout", RemoteConfigFixture.TallowLines().Single());
        f.Host.StepSeconds(f.FetchDelay);
        Assert.True(f.Pump(() => f.S.Count(Status) == 2));
        f.Settle();
        // Index 0 holds the timeout. The accepted second reply logs next, ahead of the line for
        // the refused scene settings.
        Assert.Equal(TLW_Initializer.ProjectFetched, RemoteConfigFixture.TallowLines()[1]);
    }

    /// <summary>
    /// A reply is first searched for refusal words, so even well-formed JSON is turned down when
    /// "Invalid" occurs anywhere in it. Among the readable ones a leading byte order mark is
    /// tolerated and 5 counts as on. A quoted "1" and 99999999999, which exceeds the int maximum of
    /// 2147483647, make the whole reply unreadable.
    /// </summary>
    public static TheoryData<string, string, string?> StatusReplies => new()
    {
        // reply, the line logged, and the switches afterwards (ads, cross-promotion, test mode); null: the defaults stay
        { """{"showAds":0,"showCrossPromoAds":1,"testAds":1}""", TLW_Initializer.ProjectFetched, "off,on,on" },
        { "\uFEFF{\"showAds\":1,\"showCrossPromoAds\":0,\"testAds\":0}", TLW_Initializer.ProjectFetched, "on,off,off" },
        { """{"showAds":5}""", TLW_Initializer.ProjectFetched, "on,off,off" }, // missing members read as 0
        { "Invalid Signature", TLW_Initializer.ProjectNotFound + "Invalid Signature", null },
        { """{"showAds":1,"note":"an Invalid flag"}""", TLW_Initializer.ProjectNotFound + """{"showAds":1,"note":"an Invalid flag"}""", null },
        { "<html>maintenance</html>", TLW_Initializer.Unreadable, null },
        { """{"showAds":"1"}""", TLW_Initializer.Unreadable, null },
        { """{"showAds":99999999999}""", TLW_Initializer.Unreadable, null },
    };

    [Theory]
    [MemberData(nameof(StatusReplies))]
    public void Status_replies(string reply, string line, string? switches)
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(reply)).On(SceneSettings, R.Ok("No Data Synced"));
        f.Start();
        f.Settle();

        var lines = RemoteConfigFixture.TallowLines();
        Assert.StartsWith(line, lines[0]);
        string OnOff(bool b) => b ? "on" : "off";
        var now = $"{OnOff(TLWSettings.IsAdvertisementsEnabled())},{OnOff(TLWSettings.IsCrossPromoEnabled())},{OnOff(CNSettings.IsTestModeEnabled())}";
        // The defaults look the same as an applied "on,off,off", so this comparison alone cannot
        // show whether a reply was accepted; the request count that follows does, because only an
        // accepted status leads to the scene request.
        Assert.Equal(switches ?? "on,off,off", now);
        Assert.Equal(switches == null ? 0 : 1, f.S.Count(SceneSettings));
    }

    /// <summary>
    /// Length is checked as well as content: the five characters of "abcde" are reported as
    /// inconsistent, while six are enough to be parsed. An empty AdsData list is a valid reply that
    /// changes no scene and still leads on to the sequences.
    /// </summary>
    public static TheoryData<string, string, bool> SceneReplies => new()
    {
        // reply, the line logged, whether the network sequences are asked for next
        { "abcde", TLW_Initializer.SceneInconsistent, false },
        { "[1,2] ", TLW_Initializer.Unreadable, false }, // six characters: read, and found wanting
        { "No Data Synced", TLW_Initializer.SceneNotFound + "No Data Synced", false },
        { "xxInvalidxx", TLW_Initializer.SceneNotFound + "xxInvalidxx", false },
        { """{"AdsData":[]}""", TLW_Initializer.SceneFetched, true },
        { "\uFEFF" + RemoteConfigFixture.ScenesReply, TLW_Initializer.SceneFetched, true },
        { """{"AdsData":[{"useIt":1,"sceneName":7}]}""", TLW_Initializer.Unreadable, false },
    };

    [Theory]
    [MemberData(nameof(SceneReplies))]
    public void Scene_replies(string reply, string line, bool next)
    {
        using var f = new RemoteConfigFixture();
        // "No Data" makes the fetch stop after the sequence request, so Settle returns in the
        // accepted cases too.
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok(reply)).On(Sequences, R.Ok("No Data"));
        f.Start();
        f.Settle();

        // Index 0 is the line for the accepted status; the scene reply's own line follows it.
        Assert.StartsWith(line, RemoteConfigFixture.TallowLines()[1]);
        Assert.Equal(next ? 1 : 0, f.S.Count(Sequences));
    }

    [Fact]
    public void Scene_records_apply_in_reply_order_by_exact_scene_name()
    {
        using var f = new RemoteConfigFixture();
        // Taken before Start, to show later that the record for "gameplay" did not reach GamePlay.
        var authoredGamePlay = (TLWSettings.GetCurrentSceneAdStatus(SceneNames.GamePlay), TLWSettings.GetCurrentSceneAdType(SceneNames.GamePlay));
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(Sequences, R.Ok("No Data"))
           .On(SceneSettings, R.Ok("""
               {"AdsData":[
                 {"useIt":0,"sceneName":"MainMenu","adType":1},
                 {"useIt":1,"sceneName":"MainMenu","adType":2},
                 {"useIt":0,"sceneName":"gameplay","adType":1},
                 {"useIt":0,"sceneName":"Credits","adType":1},
                 {"useIt":0,"sceneName":"LevelSelection","adType":9}
               ]}
               """));
        f.Start();
        f.Settle();

        // MainMenu has two records and the later one wins: use flag 0 then 1, ad type 1 then 2,
        // which leaves it in use with Both.
        Assert.True(TLWSettings.GetCurrentSceneAdStatus(SceneNames.MainMenu));
        Assert.Equal(AdTypes.Both, TLWSettings.GetCurrentSceneAdType(SceneNames.MainMenu));
        // The names are matched with regard to case, so "gameplay" changes nothing, and "Credits"
        // does not stop the records after it.
        Assert.Equal(authoredGamePlay, (TLWSettings.GetCurrentSceneAdStatus(SceneNames.GamePlay), TLWSettings.GetCurrentSceneAdType(SceneNames.GamePlay)));
        Assert.True(TLWSettings.GetCurrentSceneAdStatus(SceneNames.LevelSelection)); // an ad type that does not exist is skipped
        Assert.Contains(RemoteConfigFixture.TallowLines(), l => l.Contains("names ad type 9", StringComparison.Ordinal));
    }

    [Fact]
    public void Network_records_append_by_exact_type_name_in_reply_order()
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok(RemoteConfigFixture.ScenesReply))
           .On(Sequences, R.Ok("""
               {"AdsData":[
                 {"AdType":"Interstitial","AdIndex":5,"PrimaryValue":7,"SecondaryValue":1,"Alt":0},
                 {"AdType":"Banner","AdIndex":7,"PrimaryValue":2,"SecondaryValue":1,"Alt":1},
                 {"AdType":"Interstitial","AdIndex":6,"PrimaryValue":1,"SecondaryValue":2,"Alt":1},
                 {"AdType":"banner","AdIndex":8,"PrimaryValue":1,"SecondaryValue":1,"Alt":0},
                 {"AdType":"Popup","AdIndex":9,"PrimaryValue":1,"SecondaryValue":1,"Alt":0}
               ]}
               """));
        f.Start();
        f.Settle();

        // Of "Banner", "banner" and "Popup" only the first is an exact type name, so one banner is
        // stored and the other two records add to no list.
        Assert.Equal(1, CNSettings.GetBannerSequencesLength());
        Assert.Equal("2", CNSettings.GetPrimaryBannerAdSequenceName(0)); // stored as received
        Assert.True(CNSettings.GetBannerSequenceInvertStatus(0));
        Assert.Equal(2, CNSettings.GetInterstitialSequencesLength());
        // AdIndex does not place a record. The interstitials marked 5 and 6 land at 0 and 1 in
        // reply order, with primary values 7 and 1 giving these two names.
        Assert.Equal(["VUNGLEVIDEOINTERSTITIAL", "ADMOBSTATICNTERSTITIAL"], new[] { CNSettings.GetPrimaryInterstitialAdSequenceName(0), CNSettings.GetPrimaryInterstitialAdSequenceName(1) });
        Assert.Equal((0, 0), (CNSettings.GetRewardedVideoSequencesLength(), CNSettings.GetNativeAdSequencesLength()));
    }

    /// <summary>
    /// Three replies fail to read, because of a quoted number, text that is not JSON and a missing
    /// AdsData member. The other two are refusals, logged with the reply's text.
    /// </summary>
    [Theory]
    [InlineData("{\"AdsData\":[{\"AdType\":\"Banner\",\"AdIndex\":\"0\"}]}", TLW_Initializer.Unreadable)]
    [InlineData("<html>502 Bad Gateway</html>", TLW_Initializer.Unreadable)]
    [InlineData("{\"Data\":[]}", TLW_Initializer.Unreadable)]
    [InlineData("No Data", TLW_Initializer.SequenceNotFound + "No Data")]
    [InlineData("Invalid Signature", TLW_Initializer.SequenceNotFound + "Invalid Signature")]
    public void A_network_reply_that_does_not_read_leaves_the_authored_sequences(string reply, string line)
    {
        using var f = new RemoteConfigFixture();
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.Ok(RemoteConfigFixture.ScenesReply)).On(Sequences, R.Ok(reply));
        int banners = CNSettings.GetBannerSequencesLength(), interstitials = CNSettings.GetInterstitialSequencesLength();
        // Were the authored list empty, a list wiped by the bad reply would look the same as one
        // left alone.
        Assert.True(interstitials > 0);
        f.Start();
        f.Settle();

        // The refusal ends the fetch, so its line is the last one logged.
        Assert.StartsWith(line, RemoteConfigFixture.TallowLines()[^1]);
        Assert.DoesNotContain(TLW_Initializer.SequenceFetched, RemoteConfigFixture.TallowLines());
        Assert.Equal((banners, interstitials), (CNSettings.GetBannerSequencesLength(), CNSettings.GetInterstitialSequencesLength()));
        Assert.Equal(RemoteConfigPhase.Stopped, RemoteConfigFixture.Report.Phase);
    }

    [Fact]
    public void The_splash_scene_starts_the_fetch_in_the_persistent_systems_and_the_debugger_shows_it()
    {
        using var f = new RemoteConfigFixture();
        // The scene settings fail on purpose. After a complete fetch the object removes itself,
        // whereas a pending retry keeps it alive for the lookups below and gives the debugger a
        // waiting state and an error to show.
        f.S.On(Status, R.Ok(RemoteConfigFixture.StatusAllOn)).On(SceneSettings, R.ServerError);
        // Starting at the game's first scene bypasses the scene registered by the fixture, so the
        // fetcher found below was created by the game's own start-up.
        f.Host.Start(RidgelineGame.FirstScene);
        f.Settle();

        var fetcher = SceneObject.Find(StartUpSystems.RemoteConfigName)!;
        Assert.Same(PersistentSystemsRoot.First!.SceneObject, fetcher.Transform.Root.SceneObject);
        Assert.Equal(SceneManager.PersistentScene, fetcher.Scene);

        var debugger = SceneObject.FindOfType<MediationDebugger>()!;
        debugger.Toggle();
        // The text is read only after a frame has run with the debugger switched on.
        f.Host.StepFrames(1);
        Assert.Contains("REMOTE CONFIGURATION", debugger.Text);
        Assert.Contains("waiting for the per-scene settings, next try in", debugger.Text);
        Assert.Contains("applied status: network ads on, cross-promotion on, test mode off", debugger.Text);
        Assert.Contains("last error: " + TLW_Initializer.FetchFailed + "HTTP/1.1 500 Error", debugger.Text);
    }

    [Fact]
    public void Without_a_server_a_run_from_the_splash_shows_network_ads_and_no_cross_promotion()
    {
        using var f = new RemoteConfigFixture(withServer: false);
        // The consent value is stored before the start so that the run reaches MainMenu without
        // any click.
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 1);
        f.Host.Start(RidgelineGame.FirstScene);
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 6f));
        f.Host.StepSeconds(1f);
        Assert.True(f.Host.Click("PlayLevelsButton"));
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == "LevelSelection", 4f));
        f.Host.StepSeconds(1f);

        // A full run logs many other lines, so the tests here look for single entries instead of
        // comparing the whole list.
        Assert.Contains(TLW_Initializer.FetchFailed + TLW_Initializer.NoServer, RemoteConfigFixture.TallowLines());
        Assert.Contains("Show Advertisement Called ----------> Sequence ID : 0 | Scene : LevelSelection", RemoteConfigFixture.TallowLines());
        // Cross-promotion stays at its default of off when no status arrives, so neither icons nor
        // house advertisements may be requested anywhere on the way.
        Assert.DoesNotContain(RemoteConfigFixture.TallowLines(), l => l.Contains("Show Icon Called", StringComparison.Ordinal) || l.Contains("House Advertisement", StringComparison.Ordinal));
    }
}
