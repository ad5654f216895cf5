using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Session;

namespace Ridgeline.Level;

/// <summary>An objective reached by getting there: its marker carries this trigger, and the marker is
/// shown only while its objective is current, so it reports once, in order.</summary>
public sealed class Checkpoint : Behaviour
{
    public const string PlayerTag = "Player";

    public bool Reached;

    protected override void OnTriggerBegin(Collider other)
    {
        if (Reached || !other.SceneObject.CompareTag(PlayerTag)) return;
        Reached = true;
        GameManager.Instance.ObjectiveComplete();
    }
}

/// <summary>Moves its object steadily upwards (a rising fail zone), from when the level starts.</summary>
public sealed class RisingZone : Behaviour
{
    /// <summary>Units per second of game time.</summary>
    public float Speed;
    /// <summary>Seconds of grace before it starts to rise.</summary>
    public float Delay;
    private float elapsed;

    protected override void OnUpdate()
    {
        elapsed += GameTime.DeltaTime;
        if (elapsed < Delay || Speed <= 0f) return;
        Transform.Position += new Vector3(0, Speed * GameTime.DeltaTime, 0);
    }
}

/// <summary>Keeps its object a fixed offset from the controlled character (a platform generation point).</summary>
public sealed class FollowMainPlayer : Behaviour
{
    public Vector3 Offset;

    protected override void OnLateUpdate() => Follow();

    protected override void OnStart() => Follow();

    private void Follow()
    {
        if (GameManager.Instance.GC is TLW_GameController { MainPlayer: { IsDestroyed: false } player })
            Transform.Position = player.Transform.Position + Offset;
    }
}
