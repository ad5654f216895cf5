using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Engine.Raylib;

/// <summary>Conversions between the engine's float colours and vectors and raylib's.</summary>
internal static class Colors
{
    public static byte Byte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : v * 255f + 0.5f);

    public static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>A point or direction of the engine's left-handed world in the mirrored right-handed one drawn by OpenGL.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
