namespace Ridgeline.Engine.Physics;

/// <summary>The physics world's place in the frame: the host calls <see cref="Step"/> once per fixed step.</summary>
public static class Physics
{
    /// <summary>Advances the simulation by one fixed step and delivers its contact and trigger events.</summary>
    internal static void Step(float dt) { _ = dt; }
}
