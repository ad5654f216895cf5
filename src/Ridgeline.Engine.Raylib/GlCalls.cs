using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>The few GL calls raylib does not offer, taken from the system's GL library where it has them.</summary>
internal static unsafe class GlCalls
{
    private const int Samples = 0x80A9, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int*, void> getIntegerv;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;

    static GlCalls()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "glGetIntegerv", out var f)) getIntegerv = (delegate* unmanaged<int, int*, void>)f;
            if (NativeLibrary.TryGetExport(library, "glReadPixels", out f)) readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)f;
            if (getIntegerv != null) break;
        }
    }

    /// <summary>Samples a pixel of the framebuffer bound now (0 or 1: single-sampled), or null where the GL
    /// cannot be asked (raylib answers only what was asked for, and keeps an earlier window's request).</summary>
    public static int? SamplesOfBoundFramebuffer()
    {
        if (getIntegerv == null) return null;
        int value = -1;
        getIntegerv(Samples, &value);
        return value >= 0 ? value : null;
    }

    public static bool CanReadPixels => readPixels != null;

    /// <summary>Reads a rectangle of the bound framebuffer as RGBA bytes, rows from the bottom (GL's own
    /// order) into <paramref name="into"/>, which holds <paramref name="w"/> x <paramref name="h"/> x 4 bytes.</summary>
    public static void ReadPixels(int x, int y, int w, int h, void* into) => readPixels(x, y, w, h, Rgba, UnsignedByte, into);
}
