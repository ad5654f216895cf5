using System.Diagnostics;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Process start to the first frame and to the exit after it, for the game as the README runs it
/// (<c>dotnet src/Ridgeline/bin/Release/net10.0/Ridgeline.dll</c>), against a baseline started in turns
/// with it so both see the same machine: headless against an empty .NET program (Ridgeline.EmptyStart,
/// no references), in a window against a bare Raylib-cs program that opens a window and draws one frame
/// (Ridgeline.BareWindow, Raylib-cs only). Each figure is the median of its rounds, after one unmeasured
/// start of each that warms the disk cache.
/// </summary>
internal static class StartBenchmark
{
    public readonly record struct Figures(double FirstFrame, double Exit, double BaseFirstFrame, double BaseExit);

    /// <summary>What the headless run logs right after its last frame.</summary>
    private const string HeadlessEnded = "Headless run ended after";

    /// <summary>What the window run logs right after its last frame was drawn.</summary>
    private const string WindowEnded = "Ran 1 frames in";

    /// <summary>Whether a window can be opened here (an X server or a Wayland compositor to talk to).</summary>
    public static bool DisplayPresent =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>What the bare window program prints once its frame is drawn.</summary>
    private const string BareFrameDrawn = "bare window: first frame drawn";

    public static Figures Headless(int rounds, bool promoServer)
        => Run(rounds, data => Game(data, promoServer, "--headless"), HeadlessEnded, Baseline("Ridgeline.EmptyStart"), null);

    public static Figures Window(int rounds, bool promoServer)
        => Run(rounds, data => Game(data, promoServer), WindowEnded, Baseline("Ridgeline.BareWindow"), BareFrameDrawn);

    private static string[] Game(string data, bool promoServer, params string[] mode)
    {
        var args = new List<string> { GamePath };
        args.AddRange(mode);
        args.AddRange(["--frames", "1", "--data-dir", data]);
        if (!promoServer) args.AddRange(["--promo-server", "off"]);
        return args.ToArray();
    }

    private static string GamePath => Built(Path.Combine(Repository.Root, "src", "Ridgeline", "bin", "Release", "net10.0", "Ridgeline.dll"));

    private static string Baseline(string name) => Built(Path.Combine(Repository.Root, "benchmarks", name, "bin", "Release", "net10.0", name + ".dll"));

    private static string Built(string path)
        => File.Exists(path) ? path : throw new FileNotFoundException("build the solution in Release first", path);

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
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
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
