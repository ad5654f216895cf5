namespace Ridgeline.Engine;

/// <summary>A behaviour that takes a step before each physics step, at the fixed rate.</summary>
public interface IFixedStep
{
    void OnFixedUpdate();
}
