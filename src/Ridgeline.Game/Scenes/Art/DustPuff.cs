using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// A small burst of faceted dust that spreads along the ground, rises, grows, then shrinks and fades
/// over <see cref="Lifetime"/> seconds. Pooled by <see cref="LandingDust"/>; playing one allocates nothing.
/// </summary>
public sealed class DustPuff : Behaviour, IUpdateStep
{
    public const int Particles = 8;
    public const float Lifetime = 0.55f;

    private readonly MeshRenderer?[] renderers = new MeshRenderer?[Particles];
    private readonly Transform?[] motes = new Transform?[Particles];
    private readonly Vector3[] velocity = new Vector3[Particles];
    private readonly Vector3[] spin = new Vector3[Particles];
    private readonly float[] size = new float[Particles];
    private Color tint = Palette.Dust;
    private float age;
    private uint sequence;

    public bool Playing { get; private set; }

    /// <summary>Seconds since the puff last started playing.</summary>
    public float Age => age;

    private static Mesh? mote;
    internal static Mesh Mote => mote ??= MakeMote();

    internal static DustPuff Create(Transform parent, int index)
    {
        var o = new SceneObject("DustPuff", parent);
        var puff = o.AddComponent(new DustPuff());
        for (int i = 0; i < Particles; i++)
        {
            var m = new SceneObject("Mote", o.Transform);
            puff.motes[i] = m.Transform;
            puff.renderers[i] = m.AddComponent(new MeshRenderer { Mesh = Mote, Enabled = false, Color = Palette.Dust });
        }
        puff.sequence = (uint)index * 977u + 1;
        return puff;
    }

    /// <summary>Starts the burst at <paramref name="position"/>; <paramref name="strength"/> scales its spread and size.</summary>
    public void Play(Vector3 position, float strength, Color colour)
    {
        strength = float.IsFinite(strength) ? Math.Clamp(strength, 0.2f, 3f) : 1f;
        Transform.Position = position;
        tint = colour;
        age = 0;
        Playing = true;
        var rng = new ArtRandom((int)(sequence++ * 2654435761u));
        for (int i = 0; i < Particles; i++)
        {
            float a = MathF.Tau * (i + rng.Range(-0.3f, 0.3f)) / Particles;
            float speed = rng.Range(1.6f, 2.6f) * strength;
            velocity[i] = new Vector3(MathF.Cos(a) * speed, rng.Range(0.5f, 1.2f) * strength, MathF.Sin(a) * speed);
            spin[i] = new Vector3(rng.Range(-4, 4), rng.Range(-4, 4), rng.Range(-4, 4));
            size[i] = rng.Range(0.12f, 0.2f) * MathF.Sqrt(strength);
            var t = motes[i]!;
            t.LocalPosition = new Vector3(MathF.Cos(a) * 0.1f, 0.05f, MathF.Sin(a) * 0.1f);
            t.LocalScale = new Vector3(size[i] * 0.4f);
            var r = renderers[i]!;
            r.Color = colour;
            r.Enabled = true;
        }
    }

    void IUpdateStep.OnUpdate() => Step(GameTime.DeltaTime);

    internal void Step(float dt)
    {
        if (!Playing) return;
        age += dt;
        float u = age / Lifetime;
        if (u >= 1)
        {
            Stop();
            return;
        }
        float drag = MathF.Exp(-5f * dt);
        // Grow fast, then shrink away; alpha follows for renderers that blend.
        float grow = 1 - (1 - u) * (1 - u) * (1 - u);
        float fade = 1 - u * u;
        for (int i = 0; i < Particles; i++)
        {
            var t = motes[i]!;
            velocity[i] = velocity[i] * drag + new Vector3(0, 0.4f * dt, 0);
            t.LocalPosition += velocity[i] * dt;
            t.LocalRotation = GameMath.Euler(spin[i] * (age * 60f));
            t.LocalScale = new Vector3(size[i] * (0.4f + 1.1f * grow) * (1 - u * u * u));
            renderers[i]!.Color = tint.WithAlpha(fade);
        }
    }

    public void Stop()
    {
        Playing = false;
        for (int i = 0; i < Particles; i++)
            if (renderers[i] is { } r) r.Enabled = false;
    }

    private static Mesh MakeMote()
    {
        var s = new Sketch();
        s.Ball(Vector3.Zero, new Vector3(1f, 0.8f, 1f), 0, Color.White, paint: n => n.Y < -0.2f ? Palette.Shade(Color.White, 0.82f) : Color.White);
        return s.Build("dust.mote");
    }
}

/// <summary>
/// Landing dust on demand: a pool of <see cref="DustPuff"/> bursts under one object in the active scene.
/// Warm it up while building a level; after that a landing costs no allocation. When every puff is
/// busy the oldest is reused.
/// </summary>
public static class LandingDust
{
    public const int DefaultPoolSize = 6;

    private static readonly List<DustPuff> pool = new(DefaultPoolSize);
    private static SceneObject? root;

    /// <summary>Puffs built since the pool was last emptied; steady play does not raise it.</summary>
    public static int PuffsCreated { get; private set; }

    /// <summary>Makes sure <paramref name="count"/> puffs exist in the current scene.</summary>
    public static void WarmUp(int count = DefaultPoolSize)
    {
        EnsureRoot();
        count = Math.Clamp(count, 1, 32);
        while (pool.Count < count)
        {
            pool.Add(DustPuff.Create(root!.Transform, pool.Count));
            PuffsCreated++;
        }
    }

    /// <summary>A burst at <paramref name="position"/> (the climber's feet), in the dust colour unless <paramref name="tint"/> is given.</summary>
    public static DustPuff Spawn(Vector3 position, float strength = 1f, Color? tint = null)
    {
        if (!EnsureRoot() || pool.Count == 0) WarmUp();
        DustPuff? pick = null;
        for (int i = 0; i < pool.Count; i++)
        {
            var p = pool[i];
            if (!p.Playing) { pick = p; break; }
            if (pick == null || p.Age > pick.Age) pick = p;
        }
        pick!.Play(position, strength, tint ?? Palette.Dust);
        return pick;
    }

    /// <summary>The pooled puffs, for inspection.</summary>
    public static IReadOnlyList<DustPuff> Pool => pool;

    /// <summary>True when the pool's object is still alive in a loaded scene; otherwise starts a fresh pool.</summary>
    private static bool EnsureRoot()
    {
        if (root != null && !root.IsDestroyed && root.Scene.IsLoaded) return true;
        pool.Clear();
        root = new SceneObject("LandingDust");
        return false;
    }

    internal static void Reset()
    {
        pool.Clear();
        root = null;
        PuffsCreated = 0;
    }
}
