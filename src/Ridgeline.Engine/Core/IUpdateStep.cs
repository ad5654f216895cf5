namespace Ridgeline.Engine;

/// <summary>A behaviour that takes a step every frame, after the fixed steps and before the routines.</summary>
public interface IUpdateStep
{
    void OnUpdate();
}
