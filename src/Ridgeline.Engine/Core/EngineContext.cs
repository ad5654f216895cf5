using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

/// <summary>
/// Everything one running game keeps: the frame registry, routines, scheduled calls, scenes, the
/// physics world, input, time, templates, resources, the log, preferences and what the game knows
/// about itself. A host creates one and drops it when it is disposed. The static front doors
/// (<see cref="GameTime"/>, <see cref="SceneManager"/>, <see cref="Log"/>, <see cref="Prefs"/>, ...)
/// reach the context of the host that the calling code runs under, so two hosts on two threads never
/// see each other's state. "Runs under" follows the flow of execution: work the host's code starts
/// (a task, a thread, an awaited continuation) stays with its host.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> flow = new();
    private static EngineContext? standby;

    /// <summary>
    /// The context of the host the calling code runs under. Code outside any host's flow (no host yet,
    /// or a thread no host started) gets a standing context that no host owns, so engine objects can
    /// be used on their own; it never reaches into another host's state.
    /// </summary>
    public static EngineContext Current => flow.Value ?? Standby;

    /// <summary>The context this flow entered, without falling back to another host's.</summary>
    internal static EngineContext? Entered => flow.Value;

    private static EngineContext Standby
    {
        get
        {
            var s = Volatile.Read(ref standby);
            if (s != null) return s;
            Interlocked.CompareExchange(ref standby, new EngineContext(new HostOptions()), null);
            return standby!;
        }
    }

    /// <summary>Makes <paramref name="context"/> the current one for this flow (null: none); answers the one it
    /// replaces. A worker that serves several hosts takes each piece of work's context along this way.</summary>
    public static EngineContext? Enter(EngineContext? context)
    {
        var previous = flow.Value;
        if (previous != context) flow.Value = context;
        return previous;
    }

    public EngineContext(HostOptions options)
    {
        Options = options;
        app = new App.State(options);
        log = new Log.State { ToConsole = options.LogToConsole };
        random = new GameRandom.State(options.Seed);
    }

    public HostOptions Options { get; }
    /// <summary>The host that owns this context; null for the standing one.</summary>
    public GameHost? Host { get; internal set; }
    public bool IsDropped { get; private set; }

    internal readonly Frame.State frame = new();
    internal readonly GameTime.State time = new();
    internal readonly Routines.State routines = new();
    internal readonly Scheduler.State scheduler = new();
    internal readonly SceneManager.State scenes = new();
    internal readonly Templates.State templates = new();
    internal readonly MainThread.State mainThread = new();
    internal readonly Physics.Physics.State physics = new();
    internal readonly Input.State input = new();
    internal readonly VirtualInput.State virtualInput = new();
    internal readonly EventSystem.State pointer = new();
    internal readonly Overlays.State overlays = new();
    internal readonly Canvas.State canvases = new();
    internal readonly TextMetrics.State text = new();
    internal readonly AnimatorSystem.State animators = new();
    internal readonly AudioSystem.State audio = new();
    internal readonly AudioMixer.State mixer = new();
    internal readonly AudioListener.State listener = new();
    internal readonly RenderSettings.State rendering = new();
    internal readonly App.State app;
    internal readonly Log.State log;
    internal readonly GameRandom.State random;
    internal readonly Prefs.State prefs = new();
    internal readonly Resources.State resources = new();
    internal readonly WebRequest.State web = new();
    internal readonly Images.State images = new();
    internal readonly FileSystem.State fileSystem = new();
    internal readonly AtomicFile.State atomicFile = new();

    internal void MakeCurrent() => Enter(this);

    /// <summary>Lets go of what the context holds outside itself (the physics world, the log file, the
    /// HTTP client, work posted for the game thread). What the run left (its log lines, its objects) can
    /// still be read in its flow, as after a process has ended, until the next host starts there.</summary>
    internal void Drop()
    {
        if (IsDropped) return;
        IsDropped = true;
        physics.Dispose();
        web.Dispose();
        mainThread.Discard();
        images.Finished.Clear();
        log.CloseFile();
    }
}
