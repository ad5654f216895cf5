/*
 * Fills a store through AdminOps, the same checks an admin's edits meet, when server start finds
 * it empty and seeding is switched on. ApplyAsync starts drawing the pictures, reads the project
 * from two embedded JSON records, saves it with its status, apps, scenes and sequences, and then
 * saves two creatives per game. Check turns a refused step into an exception, which ends the
 * seeding and makes the server's start fail. ReadProject translates the records' names into
 * numbers through the tables here, and an unknown name or a missing property throws.
 */
using System.Reflection;
using System.Text.Json;
using Ridgeline.PromoServer.Admin;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer.Seed;

/// <summary>
/// The catalogue a new server starts with: the studio's three other games with their creatives, and
/// the Ridgeline project exactly as its two shipped settings records describe it (both signatures,
/// per-scene settings and network sequences), so that a game pointed at a fresh server behaves as it
/// does with its authored settings until someone edits the project.
/// </summary>
public static class SeedCatalogue
{
    public const string Platform = "Android";

    /// <summary>
    /// The slug builds the store link and both creative names, so changing it changes all three;
    /// tidewright gives tidewright_ICON.png.
    /// </summary>
    public sealed record Game(string AppId, string Name, string Slug, SeedArt.Scene Scene)
    {
        public string StoreLink => $"https://fernhollow.games/{Slug}?store=google";
        public string IconName => $"{Slug}_ICON.png";
        public string FullScreenName => $"{Slug}_fullscreen.png";
    }

    /// <summary>
    /// ApplyAsync pairs this array with the drawing tasks by index and passes the app ids on in
    /// this order.
    /// </summary>
    internal static readonly Game[] Games =
    [
        new("com.fernhollow.tidewright", "Tidewright", "tidewright", SeedArt.Scene.Sea),
        new("com.fernhollow.emberfold", "Emberfold", "emberfold", SeedArt.Scene.Volcano),
        new("com.fernhollow.glasswing", "Glasswing Grove", "glasswing", SeedArt.Scene.Grove),
    ];

    /// <summary>The Ridgeline project as its settings records describe it.</summary>
    public sealed record SeedProject(string BundleId, string Brand, string Version, IReadOnlyList<string> Signatures,
        IReadOnlyList<SceneSetting> Scenes, IReadOnlyList<NetworkSequence> Sequences);

    public static async Task ApplyAsync(AdminOps ops, CancellationToken ct = default)
    {
        // The pictures are drawn side by side while the project is written.
        var art = Games.Select(g => Task.Run(() => (Icon: SeedArt.Icon(g.Scene), Full: SeedArt.FullScreen(g.Scene)))).ToArray();
        var p = ReadProject();
        // The project is saved first; the four calls after it refer to it by the same bundle id
        // and platform.
        await Check(ops.SaveProjectAsync(p.BundleId, Platform, p.Brand, p.Version, p.Signatures, ct));
        await Check(ops.SetStatusAsync(p.BundleId, Platform, ProjectStatus.AllOn, ct));
        await Check(ops.SetAppsAsync(p.BundleId, Platform, Games.Select(g => g.AppId).ToList(), ct));
        await Check(ops.SetScenesAsync(p.BundleId, Platform, p.Scenes, ct));
        await Check(ops.SetSequencesAsync(p.BundleId, Platform, p.Sequences, ct));
        for (int i = 0; i < Games.Length; i++)
        {
            var g = Games[i];
            // Pictures are awaited in catalogue order, so a drawing that failed surfaces here,
            // after the project's own steps have been saved.
            var (icon, full) = await art[i];
            await Check(ops.SaveCreativeAsync(g.IconName, g.AppId, Platform, CreativeKinds.Icon, g.StoreLink, g.Name, icon, reencode: false, ct));
            await Check(ops.SaveCreativeAsync(g.FullScreenName, g.AppId, Platform, CreativeKinds.Interstitial, g.StoreLink, g.Name, full,
                reencode: false, ct));
        }
    }

    /// <summary>
    /// AdminOps reports a refusal in its result rather than by throwing, so a step not passed
    /// through here could fail unnoticed. Exceptions from the step itself pass through unchanged.
    /// </summary>
    private static async Task Check(Task<AdminResult> step)
    {
        var r = await step;
        if (!r.Ok) throw new InvalidOperationException("The seed catalogue does not pass the store's checks: " + r.Error);
    }

    // The numbers the client's sequence kinds use for each network.
    private static readonly Dictionary<string, Dictionary<string, int>> NetworkCodes = new()
    {
        ["Banner"] = new() { ["NONE"] = 0, ["ADMOBBANNER"] = 1, ["FACEBOOKBANNER"] = 3, ["VELORADSBANNER"] = 4 },
        ["Interstitial"] = new()
        {
            ["NONE"] = 0, ["ADMOBSTATICNTERSTITIAL"] = 1, ["ADCOLONYVIDEOINTERSTITIAL"] = 2, ["FACEBOOKINTERSTITIAL"] = 4,
            ["VELORADSVIDEOINTERSTITIAL"] = 6, ["VUNGLEVIDEOINTERSTITIAL"] = 7,
        },
        ["RewardedVideo"] = new()
        {
            ["NONE"] = 0, ["ADMOBREWARDEDVIDEO"] = 1, ["FACEBOOKREWARDEDVIDEO"] = 3, ["VELORADSREWARDEDVIDEO"] = 5, ["VUNGLEREWARDEDVIDEO"] = 6,
        },
        ["NativeAd"] = new() { ["NONE"] = 0, ["FACEBOOKNATIVEAD"] = 1 },
    };

    /// <summary>
    /// Pairs each JSON array with its kind. The kind also selects the code table, because codes are
    /// only meaningful within a kind: 1 is one network under Banner and another under NativeAd.
    /// </summary>
    private static readonly (string List, string Kind)[] SequenceLists =
    [
        ("BannerAdSequences", "Banner"), ("InterstitialAdSequences", "Interstitial"),
        ("RewardedAdSequences", "RewardedVideo"), ("NativeAdSequences", "NativeAd"),
    ];

    /// <summary>
    /// Like the network names, these keys must equal the records' text letter for letter, case
    /// included; a name without an entry throws.
    /// </summary>
    private static readonly Dictionary<string, int> AdTypes = new() { ["NetworkAd"] = 0, ["CrossPromo"] = 1, ["Both"] = 2 };

    public static SeedProject ReadProject()
    {
        // The elements read below are views into these documents and end with them, so the result
        // carries only strings and numbers taken out before the method returns.
        using var tlw = JsonDocument.Parse(Resource("Seed.TLWSettings.json"));
        using var cn = JsonDocument.Parse(Resource("Seed.CNSettings.json"));
        var t = tlw.RootElement;
        var n = cn.RootElement;

        var scenes = new List<SceneSetting>();
        // Scenes keep the record's order, and the Use flag is stored as 1 or 0.
        foreach (var e in t.GetProperty("AdvertisementSequence").EnumerateArray())
            scenes.Add(new SceneSetting(e.GetProperty("SceneName").GetString()!, e.GetProperty("Use").GetBoolean() ? 1 : 0,
                AdTypes[e.GetProperty("AdType").GetString()!]));

        var sequences = new List<NetworkSequence>();
        // Both networks of an entry are looked up in the table of the list's own kind, so a banner
        // name in the interstitial list throws instead of getting a wrong code.
        foreach (var (list, kind) in SequenceLists)
            foreach (var e in n.GetProperty(list).EnumerateArray())
                sequences.Add(new NetworkSequence(kind, e.GetProperty("Index").GetInt32(),
                    NetworkCodes[kind][e.GetProperty("PrimaryNetwork").GetString()!],
                    NetworkCodes[kind][e.GetProperty("SecondaryNetwork").GetString()!],
                    e.GetProperty("Alt").GetBoolean() ? 1 : 0));

        // The remote configuration signs with the kit's signature, the cross-promotion with the package's.
        var signatures = new List<string> { t.GetProperty("UserSignature").GetString()! };
        var cnSignature = n.GetProperty("UserSignature").GetString()!;
        // When both records carry the same signature, the project lists it once; otherwise it has
        // two, the first record's in front.
        if (!signatures.Contains(cnSignature)) signatures.Add(cnSignature);
        return new SeedProject(t.GetProperty("BundleIdentifier").GetString()!, t.GetProperty("Brand").GetString()!,
            t.GetProperty("ProjectVersion").GetString()!, signatures, scenes, sequences);
    }

    private static byte[] Resource(string name)
    {
        // The lookup gives null for a name that is not embedded in this assembly, and the
        // exception then says which one. Names are case-sensitive.
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The seed resource {name} is missing from the build.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
