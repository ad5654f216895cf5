using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Gameplay;

/// <summary>
/// Builds a column of platforms upwards: while the generator is below its generation point it climbs
/// one step (the platform's own extent plus a random gap) and drops a copy of the platform there, at
/// most one per frame.
/// </summary>
public abstract class PlatformGenerator : Behaviour
{
    /// <summary>Template path of the platform; it must carry a box collider.</summary>
    public string? Platform;
    public Transform? GenerationPoint;
    public float DistanceBetweenyaxis;
    public float Platformysize;
    public float MinDistInBetweenyaxis;
    public float MaxDistInBetweenyaxis;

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
    }

    protected override void OnUpdate()
    {
        if (GenerationPoint == null || Platform == null) return;
        var p = Transform.Position;
        if (!(p.Y < GenerationPoint.Position.Y)) return;
        DistanceBetweenyaxis = GameRandom.Range(MinDistInBetweenyaxis, MaxDistInBetweenyaxis);
        Transform.Position = new Vector3(p.X, p.Y + Platformysize + DistanceBetweenyaxis, p.Z);
        Templates.Instantiate(Platform, Transform.Position, Transform.Rotation);
    }
}

public sealed class LeftPlatformGenerator : PlatformGenerator;

public sealed class RightPlatformGenerator : PlatformGenerator;

/// <summary>A fail zone: the first time the climber enters it, the level is lost.</summary>
public sealed class TriggerEnterFail : Behaviour
{
    public bool OneTimeCheck = true;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player") || !OneTimeCheck) return;
        OneTimeCheck = false;
        Session.GameManager.Instance.GameLoose(Level.GameOverReason.Fell);
    }
}
