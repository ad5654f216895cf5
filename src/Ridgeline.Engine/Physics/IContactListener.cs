namespace Ridgeline.Engine.Physics;

/// <summary>
/// A behaviour that hears when a collider on its object, or on its body's object, begins touching
/// another one. Told after the physics step, while it is live.
/// </summary>
public interface IContactListener
{
    void OnCollisionBegin(Collision collision);
}
