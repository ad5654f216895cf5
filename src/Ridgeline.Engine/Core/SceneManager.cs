namespace Ridgeline.Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading replaces every scene but the persistent one;
/// a load asked for during a frame is carried out at the start of the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private static Scene persistent = new("Persistent", persistent: true);
    private static Scene active = new("Empty");
    private static Scene? building;
    private static string? pendingLoad;
    private static readonly List<SceneLoadOperation> backgroundLoads = new();

    public static Scene ActiveScene => active;
    public static Scene PersistentScene => persistent;
    internal static Scene SceneForNewObjects => building ?? active;

    /// <summary>Raised after a scene has been built and its objects created, with the new scene.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the active scene is torn down, with that scene.</summary>
    public static event Action<Scene>? SceneUnloading;

    [HostReset]
    internal static void Reset()
    {
        builders.Clear();
        persistent = new Scene("Persistent", persistent: true);
        active = new Scene("Empty");
        building = null;
        pendingLoad = null;
        backgroundLoads.Clear();
        SceneLoaded = null;
        SceneUnloading = null;
    }

    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Asks for <paramref name="name"/> to replace the current scenes at the start of the next frame.
    /// An unregistered name is logged as an error and the current scene keeps running.</summary>
    public static bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    /// <summary>Prepares <paramref name="name"/> in the background; it becomes active once its
    /// progress reaches 0.9 and <see cref="SceneLoadOperation.AllowActivation"/> is true.</summary>
    public static SceneLoadOperation? LoadInBackground(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        backgroundLoads.Add(op);
        return op;
    }

    /// <summary>Carries out the pending loads; called at its place in the frame.</summary>
    internal static void ProcessLoads(float unscaledDelta)
    {
        for (int i = 0; i < backgroundLoads.Count; i++)
        {
            var op = backgroundLoads[i];
            op.Advance(unscaledDelta);
            if (op.ReadyToActivate)
            {
                backgroundLoads.RemoveAt(i);
                LoadNow(op.SceneName);
                op.Complete();
                return; // a load replaces the world; the rest wait for the next frame
            }
        }
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
    }

    /// <summary>Replaces the active scene at once. Hosts use it for the first scene; game code uses <see cref="Load"/>.</summary>
    public static void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        var old = active;
        SceneUnloading?.Invoke(old);
        Frame.FlushDestroyed();
        old.DestroyAll();
        var scene = new Scene(name);
        active = scene;
        Build(scene, builder);
        SceneLoaded?.Invoke(scene);
    }

    private static void Build(Scene scene, Action<Scene> builder)
    {
        var outer = building;
        building = scene;
        try
        {
            using (Frame.BeginBuild()) builder(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{scene.Name}' failed: {e}");
        }
        finally { building = outer; }
    }

    // Finding across the loaded scenes (the persistent one last, as it is loaded first).

    internal static SceneObject? FindObject(Func<SceneObject, bool> match, string _)
    {
        return FindIn(active.Roots, match) ?? FindIn(persistent.Roots, match);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> list, Func<SceneObject, bool> match)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy || o.DestroyQueued) continue;
            if (match(o)) return o;
            var found = FindInChildren(o.Transform, match);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindInChildren(Transform t, Func<SceneObject, bool> match)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveInHierarchy || o.DestroyQueued) continue;
            if (match(o)) return o;
            var found = FindInChildren(o.Transform, match);
            if (found != null) return found;
        }
        return null;
    }

    internal static void FindObjects(string tag, List<SceneObject> results)
    {
        Walk(active.Roots, o => { if (o.Tag == tag) results.Add(o); }, activeOnly: true);
        Walk(persistent.Roots, o => { if (o.Tag == tag) results.Add(o); }, activeOnly: true);
    }

    internal static T? FindComponent<T>() where T : class
    {
        T? found = null;
        foreach (var scene in LoadedScenes())
        {
            Walk(scene.Roots, o =>
            {
                if (found != null) return;
                var c = o.GetComponent<T>();
                if (c is Behaviour b && !b.Enabled) return;
                found = c;
            }, activeOnly: true);
            if (found != null) return found;
        }
        return null;
    }

    internal static void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var scene in LoadedScenes())
            Walk(scene.Roots, o => o.GetComponents(results), activeOnly: true);
    }

    private static IEnumerable<Scene> LoadedScenes() { yield return active; yield return persistent; }

    /// <summary>Visits every object of the loaded scenes, depth first, in order.</summary>
    public static void Walk(IReadOnlyList<SceneObject> roots, Action<SceneObject> visit, bool activeOnly)
    {
        for (int i = 0; i < roots.Count; i++) WalkOne(roots[i], visit, activeOnly);
    }

    private static void WalkOne(SceneObject o, Action<SceneObject> visit, bool activeOnly)
    {
        if (o.IsDestroyed || o.DestroyQueued || (activeOnly && !o.ActiveInHierarchy)) return;
        visit(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) WalkOne(t.GetChild(i).SceneObject, visit, activeOnly);
    }
}

/// <summary>A scene being prepared in the background. Yield it from a routine to wait for it.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>Seconds of real time that preparing a scene takes before it can be activated.</summary>
    public const float PrepareSeconds = 0.6f;

    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing; 1 once the scene is active.</summary>
    public float Progress { get; private set; }

    /// <summary>While false, the load holds at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    internal bool ReadyToActivate => Progress >= 0.9f && AllowActivation;

    internal void Advance(float dt) => Progress = Math.Min(0.9f, Progress + 0.9f * dt / PrepareSeconds);

    internal void Complete() { Progress = 1f; IsDone = true; }
}
