using System.Diagnostics;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Every designed level and survival played headless by its recorded winning climb from the scene's
/// start to the end of the climb: frames a second over the whole climb, and the bytes allocated per
/// frame once the first seconds (the scene's own warm-up) are behind. Each climb runs twice and the
/// second run is measured, so the first run pays for the code's first use.
/// </summary>
internal static class ReplayBenchmark
{
    /// <summary>Frames at the start of a climb left out of the allocation figures.</summary>
    private const int WarmFrames = 120;

    public static void Run(List<string> lines, bool trace)
    {
        lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0,-10} {1,7} {2,12} {3,10} {4,12} {5,10}", "climb", "frames", "frames/s", "goal", "B/frame", "worst B"));
        for (int level = 1; level <= 11; level++)
        {
            bool survival = level == 11;
            Climb(survival ? 0 : level, null);
            var t = trace ? new List<string>() : null;
            var r = Climb(survival ? 0 : level, t);
            int goal = survival ? 10_000 : 20_000;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0,-10} {1,7} {2,12:N0} {3,10:N0} {4,12:F1} {5,10}{6}",
                survival ? "survival" : $"level {level}", r.Frames, r.Frames / r.Seconds, goal, (double)r.Bytes / Math.Max(1, r.Frames - WarmFrames), r.Worst,
                r.Frames / r.Seconds < goal ? "   BELOW GOAL" : ""));
            if (t != null) foreach (var l in t) lines.Add("      " + l);
        }
    }

    private readonly record struct Result(int Frames, double Seconds, long Bytes, long Worst);

    private static Result Climb(int level, List<string>? trace)
    {
        bool survival = level == 0;
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        try
        {
            var o = RidgelineGame.Options(data);
            o.LogToConsole = false;
            o.LogToFile = false;
            using var host = new HeadlessHost(o);
            RidgelineGame.Install();
            DirectStart.Level = survival ? 1 : level;
            DirectStart.Mode = survival ? GameMode.SurvivalMode : GameMode.LevelMode;
            host.Start(GamePlayScene.Name);
            var file = Path.Combine(Repository.Root, "tests", "Ridgeline.Game.Tests", "Level", "Solutions", survival ? "survival.json" : $"level{level:00}.json");
            var replay = InputReplay.Load(file, out var error) ?? throw new InvalidOperationException(error);
            replay.Attach(host);
            int frames = replay.LastFrame;
            long bytes = 0, worst = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(HeadlessHost.Step);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                if (f < WarmFrames) continue;
                bytes += b;
                worst = Math.Max(worst, b);
                if (b > 0 && trace != null) trace.Add($"frame {f}: {b} B");
            }
            clock.Stop();
            return new Result(frames, clock.Elapsed.TotalSeconds, bytes, worst);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
