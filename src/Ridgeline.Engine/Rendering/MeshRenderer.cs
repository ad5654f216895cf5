
namespace Ridgeline.Engine.Rendering;

/// <summary>Draws a mesh with the object's transform in one colour (times the mesh's vertex colours).</summary>
public class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the mesh gives off by itself (0: lit only by the scene).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn without lighting or fog (sky domes, markers).</summary>
    public bool Unlit { get; set; }

    internal static List<MeshRenderer> Active => EngineContext.Current.rendering.Renderers;

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> All => Active;
}
