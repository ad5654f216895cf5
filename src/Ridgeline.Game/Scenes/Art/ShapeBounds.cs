using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// The solid part of a generated piece in its object's local space, so a scene builder can give it a
/// box collider that matches what is drawn (decoration such as spikes or glow is left out).
/// </summary>
public sealed class ShapeBounds : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }
}
