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
    internal sealed class State
    {
        public readonly bool[] Held = new bool[(int)Key.F12 + 1];
        public readonly bool[] WasHeld = new bool[(int)Key.F12 + 1];
        public readonly bool[] Mouse = new bool[3];
        public readonly bool[] WasMouse = new bool[3];
        public readonly List<Touch> Touches = new();
        public readonly Dictionary<string, float> VirtualAxes = new(StringComparer.Ordinal);
        public Vector2 LastMouse;
        public bool HasLastMouse;
        public Vector2 MousePosition, MouseDelta;
        public float MouseWheel;
        public int ScreenWidth = 1280, ScreenHeight = 720;
        public bool CursorLocked;
    }

    private static State S => EngineContext.Current.input;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>Asks the window to hide the pointer and keep it in place (orbiting a camera by dragging).</summary>
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
    public static int TouchCount => S.Touches.Count;

    internal static void Sample(InputSnapshot snapshot)
    {
        var s = S;
        Array.Copy(s.Held, s.WasHeld, s.Held.Length);
        Array.Clear(s.Held);
        foreach (var k in snapshot.KeysHeld) if ((int)k < s.Held.Length) s.Held[(int)k] = true;
        Array.Copy(s.Mouse, s.WasMouse, s.Mouse.Length);
        for (int i = 0; i < 3; i++)
        {
            bool down = snapshot.MouseButtons[i];
            if (down) snapshot.MouseTaps[i] = 0; // a press that is held now carries on from the tap before it
            else if (snapshot.MouseTaps[i] > 0 && !s.WasMouse[i]) { down = true; snapshot.MouseTaps[i]--; }
            s.Mouse[i] = down;
        }
        s.MousePosition = snapshot.MousePosition;
        s.MouseDelta = s.HasLastMouse ? snapshot.MousePosition - s.LastMouse : Vector2.Zero;
        s.LastMouse = snapshot.MousePosition; s.HasLastMouse = true;
        s.MouseWheel = snapshot.Wheel;
        s.Touches.Clear();
        s.Touches.AddRange(snapshot.Touches);
        s.ScreenWidth = Math.Max(1, snapshot.ScreenWidth);
        s.ScreenHeight = Math.Max(1, snapshot.ScreenHeight);
    }

    // The scene's view of the keys and buttons: nothing while an overlay owns the input.
    public static bool GetKey(Key k) => !Overlays.OwnsInput && RawKey(k);
    public static bool GetKeyDown(Key k) => !Overlays.OwnsInput && RawKeyDown(k);
    public static bool GetKeyUp(Key k) => !Overlays.OwnsInput && RawKeyUp(k);

    public static bool GetMouseButton(int button) => !Overlays.OwnsInput && RawMouseButton(button);
    public static bool GetMouseButtonDown(int button) => !Overlays.OwnsInput && (uint)button < 3 && S.Mouse[button] && !S.WasMouse[button];
    public static bool GetMouseButtonUp(int button) => !Overlays.OwnsInput && (uint)button < 3 && !S.Mouse[button] && S.WasMouse[button];

    // The keyboard and mouse as they are, whoever owns the input: for overlays (through their
    // Overlay), the pointer router and tools that sit above every overlay (debuggers).
    public static bool RawKey(Key k) => S.Held[(int)k];
    public static bool RawKeyDown(Key k) => S.Held[(int)k] && !S.WasHeld[(int)k];
    public static bool RawKeyUp(Key k) => !S.Held[(int)k] && S.WasHeld[(int)k];
    public static bool RawMouseButton(int button) => (uint)button < 3 && S.Mouse[button];

    /// <summary>Named axes: "Horizontal" and "Vertical" (arrow keys and A/D, W/S; -1..1), "Mouse X", "Mouse Y"
    /// (pointer movement this frame, in tenths of a pixel) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name)
    {
        if (Overlays.OwnsInput) return 0f;
        if (S.VirtualAxes.TryGetValue(name, out var v)) return v;
        return BuiltInAxis(name);
    }

    /// <summary>Sets a named axis by hand (on-screen sticks, tests); it replaces the built-in meaning until cleared.</summary>
    public static void SetAxis(string name, float value) => S.VirtualAxes[name] = value;

    public static void ClearAxis(string name) => S.VirtualAxes.Remove(name);

    private static float BuiltInAxis(string name) => name switch
    {
        "Horizontal" => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A),
        "Vertical" => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => MouseWheel,
        _ => 0f,
    };

    private static float Axis(Key a, Key b) => S.Held[(int)a] || S.Held[(int)b] ? 1f : 0f;
}
