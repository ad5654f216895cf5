using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib 5.5 carries on into OpenGL calls
/// after its windowing layer fails to start, and the process dies on the first of them.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when a window can be tried; otherwise <paramref name="reason"/> says what is missing.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // raylib's windowing layer talks to X11 (Xwayland on a Wayland desktop) and draws through GLX.
        // Both libraries stay loaded: the windowing layer loads them next anyway, and unloading X11
        // or GL libraries (with thread-exit handlers of their own) is a known way to crash at exit.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            reason = "the OpenGL library (libGL.so.1) is not installed";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            nint display = open(null);
            if (display == 0)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? "there is no display (DISPLAY is not set)" : $"the display '{name}' could not be opened";
                return false;
            }
            int opcode, firstEvent, firstError;
            bool glx;
            fixed (byte* name = "GLX\0"u8) glx = query(display, name, &opcode, &firstEvent, &firstError) != 0;
            close(display);
            if (!glx) reason = "the display has no OpenGL support (its X server lacks the GLX extension)";
            return glx;
        }
        catch (EntryPointNotFoundException)
        {
            return true; // an unusual X library: let raylib try
        }
    }
}
