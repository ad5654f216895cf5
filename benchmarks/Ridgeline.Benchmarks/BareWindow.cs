using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Benchmarks;

/// <summary>
/// The window start's baseline: a plain Raylib-cs program that opens a window as the game does
/// (resizable, vsync, 1280x720, no multisampling on a software renderer), draws one cleared frame,
/// says so and closes.
/// </summary>
internal static class BareWindow
{
    /// <summary>What both programs print once their first frame is on screen.</summary>
    public const string FirstFrameDrawn = "bare window: first frame drawn";

    public static int Run()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "bare window");
        if (!IsWindowReady()) return 1;
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        EndDrawing();
        Console.Out.WriteLine(FirstFrameDrawn);
        CloseWindow();
        return 0;
    }
}
