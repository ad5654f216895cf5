using System.Diagnostics;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Every designed level and survival played headless by its recorded winning climb from the scene's
/// start to the climb's last press: frames a second over the climb after its first frame (which runs
/// every behaviour's start and builds the physics world, and is given apart), and the bytes allocated
/// per frame once the first two seconds are behind. Each climb runs once to warm the code up and then
/// three times; the fastest of the three is reported, as a busy machine only ever slows a run down.
/// The frame of an empty scene, measured the same way in the same run, is the baseline.
/// </summary>
internal static class ReplayBenchmark
{
    /// <summary>Frames at the start of a climb left out of the allocation figures.</summary>
    private const int WarmFrames = 120;
    private const int Runs = 3;

    public static void Run(List<string> lines, bool trace)
    {
        var empty = EmptyFramesPerSecond();
        lines.Add(string.Format(CultureInfo.InvariantCulture, "  baseline: an empty scene's frame, {0:N0} frames/s", empty));
        lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0,-10} {1,7} {2,12} {3,10} {4,14} {5,12} {6,10}", "climb", "frames", "frames/s", "goal", "first frame", "B/frame", "worst B"));
        for (int level = 1; level <= 11; level++)
        {
            bool survival = level == 11;
            int played = survival ? 0 : level;
            Climb(played, null);
            Result best = default;
            var t = trace ? new List<string>() : null;
            for (int i = 0; i < Runs; i++)
            {
                t?.Clear();
                var r = Climb(played, t);
                if (i == 0 || r.Seconds < best.Seconds) best = r;
            }
            int goal = survival ? 10_000 : 20_000;
            double fps = (best.Frames - 1) / best.Seconds;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0,-10} {1,7} {2,12:N0} {3,10:N0} {4,11:F2} ms {5,12:F1} {6,10}{7}",
                survival ? "survival" : $"level {level}", best.Frames, fps, goal, best.FirstFrame * 1000, (double)best.Bytes / Math.Max(1, best.Frames - WarmFrames), best.Worst,
                fps < goal ? "   BELOW GOAL" : ""));
            if (t != null) foreach (var l in t) lines.Add("      " + l);
        }
    }

    private readonly record struct Result(int Frames, double FirstFrame, double Seconds, long Bytes, long Worst);

    private static double EmptyFramesPerSecond()
    {
        using var s = Scenario.Empty();
        double best = double.MaxValue;
        for (int run = 0; run < Runs + 1; run++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 2000; i++) s.Frame();
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (run > 0) best = Math.Min(best, seconds);
        }
        return 2000 / best;
    }

    private static Result Climb(int level, List<string>? trace)
    {
        bool survival = level == 0;
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(Scenario.Quiet(data));
            Scenario.InstallGame();
            DirectStart.Level = survival ? 1 : level;
            DirectStart.Mode = survival ? GameMode.SurvivalMode : GameMode.LevelMode;
            host.Start(GamePlayScene.Name);
            var file = Path.Combine(Repository.Root, "tests", "Ridgeline.Game.Tests", "Level", "Solutions", survival ? "survival.json" : $"level{level:00}.json");
            var replay = InputReplay.Load(file, out var error) ?? throw new InvalidOperationException(error);
            replay.Attach(host);
            int frames = replay.LastFrame;
            long bytes = 0, worst = 0;
            long start = Stopwatch.GetTimestamp();
            host.RunFrame(HeadlessHost.Step);
            double first = Stopwatch.GetElapsedTime(start).TotalSeconds;
            start = Stopwatch.GetTimestamp();
            for (int f = 1; f < frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(HeadlessHost.Step);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                if (f < WarmFrames) continue;
                bytes += b;
                worst = Math.Max(worst, b);
                if (b > 0 && trace != null) trace.Add($"frame {f}: {b} B");
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // A figure counts only for a climb that was played out: one the game did not let through
            // (a dialogue holding the input, a changed level) measures something else.
            var gm = GameManager.Instance;
            bool Won() => gm.GC is TLW_GameController c && c.TotalObjectives > 0 && gm.Objectives == 0 && gm.CurrentGameState != GameState.GameLoose;
            for (int f = 0; f < 300 && !Won() && gm.CurrentGameState != GameState.GameLoose; f++) host.RunFrame(HeadlessHost.Step);
            if (!Won()) throw new InvalidOperationException($"{(survival ? "survival" : $"level {level}")}: the recorded climb did not win");
            return new Result(frames, first, seconds, bytes, worst);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
