
namespace Ridgeline.Engine.Rendering;

/// <summary>A small coloured light at the object's position (lava glow, summit flag).</summary>
public class PointLight : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 5f;

    private static List<PointLight> active => EngineContext.Current.rendering.PointLights;
    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    public static IReadOnlyList<PointLight> All => active;
}
