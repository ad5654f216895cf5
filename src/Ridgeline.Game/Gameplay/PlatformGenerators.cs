using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Gameplay;

/// <summary>
/// Builds a column of platforms upwards: while the generator is below its generation point it climbs
/// one step (the platform's own extent plus a random gap) and drops a copy of the platform there, at
/// most one per frame. A platform left far below the generation point is lifted to the new step instead
/// of building another, so a column never holds more platforms than fit between the two. That many
/// are built when the generator starts, parked far out of play, so a climb builds nothing at all.
/// </summary>
public abstract class PlatformGenerator : Behaviour, IUpdateStep
{
    /// <summary>Template path of the platform; it must carry a box collider.</summary>
    public string? Platform;
    public Transform? GenerationPoint;
    public float DistanceBetweenyaxis;
    public float Platformysize;
    public float MinDistInBetweenyaxis;
    public float MaxDistInBetweenyaxis;
    /// <summary>How far below the generation point a platform is out of play and may be lifted again.</summary>
    public float RecycleBelow = 60f;

    /// <summary>Platforms built ahead of the climb are at most this many (against authored values that
    /// would ask for thousands).</summary>
    public const int MaxPooled = 128;

    /// <summary>How far below the generator a platform waits until the column first needs it.</summary>
    public const float ParkDepth = 10000f;

    private readonly Queue<SceneObject> built = new();

    protected override void OnStart()
    {
        // The step is the template's local X extent: platforms lie along X and the column is built
        // from that measure, whatever their thickness.
        if (Platform == null) { Log.Error($"{GetType().Name} on '{Name}' has no platform template."); return; }
        var probe = Templates.Preview(Platform);
        var box = probe?.GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (box == null) Log.Error($"{GetType().Name} on '{Name}': the platform template '{Platform}' has no box collider.");
        else Platformysize = box.Size.X;
        if (probe != null) SceneObject.Destroy(probe);
        if (box == null) return;
        // Parked apart from each other, so the waiting platforms neither touch nor overlap.
        var p = Transform.Position;
        for (int i = 0; i < PoolSize; i++)
        {
            var made = Templates.Instantiate(Platform, new Vector3(p.X + i * 4f * MathF.Max(1f, Platformysize), p.Y - ParkDepth, p.Z), Transform.Rotation);
            if (made != null) built.Enqueue(made);
        }
    }

    /// <summary>The most platforms the column holds at once: as many of the shortest steps as fit between
    /// the generation point and the height where a platform is out of play, and one more.</summary>
    public int PoolSize
    {
        get
        {
            float step = Platformysize + MathF.Max(0f, MinDistInBetweenyaxis);
            if (!(step > 0.01f) || !(RecycleBelow > 0f) || !float.IsFinite(RecycleBelow)) return 1;
            return (int)Math.Min(MaxPooled, MathF.Ceiling(RecycleBelow / step) + 1);
        }
    }

    void IUpdateStep.OnUpdate()
    {
        if (GenerationPoint == null || Platform == null) return;
        var p = Transform.Position;
        if (!(p.Y < GenerationPoint.Position.Y)) return;
        DistanceBetweenyaxis = GameRandom.Range(MinDistInBetweenyaxis, MaxDistInBetweenyaxis);
        Transform.Position = new Vector3(p.X, p.Y + Platformysize + DistanceBetweenyaxis, p.Z);
        Place(Transform.Position, Transform.Rotation, GenerationPoint.Position.Y - RecycleBelow);
    }

    private void Place(Vector3 position, Quaternion rotation, float outOfPlay)
    {
        while (built.Count > 0 && built.Peek().IsDestroyed) built.Dequeue();
        if (built.Count > 0 && built.Peek().Transform.Position.Y < outOfPlay)
        {
            var oldest = built.Dequeue();
            oldest.Transform.SetPositionAndRotation(position, rotation);
            built.Enqueue(oldest);
            return;
        }
        var made = Templates.Instantiate(Platform!, position, rotation);
        if (made != null) built.Enqueue(made);
    }
}

public sealed class LeftPlatformGenerator : PlatformGenerator;

public sealed class RightPlatformGenerator : PlatformGenerator;

/// <summary>A fail zone: the first time the climber enters it, the level is lost.</summary>
public sealed class TriggerEnterFail : Behaviour, ITriggerListener
{
    public bool OneTimeCheck = true;

    void ITriggerListener.OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player") || !OneTimeCheck) return;
        OneTimeCheck = false;
        Session.GameManager.Instance.GameLoose(Level.GameOverReason.Fell);
    }
}
