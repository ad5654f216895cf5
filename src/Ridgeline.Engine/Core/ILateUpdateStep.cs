namespace Ridgeline.Engine;

/// <summary>A behaviour that takes a step every frame once every update has run (cameras, followers, layout).</summary>
public interface ILateUpdateStep
{
    void OnLateUpdate();
}
