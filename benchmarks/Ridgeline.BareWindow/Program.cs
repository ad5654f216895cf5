using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a window as the game does (resizable, vsync, 1280x720, no multisampling on a software
// renderer), draws one cleared frame, says so and closes.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
InitWindow(1280, 720, "bare window");
if (!IsWindowReady()) return 1;
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
// The start benchmark reads this line as the first frame drawn.
Console.Out.WriteLine("bare window: first frame drawn");
CloseWindow();
return 0;
