
/*
 * Keeps the scene-wide look and the lists of enabled renderers, cameras and lights in one State
 * per engine context. The static properties forward to the current context's State, so a change
 * affects that context only.
 */
namespace Ridgeline.Engine.Rendering;

/// <summary>The look of the world as a whole: sky gradient, ambient light and fog.</summary>
public static class RenderSettings
{
    internal sealed class State
    {
        /// <summary>
        /// Components add themselves in OnEnable and leave in OnDisable. Order counts for Cameras
        /// and Suns, where Camera.Main and DirectionalLight.Sun take the first match.
        /// </summary>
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
