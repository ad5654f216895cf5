using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>Asks the GL how many samples a pixel of the bound framebuffer holds. raylib answers only
/// what was asked for, and keeps an earlier window's request in its flags.</summary>
internal static unsafe class GlSamples
{
    private const int Samples = 0x80A9;

    private static readonly string[] Libraries =
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    /// <summary>Samples a pixel of the framebuffer bound now (0 or 1: single-sampled), or null where the GL
    /// cannot be asked.</summary>
    public static int? OfBoundFramebuffer()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetIntegerv", out var getIntegerv)) continue;
            int value = -1;
            ((delegate* unmanaged<int, int*, void>)getIntegerv)(Samples, &value);
            return value >= 0 ? value : null;
        }
        return null;
    }
}
