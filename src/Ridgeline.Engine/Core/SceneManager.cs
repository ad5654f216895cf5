namespace Ridgeline.Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading replaces every scene but the persistent one;
/// a load asked for during a frame is carried out at the start of the next frame.
/// </summary>
public static class SceneManager
{
    internal sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
        public readonly Scene Persistent = new("Persistent", persistent: true);
        public Scene Active = new("Empty");
        public Scene? Building;
        public string? PendingLoad;
        public readonly List<SceneLoadOperation> BackgroundLoads = new();
        public Action<Scene>? SceneLoaded, SceneUnloading;
    }

    private static State S => EngineContext.Current.scenes;

    public static Scene ActiveScene => S.Active;
    public static Scene PersistentScene => S.Persistent;
    internal static Scene SceneForNewObjects => S.Building ?? S.Active;

    /// <summary>Raised after a scene has been built and its objects created, with the new scene.</summary>
    public static event Action<Scene>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    /// <summary>Raised just before the active scene is torn down, with that scene.</summary>
    public static event Action<Scene>? SceneUnloading { add => S.SceneUnloading += value; remove => S.SceneUnloading -= value; }

    public static void Register(string name, Action<Scene> builder) => S.Builders[name] = builder;
    public static bool IsRegistered(string name) => S.Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => S.Builders.Keys;

    /// <summary>Asks for <paramref name="name"/> to replace the current scenes at the start of the next frame.
    /// An unregistered name is logged as an error and the current scene keeps running.</summary>
    public static bool Load(string name)
    {
        var s = S;
        if (!s.Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return false;
        }
        s.PendingLoad = name;
        return true;
    }

    /// <summary>Prepares <paramref name="name"/> in the background; it becomes active once its
    /// progress reaches 0.9 and <see cref="SceneLoadOperation.AllowActivation"/> is true.</summary>
    public static SceneLoadOperation? LoadInBackground(string name)
    {
        var s = S;
        if (!s.Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        s.BackgroundLoads.Add(op);
        return op;
    }

    /// <summary>Carries out the pending loads; called at its place in the frame.</summary>
    internal static void ProcessLoads(float unscaledDelta)
    {
        var s = S;
        for (int i = 0; i < s.BackgroundLoads.Count; i++)
        {
            var op = s.BackgroundLoads[i];
            op.Advance(unscaledDelta);
            if (op.ReadyToActivate)
            {
                s.BackgroundLoads.RemoveAt(i);
                LoadNow(op.SceneName);
                op.Complete();
                return; // a load replaces the world; the rest wait for the next frame
            }
        }
        if (s.PendingLoad != null)
        {
            var name = s.PendingLoad;
            s.PendingLoad = null;
            LoadNow(name);
        }
    }

    /// <summary>Replaces the active scene at once. Hosts use it for the first scene; game code uses <see cref="Load"/>.</summary>
    public static void LoadNow(string name)
    {
        var s = S;
        if (!s.Builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        var old = s.Active;
        s.SceneUnloading?.Invoke(old);
        Frame.FlushDestroyed();
        old.DestroyAll();
        var scene = new Scene(name);
        s.Active = scene;
        Build(scene, builder);
        s.SceneLoaded?.Invoke(scene);
    }

    private static void Build(Scene scene, Action<Scene> builder)
    {
        var s = S;
        var outer = s.Building;
        s.Building = scene;
        try
        {
            using (Frame.BeginBuild()) builder(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{scene.Name}' failed: {e}");
        }
        finally { s.Building = outer; }
    }

    // Finding across the loaded scenes (the active one first, then the persistent one). Plain loops,
    // so looking something up allocates nothing.

    private enum Key { Name, Tag }

    internal static SceneObject? FindObject(string value, bool byTag)
    {
        var s = S;
        var key = byTag ? Key.Tag : Key.Name;
        return FindIn(s.Active.Roots, key, value) ?? FindIn(s.Persistent.Roots, key, value);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> objects, Key key, string value)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var found = FindIn(objects[i], key, value);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Key key, string value)
    {
        if (!Live(o)) return null;
        if ((key == Key.Name ? o.Name : o.Tag) == value) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].SceneObject, key, value);
            if (found != null) return found;
        }
        return null;
    }

    internal static void FindObjects(string tag, List<SceneObject> results)
    {
        var s = S;
        CollectTagged(s.Active.Roots, tag, results);
        CollectTagged(s.Persistent.Roots, tag, results);
    }

    private static void CollectTagged(IReadOnlyList<SceneObject> objects, string tag, List<SceneObject> results)
    {
        for (int i = 0; i < objects.Count; i++) CollectTagged(objects[i], tag, results);
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!Live(o)) return;
        if (o.Tag == tag) results.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].SceneObject, tag, results);
    }

    internal static T? FindComponent<T>() where T : class
        => FindComponentIn<T>(S.Active.Roots) ?? FindComponentIn<T>(S.Persistent.Roots);

    private static T? FindComponentIn<T>(IReadOnlyList<SceneObject> objects) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var found = FindComponentIn<T>(objects[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(SceneObject o) where T : class
    {
        if (!Live(o)) return null;
        var c = o.GetComponent<T>();
        if (c != null && !(c is Behaviour b && !b.Enabled)) return c;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindComponentIn<T>(children[i].SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    internal static void FindComponents<T>(List<T> results) where T : class
    {
        var s = S;
        CollectComponents(s.Active.Roots, results);
        CollectComponents(s.Persistent.Roots, results);
    }

    private static void CollectComponents<T>(IReadOnlyList<SceneObject> objects, List<T> results) where T : class
    {
        for (int i = 0; i < objects.Count; i++) CollectComponents(objects[i], results);
    }

    private static void CollectComponents<T>(SceneObject o, List<T> results) where T : class
    {
        if (!Live(o)) return;
        o.GetComponents(results);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectComponents(children[i].SceneObject, results);
    }

    private static bool Live(SceneObject o) => o.ActiveInHierarchy && !o.DestroyQueued && !o.IsDestroyed;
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
