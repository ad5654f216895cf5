using BenchmarkDotNet.Attributes;
using Ridgeline.Engine;

namespace Ridgeline.Benchmarks;

/// <summary>What a static front door costs: the host's context read through its flow, against a plain
/// static field holding the same context.</summary>
public class ContextBenchmarks
{
    private static EngineContext? cached;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        cached = host.Context;
    }

    [GlobalCleanup] public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)] public EngineContext? StaticField() => cached;
    [Benchmark] public EngineContext CurrentContext() => EngineContext.Current;
    [Benchmark] public float GameTimeDeltaTime() => GameTime.DeltaTime;
}
