using System.Text;
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Session;
using SharpFuzz;

namespace Ridgeline.Fuzz;

/// <summary>
/// Fuzz targets for the readers of outside input, run by scripts/fuzz.sh under afl-fuzz. Each target
/// hands the input to the real reader the way the game does; the readers answer every input with a
/// result or a logged refusal, so an exception that escapes is a finding. With a file argument after
/// the target, the input is run once outside the fuzzer (to look at a finding).
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action<byte[]>> Targets = new(StringComparer.Ordinal)
    {
        ["save"] = Save,
        ["prefs"] = Preferences,
        ["level"] = LevelFile,
        ["settings"] = Settings,
        ["adsim"] = AdSimulationFile,
        ["replay"] = Replay,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: Ridgeline.Fuzz TARGET [INPUT]; targets: {string.Join(", ", Targets.Keys)}");
            return 2;
        }
        if (args.Length > 1)
        {
            target(File.ReadAllBytes(args[1]));
            Console.WriteLine("no exception");
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            target(memory.ToArray());
        });
        return 0;
    }

    private static string? folder;
    private static HeadlessHost? host;

    /// <summary>One host and data folder for the life of the fuzzed process, as the game has one.</summary>
    private static string Folder()
    {
        if (folder != null) return folder;
        folder = Directory.CreateTempSubdirectory("ridgeline-fuzz-").FullName;
        host = new HeadlessHost(new HostOptions { DataPath = folder, LogToConsole = false, LogToFile = false });
        RidgelineGame.Install();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, true); } catch (IOException) { } };
        return folder;
    }

    private static void Clear(string dir, string pattern)
    {
        foreach (var f in Directory.GetFiles(dir, pattern)) File.Delete(f);
    }

    private static void Save(byte[] input)
    {
        var dir = Folder();
        Clear(dir, TLW_SaveLoad.SaveFileName + "*");
        File.WriteAllBytes(Path.Combine(dir, TLW_SaveLoad.SaveFileName), input);
        SaveData.Instance = new SaveData();
        TLW_SaveLoad.LoadProgress();
        // Whatever was there, the game plays on with a verified file or a record in memory.
        if (!TLW_SaveLoad.IsMemoryOnly && !File.Exists(TLW_SaveLoad.GetSavePath())) throw new InvalidOperationException("no save file after a load");
        SaveData.Instance.AddCoins(20);
        TLW_SaveLoad.SaveProgress();
    }

    private static void Preferences(byte[] input)
    {
        if (!AtomicFile.TryDecode(input, out var text)) return;
        var values = Prefs.Parse(text, out _);
        if (values == null) return;
        var obj = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in values) obj[k] = v?.DeepClone();
        _ = obj.ToJsonString();
    }

    private static void LevelFile(byte[] input)
    {
        if (!AtomicFile.TryDecode(input, out var text)) return;
        LevelLoader.TryParse(text, "level01.json", survival: false, out _);
        LevelLoader.TryParse(text, LevelLoader.SurvivalFileName, survival: true, out _);
    }

    private static void Settings(byte[] input)
    {
        var dir = Folder();
        Resources.Root = Path.Combine(dir, "Resources");
        foreach (var path in new[] { TLWSettings.ResourcePath, CNSettings.ResourcePath })
        {
            var file = Resources.FilePath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, input);
        }
        TLWSettings.ResetCache();
        CNSettings.ResetInstance();
        var s = TLWSettings.Instance;
        if (s.TotalPlayers is < 1 or > 100) throw new InvalidOperationException($"TotalPlayers {s.TotalPlayers} got through");
        _ = TLWSettings.GetCurrentSceneSequenceID(Ridgeline.Session.Scenes.MainMenu);
        _ = CNSettings.GetInterstitialSequencesLength();
        _ = CNSettings.FetchAdMobIDs();
    }

    private static void AdSimulationFile(byte[] input)
    {
        if (!AtomicFile.TryDecode(input, out var text)) return;
        var read = AdSimulation.Parse(text, out _);
        if (read == null) return;
        AdSimulation.Use(read);
        var (_, latency) = AdSimulation.Draw(AdMobKit.Network, "Interstitial");
        if (!(latency >= 0 && latency <= AdSimulation.MaxSeconds)) throw new InvalidOperationException($"latency {latency} got through");
    }

    private static void Replay(byte[] input)
    {
        if (!AtomicFile.TryDecode(input, out var text)) return;
        InputReplay.Parse(text, "replay.json", out _);
    }
}
