using System.Numerics;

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

    internal static readonly List<MeshRenderer> Active = new();

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    [HostReset]
    internal static void ResetRegistry() => Active.Clear();

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> All => Active;
}

public enum Projection { Perspective, Orthographic }

/// <summary>A view into the 3D world. The main camera is the enabled camera on an object tagged "ViewCamera".</summary>
public class Camera : Behaviour
{
    public const string ViewCameraTag = "ViewCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Projection Projection { get; set; } = Projection.Perspective;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Order among cameras drawn in one frame; higher draws later, on top.</summary>
    public float Depth { get; set; }

    private static readonly List<Camera> active = new();

    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    [HostReset]
    internal static void ResetRegistry() => active.Clear();

    public static IReadOnlyList<Camera> AllActive => active;

    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < active.Count; i++)
                if (active[i].SceneObject.Tag == ViewCameraTag) return active[i];
            return null;
        }
    }

    /// <summary>Window pixel (origin top left) to a world ray from this camera.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float nx = pixel.X / screenWidth * 2 - 1, ny = 1 - pixel.Y / screenHeight * 2;
        if (Projection == Projection.Orthographic)
        {
            var origin = Transform.Position + Transform.Right * (nx * OrthographicSize * aspect) + Transform.Up * (ny * OrthographicSize);
            return (origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * GameMath.Deg2Rad / 2);
        var dir = Transform.Forward + Transform.Right * (nx * t * aspect) + Transform.Up * (ny * t);
        return (Transform.Position, Vector3.Normalize(dir));
    }
}

/// <summary>Sunlight: parallel rays along the object's forward axis.</summary>
public class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    private static readonly List<DirectionalLight> active = new();
    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    [HostReset]
    internal static void ResetRegistry() => active.Clear();

    public static DirectionalLight? Sun => active.Count > 0 ? active[0] : null;
}

/// <summary>A small coloured light at the object's position (lava glow, summit flag).</summary>
public class PointLight : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 5f;

    private static readonly List<PointLight> active = new();
    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    [HostReset]
    internal static void ResetRegistry() => active.Clear();

    public static IReadOnlyList<PointLight> All => active;
}

/// <summary>The look of the world as a whole: sky gradient, ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color SkyTop { get; set; } = new(0.33f, 0.55f, 0.85f);
    public static Color SkyHorizon { get; set; } = new(0.85f, 0.9f, 0.95f);
    public static Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public static Color FogColor { get; set; } = new(0.8f, 0.86f, 0.93f);
    /// <summary>Exponential fog density per world unit; 0 turns fog off.</summary>
    public static float FogDensity { get; set; } = 0.008f;

    [HostReset]
    internal static void Reset()
    {
        SkyTop = new(0.33f, 0.55f, 0.85f);
        SkyHorizon = new(0.85f, 0.9f, 0.95f);
        Ambient = new(0.42f, 0.45f, 0.52f);
        FogColor = new(0.8f, 0.86f, 0.93f);
        FogDensity = 0.008f;
    }
}

/// <summary>Draws a frame. The headless host uses <see cref="NullRenderer"/>; the window, its own.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    /// <summary>Draws the 3D world through the main camera, then the canvases, then the overlays.</summary>
    void DrawFrame();
}

public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public void DrawFrame() { }
}
