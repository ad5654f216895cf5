namespace Ridgeline.Engine;

/// <summary>
/// Game and real time. The time scale is the game's pause switch: scaled time (and everything that
/// waits on it: routines, scheduled calls, physics) slows with it, real time does not.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of scaled time that one physics step covers.</summary>
    public const float DefaultFixedStep = 1f / 60f;

    /// <summary>Longest frame the game acts on; a longer pause (a dragged window) is cut to this.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private static float timeScale = 1f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float Time { get; private set; }
    public static float RealTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>True while the physics steps of a frame run; <see cref="DeltaTime"/> is the fixed step then.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>The scale the game's state asks for (whoever changes the state sets it). Overlays never
    /// write it; they only hold time below it while they are up (<see cref="EffectiveTimeScale"/>).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>The scale time runs at: the game's, or slower while an overlay holds it.</summary>
    public static float EffectiveTimeScale => Overlays.Scale(timeScale);

    [HostReset]
    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = Time = RealTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedStep;
        InFixedStep = false;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaxFrameSeconds);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * EffectiveTimeScale;
        Time += DeltaTime;
        RealTime += unscaledDelta;
    }

    private static float savedDelta;

    internal static void EnterFixed()
    {
        savedDelta = DeltaTime;
        DeltaTime = FixedDeltaTime;
        InFixedStep = true;
    }

    internal static void ExitFixed()
    {
        DeltaTime = savedDelta;
        InFixedStep = false;
    }
}
