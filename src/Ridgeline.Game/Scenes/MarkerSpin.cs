/*
 * Poses the gem from absolute game time, so no error builds up: 90 degrees a second, one turn in 4
 * seconds, bobbing 0.12 either side of home.
 */
using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Scenes;

/// <summary>Turns and bobs an objective marker's gem.</summary>
public sealed class MarkerSpin : Behaviour, IUpdateStep
{
    private Vector3 home;

    protected override void OnStart() => home = Transform.LocalPosition;

    void IUpdateStep.OnUpdate()
    {
        Transform.LocalRotation = GameMath.Euler(0, (float)(GameTime.Time * 90 % 360), 0);
        Transform.LocalPosition = home + new Vector3(0, (float)Math.Sin(GameTime.Time * 2.2) * 0.12f, 0);
    }
}
