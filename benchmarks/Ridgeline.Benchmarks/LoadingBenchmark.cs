/*
 * Steps the loading scene frame by frame in a fresh temporary data folder until the active scene
 * becomes the game scene, counting the bytes each frame allocates. Run does this twice, keeps the
 * second result and appends it to the caller's report lines, followed by the per-frame trace if
 * asked for.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Session;

namespace Ridgeline.Benchmarks;

/// <summary>
/// The loading screen on its way to the game scene, headless: the bytes allocated by each of its frames
/// from its first until the frame that builds the game (that frame itself is reported apart), measured
/// on the second of two runs.
/// </summary>
internal static class LoadingBenchmark
{
    public static void Run(List<string> lines, bool trace)
    {
        // The discarded run absorbs one-time costs such as JIT compilation and static
        // initialisation.
        Measure(null);
        var t = trace ? new List<string>() : null;
        var (frames, bytes, worst, build) = Measure(t);
        lines.Add(string.Format(CultureInfo.InvariantCulture, "  loading screen: {0} frames, {1:F1} B/frame (worst {2} B), goal at most 1,024 B/frame; the frame that builds the game {3:N0} B",
            frames, (double)bytes / Math.Max(1, frames), worst, build));
        if (t != null) foreach (var l in t) lines.Add("      " + l);
    }

    private static (int Frames, long Bytes, long Worst, long Build) Measure(List<string>? trace)
    {
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        try
        {
            // Declared inside the try so the host is disposed before the finally block deletes its
            // data folder.
            using var host = new HeadlessHost(Scenario.Quiet(data));
            Scenario.InstallGame();
            GameManager.Instance.NextSceneToLoad = Session.Scenes.GamePlay;
            GameManager.Instance.SessionStartScene = Session.Scenes.MainMenu;
            host.Start(SceneTransition.NameOf(Session.Scenes.LoadingScreen));
            string target = SceneTransition.NameOf(Session.Scenes.GamePlay);
            int frames = 0;
            long bytes = 0, worst = 0;
            // The limit of 1,800 frames, 30 seconds at 60 a second, turns a load that never
            // finishes into an exception.
            for (int f = 0; f < 60 * 30; f++)
            {
                // The counter covers this thread only, so allocations made on other threads are
                // not in the figures.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(HeadlessHost.Step);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                // Tested before the totals are updated, which keeps the building frame out of
                // them: frames of 0, 300 and 600 B before it give 3 frames, 900 B, worst 600.
                if (SceneManager.ActiveScene.Name == target) return (frames, bytes, worst, b);
                frames++;
                bytes += b;
                worst = Math.Max(worst, b);
                // The string is allocated after the frame's reading and before the next one, so
                // tracing does not inflate the figures.
                if (b > 0 && trace != null) trace.Add($"frame {f}: {b} B");
            }
            throw new InvalidOperationException("the loading screen never opened the game scene");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
