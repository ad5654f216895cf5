/*
 * Holds AssetBinder to the JSON serializer: whatever the binder accepts must give the same record,
 * and whatever it is unsure of it must decline by returning false. Shipped assets and fixed
 * documents are bound and compared through AssertSameAsSerializer, random documents through
 * AgreesWhereItBinds, which lets the binder decline. Further tests list documents and record types
 * that it has to decline, and the last one follows a declined file through Resources.Load to the
 * logged error.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;
using System.Text.Json.Serialization;
using Ridgeline.Engine;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Session;

/// <summary>
/// The asset binder must read every asset it accepts exactly as the serializer does, and hand back
/// everything it is not sure of.
/// </summary>
public class AssetBinderTests
{
    /// <summary>
    /// Comments and trailing commas are allowed because authored assets may hold them, as one of
    /// the settings fixtures does.
    /// </summary>
    private static readonly JsonDocumentOptions Parse = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    // Both readers take a number too large for a single as infinity, which plain JSON cannot write back.
    private static readonly JsonSerializerOptions Compare = new(Resources.JsonOptions) { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// The document is disposed before the caller sees the record, so the record must hold values
    /// of its own and no elements of the document.
    /// </summary>
    private static bool TryBind<T>(string json, out object? bound)
    {
        using var doc = JsonDocument.Parse(json, Parse);
        return AssetBinder.TryBind(doc.RootElement, typeof(T), out bound);
    }

    /// <summary>Binds <paramref name="json"/> and checks the record is what the game's compile-time reader makes of it.</summary>
    private static void AssertSameAsSerializer<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>? typeInfo = null) where T : class
    {
        // Declining counts as a failure here, unlike in AgreesWhereItBinds: these documents are
        // ones the binder is expected to handle.
        Assert.True(TryBind<T>(json, out var bound), $"the binder gave up on {json}");
        var expected = typeInfo != null ? JsonSerializer.Deserialize(json, typeInfo) : JsonSerializer.Deserialize<T>(json, Resources.JsonOptions);
        // Both records are written back to JSON and compared as text, which covers nested records
        // and lists without needing equality on the types. The text also keeps -0 apart from 0,
        // which a comparison of the numbers would not.
        Assert.Equal(JsonSerializer.Serialize(expected, Compare), JsonSerializer.Serialize((T)bound!, Compare));
    }

    private static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Content", "Resources");

    [Fact]
    public void Every_shipped_asset_reads_as_the_serializer_reads_it_or_is_left_to_it()
    {
        // Paths are made relative, given forward slashes and sorted, so the list is the same on
        // each platform. The exact comparison makes a newly shipped asset fail here until someone
        // decides how it should be checked.
        var files = Directory.GetFiles(ShippedResources, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedResources, f).Replace('\\', '/')).Order().ToArray();
        Assert.Equal(new[] { CNSettings.ResourcePath + ".json", PrivacyPolicyLinks.ResourcePath + ".json", TLWSettings.ResourcePath + ".json" }, files);

        string Text(string resourcePath) => File.ReadAllText(Path.Combine(ShippedResources, resourcePath + ".json"));
        AssertSameAsSerializer(Text(TLWSettings.ResourcePath), SettingsJson.Default.TLWSettings);
        AssertSameAsSerializer(Text(CNSettings.ResourcePath), MediationJson.Default.CNSettings);
        // A dictionary is not among what the binder reads.
        Assert.False(TryBind<PrivacyPolicyLinks>(Text(PrivacyPolicyLinks.ResourcePath), out _));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ /* authored */ \"EnableLogs\": true, // a note\n \"PlayableLevels\": 4, }")]
    [InlineData("{ \"Brand\": 1, \"Category\": 16 }")]
    [InlineData("{ \"Brand\": 7, \"Category\": -3 }")]
    [InlineData("{ \"Brand\": \"Ambermoth\", \"Category\": \"RolePlaying\" }")]
    [InlineData("{ \"AdvertisementSequence\": null, \"GooglePlay\": null, \"Icon\": null, \"InterstitialAds\": [null, null], \"IconData\": null }")]
    [InlineData("{ \"InterstitialAds\": [], \"InterstitialData\": [null, { \"iosRateUsLink\": \"x\", \"image\": null }], \"IconData\": { \"iosRateUsLink\": \"q\" } }")]
    [InlineData("{ \"Nope\": { \"a\": [1, 2, { \"b\": null }] }, \"brand\": \"x\", \"EnableLogs\": true }")]
    [InlineData("{ \"FadeDuration\": 1e-50, \"TotalPlayers\": -2147483648, \"PlayableLevels\": 2147483647 }")]
    [InlineData("{ \"FadeDuration\": 3.4028235e38 }")]
    [InlineData("{ \"FadeDuration\": 1e40 }")]
    [InlineData("{ \"FadeDuration\": -0.0 }")]
    [InlineData("{ \"FadeDuration\": 0.1, \"TotalPlayers\": -0 }")]
    [InlineData("{ \"Proj\\u0065ctName\": \"a\\u00e9\\n\\\"b\\ud83d\\ude00\", \"CompanyName\": \"\" }")]
    [InlineData("{ \"AdvertisementSequence\": [ { \"Use\": true, \"SceneName\": \"GamePlay\", \"AdType\": 2, \"SequenceID\": 3, \"More\": 1 }, {} ] }")]
    public void Settings_fixtures_read_as_the_serializer_reads_them(string json)
        => AssertSameAsSerializer(json, SettingsJson.Default.TLWSettings);

    /// <summary>
    /// Nested records give only some of their members, so the members left out must keep the same
    /// defaults in both readers.
    /// </summary>
    [Theory]
    [InlineData("{ \"BannerAdSequences\": [ { \"Alt\": true, \"Extra\": 1 }, {} ], \"NativeAdSequences\": [ { \"PrimaryNetwork\": 1, \"SecondaryNetwork\": 9 } ] }")]
    [InlineData("{ \"InterstitialAdSequences\": [ { \"Index\": 2, \"PrimaryNetwork\": \"VUNGLEVIDEOINTERSTITIAL\" } ], \"RewardedAdSequences\": [] }")]
    [InlineData("{ \"GooglePlayStoreIds\": { \"identifier\": \"x\" }, \"AdMobGooglePlay\": { \"AppID\": \"y\" }, \"AmazonStoreIds\": null, \"VungleAppleStore\": null }")]
    [InlineData("{ \"BannerSize\": \"STANDARD\", \"BannerPosition\": 1, \"IconAdPosition\": \"BottomRight\", \"UserSignature\": null }")]
    public void Mediation_fixtures_read_as_the_serializer_reads_them(string json)
        => AssertSameAsSerializer(json, MediationJson.Default.CNSettings);

    /// <summary>Random documents over the records' own member names and values of every kind, nested.</summary>
    private static Gen<string> Documents(string[] names) => Gen.Recursive<string>((depth, self) =>
    {
        var leaf = Gen.OneOf(Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)), Gen.Float.Where(float.IsFinite).Select(f => f.ToString("R", CultureInfo.InvariantCulture)),
            OneOf("null", "true", "false", "-0", "1.0", "1e2", "1e40", "2147483648", "\"1\"", "\"NaN\"", "\"x\\u00e9\"", "\"\\ud800\""),
            OneOf(names).Select(n => "\"" + n + "\""));
        // Ends the recursion: containers occur at depths 0 to 2, and depth 3 yields only leaves.
        if (depth >= 3) return leaf;
        // Names are drawn as often from the records' own members as from the odd ones, so many
        // objects hold at least one member the binder has to skip or decline.
        var key = Gen.OneOf(OneOf(names), OneOf("$type", "unknown", "brand"));
        // Keys are drawn independently, so an object may name a member twice, a case the binder
        // must decline.
        var obj = Gen.Select(key, self).List[0, 6].Select(m => "{" + string.Join(",", m.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}");
        var arr = self.List[0, 4].Select(v => "[" + string.Join(",", v) + "]");
        // Objects are listed twice to make them half of the choices, since only an object at the
        // root can become a record.
        return Gen.OneOf(leaf, obj, arr, obj);
    });

    private static Gen<string> OneOf(params string[] choices) => Gen.OneOf(choices.Select(Gen.Const).ToArray());

    /// <summary>
    /// Gives the value names of an enumeration or the public instance fields of a record.
    /// Duplicates are removed so that a name shared by several types is not drawn more often than
    /// the rest.
    /// </summary>
    private static string[] NamesIn(params Type[] types) => types
        .SelectMany(t => t.IsEnum ? Enum.GetNames(t) : t.GetFields().Where(f => !f.IsStatic).Select(f => f.Name))
        .Distinct().ToArray();

    private static bool AgreesWhereItBinds<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo) where T : class
    {
        // Declining is allowed for random input; the false result only keeps the document out of
        // the caller's count.
        if (!TryBind<T>(json, out var bound)) return false;
        T? expected;
        // If the serializer refuses what the binder accepted, the two disagree, so the exception
        // is turned into a test failure that shows the document.
        try { expected = JsonSerializer.Deserialize(json, typeInfo); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"the binder read {json}, which the serializer refuses: {e.Message}"); }
        Assert.Equal(JsonSerializer.Serialize(expected, Compare), JsonSerializer.Serialize((T)bound!, Compare));
        return true;
    }

    [Fact]
    public void Wherever_the_binder_reads_a_document_the_serializer_reads_the_same_record()
    {
        // Names from nested records and enumerations are included so that random members and
        // string values can fit below the top level as well.
        var settings = NamesIn(typeof(TLWSettings), typeof(TLWSettings.advertisementSettings), typeof(TLWSettings.CrossPromoAdData),
            typeof(TLWSettings.BrandNames), typeof(TLWSettings.ProjectCategory), typeof(AdTypes), typeof(Ridgeline.Session.Scenes));
        // Counted with Interlocked because Sample runs its cases on several threads.
        int bound = 0;
        Documents(settings).Sample(json => { if (AgreesWhereItBinds(json, SettingsJson.Default.TLWSettings)) Interlocked.Increment(ref bound); }, iter: 3000);
        var mediation = NamesIn(typeof(CNSettings), typeof(AdIds), typeof(AdMobIDs), typeof(VungleIDs), typeof(BannerAdSequence),
            typeof(BannerAdSequence.AdvertType), typeof(InterstitialAdSequence.AdvertType), typeof(BannerSizes), typeof(IconPosition));
        Documents(mediation).Sample(json => { if (AgreesWhereItBinds(json, MediationJson.Default.CNSettings)) Interlocked.Increment(ref bound); }, iter: 3000);
        // Most random documents hold something the binder leaves; enough must bind for the comparison to say anything.
        Assert.True(bound > 300, $"only {bound} of 6000 documents bound");
    }

    /// <summary>
    /// Each text is well-formed JSON, so parsing succeeds and the false must come from the binder.
    /// It goes by how a number is written: 4.0 and 1e2 are whole in value and are declined all the
    /// same.
    /// </summary>
    [Theory]
    // Numbers the serializer would not take as they are written, or reads by its own rules.
    [InlineData("{ \"PlayableLevels\": \"4\" }")]
    [InlineData("{ \"PlayableLevels\": 4.0 }")]
    [InlineData("{ \"PlayableLevels\": 1e2 }")]
    [InlineData("{ \"PlayableLevels\": 2147483648 }")]
    [InlineData("{ \"FadeDuration\": \"NaN\" }")]
    [InlineData("{ \"EnableLogs\": 1 }")]
    [InlineData("{ \"EnableLogs\": null }")]
    [InlineData("{ \"ProjectName\": 5 }")]
    // Enumerations written other than by exact name or whole number.
    [InlineData("{ \"Brand\": \"fernhollow\" }")]
    [InlineData("{ \"Brand\": \"1\" }")]
    [InlineData("{ \"Brand\": \"Fernhollow, Quartzleaf\" }")]
    [InlineData("{ \"Brand\": 1.5 }")]
    [InlineData("{ \"Brand\": null }")]
    // Shapes: a member named twice, the serializer's metadata, a picture (made through its constructor), wrong containers.
    [InlineData("{ \"EnableLogs\": true, \"EnableLogs\": false }")]
    [InlineData("{ \"$type\": \"x\" }")]
    [InlineData("{ \"Icon\": { \"Width\": 1, \"Height\": 1, \"Pixels\": \"AAAAAA==\" } }")]
    [InlineData("{ \"AdvertisementSequence\": {} }")]
    [InlineData("{ \"AdvertisementSequence\": [ 1 ] }")]
    [InlineData("{ \"InterstitialAds\": \"none\" }")]
    [InlineData("[]")]
    [InlineData("null")]
    public void Settings_the_binder_is_not_sure_of_go_to_the_serializer(string json)
        => Assert.False(TryBind<TLWSettings>(json, out _));

    // Records the serializer reads by rules the binder does not follow: each must be left to it.
    public sealed class Renamed { [JsonPropertyName("n")] public int N; }
    /// <summary>
    /// The serializer leaves N at 0 whatever the document says, so a binder that filled it in would
    /// give a different record.
    /// </summary>
    public sealed class Ignored { [JsonIgnore] public int N; }
    public sealed class Converted { [JsonConverter(typeof(JsonStringEnumConverter))] public int N; }
    /// <summary>
    /// JsonInclude makes the serializer set a private field, one that a look at the public fields
    /// alone would miss.
    /// </summary>
    public sealed class HiddenIncluded { public int N; [JsonInclude] private int hidden = 1; public int Hidden => hidden; }
    public sealed class ReadOnlyField { public readonly int N; }
    public sealed class GetOnly { public int N { get; } }
    public sealed class MadeWithValues { public MadeWithValues(int n) { N = n; } public int N { get; } }
    public sealed class WithDictionary { public Dictionary<string, int> N = new(); }
    /// <summary>
    /// The serializer throws when N is absent, whereas simply filling in the members found would
    /// let that pass.
    /// </summary>
    public sealed class Required { public required int N; }
    /// <summary>
    /// The serializer calls OnDeserialized after reading, so a document with N 0 yields 1; setting
    /// the field alone would leave 0.
    /// </summary>
    public sealed class Called : IJsonOnDeserialized { public int N; public void OnDeserialized() => N++; }
    /// <summary>
    /// In JSON this value is spelled "a", so matching by the C# name "A" would be wrong.
    /// </summary>
    public enum RenamedName { [JsonStringEnumMemberName("a")] A }
    public sealed class WithRenamedName { public RenamedName N; }
    /// <summary>
    /// A flags value may combine several names in one string, which a lookup of a single exact name
    /// cannot read.
    /// </summary>
    [Flags] public enum Several { None = 0, A = 1 }
    public sealed class WithFlags { public Several N; }
    /// <summary>
    /// The underlying type is long, so its numbers may go beyond the int range.
    /// </summary>
    public enum Wide : long { A }
    public sealed class WithWide { public Wide N; }
    public class Base { public int N; }
    /// <summary>
    /// N is declared on the base class, so Derived stands for records with inherited fields.
    /// </summary>
    public sealed class Derived : Base { }

    public static TheoryData<Type> RulesOfTheirOwn => new()
    {
        typeof(Renamed), typeof(Ignored), typeof(Converted), typeof(HiddenIncluded), typeof(ReadOnlyField), typeof(GetOnly),
        typeof(MadeWithValues), typeof(WithDictionary), typeof(Required), typeof(Called), typeof(WithRenamedName), typeof(WithFlags),
        typeof(WithWide), typeof(Derived),
    };

    [Theory]
    [MemberData(nameof(RulesOfTheirOwn))]
    public void Records_with_rules_of_their_own_go_to_the_serializer(Type type)
    {
        // Two documents are tried because one value could be declined merely for not fitting the
        // member: "A" suits the enumerations but no int, while 0 suits both. Declining both points
        // to the type's own rules.
        using var doc = JsonDocument.Parse("{ \"N\": \"A\" }");
        Assert.False(AssetBinder.TryBind(doc.RootElement, type, out _));
        using var number = JsonDocument.Parse("{ \"N\": 0 }");
        Assert.False(AssetBinder.TryBind(number.RootElement, type, out _));
    }

    [Fact]
    public void A_file_the_binder_leaves_is_reported_by_the_serializer_as_before()
    {
        using var f = new SessionFixture();
        // Redirects loading to the test's own folder, so the broken file replaces the shipped
        // settings for this test.
        Resources.Root = Path.Combine(f.DataPath, "Resources");
        var file = Resources.FilePath(TLWSettings.ResourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A quoted number is declined by the binder and then refused by the serializer too, so the
        // load has to report it.
        File.WriteAllText(file, "{ \"PlayableLevels\": \"4\", \"EnableLogs\": true }");

        // Null tells the caller to fall back on its defaults; the last argument is the wording for
        // that, and it ends the logged line.
        Assert.Null(Resources.Load(TLWSettings.ResourcePath, static () => SettingsJson.Default.TLWSettings, "the shipped default settings are used"));

        // Exactly one error may appear: the binder's declining must add no line of its own.
        var line = Assert.Single(Log.Snapshot(), e => e.Level == LogLevel.Error);
        // Only the beginning and the end are compared, because the serializer adds the path and
        // position of the bad value in between.
        Assert.StartsWith($"Resource '{TLWSettings.ResourcePath}' ({file}) could not be read as TLWSettings: The JSON value could not be converted to System.Int32.", line.Message);
        Assert.EndsWith("; the shipped default settings are used.", line.Message);
    }
}
