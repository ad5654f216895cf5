using System.Numerics;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// Seeded numbers for generated art. Our own generator rather than System.Random, so a seed builds
/// the same rock on every runtime and the art never shares a stream with gameplay randomness.
/// </summary>
internal struct ArtRandom
{
    private uint state;

    public ArtRandom(int seed, uint stream = 0)
    {
        state = Hash((uint)seed * 0x9E3779B9u ^ Hash(stream + 0x68E31DA4u));
        if (state == 0) state = 0x6C8E9CF5u;
    }

    public uint NextUInt()
    {
        // xorshift32: tiny, fast and good enough for shapes and colours.
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>A direction spread evenly over the unit sphere.</summary>
    public Vector3 OnSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    public static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    public static uint Hash(int seed, int x, int y, int z)
        => Hash((uint)seed ^ Hash((uint)x * 0x8DA6B343u ^ Hash((uint)y * 0xD8163841u ^ Hash((uint)z * 0xCB1AB31Fu))));

    /// <summary>A float in [0, 1) fixed by the seed and the lattice point.</summary>
    public static float Hash01(int seed, int x, int y = 0, int z = 0) => (Hash(seed, x, y, z) >> 8) * (1f / 16777216f);
}

/// <summary>Smooth value noise on an integer lattice: cheap, seeded and the same everywhere.</summary>
internal static class ValueNoise
{
    /// <summary>Noise in [-1, 1].</summary>
    public static float Sample(int seed, Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - x0), fy = Fade(p.Y - y0), fz = Fade(p.Z - z0);
        float L(int dx, int dy, int dz) => ArtRandom.Hash01(seed, x0 + dx, y0 + dy, z0 + dz) * 2 - 1;
        float x00 = Lerp(L(0, 0, 0), L(1, 0, 0), fx), x10 = Lerp(L(0, 1, 0), L(1, 1, 0), fx);
        float x01 = Lerp(L(0, 0, 1), L(1, 0, 1), fx), x11 = Lerp(L(0, 1, 1), L(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    public static float Sample(int seed, float x, float z) => Sample(seed, new Vector3(x, 0.5f, z));

    /// <summary>A few octaves summed and renormalised to about [-1, 1].</summary>
    public static float Fractal(int seed, Vector3 p, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(seed + i * 1013, p) * amp;
            norm += amp;
            amp *= 0.5f;
            p = p * 2.03f + new Vector3(17.1f, 5.3f, 11.7f);
        }
        return sum / norm;
    }

    private static float Fade(float t) => t * t * (3 - 2 * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
