namespace Ridgeline.Engine;

/// <summary>The game's random numbers: one seeded generator, so a run with the same seed repeats.</summary>
public static class GameRandom
{
    private static Random rng = new(1);

    public static int Seed { get; private set; } = 1;

    [HostReset]
    internal static void Reset() => SetSeed(1);

    public static void SetSeed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float Value => (float)rng.NextDouble();
}
