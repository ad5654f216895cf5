namespace Ridgeline.Engine.Physics;

/// <summary>
/// A behaviour that hears when a trigger on its object, or on its body's object, begins or ends
/// overlapping another collider (or is such a collider). Either side may be left out.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerBegin(Collider other) { }
    void OnTriggerEnd(Collider other) { }
}
