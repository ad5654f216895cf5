/*
 * Checks how TLWSettings loads its asset, what stands in for missing, absurd or unreadable values,
 * and how the static lookups answer from the loaded record. Most tests open a SessionFixture, some
 * then point Resources.Root at a folder of their own and write an asset there, and only after that
 * read Instance. Instance keeps its value between reads, so an asset must be in place before the
 * first read, or ResetCache must follow the change. Tests that assign to members of Instance rely
 * on the same sharing, since the static lookups see the assigned values.
 */
using CsCheck;
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;
using static Ridgeline.Session.TLWSettings;

public class SettingsTests
{
    /// <summary>
    /// GetValues returns the scenes in ascending value order, so this array can be compared
    /// directly with a sorted list of scene names.
    /// </summary>
    private static readonly Scenes[] AllScenes = Enum.GetValues<Scenes>();

    [Fact]
    public void The_authored_asset_is_loaded()
    {
        using var f = new SessionFixture();
        var s = Instance;

        Assert.Equal((10, 3, true, true, 0.5f, true), (GetPlayableLevels(), GetTotalPlayers(), GetLevelLockStatus(), GetPlayerLockStatus(), GetFadeDuration(), IsLogsEnabled()));
        Assert.Equal("Fernhollow", GetProjectBrand());
        Assert.Equal("Android", GetCurrentPlatform());
        // Sorting drops the authored order but keeps duplicates, so a scene with no entry or with
        // two entries fails here.
        Assert.Equal(AllScenes, s.AdvertisementSequence.Select(e => e.SceneName).Order());
        Assert.True(s.ValidateSignature(GetUserSignature(), out _));
        Assert.All(new[] { s.GooglePlay_RateUs, s.Amazon_RateUs, s.GooglePlay, s.AmazonStore, s.FacebookPage },
            link => Assert.StartsWith("https://", link));
        Assert.Null(s.Icon);
    }

    /// <summary>
    /// The three rows are no file at all, JSON cut off in the middle, and the literal null, which
    /// parses without error but yields no record.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"PlayableLevels\": ")]
    [InlineData("null")]
    public void A_missing_or_unreadable_asset_gives_the_defaults(string? content)
    {
        using var f = new SessionFixture();
        // The root moves after the fixture is built and before Instance is first read. With null
        // content nothing is created below it, so the asset is missing.
        Resources.Root = Path.Combine(f.DataPath, "Resources");
        if (content != null)
        {
            var file = Resources.FilePath(ResourcePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, content);
        }

        var s = Instance;

        Assert.Equal((10, 3, true, true, 0f), (s.PlayableLevels, s.TotalPlayers, s.LockLevels, s.LockPlayers, s.FadeDuration));
        Assert.Equal((false, false, false), (s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs));
        Assert.Empty(s.AdvertisementSequence);
        // With an empty sequence no entry matches, so each lookup must return its fallback:
        // sequence 0, NetworkAd, status true.
        Assert.All(AllScenes, scene => Assert.Equal((0, AdTypes.NetworkAd, true),
            (GetCurrentSceneSequenceID(scene), GetCurrentSceneAdType(scene), GetCurrentSceneAdStatus(scene))));
        Assert.Equal("Link not fetched from server yet.", GetMoreFunURL());
        Assert.Contains(Log.Snapshot(), e => e.Level != LogLevel.Info && e.Message.Contains(ResourcePath, StringComparison.Ordinal));
    }

    /// <summary>
    /// Points the resource root into the fixture's folder and writes the asset there. It returns
    /// the full path so that a test can look for it in the log line. Call it before Instance is
    /// read, or follow it with ResetCache.
    /// </summary>
    private static string WriteAsset(SessionFixture f, string resourcePath, string content)
    {
        Resources.Root = Path.Combine(f.DataPath, "Resources");
        var file = Resources.FilePath(resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }

    /// <summary>
    /// The last number is the record's own default, not the authored value: FadeDuration falls back
    /// to 0 although the authored asset says 0.5. 1e30 is still a finite float, so it parses and
    /// has to be refused by its size. Brand 7 is a well-formed number that must also give way to 0.
    /// </summary>
    [Theory]
    [InlineData("TotalPlayers", "100000000", 3)]
    [InlineData("TotalPlayers", "0", 3)]
    [InlineData("PlayableLevels", "-4", 10)]
    [InlineData("FadeDuration", "1e30", 0)]
    [InlineData("Brand", "7", 0)]
    public void An_absurd_member_takes_its_shipped_default_with_one_line_naming_file_and_member(string member, string value, float expected)
    {
        using var f = new SessionFixture();
        // EnableLogs defaults to false, so reading true later shows that the good member beside
        // the bad one was kept.
        var file = WriteAsset(f, ResourcePath, $"{{ \"EnableLogs\": true, \"{member}\": {value} }}");

        var s = Instance;

        float actual = member switch
        {
            "TotalPlayers" => s.TotalPlayers,
            "PlayableLevels" => s.PlayableLevels,
            "FadeDuration" => s.FadeDuration,
            _ => (float)s.Brand,
        };
        Assert.Equal(expected, actual);
        Assert.True(s.EnableLogs); // the rest of the asset stands
        var line = Assert.Single(Log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Contains(file, line.Message);
        Assert.Contains($"'{member}'", line.Message);
    }

    [Fact]
    public void An_unreadable_asset_is_one_line_and_the_defaults()
    {
        using var f = new SessionFixture();
        var file = WriteAsset(f, ResourcePath, "{ \"PlayableLevels\": 4 }");
        // The asset on disk is valid and says 4, so the 10 below can only come from the defaults
        // after the failed read. The filter on file name aims the fault at this asset.
        FileSystem.Current = new Ridgeline.Engine.Tests.FaultyFileSystem { FileName = Path.GetFileName(file), ReadFailures = -1 };

        Assert.Equal(10, Instance.PlayableLevels);
        var line = Assert.Single(Log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Contains(file, line.Message);
        Assert.Contains("Input/output error", line.Message);
        Assert.EndsWith("the shipped default settings are used.", line.Message);
    }

    [Fact]
    public void An_asset_with_none_of_the_records_members_is_said_once()
    {
        using var f = new SessionFixture();
        // The byte order mark must not stop the parse, and playableLevels differs from the real
        // member only in case. Member names match exactly, so the 4 is ignored and the level count
        // stays 10.
        var file = WriteAsset(f, ResourcePath, "\uFEFF{ \"playableLevels\": 4, \"Colour\": \"red\" }");

        Assert.Equal(10, Instance.PlayableLevels);
        // A second read must not report again, which is why the count below is 1 after two reads.
        _ = Instance;
        Assert.Equal(1, Log.Count("holds none of the members of TLWSettings"));
        Assert.True(Log.Contains(file));
    }

    [Fact]
    public void Arbitrary_assets_never_size_more_than_the_game_can_hold()
    {
        // Gen.String can produce names with quotes or backslashes, which go into the text
        // unescaped. Some samples are therefore not valid JSON at all, and the ranges below must
        // hold for those too.
        var members = Gen.OneOf(Gen.Const("TotalPlayers"), Gen.Const("PlayableLevels"), Gen.Const("FadeDuration"), Gen.Const("Brand"),
            Gen.Const("AdvertisementSequence"), Gen.Const("EnableLogs"), Gen.String);
        // These values aim at different failures: 1e39 is beyond the range of a float, the text
        // and the empty object have the wrong type for a number, and the list puts a null entry
        // into the sequence.
        var values = Gen.OneOf(Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Gen.Const("null"),
            Gen.Const("1e39"), Gen.Const("\"text\""), Gen.Const("[null, {}]"), Gen.Const("{}"), Gen.Const("true"));
        // Joins zero to six pairs into one object, for example {"TotalPlayers": -5,"Brand": null}.
        // The same member may appear twice.
        var asset = Gen.Select(members, values).List[0, 6].Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1}\": {p.Item2}")) + "}");
        using var f = new SessionFixture();
        // Samples run on one thread because they share the asset file, the resource root and the
        // cached Instance.
        asset.Sample(text =>
        {
            WriteAsset(f, ResourcePath, text);
            // Without this, later samples would be checked against the record loaded for the first
            // one.
            ResetCache();
            var s = Instance;
            Assert.InRange(s.TotalPlayers, 1, 100);
            Assert.InRange(s.PlayableLevels, 1, 100);
            Assert.InRange(s.FadeDuration, 0f, 10f);
            Assert.True(Enum.IsDefined(s.Brand));
            // The result is not compared; the lookup just has to return without throwing, even
            // when the sequence came from [null, {}].
            Assert.All(AllScenes, scene => GetCurrentSceneAdStatus(scene));
        }, iter: 500, threads: 1);
    }

    [Fact]
    public void Per_scene_lookups_take_the_last_matching_entry()
    {
        using var f = new SessionFixture();
        // MainMenu appears twice with different values in each field, so the expected (7, Both,
        // false) shows that all three lookups use the later entry. LevelSelection is left out to
        // reach the fallback.
        Instance.AdvertisementSequence =
        [
            new(true, Scenes.MainMenu, AdTypes.CrossPromo, 4),
            new(false, Scenes.GamePlay, AdTypes.Both, 2),
            new(false, Scenes.MainMenu, AdTypes.Both, 7),
        ];

        Assert.Equal((7, AdTypes.Both, false), (GetCurrentSceneSequenceID(Scenes.MainMenu), GetCurrentSceneAdType(Scenes.MainMenu), GetCurrentSceneAdStatus(Scenes.MainMenu)));
        Assert.Equal((2, AdTypes.Both, false), (GetCurrentSceneSequenceID(Scenes.GamePlay), GetCurrentSceneAdType(Scenes.GamePlay), GetCurrentSceneAdStatus(Scenes.GamePlay)));
        Assert.Equal((0, AdTypes.NetworkAd, true), (GetCurrentSceneSequenceID(Scenes.LevelSelection), GetCurrentSceneAdType(Scenes.LevelSelection), GetCurrentSceneAdStatus(Scenes.LevelSelection)));
    }

    /// <summary>
    /// The name must equal the enum member's name, including case and without spaces. An unknown
    /// name such as Shop changes nothing and raises no error.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("mainmenu", false)]
    [InlineData("Main Menu", false)]
    [InlineData("Shop", false)]
    public void Server_status_applies_only_to_the_exact_scene_name(string sceneName, bool applies)
    {
        using var f = new SessionFixture();
        Instance.AdvertisementSequence =
        [
            new(true, Scenes.MainMenu, AdTypes.NetworkAd, 4),
            new(true, Scenes.GamePlay, AdTypes.NetworkAd, 2),
            new(true, Scenes.MainMenu, AdTypes.NetworkAd, 5),
        ];

        // Both new values differ from the starting ones, so an update that was skipped or only
        // partly made shows up.
        SetAdvertisementSequence(sceneName, false, AdTypes.CrossPromo);

        // Both MainMenu entries must change, unlike the lookups, which read the last match. Their
        // sequence numbers, 4 and 5, stay, and so does the GamePlay entry between them.
        var menu = Instance.AdvertisementSequence.Where(e => e.SceneName == Scenes.MainMenu).ToList();
        Assert.All(menu, e => Assert.Equal(applies ? (false, AdTypes.CrossPromo) : (true, AdTypes.NetworkAd), (e.Use, e.AdType)));
        Assert.Equal([4, 5], menu.Select(e => e.SequenceID));
        Assert.Equal((true, AdTypes.NetworkAd), (Instance.AdvertisementSequence[1].Use, Instance.AdvertisementSequence[1].AdType));
    }

    /// <summary>
    /// The word may stand anywhere in the model name. Amazon and amazon both match, but AMAZON does
    /// not, so this is not a fully case-insensitive search.
    /// </summary>
    [Theory]
    [InlineData("Amazon KFTRWI", true)]
    [InlineData("amazon fire tablet", true)]
    [InlineData("Fire by Amazon", true)]
    [InlineData("AMAZON", false)]
    [InlineData("Brindle B8", false)]
    public void Amazon_devices_get_the_Amazon_links(string model, bool amazon)
    {
        using var f = new SessionFixture(deviceModel: model);

        Assert.Equal(amazon, IsAmazonDevice());
        Assert.Equal(amazon ? Instance.Amazon_RateUs : Instance.GooglePlay_RateUs, GetRateUsURL());
        Assert.Equal(amazon ? Instance.AmazonStore : Instance.GooglePlay, GetMoreFunURL());
        // If the two links were equal, the comparisons above would pass for either kind of device.
        Assert.NotEqual(Instance.Amazon_RateUs, Instance.GooglePlay_RateUs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_channel_follows_its_switch(bool enabled)
    {
        using var f = new SessionFixture();
        Instance.EnableLogs = enabled;
        // Starting the host may log lines of its own, so the ones already present are skipped
        // below.
        int before = Log.Snapshot().Count;

        ShowMessage("one");
        ShowWarning("two");
        ShowError("three");

        var lines = Log.Snapshot().Skip(before).ToList();
        Assert.Equal(enabled ? ["Tallow: one", "Tallow: two", "Tallow: three"] : [], lines.Select(e => e.Message));
        // Warnings and errors sent through this channel also arrive at Info level; only the text
        // and its order tell the three apart.
        Assert.All(lines, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    /// <summary>
    /// Rows 34/35 and 55/56 pin both ends of the accepted length of the record's own UserSignature,
    /// 35 to 55 inclusive. The first row's length of 40 lies inside that range, so its refusal
    /// comes from the given text alone.
    /// </summary>
    [Theory]
    [InlineData("", 40, false, "Please provide your user signature !")]
    [InlineData("x", 34, false, "Please provide a valid user signature !")]
    [InlineData("x", 35, true, "")]
    [InlineData("x", 55, true, "")]
    [InlineData("x", 56, false, "Please provide a valid user signature !")]
    public void Signature_validation(string given, int recordLength, bool valid, string message)
    {
        var s = new TLWSettings { UserSignature = new string('s', recordLength) };
        Assert.Equal(valid, s.ValidateSignature(given, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Interstitial_validation_names_the_offending_slots()
    {
        var s = new TLWSettings();
        // Each call makes a separate image with its own pixel array, so the two images named "a"
        // below are duplicates by name and not by reference.
        ImageData Named(string n) => new(1, 1, new byte[4]) { Name = n };

        Assert.False(s.ValidateInterstitialAds([], out var e1));
        Assert.False(s.ValidateInterstitialAds([Named("a"), null], out var e2));
        Assert.False(s.ValidateInterstitialAds([Named("a"), Named("b"), Named("a")], out var e3));
        Assert.True(s.ValidateInterstitialAds([Named("a"), Named("b")], out _));

        Assert.Equal(["You must add at least 1 interstitial image !", "Please assign an interstitial image at index: 1",
            "You have assigned same interstitial images at index: 0 and 2"], new[] { e1, e2, e3 });
    }

    /// <summary>The compiled reader must read every asset as the reflection reader with the engine's
    /// settings would: a member it missed or an enumeration it read otherwise would pass silently.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"Brand\": 2, \"Category\": \"puzzle\", // comments and trailing commas\n \"AdvertisementSequence\": [ { \"Use\": true, \"AdType\": \"CrossPromo\", \"SceneName\": 3, }, ], }")]
    [InlineData("{ \"IconData\": { }, \"InterstitialData\": [ null, { } ], \"InterstitialAds\": [ null ], \"unknown\": [1, {\"a\": 2}] }")]
    [InlineData("{ \"Icon\": { } }")]
    [InlineData("{ \"Brand\": \"NoSuchBrand\" }")]
    public void The_compiled_settings_reader_reads_as_the_reflection_reader(string? content)
    {
        // The null row stands for the authored asset, read from the current resource root.
        content ??= File.ReadAllText(Resources.FilePath(ResourcePath));
        // Turns a result into comparable text: the record serialized again, or the name of the
        // exception type. Two readers agree when both give equal records or both fail with the
        // same type; exception messages are not compared.
        string Outcome(Func<TLWSettings?> read)
        {
            try { return System.Text.Json.JsonSerializer.Serialize(read(), Resources.JsonOptions); }
            catch (Exception e) { return "threw " + e.GetType().Name; }
        }
        Assert.Equal(Outcome(() => System.Text.Json.JsonSerializer.Deserialize<TLWSettings>(content, Resources.JsonOptions)),
            Outcome(() => System.Text.Json.JsonSerializer.Deserialize(content, SettingsJson.Default.TLWSettings)));
    }
}
