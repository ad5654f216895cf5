namespace Ridgeline.Session;

/// <summary>
/// What the session needs of the game scene's level controller. The controller registers itself
/// through <see cref="GameManager.InitializeGC"/> when its scene starts.
/// </summary>
public interface ILevelController
{
    /// <summary>Runs the finished objective's event and moves on, or ends the level (won, or lost for a reason).</summary>
    void CheckLevelStatus(int reasonIndex);

    /// <summary>Makes character <paramref name="index"/> (from 1) the controlled one.</summary>
    void SwitchPlayer(int index, bool active);

    /// <summary>The panel gameplay shows when a jump is refused under the top view.</summary>
    Ridgeline.Engine.SceneObject? ViewChangePanal { get; }
}
