/*
 * Checks what lies around the served protocol: the seeded project against the game's settings
 * files, the drawn pictures, the command line, the SQLite schema and the signature hashes. There
 * is no shared fixture; a test that needs a database makes its own folder and deletes it in a
 * finally block. The command-line test runs the program's entry method in this process through
 * Run, then starts a server on the same database file to see that the edits are served.
 */
using System.Text.Json;
using Ridgeline.PromoServer.Images;
using Ridgeline.PromoServer.Seed;
using Ridgeline.PromoServer.Store;
using Ridgeline.PromoServer.Wire;

namespace Ridgeline.PromoServer.Tests;

public sealed class SeedAndCommandLineTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds Ridgeline.sln, so the tests must run
    /// from somewhere inside the source tree. Outside it the climb ends in null and the assertion
    /// fails.
    /// </summary>
    private static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ridgeline.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, relative);
    }

    [Fact]
    public void The_seeded_project_is_the_one_the_shipped_settings_describe()
    {
        // Read from the game's own content folder, so settings and seed that drift apart fail
        // here.
        using var tlw = JsonDocument.Parse(File.ReadAllText(RepoFile("src/Ridgeline.Game/Content/Resources/TesselInteractive/Tallow/TLWSettings.json")));
        using var cn = JsonDocument.Parse(File.ReadAllText(RepoFile("src/Ridgeline.Game/Content/Resources/TesselInteractive/Cindral/CNSettings.json")));
        var p = SeedCatalogue.ReadProject();
        Assert.Equal(tlw.RootElement.GetProperty("BundleIdentifier").GetString(), p.BundleId);
        Assert.Equal(cn.RootElement.GetProperty("BundleIdentifier").GetString(), p.BundleId);
        // Order counts: the signature from TLWSettings comes first, the one from CNSettings
        // second.
        Assert.Equal([tlw.RootElement.GetProperty("UserSignature").GetString()!, cn.RootElement.GetProperty("UserSignature").GetString()!], p.Signatures);

        var scenes = tlw.RootElement.GetProperty("AdvertisementSequence").EnumerateArray().ToList();
        Assert.Equal(scenes.Count, p.Scenes.Count);
        // The numbers are useIt and then adType, as in the scenes reply. Single also fails if a
        // scene was seeded twice.
        Assert.Equal(new SceneSetting("LoadingScreen", 1, 1), p.Scenes.Single(s => s.SceneName == "LoadingScreen"));
        Assert.Equal(new SceneSetting("GamePlay", 1, 2), p.Scenes.Single(s => s.SceneName == "GamePlay"));
        Assert.Equal(new SceneSetting("SplashScreen", 0, 0), p.Scenes.Single(s => s.SceneName == "SplashScreen"));

        // The settings keep one list for each ad type while the seed keeps them all in one, so the
        // four lengths are added up before comparing.
        int authored = 0;
        foreach (var list in new[] { "BannerAdSequences", "InterstitialAdSequences", "RewardedAdSequences", "NativeAdSequences" })
            authored += cn.RootElement.GetProperty(list).GetArrayLength();
        Assert.Equal(authored, p.Sequences.Count);
        // Spot checks against the client's network numbering.
        Assert.Equal(new NetworkSequence("Interstitial", 0, 7, 1, 1), p.Sequences.First(s => s.AdType == "Interstitial"));
        // The fields are AdType, AdIndex, PrimaryValue, SecondaryValue and Alt. Last gives the row
        // with AdIndex 1, so the order within a type is checked too.
        Assert.Equal(new NetworkSequence("RewardedVideo", 1, 3, 5, 1), p.Sequences.Last(s => s.AdType == "RewardedVideo"));
        Assert.Equal(new NetworkSequence("NativeAd", 0, 1, 0, 0), p.Sequences.Single(s => s.AdType == "NativeAd"));
    }

    [Fact]
    public void The_seed_creatives_are_drawn_to_size_the_same_every_time()
    {
        foreach (var scene in Enum.GetValues<SeedArt.Scene>())
        {
            // CheckPng returns null when it accepts the picture and gives the size through the out
            // parameters.
            Assert.Null(CreativeImages.CheckPng(SeedArt.Icon(scene), out int w, out int h));
            Assert.Equal((512, 512), (w, h));
            Assert.Null(CreativeImages.CheckPng(SeedArt.FullScreen(scene), out w, out h));
            Assert.Equal((1920, 1080), (w, h));
        }
        var g = SeedCatalogue.Games[0];
        // An icon's file name must contain ICON, a rule the command line enforces below, and a
        // full-screen picture's must not.
        Assert.Contains("ICON", g.IconName);
        Assert.DoesNotContain("ICON", g.FullScreenName);
        Assert.Equal(3, SeedCatalogue.Games.Select(x => x.AppId).Distinct().Count());
    }

    /// <summary>
    /// Runs one command with its output captured. The tests below expect exit code 0 for done, 1
    /// for an edit that was refused and 2 for a command line that cannot be understood.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = await ServerProgram.RunAsync(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public async Task The_command_line_edits_the_same_store_the_server_serves()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var db = Path.Combine(folder, "cli.db");
            // No earlier step makes cli.db, so this first command has to create the database as
            // well as the project.
            var made = await Run("--db", db, "project", "add", "com.fernhollow.cli", "Android", "Fernhollow", "1.2");
            Assert.Equal(0, made.Code);
            // The store keeps only hashes, so the printed line is where the signature can be had.
            // Single demands exactly one such line, and Trim drops the carriage return of a
            // Windows line end.
            var signature = made.Out.Split('\n').Single(l => l.StartsWith("signature: ")).Substring("signature: ".Length).Trim();

            var image = Path.Combine(folder, "art.png");
            File.WriteAllBytes(image, SeedArt.Icon(SeedArt.Scene.Sea));
            // Without this link between project and app, the catalogue request at the end would
            // have nothing to return for tidewright.
            Assert.Equal(0, (await Run("--db", db, "app", "add", "com.fernhollow.cli", "Android", "com.fernhollow.tidewright")).Code);
            Assert.Equal(0, (await Run("--db", db, "creative", "add", "cli_ICON.png", "com.fernhollow.tidewright", "Android", "ICON",
                "https://fernhollow.games/t", "Tidewright", image)).Code);
            Assert.Equal(0, (await Run("--db", db, "status", "com.fernhollow.cli", "Android", "0", "1", "0")).Code);
            Assert.Equal(0, (await Run("--db", db, "scene", "set", "com.fernhollow.cli", "Android", "MainMenu", "1", "2")).Code);
            // After the ad type come index, primary, secondary and alt, so 0 3 1 0 reappears in
            // the network reply below.
            Assert.Equal(0, (await Run("--db", db, "sequence", "add", "com.fernhollow.cli", "Android", "Banner", "0", "3", "1", "0")).Code);

            // The file name lacks ICON though the kind is ICON. The reason goes to standard
            // output, not to the error writer.
            var refused = await Run("--db", db, "creative", "add", "cli.png", "com.fernhollow.tidewright", "Android", "ICON", "https://x.test/", "T", image);
            Assert.Equal(1, refused.Code);
            Assert.Contains("must contain ICON", refused.Out);
            // Values missing after the bundle is a usage error, as is the unknown command on the
            // next line.
            Assert.Equal(2, (await Run("--db", db, "status", "com.fernhollow.cli")).Code);
            Assert.Equal(2, (await Run("--db", db, "frobnicate")).Code);
            Assert.Contains("creative add", (await Run("--help")).Out);

            var listed = await Run("--db", db, "creative", "list");
            Assert.Contains("cli_ICON.png", listed.Out);

            // Seeding is off, so the replies hold only what the commands above wrote.
            await using var server = await TestServer.StartAsync(o => o.SqlitePath = db, seed: false, folder: folder);
            (string, string)[] form = [("signature", signature), ("bundleId", "com.fernhollow.cli"), ("platform", "Android")];
            Assert.Equal("""{"showAds":0,"showCrossPromoAds":1,"testAds":0}""", await server.PostAsync(Protocol.StatusPath, form));
            Assert.Equal("""{"AdsData":[{"useIt":1,"sceneName":"MainMenu","adType":2}]}""", await server.PostAsync(Protocol.ScenesPath, form));
            Assert.Equal("""{"AdsData":[{"AdType":"Banner","AdIndex":0,"PrimaryValue":3,"SecondaryValue":1,"Alt":0}]}""",
                await server.PostAsync(Protocol.NetworkPath, form));
            Assert.Contains("cli_ICON.png", await server.PostAsync(Protocol.CataloguePath,
                ("bundleId", "com.fernhollow.tidewright"), ("platform", "Android"), ("signature", signature)));
        }
        finally
        {
            // Pooled connections keep the database file open, and Windows refuses to delete an
            // open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be deleted is left behind, so that it does not hide the test's
            // own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_schema_is_made_once_kept_on_restart_and_a_newer_one_is_left_alone()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "s.db");
            await using (var store = new SqliteStore(path))
            {
                // True means the schema was made by this call; the second call below finds it and
                // returns false.
                Assert.True(await store.InitializeAsync());
                await store.SaveProjectAsync(new ProjectInfo("com.a.b", "Android", "Fernhollow", "1"), [Signatures.Protect("0123456789abcdef")]);
                // Read after a write, so a second initialisation that reset or raised the counter
                // would show.
                long v = await store.GetVersionAsync();
                Assert.False(await store.InitializeAsync());
                Assert.Equal(v, await store.GetVersionAsync());
                // A write that finds nothing to change leaves the counter alone.
                Assert.False(await store.SetStatusAsync("com.nobody", "Android", ProjectStatus.AllOn));
                Assert.Equal(v, await store.GetVersionAsync());
            }
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Stands for a database made by a newer program, with a schema number above the
                // one this code knows.
                cmd.CommandText = "UPDATE schema_version SET version = 99";
                cmd.ExecuteNonQuery();
            }
            // A new store on the changed file must throw on initialising and not carry on with a
            // schema it does not know.
            await using (var store = new SqliteStore(path))
                await Assert.ThrowsAsync<InvalidOperationException>(() => store.InitializeAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Signatures_are_stored_salted_and_checked_against_each_hash()
    {
        var a = Signatures.Protect("the-same-signature-123");
        var b = Signatures.Protect("the-same-signature-123");
        // The salt differs between calls, so equal signatures cannot be recognised by comparing
        // hashes; Matches has to check against each one.
        Assert.NotEqual(a.Hash, b.Hash);
        Assert.True(Signatures.Matches("the-same-signature-123", [a]));
        // The first hash does not fit and the second does, so a project with several signatures
        // accepts any of them.
        Assert.True(Signatures.Matches("the-same-signature-123", [Signatures.Protect("other-signature-456"), b]));
        Assert.False(Signatures.Matches("the-same-signature-12", [a]));
        // Empty, null and very long input are answered with false and not with an exception.
        Assert.False(Signatures.Matches("", [a]));
        Assert.False(Signatures.Matches(null, [a]));
        Assert.False(Signatures.Matches(new string('x', 10000), [a]));
    }
}
