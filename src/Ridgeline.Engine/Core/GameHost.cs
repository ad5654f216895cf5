using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

public sealed class HostOptions
{
    public string? DataPath { get; set; }
    public string? DeviceModel { get; set; }
    public int Seed { get; set; } = 1;
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
}

/// <summary>
/// One running game, standing for one process: creating a host resets every static instance of the
/// engine and the game. It runs the frame in a fixed order:
/// input, scene loads, starts, physics steps, updates, routines, late updates, drawing,
/// end-of-frame routines, destruction.
/// </summary>
public class GameHost : IDisposable
{
    private static GameHost? current;
    private float fixedAccumulator;
    private readonly List<Action> overlays = new();

    public static GameHost? Current => current;

    public GameHost(HostOptions options, IRenderer renderer, IAudioDevice audio)
    {
        current?.Dispose();
        HostResetAttribute.ResetAll();
        current = this;
        Options = options;
        Renderer = renderer;
        Audio = audio;
        Log.ToConsole = options.LogToConsole;
        if (options.DataPath != null) App.DataPath = options.DataPath;
        if (options.DeviceModel != null) App.DeviceModel = options.DeviceModel;
        if (options.LogToFile) Log.OpenFile(App.DataPath);
        AtomicFile.RemoveStaleTemporaries(App.DataFolder);
        GameRandom.SetSeed(options.Seed);
    }

    public HostOptions Options { get; }
    public IRenderer Renderer { get; protected set; }
    public IAudioDevice Audio { get; protected set; }
    public InputSnapshot PendingInput { get; } = new();
    public bool IsDisposed { get; private set; }

    /// <summary>Called each frame after the input is sampled (replays feed virtual buttons here).</summary>
    public event Action? InputSampled;

    /// <summary>Hooks run each frame right after the world is updated (debug overlays gather state here).</summary>
    public void AddFrameHook(Action hook) => overlays.Add(hook);

    /// <summary>Opens the first scene at once (its objects are created before the first frame).</summary>
    public void Start(string scene) => SceneManager.LoadNow(scene);

    /// <summary>Runs one frame that covers <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GameHost));
        GameTime.BeginFrame(unscaledDelta);
        Frame.InFrame = true;
        PendingInput.ScreenWidth = Renderer.Width;
        PendingInput.ScreenHeight = Renderer.Height;
        Input.Sample(PendingInput);
        WebRequest.DeliverCompleted();
        Images.DeliverFinished();
        MainThread.Drain();
        VirtualInput.SampleBindings();
        InputSampled?.Invoke();
        EventSystem.Process();

        SceneManager.ProcessLoads(GameTime.UnscaledDeltaTime);
        Frame.RunStarts();

        fixedAccumulator += GameTime.DeltaTime;
        int steps = 0;
        float step = GameTime.FixedDeltaTime;
        while (fixedAccumulator >= step && steps < 8)
        {
            fixedAccumulator -= step;
            steps++;
            GameTime.EnterFixed();
            try
            {
                Frame.RunFixedUpdates();
                Physics.Physics.Step(step);
            }
            finally { GameTime.ExitFixed(); }
        }
        if (steps == 8) fixedAccumulator = 0; // too far behind: drop the debt rather than spiral

        Frame.RunUpdates();
        Scheduler.Step();
        Routines.StepFrame();
        Animation.AnimatorSystem.Step(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
        Frame.RunLateUpdates();
        for (int i = 0; i < overlays.Count; i++) overlays[i]();

        Renderer.DrawFrame();
        Audio.Update(GameTime.UnscaledDeltaTime);

        Routines.StepEndOfFrame();
        Frame.FlushDestroyed();
        Frame.InFrame = false;
    }

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Audio.Dispose();
        Log.CloseFile();
        if (current == this) current = null;
        GC.SuppressFinalize(this);
    }
}
