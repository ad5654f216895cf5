
/*
 * Enabled lights add themselves to the current context's sun list, and Sun reads its first entry.
 */
namespace Ridgeline.Engine.Rendering;

/// <summary>Sunlight: parallel rays along the object's forward axis.</summary>
public class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    private static List<DirectionalLight> active => EngineContext.Current.rendering.Suns;
    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    /// <summary>
    /// Disabling the first light promotes the next one enabled.
    /// </summary>
    public static DirectionalLight? Sun { get { var a = active; return a.Count > 0 ? a[0] : null; } }
}
