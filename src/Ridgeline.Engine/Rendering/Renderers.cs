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

    internal static List<MeshRenderer> Active => EngineContext.Current.rendering.Renderers;

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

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

    private static List<Camera> active => EngineContext.Current.rendering.Cameras;

    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    public static IReadOnlyList<Camera> AllActive => active;

    public static Camera? Main
    {
        get
        {
            var active = Camera.active;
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

    private static List<DirectionalLight> active => EngineContext.Current.rendering.Suns;
    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    public static DirectionalLight? Sun { get { var a = active; return a.Count > 0 ? a[0] : null; } }
}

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

/// <summary>The look of the world as a whole: sky gradient, ambient light and fog.</summary>
public static class RenderSettings
{
    internal sealed class State
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<DirectionalLight> Suns = new();
        public readonly List<PointLight> PointLights = new();
        public Color SkyTop = new(0.33f, 0.55f, 0.85f);
        public Color SkyHorizon = new(0.85f, 0.9f, 0.95f);
        public Color Ambient = new(0.42f, 0.45f, 0.52f);
        public Color FogColor = new(0.8f, 0.86f, 0.93f);
        public float FogDensity = 0.008f;
    }

    private static State S => EngineContext.Current.rendering;

    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static Color Ambient { get => S.Ambient; set => S.Ambient = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Exponential fog density per world unit; 0 turns fog off.</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
}

/// <summary>Draws a frame. The headless host uses <see cref="NullRenderer"/>; the window, its own.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    /// <summary>Draws the 3D world through the main camera, then the canvases.</summary>
    void DrawFrame();
}

public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;
    public void DrawFrame() { }
}
