using System.Diagnostics;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Process start to the first frame and to the exit after it, for the game as the README runs it (the
/// native program scripts/play.sh publishes, src/Ridgeline/bin/Release/native/Ridgeline) or as the
/// framework-dependent build (<c>dotnet src/Ridgeline/bin/Release/net10.0/Ridgeline.dll</c>), against a baseline started in turns
/// with it so both see the same machine: headless against an empty .NET program (Ridgeline.EmptyStart,
/// no references), in a window against a bare Raylib-cs program that opens a window and draws one frame
/// (Ridgeline.BareWindow, Raylib-cs only). Each figure is the median of its rounds, after one unmeasured
/// start of each that warms the disk cache.
/// </summary>
internal static class StartBenchmark
{
    public readonly record struct Figures(double FirstFrame, double Exit, double BaseFirstFrame, double BaseExit);

    /// <summary>Which build of the game starts: the native program, or the assemblies through the runtime.</summary>
    public enum Build { Native, Framework }

    /// <summary>What the headless run logs right after its last frame.</summary>
    private const string HeadlessEnded = "Headless run ended after";

    /// <summary>What the window run logs right after its last frame was drawn.</summary>
    private const string WindowEnded = "Ran 1 frames in";

    /// <summary>Whether a window can be opened here (an X server or a Wayland compositor to talk to).</summary>
    public static bool DisplayPresent =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>What the bare window program prints once its frame is drawn.</summary>
    private const string BareFrameDrawn = "bare window: first frame drawn";

    public static Figures Headless(int rounds, bool promoServer, Build build)
        => Run(rounds, data => Game(build, data, promoServer, "--headless"), HeadlessEnded, Baseline("Ridgeline.EmptyStart"), null);

    public static Figures Window(int rounds, bool promoServer, Build build)
        => Run(rounds, data => Game(build, data, promoServer), WindowEnded, Baseline("Ridgeline.BareWindow"), BareFrameDrawn);

    private static string[] Game(Build build, string data, bool promoServer, params string[] mode)
    {
        var args = new List<string> { GamePath(build) };
        args.AddRange(mode);
        args.AddRange(["--frames", "1", "--data-dir", data]);
        if (!promoServer) args.AddRange(["--promo-server", "off"]);
        return args.ToArray();
    }

    private static string GamePath(Build build) => build == Build.Native
        ? Built(Path.Combine(Repository.Root, "src", "Ridgeline", "bin", "Release", "native", "Ridgeline"),
            "publish the native game first: dotnet publish src/Ridgeline -c Release -p:PublishAot=true")
        : Built(Path.Combine(Repository.Root, "src", "Ridgeline", "bin", "Release", "net10.0", "Ridgeline.dll"));

    private static string Baseline(string name) => Built(Path.Combine(Repository.Root, "benchmarks", name, "bin", "Release", "net10.0", name + ".dll"));

    private static string Built(string path, string howToMakeIt = "build the solution in Release first")
        => File.Exists(path) ? path : throw new FileNotFoundException(howToMakeIt, path);

    private static Figures Run(int rounds, Func<string, string[]> game, string gameMarker, string baselineProgram, string? baseMarker)
    {
        string[] Baseline() => [baselineProgram];
        var data = Directory.CreateTempSubdirectory("ridgeline-start-").FullName;
        try
        {
            var frames = new List<double>();
            var exits = new List<double>();
            var baseFrames = new List<double>();
            var baseExits = new List<double>();
            Time(game(data), gameMarker);
            Time(Baseline(), baseMarker);
            for (int i = 0; i < rounds; i++)
            {
                var (bf, be) = Time(Baseline(), baseMarker);
                baseFrames.Add(bf);
                baseExits.Add(be);
                var (f, e) = Time(game(data), gameMarker);
                frames.Add(f);
                exits.Add(e);
            }
            return new Figures(Median(frames), Median(exits), Median(baseFrames), Median(baseExits));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Milliseconds from the process start to the line <paramref name="marker"/> on its output
    /// (NaN without a marker) and to its exit.</summary>
    private static (double Marked, double Exit) Time(string[] args, string? marker)
    {
        // Assemblies start through the runtime's host; the native program is started as itself.
        bool assembly = args[0].EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in assembly ? args : args.Skip(1)) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        double marked = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (marker != null && double.IsNaN(marked) && line.Contains(marker, StringComparison.Ordinal)) marked = sw.Elapsed.TotalMilliseconds;
        errors.Wait();
        p.WaitForExit();
        sw.Stop();
        string name = Path.GetFileName(args[0]);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args.Skip(1))} exited with {p.ExitCode}: {errors.Result.Trim()}");
        if (marker != null && double.IsNaN(marked)) throw new InvalidOperationException($"{name} never said \"{marker}\"");
        return (marked, sw.Elapsed.TotalMilliseconds);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
