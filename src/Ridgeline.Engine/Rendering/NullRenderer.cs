
/*
 * Satisfies IRenderer without drawing; it only reports a size, changeable within the assembly.
 */
namespace Ridgeline.Engine.Rendering;

public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;
    public void DrawFrame() { }
}
