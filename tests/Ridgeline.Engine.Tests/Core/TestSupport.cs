using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

/// <summary>Records the lifecycle steps it goes through, as "name:step".</summary>
internal sealed class Recorder : Behaviour, IUpdateStep, ILateUpdateStep
{
    // One list per host, so test classes running side by side record apart.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, List<string>> calls = new();
    public static List<string> Calls => calls.GetValue(EngineContext.Current, _ => new());
    public string Id = "";
    public Action<Recorder>? OnCreateAction;

    private void Add(string step) => Calls.Add($"{Id}:{step}");
    protected override void OnCreate() { Add("create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => Add("enable");
    protected override void OnStart() => Add("start");
    void IUpdateStep.OnUpdate() => Add("update");
    void ILateUpdateStep.OnLateUpdate() => Add("late");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroy() => Add("destroy");
}

/// <summary>A behaviour that runs whatever the test hands it.</summary>
internal sealed class Probe : Behaviour, IUpdateStep
{
    public Action? Update;
    void IUpdateStep.OnUpdate() => Update?.Invoke();
}

internal static class Hosts
{
    public static HeadlessHost New(string? dataDir = null)
    {
        var dir = dataDir ?? TestTemp.NewPath("host-");
        return new HeadlessHost(new HostOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
    }

    /// <summary>A host whose active scene is an empty registered scene "Test", built by <paramref name="build"/>.</summary>
    public static HeadlessHost WithScene(Action<Scene> build)
    {
        var h = New();
        SceneManager.Register("Test", build);
        h.Start("Test");
        return h;
    }
}
