namespace Ridgeline.Engine;

/// <summary>
/// Game and real time. The time scale is the game's pause switch: scaled time (and everything that
/// waits on it: routines, scheduled calls, physics) slows with it, real time does not. The running
/// totals are doubles: a float total would lose half a frame after some 18 hours of play.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of scaled time that one physics step covers.</summary>
    public const float DefaultFixedStep = 1f / 60f;

    /// <summary>Longest frame the game acts on; a longer pause (a dragged window) is cut to this.</summary>
    public const float MaxFrameSeconds = 0.1f;

    internal sealed class State
    {
        public float TimeScale = 1f;
        public float DeltaTime, UnscaledDeltaTime, SavedDelta;
        public double Time, RealTime;
        public int FrameCount;
        public float FixedDeltaTime = DefaultFixedStep;
        public bool InFixedStep;
    }

    private static State S => EngineContext.Current.time;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Seconds of scaled time since the host started.</summary>
    public static double Time => S.Time;
    /// <summary>Seconds of real time since the host started.</summary>
    public static double RealTime => S.RealTime;
    public static int FrameCount => S.FrameCount;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>True while the physics steps of a frame run; <see cref="DeltaTime"/> is the fixed step then.</summary>
    public static bool InFixedStep => S.InFixedStep;

    /// <summary>The scale the game's state asks for (whoever changes the state sets it). Overlays never
    /// write it; they only hold time below it while they are up (<see cref="EffectiveTimeScale"/>).</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>The scale time runs at: the game's, or slower while an overlay holds it.</summary>
    public static float EffectiveTimeScale => Overlays.Scale(S.TimeScale);

    internal static void BeginFrame(float unscaledDelta)
    {
        var s = S;
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaxFrameSeconds);
        s.FrameCount++;
        s.UnscaledDeltaTime = unscaledDelta;
        s.DeltaTime = unscaledDelta * Overlays.Scale(s.TimeScale);
        s.Time += s.DeltaTime;
        s.RealTime += unscaledDelta;
    }

    internal static void EnterFixed()
    {
        var s = S;
        s.SavedDelta = s.DeltaTime;
        s.DeltaTime = s.FixedDeltaTime;
        s.InFixedStep = true;
    }

    internal static void ExitFixed()
    {
        var s = S;
        s.DeltaTime = s.SavedDelta;
        s.InFixedStep = false;
    }
}
