using System.Numerics;

namespace Ridgeline.Engine.Rendering;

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
