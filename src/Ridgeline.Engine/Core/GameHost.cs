using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

/// <summary>What a program tells its host: the game's identity, where its data lives, how to log.</summary>
public sealed class HostOptions
{
    /// <summary>The application identifier (reverse domain name).</summary>
    public string Identifier { get; set; } = "app.unnamed";
    public string ProductName { get; set; } = "Unnamed";
    public string CompanyName { get; set; } = "";
    /// <summary>Name of the per-user data folder used when <see cref="DataPath"/> is not given.</summary>
    public string DataFolderName { get; set; } = "Unnamed";
    /// <summary>The window's title; the product name when not given.</summary>
    public string? WindowTitle { get; set; }
    public string? DataPath { get; set; }
    public string? DeviceModel { get; set; }
    public int Seed { get; set; } = 1;
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
}

/// <summary>
/// One running game, standing for one process: it owns an <see cref="EngineContext"/>, created with
/// it and dropped with it, which the static front doors reach from the code the host runs. A new host
/// made on a thread replaces the one made there before. It runs the frame in a fixed order:
/// input, scene loads, starts, physics steps, updates, routines, late updates, drawing,
/// end-of-frame routines, destruction.
/// </summary>
public class GameHost : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private float fixedAccumulator;

    /// <summary>The host the calling code runs under, if any.</summary>
    public static GameHost? Current => EngineContext.Current is { IsDropped: false } c ? c.Host : null;

    public GameHost(HostOptions options, IRenderer renderer, IAudioDevice audio)
    {
        // The host this thread ran before is over; a host that merely started this thread runs on.
        if (EngineContext.Entered?.Host is { } previous && previous.thread == Environment.CurrentManagedThreadId) previous.Dispose();
        Options = options;
        Renderer = renderer;
        Audio = audio;
        Context = new EngineContext(options) { Host = this };
        Context.MakeCurrent();
        if (options.LogToFile) Log.OpenFile(App.DataPath);
        AtomicFile.RemoveStaleTemporaries(App.DataFolder);
    }

    public HostOptions Options { get; }
    public EngineContext Context { get; }
    public IRenderer Renderer { get; protected set; }
    public IAudioDevice Audio { get; protected set; }
    public InputSnapshot PendingInput { get; } = new();
    public bool IsDisposed { get; private set; }

    /// <summary>Called each frame after the input is sampled (replays feed virtual buttons here).</summary>
    public event Action? InputSampled;

    /// <summary>Opens the first scene at once (its objects are created before the first frame).</summary>
    public void Start(string scene) => SceneManager.LoadNow(scene);

    /// <summary>Makes the window what the game asked for (<see cref="App.SetWindow"/>), before the frame
    /// samples its size. This host has no window: it only records the change.</summary>
    protected virtual void ApplyWindow(WindowMode mode) { }

    /// <summary>Runs one frame that covers <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GameHost));
        EngineContext.Enter(Context);
        GameTime.BeginFrame(unscaledDelta);
        Frame.InFrame = true;
        if (App.TakeWindowRequest(out var window))
        {
            ApplyWindow(window);
            App.WindowApplied(window);
        }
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
        Context.Drop();
        GC.SuppressFinalize(this);
    }
}
