using System.Diagnostics;
using System.Globalization;
using Ridgeline;
using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Soak;

/// <summary>
/// Plays the game headless for a while the way a player loops it: main menu, level selection, player
/// selection with a rewarded video, a won level, the interstitial after it, and back. Every minute
/// the heap is measured after a full collection; the run fails when the samples after the first are
/// not flat within 10 %.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var data = Directory.CreateTempSubdirectory("ridgeline-soak-").FullName;
        try { return Run(TimeSpan.FromMinutes(minutes), data); }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static int Run(TimeSpan length, string data)
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = data, LogToConsole = false, LogToFile = true });
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 1);
        RidgelineGame.Install();
        var ads = AdSimulationSettings.Immediate(fill: 0.9f);
        ads.LatencyMin = 0.05f; ads.LatencyMax = 0.2f; ads.CloseDelay = 0.3f; ads.VideoSeconds = 0.5f;
        AdSimulation.Use(ads);
        host.Start(RidgelineGame.FirstScene);
        Expect(host.StepUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 10f), "the splash reaches the main menu");

        var samples = new List<long>();
        var clock = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        long loops = 0;
        while (true)
        {
            if (clock.Elapsed >= nextSample)
            {
                samples.Add(HeapAfterFullCollection());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"minute {samples.Count - 1,2}: heap {samples[^1] / 1024.0 / 1024.0,7:F2} MB after {loops} loops, {GameTime.FrameCount} frames, {Log.Snapshot().Count} log lines in memory"));
                if (clock.Elapsed >= length) break;
                nextSample += TimeSpan.FromMinutes(1);
            }
            Loop(host);
            loops++;
        }

        var steady = samples.Skip(1).ToList();
        long min = steady.Min(), max = steady.Max();
        double spread = (max - min) / (double)min;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{loops} loops; heap from minute 1 on: {min / 1048576.0:F2} to {max / 1048576.0:F2} MB, spread {spread:P1}"));
        int errors = Log.Snapshot().Count(e => e.Level == LogLevel.Error);
        if (errors > 0) Console.WriteLine($"{errors} error lines in the log's memory; the first: {Log.Snapshot().First(e => e.Level == LogLevel.Error).Message}");
        return spread <= 0.10 ? 0 : 1;
    }

    /// <summary>One visit of whichever scene is up, left the way a player leaves it; a loop is four of them.</summary>
    private static void Loop(HeadlessHost host)
    {
        for (int visit = 0; visit < 4; visit++)
        {
            var scene = SceneManager.ActiveScene.Name;
            host.StepSeconds(0.5f);
            CloseAnyAd(host);
            switch (scene)
            {
                case "MainMenu":
                    Expect(host.Click("PlayLevelsButton"), "play levels");
                    break;
                case "LevelSelection":
                    Expect(host.Click("NextButton"), "next");
                    break;
                case "PlayerSelection":
                    Cindral.Instance?.ShowRewardedVideoAd(0);
                    host.StepSeconds(0.2f);
                    CloseAnyAd(host);
                    // Level 2: the first level's tutorial holds the time until its steps are climbed.
                    GameManager.Instance.CurrentLevel = 2;
                    Expect(host.Click("PlayButton"), "play");
                    break;
                case "GamePlay":
                    host.Click("BriefStartButton");
                    host.StepSeconds(0.5f);
                    // The climb itself is the level tests' business; here each objective is reported done.
                    for (int i = 0; i < 10 && GameManager.Instance.Objectives > 0; i++)
                    {
                        GameManager.Instance.ObjectiveComplete();
                        host.StepSeconds(0.2f);
                    }
                    // The win panel, then the interstitial half a second later; a tutorial instruction
                    // that holds the time is acknowledged as a player would.
                    for (int i = 0; i < 60 && SceneObject.Find("LevelCompleteBackButton") is not { ActiveInHierarchy: true }; i++)
                    {
                        if (GameManager.Instance.GC is Ridgeline.Level.TLW_GameController { Tutorial.ActiveInHierarchy: true })
                            Press(host, Ridgeline.Scenes.GamePlayScene.ConfirmButton);
                        host.StepSeconds(0.2f);
                    }
                    Expect(SceneObject.Find("LevelCompleteBackButton") is { ActiveInHierarchy: true }, "the win panel");
                    host.StepSeconds(1f);
                    CloseAnyAd(host);
                    Expect(host.Click("LevelCompleteBackButton"), "back to the menus");
                    break;
                default:
                    Expect(false, "a scene the soak knows");
                    break;
            }
            // An interstitial may still come up on the way out; a player closes it.
            bool left = false;
            for (int i = 0; i < 60 && !left; i++)
            {
                left = host.StepUntil(() => SceneManager.ActiveScene.Name != scene && SceneManager.ActiveScene.Name != "LoadingScreen", 0.25f);
                if (!left && SceneObject.Find(TestAdScreen.CloseName) != null) host.Click(TestAdScreen.CloseName);
            }
            Expect(left, "leaving " + scene);
        }
    }

    private static void Press(HeadlessHost host, string button)
    {
        VirtualInput.SetButtonDown(button);
        host.StepFrames(2);
        VirtualInput.SetButtonUp(button);
    }

    /// <summary>Waits out a full-screen test ad that is up and closes it.</summary>
    private static void CloseAnyAd(HeadlessHost host)
    {
        for (int i = 0; i < 3; i++)
        {
            if (!host.StepUntil(() => SceneObject.Find(TestAdScreen.CloseName) != null, 1.5f)) return;
            host.Click(TestAdScreen.CloseName);
            host.StepSeconds(0.2f);
        }
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void Expect(bool ok, string what)
    {
        if (ok) return;
        foreach (var line in Log.Snapshot().TakeLast(15)) Console.WriteLine("  log: " + line.Message);
        Console.WriteLine($"  time scale {GameTime.TimeScale}, roots: {string.Join(", ", SceneManager.ActiveScene.Roots.Select(r => r.Name + (r.ActiveInHierarchy ? "" : "(off)")))}; persistent: {string.Join(", ", SceneManager.PersistentScene.Roots.Select(r => r.Name))}");
        throw new InvalidOperationException($"The soak got stuck: {what} did not happen (scene {SceneManager.ActiveScene.Name}).");
    }
}
