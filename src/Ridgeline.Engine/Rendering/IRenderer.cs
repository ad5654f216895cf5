
namespace Ridgeline.Engine.Rendering;

/// <summary>Draws a frame. The headless host uses <see cref="NullRenderer"/>; the window, its own.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    /// <summary>Draws the 3D world through the main camera, then the canvases.</summary>
    void DrawFrame();
}
