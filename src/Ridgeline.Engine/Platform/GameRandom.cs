namespace Ridgeline.Engine;

/// <summary>The game's random numbers: one seeded generator, so a run with the same seed repeats.</summary>
public static class GameRandom
{
    internal sealed class State(int seed)
    {
        public int Seed = seed;
        public Random Rng = new(seed);
    }

    private static Random rng => EngineContext.Current.random.Rng;

    public static int Seed => EngineContext.Current.random.Seed;

    public static void SetSeed(int seed) { var s = EngineContext.Current.random; s.Seed = seed; s.Rng = new Random(seed); }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float Value => (float)rng.NextDouble();
}
