using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// The solid part of a generated piece in its object's local space, so a scene builder can give it a
/// box collider that matches what is drawn (decoration such as spikes or glow is left out).
/// </summary>
public sealed class ShapeBounds : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }

    /// <summary>Adds a box collider of exactly these bounds to the piece's object.</summary>
    public BoxCollider AddBoxCollider(bool trigger = false)
        => SceneObject.AddComponent(new BoxCollider { Center = Center, Size = Size, IsTrigger = trigger });
}
