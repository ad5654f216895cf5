using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Session;

namespace Ridgeline.Level;

/// <summary>An objective reached by getting there: its marker carries this trigger, and the marker is
/// shown only while its objective is current, so it reports once, in order.</summary>
public sealed class Checkpoint : Behaviour, ITriggerListener
{
    public const string PlayerTag = "Player";

    public bool Reached;

    void ITriggerListener.OnTriggerBegin(Collider other)
    {
        if (Reached || !other.SceneObject.CompareTag(PlayerTag)) return;
        Reached = true;
        GameManager.Instance.ObjectiveComplete();
    }
}

/// <summary>
/// Moves its object upwards (a rising fail zone), from when the level starts: steadily, and faster
/// while the climber is more than <see cref="Reach"/> above it, so it never falls far behind. A
/// climber who stops climbing is caught; one who keeps climbing stays ahead. It stops when the level
/// has ended.
/// </summary>
public sealed class RisingZone : Behaviour, IUpdateStep
{
    /// <summary>Units per second of game time.</summary>
    public float Speed;
    /// <summary>Seconds of grace before it starts to rise.</summary>
    public float Delay;
    public float Reach;
    public float CatchUp;
    private float elapsed;

    /// <summary>World height of the zone's surface.</summary>
    public float Height => Transform.Position.Y;

    /// <summary>How far the controlled climber's feet are above the surface (positive: clear of it).</summary>
    public float Gap => GameManager.Instance.GC is TLW_GameController { MainPlayer: { IsDestroyed: false } p } ? p.Transform.Position.Y - Height : float.PositiveInfinity;

    void IUpdateStep.OnUpdate()
    {
        elapsed += GameTime.DeltaTime;
        if (elapsed < Delay || Speed <= 0f || GameManager.Instance.CurrentGameState == GameState.GameLoose) return;
        if (GameManager.Instance.GC is TLW_GameController { TotalObjectives: > 0 } c && c.CompletedObjectives >= c.TotalObjectives) return;
        float speed = Speed;
        float gap = Gap;
        if (CatchUp > 0 && Reach > 0 && float.IsFinite(gap) && gap > Reach) speed += (gap - Reach) * CatchUp;
        Transform.Position += new Vector3(0, speed * GameTime.DeltaTime, 0);
    }
}

/// <summary>Keeps its object a fixed offset from the controlled character (a platform generation point).</summary>
public sealed class FollowMainPlayer : Behaviour, ILateUpdateStep
{
    public Vector3 Offset;

    void ILateUpdateStep.OnLateUpdate() => Follow();

    protected override void OnStart() => Follow();

    private void Follow()
    {
        if (GameManager.Instance.GC is TLW_GameController { MainPlayer: { IsDestroyed: false } player })
            Transform.Position = player.Transform.Position + Offset;
    }
}
