/*
 * Exercises the ad settings, the simulation file behind ad fills and waits, the analytics record
 * and the persistent core object, reading back values, log lines and files. Most tests first open
 * a MediationFixture, because the settings, log, simulation and events are reached through static
 * members, and they use its DataPath for the files they write or inspect. Tests of the simulation
 * file keep one order: write the file, call AdSimulation.Reset, then read Settings or Draw. Tests
 * of the core raise events on MediationFixture.Core and look for them in the log, in
 * AnalyticsKit.Events and on disk.
 */
using System.Text.Json.Nodes;
using CsCheck;
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Kits.Analytics;
using Ridgeline.Mediation;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Mediation;

public class SettingsAndAnalyticsTests
{
    /// <summary>The compiled reader must read every asset as the reflection reader with the engine's
    /// settings would: a member it missed or an enumeration it read otherwise would pass silently.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"Brand\": 1, \"BannerSize\": \"standard\", // comments and trailing commas\n \"BannerAdSequences\": [ { \"PrimaryNetwork\": \"FACEBOOKBANNER\", \"SecondaryNetwork\": 4 }, ], \"RewardedAdSequences\": [ {} ], }")]
    [InlineData("{ \"AdMobGooglePlay\": null, \"VungleAppleStore\": { \"AppID\": \"x\" }, \"GooglePlayStoreIds\": { \"identifier\": \"a.b\" }, \"unknown\": [1, {\"a\": 2}] }")]
    [InlineData("{ \"IconAdPosition\": \"Nowhere\" }")]
    [InlineData("{ \"NativeAdSequences\": [ { \"PrimaryNetwork\": \"ADMOBBANNER\" } ] }")]
    public void The_compiled_settings_reader_reads_as_the_reflection_reader(string? content)
    {
        // Attribute arguments must be constants, so null marks the case that reads the game's own
        // settings file.
        content ??= File.ReadAllText(Resources.FilePath(CNSettings.ResourcePath));
        // Reduces a read to one comparable string: the settings written back as JSON, or the name
        // of the exception type. Both readers' results are written with the same options, so a
        // difference in the strings comes from the reading. Content that one reader refuses must
        // make the other throw the same exception type.
        string Outcome(Func<CNSettings?> read)
        {
            try { return System.Text.Json.JsonSerializer.Serialize(read(), Resources.JsonOptions); }
            catch (Exception e) { return "threw " + e.GetType().Name; }
        }
        Assert.Equal(Outcome(() => System.Text.Json.JsonSerializer.Deserialize<CNSettings>(content, Resources.JsonOptions)),
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize(content, MediationJson.Default.CNSettings)));
    }

    [Fact]
    public void The_authored_settings_carry_identifiers_for_every_store_and_sequences_of_every_format()
    {
        using var f = new MediationFixture(start: false);
        var s = CNSettings.Instance;

        Assert.True(s.ShowLogs);
        Assert.InRange(s.UserSignature.Length, 35, 55);
        Assert.True(s.ValidateSignature(s.UserSignature, out _));
        // The null-conditional access makes a missing store entry fail the assertion like an empty
        // identifier, instead of ending the test with a null reference.
        foreach (var ids in new[] { s.AdMobGooglePlay, s.AdMobAmazonStore, s.AdMobAppleStore }) Assert.False(string.IsNullOrEmpty(ids?.InterstitalAdUnit));
        foreach (var ids in new[] { s.VungleGooglePlay, s.VungleAmazonStore, s.VungleAppleStore }) Assert.False(string.IsNullOrEmpty(ids?.RewardedVideoPlacementID));
        Assert.NotEmpty(s.BannerAdSequences);
        Assert.NotEmpty(s.InterstitialAdSequences);
        Assert.NotEmpty(s.RewardedAdSequences);
        Assert.NotEmpty(s.NativeAdSequences);
        Assert.Equal("VUNGLEVIDEOINTERSTITIAL", CNSettings.GetPrimaryInterstitialAdSequenceName(0));
    }

    [Fact]
    public void Server_sequences_replace_the_lists_in_arrival_order_and_unnamed_networks_keep_their_number()
    {
        using var f = new MediationFixture(start: false);
        CNSettings.ResetNetworkSequences();
        // Lengths cannot be negative, so a sum of 0 proves that all four lists are empty.
        Assert.Equal(0, CNSettings.GetBannerSequencesLength() + CNSettings.GetInterstitialSequencesLength()
            + CNSettings.GetRewardedVideoSequencesLength() + CNSettings.GetNativeAdSequencesLength());

        // The call starting with 7 must land at index 0 and the one starting with 2 at index 1, so
        // position follows the order of the calls and not the size of these numbers.
        CNSettings.OverridBannerNetworkSequence(false, 7, 3, 1);
        CNSettings.OverridBannerNetworkSequence(true, 2, 2, 4);

        Assert.Equal("FACEBOOKBANNER", CNSettings.GetPrimaryBannerAdSequenceName(0));
        // No name exists for network 2, so its number comes back as text instead of an error or an
        // empty name.
        Assert.Equal("2", CNSettings.GetPrimaryBannerAdSequenceName(1));
        Assert.True(CNSettings.GetBannerSequenceInvertStatus(1));
    }

    /// <summary>
    /// The lengths sit on both sides of each limit: 34 and 56 are just outside, 35 and 55 are the
    /// last ones accepted.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(55, true)]
    [InlineData(56, false)]
    public void The_signature_is_valid_between_35_and_55_characters(int length, bool valid)
    {
        var s = new CNSettings { UserSignature = new string('x', length) };
        // The argument has five characters in every case, yet the result follows the length of the
        // stored UserSignature. With 35 stored characters the call succeeds and the message is
        // empty.
        Assert.Equal(valid, s.ValidateSignature("given", out var message));
        Assert.Equal(valid ? "" : "Please provide a valid user signature !", message);
        // An empty argument is refused whatever the stored length. At length 34 both rules are
        // broken and this message still wins, so the argument is judged before the stored
        // signature.
        Assert.False(s.ValidateSignature("", out message));
        Assert.Equal("Please provide your user signature !", message);
    }

    [Fact]
    public void Level_scene_and_cross_promotion_events_are_recorded_logged_and_appended_to_the_data_folder()
    {
        using var f = new MediationFixture(MediationFixture.Settings());
        var core = MediationFixture.Core;

        core.LevelCompletedEvent(12);
        core.SceneLoadedEvent("GamePlay", 4);
        core.TesselIconClickedEvent("Foo", "Android");

        Assert.Equal(1, MediationFixture.Lines("Cindral: Velor Analytics: Level Completed -> Level : 12"));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Velor Analytics: Scene Started -> Scene Name : GamePlay | Level : 4"));
        Assert.Equal(1, MediationFixture.Lines("Cindral: Game Analytics: TesselAds Icon Clicked -> Application Name : Foo Platform: Android"));
        // The list starts with the first event raised above. The file starts with an "initialize"
        // line, so events[0] matches lines[1] and events[2] matches lines[3].
        var events = AnalyticsKit.Events;
        Assert.Equal((ProgressionStatus?)ProgressionStatus.Complete, events[0].Status);
        Assert.Equal("12", events[0].Progression1);
        Assert.Equal(("GamePlay", "4"), (events[1].Progression1, events[1].Progression2));
        Assert.Equal("TesselAds:Icon:Foo:AndroidClicked", events[2].EventId);

        var lines = File.ReadAllLines(Path.Combine(f.DataPath, AnalyticsKit.DefaultFileName));
        Assert.Equal("initialize", (string)JsonNode.Parse(lines[0])!["kind"]!);
        // The level number is stored as the text "12" inside a progression array, hence the index
        // and the string cast.
        var complete = JsonNode.Parse(lines[1])!;
        Assert.Equal("Complete", (string)complete["status"]!);
        Assert.Equal("12", (string)complete["progression"]![0]!);
        Assert.Equal("TesselAds:Icon:Foo:AndroidClicked", (string)JsonNode.Parse(lines[3])!["eventId"]!);
        Assert.NotNull(core.SceneObject.Transform.Find("GameAnalytics"));
    }

    /// <summary>
    /// The first two cases, broken JSON and a misspelt member, discard the whole file and leave the
    /// default fill of 0.9. A fill of 3 is readable, so it is kept but clamped to 1. The last case
    /// starts with a byte order mark, which must be accepted without a warning.
    /// </summary>
    [Theory]
    [InlineData("{ \"fill\": 0.2, ", AdSimulation.FileName + " is unusable", 0.9f)]
    [InlineData("{ \"fil\": 0 }", AdSimulation.FileName + " is unusable", 0.9f)]
    [InlineData("{ \"fill\": 3 }", "fill 3 is outside 0 to 1 and is clamped", 1f)]
    [InlineData("\uFEFF{ \"latencyMax\": 1.5 }", null, 0.9f)]
    public void A_bad_simulation_file_is_reported_and_falls_back(string content, string? warning, float fill)
    {
        using var f = new MediationFixture(start: false);
        File.WriteAllText(Path.Combine(f.DataPath, AdSimulation.FileName), content);
        // Drops the settings held so far, so that the next read of Settings takes in the file just
        // written.
        AdSimulation.Reset();

        var s = AdSimulation.Settings;

        if (warning != null) Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
        else Assert.DoesNotContain(Log.Snapshot(), e => e.Level == LogLevel.Warning);
        Assert.Equal(fill, s.Fill);
        Assert.Equal(0.3f, s.LatencyMin);
        // 1.5 is both the default and the value given in the last case, so one expectation serves
        // all four.
        Assert.Equal(1.5f, s.LatencyMax);
    }

    [Fact]
    public void Simulated_waits_stay_within_ten_minutes_and_fills_within_0_to_1_whatever_the_file_says()
    {
        using var f = new MediationFixture(start: false);
        // JSON has no literal for infinity or NaN, so those become 1e999, a well-formed number too
        // large for a float. The invariant culture keeps the decimal point a dot on every machine;
        // 3e38 lies close to the largest float and -1 lies below every allowed range.
        var number = Gen.OneOf(Gen.Float.Special, Gen.Float, Gen.Const(3e38f), Gen.Const(-1f))
            .Select(v => float.IsFinite(v) ? v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999");
        var member = Gen.OneOf(Gen.Const("latencyMin"), Gen.Const("latencyMax"), Gen.Const("fill"), Gen.Const("closeDelay"),
            Gen.Const("videoSeconds"), Gen.Const("retrySeconds"));
        // Joins zero to five members, so the text may be empty or may repeat a name, as in "fill":
        // -1,"fill": 0.5.
        var members = Gen.Select(member, number).List[0, 5].Select(l => string.Join(",", l.Select(p => $"\"{p.Item1}\": {p.Item2}")));
        // A comma follows the members of a level only when there are some; otherwise the object
        // would begin with a comma and the JSON would be broken.
        var file = Gen.Select(members, members, members, (top, network, format) =>
            $"{{ {top}{(top.Length > 0 ? "," : "")} \"networks\": {{ \"AdMob\": {{ {network}{(network.Length > 0 ? "," : "")} \"formats\": {{ \"Interstitial\": {{ {format} }} }} }} }} }}"
                .Replace("\"closeDelay\"", "\"fill\"").Replace("\"videoSeconds\"", "\"latencyMin\"").Replace("\"retrySeconds\"", "\"latencyMax\""));
        var path = Path.Combine(f.DataPath, AdSimulation.FileName);
        // All samples share one file and the static simulation state, so they must run on a single
        // thread; parallel samples would overwrite each other's file between the write and the
        // read.
        file.Sample(text =>
        {
            File.WriteAllText(path, text);
            AdSimulation.Reset();
            var s = AdSimulation.Settings;
            foreach (var seconds in new[] { s.LatencyMin, s.LatencyMax, s.CloseDelay, s.VideoSeconds, s.RetrySeconds })
                Assert.InRange(seconds, 0f, AdSimulation.MaxSeconds);
            Assert.InRange(s.Fill, 0f, 1f);
            // Draws for the same network and format that the generated file nests its overrides
            // under, so values from the inner levels are checked as well as the top ones.
            var (_, latency) = AdSimulation.Draw(AdMobKit.Network, "Interstitial");
            Assert.InRange(latency, 0, AdSimulation.MaxSeconds);
        }, iter: 500, threads: 1);
    }

    [Fact]
    public void The_analytics_file_does_not_follow_a_link_rotates_at_1_MiB_and_memory_keeps_the_recent_events()
    {
        using var f = new MediationFixture(MediationFixture.Settings());
        var core = MediationFixture.Core;
        var path = Path.Combine(f.DataPath, AnalyticsKit.DefaultFileName);
        // Enough events to overflow the in-memory list and to push the file past its size limit.
        // Numbering from 0 makes "11999" the last one.
        for (int i = 0; i < 12_000; i++) core.LevelCompletedEvent(i);

        Assert.Equal(AnalyticsKit.RecentCapacity, AnalyticsKit.Events.Count);
        Assert.Equal("11999", AnalyticsKit.Events[^1].Progression1);
        // The count covers all events raised, including those that have already left the in-memory
        // list.
        Assert.Equal(12_000, AnalyticsKit.EventCount);
        Assert.InRange(new FileInfo(path).Length, 1, AnalyticsKit.RotateBytes);
        // The lower bound shows that the file was moved aside when it was well filled, not after a
        // few lines.
        Assert.InRange(new FileInfo(path + ".1").Length, AnalyticsKit.RotateBytes / 2, AnalyticsKit.RotateBytes);
        Assert.Equal(2, Directory.GetFiles(f.DataPath, AnalyticsKit.DefaultFileName + "*").Length);

        var outside = Path.Combine(f.DataPath, "outside.txt");
        File.WriteAllText(outside, "theirs");
        // Puts a symbolic link where the analytics file was. The next event must leave the link's
        // target untouched, and two events must produce a single warning, so a failed write is not
        // reported again for each event.
        File.Delete(path);
        File.CreateSymbolicLink(path, outside);
        core.LevelCompletedEvent(1);
        core.LevelCompletedEvent(2);
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Equal(1, MediationFixture.Lines("Analytics kit: events can no longer be written"));
    }

    [Fact]
    public void A_tester_forces_no_fill_for_one_format_of_one_network_in_the_simulation_file()
    {
        using var f = new MediationFixture(start: false);
        File.WriteAllText(Path.Combine(f.DataPath, AdSimulation.FileName), """
            {
              "latencyMin": 0, "latencyMax": 0, "fill": 1,
              "networks": { "Vungle": { "formats": { "Interstitial": { "fill": 0 } } } }
            }
            """);
        AdSimulation.Reset();

        // With a fill of 0 or 1 the outcome cannot vary, so repeated draws catch an override that
        // is ignored or that spreads to another format or network, which one lucky draw could
        // hide.
        for (int i = 0; i < 20; i++)
        {
            Assert.False(AdSimulation.Draw(VungleKit.Network, "Interstitial").Filled);
            Assert.True(AdSimulation.Draw(VungleKit.Network, "RewardedVideo").Filled);
            Assert.True(AdSimulation.Draw(AdMobKit.Network, "Interstitial").Filled);
        }
        // Banner has no entry of its own, so it takes the top-level latency, where both limits are
        // 0.
        Assert.Equal(0, AdSimulation.Draw(AdMobKit.Network, "Banner").LatencySeconds);
    }

    [Fact]
    public void Every_scene_may_add_the_persistent_systems_and_the_first_copy_survives_every_load()
    {
        using var f = new MediationFixture(MediationFixture.Settings());
        var core = MediationFixture.Core;

        // Leaves the scene and returns, so that it is built a second time while the first
        // persistent object is still alive; the stepped frames let each load take effect.
        SceneManager.Load("Other");
        f.Host.StepFrames(2);
        SceneManager.Load(MediationFixture.SceneName);
        f.Host.StepFrames(2);

        Assert.Same(core, Cindral.Instance);
        Assert.False(core.IsDestroyed);
        Assert.Single(SceneManager.PersistentScene.Roots, o => o.Name == "PersistentSystems");
        Assert.DoesNotContain(SceneManager.ActiveScene.Roots, o => o.Name == "PersistentSystems");
        // A second copy that got as far as setting itself up would log this line again.
        Assert.Equal(1, MediationFixture.Lines("Cindral: Setting up AdMob !"));
        Assert.Same(PersistentSystemsRoot.First, SceneManager.PersistentScene.Roots.Single(o => o.Name == "PersistentSystems").GetComponent<PersistentSystemsRoot>());
    }
}
