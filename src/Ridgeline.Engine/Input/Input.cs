using System.Numerics;

namespace Ridgeline.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    Minus, Equal, KeypadAdd, KeypadSubtract,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>One frame of raw input as a backend (or a test) reports it. Positions are in window pixels, origin top left.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> KeysHeld = new();
    public Vector2 MousePosition;
    public bool MouseOver = true;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Presses of each mouse button that were released again before a frame sampled them. Each is
    /// seen as held for one frame and released on the next (queued ones follow frame by frame), so a
    /// click shorter than a frame still reaches the pointer path. Sampling takes them from here.
    /// </summary>
    public readonly int[] MouseTaps = new int[3];
    public float Wheel;
    public readonly List<Touch> Touches = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;
}

/// <summary>Keys, mouse and touch as sampled at the start of the frame, with named axes.</summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.F12 + 1];
    private static readonly bool[] wasHeld = new bool[(int)Key.F12 + 1];
    private static readonly bool[] mouse = new bool[3];
    private static readonly bool[] wasMouse = new bool[3];
    private static readonly List<Touch> touches = new();
    private static Vector2 lastMouse;
    private static bool hasLastMouse;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel { get; private set; }
    public static int ScreenWidth { get; private set; } = 1280;
    public static int ScreenHeight { get; private set; } = 720;
    public static IReadOnlyList<Touch> Touches => touches;

    /// <summary>Asks the window to hide the pointer and keep it in place (orbiting a camera by dragging).</summary>
    public static bool CursorLocked { get; set; }
    public static int TouchCount => touches.Count;

    [HostReset]
    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(wasHeld); Array.Clear(mouse); Array.Clear(wasMouse);
        touches.Clear();
        virtualAxes.Clear();
        CursorLocked = false;
        MousePosition = MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        hasLastMouse = false;
        ScreenWidth = 1280; ScreenHeight = 720;
    }

    internal static void Sample(InputSnapshot s)
    {
        Array.Copy(held, wasHeld, held.Length);
        Array.Clear(held);
        foreach (var k in s.KeysHeld) if ((int)k < held.Length) held[(int)k] = true;
        Array.Copy(mouse, wasMouse, mouse.Length);
        for (int i = 0; i < 3; i++)
        {
            bool down = s.MouseButtons[i];
            if (down) s.MouseTaps[i] = 0; // a press that is held now carries on from the tap before it
            else if (s.MouseTaps[i] > 0 && !wasMouse[i]) { down = true; s.MouseTaps[i]--; }
            mouse[i] = down;
        }
        MousePosition = s.MousePosition;
        MouseDelta = hasLastMouse ? s.MousePosition - lastMouse : Vector2.Zero;
        lastMouse = s.MousePosition; hasLastMouse = true;
        MouseWheel = s.Wheel;
        touches.Clear();
        touches.AddRange(s.Touches);
        ScreenWidth = Math.Max(1, s.ScreenWidth);
        ScreenHeight = Math.Max(1, s.ScreenHeight);
    }

    // The scene's view of the keys and buttons: nothing while an overlay owns the input.
    public static bool GetKey(Key k) => !Overlays.OwnsInput && RawKey(k);
    public static bool GetKeyDown(Key k) => !Overlays.OwnsInput && RawKeyDown(k);
    public static bool GetKeyUp(Key k) => !Overlays.OwnsInput && RawKeyUp(k);

    public static bool GetMouseButton(int button) => !Overlays.OwnsInput && RawMouseButton(button);
    public static bool GetMouseButtonDown(int button) => !Overlays.OwnsInput && (uint)button < 3 && mouse[button] && !wasMouse[button];
    public static bool GetMouseButtonUp(int button) => !Overlays.OwnsInput && (uint)button < 3 && !mouse[button] && wasMouse[button];

    // The keyboard and mouse as they are, whoever owns the input: for overlays (through their
    // Overlay), the pointer router and tools that sit above every overlay (debuggers).
    public static bool RawKey(Key k) => held[(int)k];
    public static bool RawKeyDown(Key k) => held[(int)k] && !wasHeld[(int)k];
    public static bool RawKeyUp(Key k) => !held[(int)k] && wasHeld[(int)k];
    public static bool RawMouseButton(int button) => (uint)button < 3 && mouse[button];

    /// <summary>Named axes: "Horizontal" and "Vertical" (arrow keys and A/D, W/S; -1..1), "Mouse X", "Mouse Y"
    /// (pointer movement this frame, in tenths of a pixel) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name)
    {
        if (Overlays.OwnsInput) return 0f;
        if (virtualAxes.TryGetValue(name, out var v)) return v;
        return BuiltInAxis(name);
    }

    private static readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);

    /// <summary>Sets a named axis by hand (on-screen sticks, tests); it replaces the built-in meaning until cleared.</summary>
    public static void SetAxis(string name, float value) => virtualAxes[name] = value;

    public static void ClearAxis(string name) => virtualAxes.Remove(name);

    private static float BuiltInAxis(string name) => name switch
    {
        "Horizontal" => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A),
        "Vertical" => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseWheel,
        _ => 0f,
    };

    private static float Axis(Key a, Key b) => held[(int)a] || held[(int)b] ? 1f : 0f;
}
