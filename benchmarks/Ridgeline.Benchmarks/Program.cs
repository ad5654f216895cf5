using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Runs the headless frame, physics and interface benchmarks under BenchmarkDotNet (in process, with the
/// memory diagnoser), then the start benchmark, and prints every figure next to its baseline.
/// Options: --full (BenchmarkDotNet's default job instead of the short one), --start (only the start:
/// headless, and in a window when a display is present),
/// --no-start, --levels (every level's recorded climb replayed: frames/s and bytes per frame; --trace lists
/// the frames that allocate), --window (only the window frames against a bare Raylib-cs loop; needs a display), and
/// BenchmarkDotNet's own (--filter ...).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = new List<string>(args);
        bool full = rest.Remove("--full");
        bool onlyStart = rest.Remove("--start");
        bool noStart = rest.Remove("--no-start");
        bool window = rest.Remove("--window");
        bool levels = rest.Remove("--levels");
        bool trace = rest.Remove("--trace");
        if (!rest.Contains("--filter")) { rest.Add("--filter"); rest.Add("*"); }

        var lines = new List<string>();
        if (window)
        {
            if (!WindowBenchmark.Run(lines))
            {
                Console.Error.WriteLine(lines[^1]);
                return 2;
            }
            Console.WriteLine();
            Console.WriteLine("Window frames (240 measured after 60 warm-up, no vsync, no multisampling):");
            foreach (var l in lines) Console.WriteLine(l);
            return 0;
        }
        if (levels)
        {
            ReplayBenchmark.Run(lines, trace);
            LoadingBenchmark.Run(lines, trace);
            Console.WriteLine();
            Console.WriteLine("Recorded climbs replayed headless (fastest of three runs after warm-up runs until the JIT is done; bytes after the first 120 frames):");
            foreach (var l in lines) Console.WriteLine(l);
            return 0;
        }
        if (!onlyStart)
        {
            var job = (full ? Job.Default : Job.ShortRun).WithToolchain(InProcessEmitToolchain.Instance);
            var config = DefaultConfig.Instance.AddJob(job).AddDiagnoser(MemoryDiagnoser.Default).WithOptions(ConfigOptions.JoinSummary);
            var summaries = BenchmarkSwitcher.FromTypes([typeof(FrameBenchmarks), typeof(PhysicsBenchmarks), typeof(ContextBenchmarks)]).Run(rest.ToArray(), config);
            Pairs(summaries, lines);
        }
        if (!noStart)
        {
            // The empty program draws no frame: its exit is the headless baseline for both figures.
            Starts(lines, "headless", "empty .NET start", StartBenchmark.Headless, window: false);
            if (StartBenchmark.DisplayPresent) Starts(lines, "window", "bare raylib window", StartBenchmark.Window, window: true);
            else lines.Add("  window start: no display here (run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\")");
        }
        Console.WriteLine();
        Console.WriteLine(full ? "Figures (default job):" : "Figures (short job: 1 launch, 3 warm-up, 3 measured iterations):");
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>The start figures of one kind, with and without the built-in promotion server.</summary>
    private static void Starts(List<string> lines, string kind, string baseName, Func<int, bool, StartBenchmark.Build, StartBenchmark.Figures> run, bool window)
    {
        foreach (var (build, promo) in new[] { (StartBenchmark.Build.Native, true), (StartBenchmark.Build.Native, false), (StartBenchmark.Build.Framework, true) })
        {
            var f = run(5, promo, build);
            string first = build == StartBenchmark.Build.Framework ? $"dotnet Ridgeline.dll: first {kind} frame" : promo ? $"start to first {kind} frame" : "same, --promo-server off";
            string exit = build == StartBenchmark.Build.Framework ? "dotnet Ridgeline.dll: to exit" : promo ? "start to exit after that frame" : "to exit, --promo-server off";
            lines.Add(Line(first, f.FirstFrame, "ms", baseName, window ? f.BaseFirstFrame : f.BaseExit));
            lines.Add(Line(exit, f.Exit, "ms", baseName, f.BaseExit));
        }
    }

    /// <summary>Each figure with the baseline it is judged against, measured in the same run.</summary>
    private static void Pairs(IEnumerable<Summary> summaries, List<string> lines)
    {
        var mean = new Dictionary<string, (double Us, long Bytes)>();
        foreach (var s in summaries)
            foreach (var r in s.Reports)
            {
                if (r.ResultStatistics == null) continue;
                var b = r.BenchmarkCase;
                string key = b.Descriptor.WorkloadMethod.Name;
                if (b.HasParameters) key += "/" + b.Parameters.PrintInfo.Replace("World=", "", StringComparison.Ordinal);
                mean[key] = (r.ResultStatistics.Mean / 1000.0, r.GcStats.GetBytesAllocatedPerOperation(b) ?? -1);
            }
        void Pair(string what, string figure, string baseline, string baseName)
        {
            if (mean.TryGetValue(figure, out var f) && mean.TryGetValue(baseline, out var bl))
                lines.Add((bl.Us < 0.1 ? Line(what, f.Us * 1000, "ns", baseName, bl.Us * 1000) : Line(what, f.Us, "us", baseName, bl.Us)) + $"   {f.Bytes} B/op");
        }
        Pair("level 10 frame", "Level10Frame", "EmptyFrame", "empty-scene frame");
        Pair("survival frame, 0 extra ledges", "Survival0Frame", "EmptyFrame", "empty-scene frame");
        Pair("survival frame, 50 extra ledges", "Survival50Frame", "EmptyFrame", "empty-scene frame");
        Pair("survival frame, 500 extra ledges", "Survival500Frame", "Survival50Frame", "survival at 50");
        Pair("survival frame, 5,000 extra ledges", "Survival5000Frame", "Survival50Frame", "survival at 50");
        Pair("main menu frame", "MainMenuFrame", "EmptyFrame", "empty-scene frame");
        Pair("main menu interface pass", "MainMenuInterfacePass", "MainMenuFrame", "main menu frame");
        foreach (var w in new[] { "level10", "survival50", "survival5000", "survival50-moving", "survival5000-moving" })
            Pair($"engine physics step, {w}", "EngineStep/" + w, "BareStep/" + w, "bare Jitter2 step");
        Pair("engine context through its flow", "CurrentContext", "StaticField", "static field");
        Pair("GameTime.DeltaTime", "GameTimeDeltaTime", "StaticField", "static field");
        foreach (var k in new[] { "Level10Frame", "Survival50Frame", "Survival5000Frame" })
            if (mean.TryGetValue(k, out var v)) lines.Add($"  {k}: {1e6 / v.Us:N0} frames/s headless");
    }

    private static string Line(string what, double figure, string unit, string baseName, double baseline)
        => string.Format(CultureInfo.InvariantCulture, "  {0,-40} {1,10:F2} {2}   vs {3} {4:F2} {2}   = {5:F2}x", what, figure, unit, baseName, baseline, figure / baseline);
}
