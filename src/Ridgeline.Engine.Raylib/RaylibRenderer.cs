using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using static Raylib_cs.Raylib;
using EngineCamera = Ridgeline.Engine.Rendering.Camera;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Draws a frame into the window: the sky gradient, the 3D world through the main camera, then the
/// canvases (settled interface graphics from layers drawn once, see <see cref="UiPainter"/>). Needs
/// the window's GL context: create it once the window is open.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly LitShader shader;
    private readonly PlainShaders plain;
    private readonly MeshCache meshes = new();
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly FontLibrary monospace;
    private readonly TextPainter text;
    private readonly WorldPass world;
    private readonly UiPainter ui;
    private int faults;
    private bool disposed;

    public RaylibRenderer() : this(FontLibrary.Prepare(FontLibrary.Candidates), FontLibrary.Prepare(FontLibrary.MonospaceCandidates)) { }

    /// <param name="font">The interface font being read and rasterised (see <see cref="FontLibrary.Prepare"/>).</param>
    /// <param name="monospaceFont">The same for the fixed-width font.</param>
    internal RaylibRenderer(Task<PreparedFont> font, Task<PreparedFont> monospaceFont)
    {
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        shader = new LitShader();
        if (!shader.Valid) Log.Warning("The lighting shader did not compile: the world is drawn unlit.");
        plain = new PlainShaders();
        fonts = new FontLibrary(font.GetAwaiter().GetResult(), "DejaVu, Liberation and Noto Sans");
        monospace = new FontLibrary(monospaceFont.GetAwaiter().GetResult(), "DejaVu, Liberation and Noto Sans Mono");
        text = new TextPainter(fonts, monospace);
        world = new WorldPass(shader, meshes);
        ui = new UiPainter(textures, text, plain) { Multisampled = GlCalls.SamplesOfBoundFramebuffer() is not (0 or 1) };
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>Where a screenshot goes; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Captures the frame drawn next (the host sets it for the last frame of a limited run).
    /// A frame drawn after <see cref="App.Quit"/> is captured as well.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>The frame count of the last captured frame, or -1.</summary>
    public int CapturedFrame { get; private set; } = -1;

    public bool ScreenshotWritten { get; private set; }

    /// <summary>Measures text with the interface font, for <see cref="TextMetrics.Measurer"/>.</summary>
    public Vector2 MeasureText(string value, float px) => fonts.Measure(value, px);

    public Vector2 MeasureMonospaceText(string value, float px) => (monospace.HasTrueType ? monospace : fonts).Measure(value, px);

    public bool HasTrueTypeFont => fonts.HasTrueType;

    /// <summary>Whether interface graphics that stay the same are drawn once into layers and copied
    /// from there (on by default; off, the whole interface is drawn every frame).</summary>
    public bool CachesInterface { get => ui.Caching; set => ui.Caching = value; }

    /// <summary>Interface layers drawn afresh since the window opened.</summary>
    public int InterfaceLayersDrawn => ui.LayersDrawn;

    /// <summary>The last frame's sky: its colours, where the gradient began (above the window when
    /// negative) and the horizon line where it ended.</summary>
    internal (Raylib_cs.Color Top, Raylib_cs.Color Horizon, int Y0, int HorizonY) LastSky { get; private set; }

    /// <summary>See <see cref="UiLayerCache.Record"/>.</summary>
    internal List<UiLayerCache.Copied>? RecordInterfaceCopies { get => ui.RecordCopies; set => ui.RecordCopies = value; }

    public void DrawFrame()
    {
        if (disposed) return;
        BeginDrawing();
        try
        {
            // first: drawing an interface layer waits until the GL has finished everything queued before it
            ui.Prepare(Width, Height);
            var camera = EngineCamera.Main;
            DrawSky(camera);
            if (camera != null) world.Draw(camera, Width, Height);
            // The interface's triangles are not all wound one way; nothing behind them needs culling.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            ui.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            if (ScreenshotPath != null && (CaptureNextFrame || App.QuitRequested)) Capture(ScreenshotPath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A frame that cannot be drawn must not end the game; the log is told, but not every frame.
            if (faults++ < 3) Log.Error($"Drawing the frame failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            EndDrawing();
        }
        meshes.EndFrame();
        textures.EndFrame();
        text.EndFrame();
        ui.EndFrame();
        fonts.EndFrame();
        monospace.EndFrame();
    }

    /// <summary>
    /// Sky from its top colour to the horizon colour, ending at the camera's horizon line so the
    /// gradient stays put as the camera tilts; below the horizon, the horizon colour.
    /// </summary>
    private void DrawSky(EngineCamera? camera)
    {
        int w = Width, h = Height;
        var top = Colors.ToRaylib(RenderSettings.SkyTop);
        var horizon = Colors.ToRaylib(RenderSettings.SkyHorizon);
        ClearBackground(horizon);
        float horizonY = h;
        if (camera != null && camera.Projection == Projection.Perspective)
        {
            var f = camera.Transform.Forward;
            float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * GameMath.Deg2Rad / 2);
            horizonY = h / 2f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / tanHalf * (h / 2f);
        }
        horizonY = Math.Clamp(horizonY, -h, 3f * h);
        float height = MathF.Max(h * 0.75f, horizonY);
        int y0 = (int)MathF.Round(horizonY - height);
        LastSky = (top, horizon, y0, (int)MathF.Round(horizonY));
        // Opaque, and in the vertex colours alone: a software rasteriser's fill is most of what the sky costs.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        plain.BeginColour();
        if (y0 > 0) DrawRectangle(0, 0, w, y0, top);
        DrawRectangleGradientV(0, y0, w, (int)MathF.Round(horizonY) - y0, top, horizon);
        Rlgl.DrawRenderBatchActive();
        plain.End();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Writes what has been drawn so far (the whole frame, before it is shown) as a PNG.</summary>
    private void Capture(string path)
    {
        CapturedFrame = GameTime.FrameCount;
        Rlgl.DrawRenderBatchActive();
        var image = ReadFrame();
        try
        {
            int n = image.Width * image.Height * 4;
            if (image.Data == null || n <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Error("The screen could not be read for the screenshot.");
                return;
            }
            var pixels = new byte[n];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, n);
            // what blending left in the alpha channel is not part of the picture
            for (int i = 3; i < n; i += 4) pixels[i] = 255;
            var png = Images.EncodePng(new ImageData(image.Width, image.Height, pixels));
            AtomicFile.WriteAllBytes(path, png);
            ScreenshotWritten = true;
            Log.Info($"Screenshot of frame {GameTime.FrameCount} ({image.Width}x{image.Height}) written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters; this is the native signature.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// The back buffer as an image. With antialiasing the back buffer holds several samples a pixel,
    /// and some drivers (Mesa's software one among them) hand back a single sample when it is read
    /// directly, so it is first resolved into a plain texture.
    /// </summary>
    private static Image ReadFrame()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        var target = LoadRenderTexture(w, h);
        if (target.Id == 0) return LoadImageFromScreen();
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            var image = LoadImageFromTexture(target.Texture);
            ImageFlipVertical(ref image); // GL rows run bottom to top
            return image;
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        ui.Dispose();
        textures.Dispose();
        fonts.Dispose();
        monospace.Dispose();
        shader.Dispose();
        plain.Dispose();
    }
}
