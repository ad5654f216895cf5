/*
 * Measures the cost of advancing a prepared headless game by one frame, and of the menu's
 * interface calculations alone. Each targeted setup builds its Scenario, which is already warmed
 * up when the factory returns, so building and settling stay outside the measurement. The
 * benchmarks then step that shared scenario until cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Benchmarks;

/// <summary>Single headless frames, each against the frame of an empty scene (the engine's own floor).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Scenario? scenario;
    /// <summary>
    /// Kept across calls so that, once it has grown to the menu's graphic count, refilling it adds
    /// no list growth to the bytes per operation.
    /// </summary>
    private readonly List<Graphic> order = new();
    private float sink;

    [GlobalSetup(Target = nameof(EmptyFrame))] public void SetupEmpty() => scenario = Scenario.Empty();
    [GlobalSetup(Target = nameof(Level10Frame))] public void SetupLevel10() => scenario = Scenario.Play(10);
    [GlobalSetup(Target = nameof(Survival0Frame))] public void SetupSurvival0() => scenario = Scenario.Play(0);
    /// <summary>
    /// Level 0 selects survival, and the second argument is the number of extra ledges stacked
    /// above the climb.
    /// </summary>
    [GlobalSetup(Target = nameof(Survival50Frame))] public void SetupSurvival50() => scenario = Scenario.Play(0, 50);
    [GlobalSetup(Target = nameof(Survival500Frame))] public void SetupSurvival500() => scenario = Scenario.Play(0, 500);
    [GlobalSetup(Target = nameof(Survival5000Frame))] public void SetupSurvival5000() => scenario = Scenario.Play(0, 5000);
    [GlobalSetup(Targets = [nameof(MainMenuFrame), nameof(MainMenuInterfacePass)])] public void SetupMenu() => scenario = Scenario.Menu();

    [GlobalCleanup] public void Cleanup() { scenario?.Dispose(); scenario = null; }

    [Benchmark(Baseline = true)] public void EmptyFrame() => scenario!.Frame();
    [Benchmark] public void Level10Frame() => scenario!.Frame();
    [Benchmark] public void Survival0Frame() => scenario!.Frame();
    [Benchmark] public void Survival50Frame() => scenario!.Frame();
    [Benchmark] public void Survival500Frame() => scenario!.Frame();
    [Benchmark] public void Survival5000Frame() => scenario!.Frame();
    [Benchmark] public void MainMenuFrame() => scenario!.Frame();

    /// <summary>What the window's interface painter works out before it draws: the draw order of every
    /// canvas, and each graphic's rectangle, scale, group opacity and colour.</summary>
    [Benchmark]
    public float MainMenuInterfacePass()
    {
        // No frame is run here: the pass reads the menu as its 180 warm-up frames left it.
        EventSystem.CollectDrawOrder(order);
        float acc = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            var rect = g.Rect;
            var r = rect.ScreenRect;
            // Summing one value from each calculation makes the result depend on all of them, so
            // the JIT cannot drop any as unused.
            acc += r.Width + rect.UnitScale + UIGroup.AlphaOf(g.SceneObject) + (g.EffectiveColor * g.Tint).A;
        }
        // Clear empties the list but keeps its capacity for the next call.
        order.Clear();
        sink = acc;
        return sink;
    }
}
