namespace Ridgeline.Engine;

/// <summary>
/// The frame loop's bookkeeping: every live behaviour in creation order, the behaviours waiting for
/// their start, the objects waiting for destruction at the end of the frame, and the build scope in
/// which creation is deferred until a whole object tree exists.
/// </summary>
internal static class Frame
{
    private static readonly List<Behaviour?> behaviours = new();
    private static int liveCount;
    private static readonly List<Behaviour> startQueue = new();
    private static readonly List<Component> creationQueue = new();
    private static readonly List<SceneObject> destroyObjects = new();
    private static readonly List<Component> destroyComponents = new();
    private static int buildDepth;

    public static bool Building => buildDepth > 0;

    /// <summary>True while a host runs a frame; input given between frames belongs to the next one.</summary>
    public static bool InFrame;

    /// <summary>The frame an input event belongs to.</summary>
    public static int InputFrame => InFrame ? GameTime.FrameCount : GameTime.FrameCount + 1;

    [HostReset]
    internal static void Reset()
    {
        behaviours.Clear();
        liveCount = 0;
        startQueue.Clear();
        creationQueue.Clear();
        destroyObjects.Clear();
        destroyComponents.Clear();
        buildDepth = 0;
        InFrame = false;
    }

    public static int LiveBehaviours => liveCount;

    public static void Register(Behaviour b)
    {
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        liveCount++;
    }

    public static void Unregister(Behaviour b)
    {
        if (b.registryIndex < 0) return;
        behaviours[b.registryIndex] = null; // compacted at the end of the frame
        b.registryIndex = -1;
        liveCount--;
    }

    public static void QueueStart(Behaviour b) => startQueue.Add(b);

    public static void QueueCreation(Component c)
    {
        c.CreationQueued = true;
        creationQueue.Add(c);
    }

    public static BuildScope BeginBuild() { buildDepth++; return new BuildScope(); }

    public readonly struct BuildScope : IDisposable
    {
        public void Dispose()
        {
            if (--buildDepth > 0) return;
            // Creation in tree order, once everything a builder set up is in place.
            for (int i = 0; i < creationQueue.Count; i++)
            {
                var c = creationQueue[i];
                c.CreationQueued = false;
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                c.HierarchyActiveChanged(true);
            }
            creationQueue.Clear();
        }
    }

    public static void QueueDestroy(SceneObject o) => destroyObjects.Add(o);
    public static void QueueDestroy(Component c) => destroyComponents.Add(c);

    /// <summary>Runs a lifecycle step, logging an exception with the object's name instead of letting it end the frame.</summary>
    public static void Guard(Behaviour b, string step, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { LogFault(b, step, e); }
    }

    public static void LogFault(Behaviour b, string step, Exception e)
        => Log.Error($"{b.GetType().Name}.{step} on '{(b.Attached ? b.SceneObject.Name : "?")}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void RunStarts()
    {
        // Starting may create more behaviours; those that are queued meanwhile start in this pass too.
        for (int i = 0; i < startQueue.Count; i++) startQueue[i].RunStart();
        startQueue.Clear();
    }

    public static void RunFixedUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.OverridesFixedUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunFixedUpdate(); } catch (Exception e) { LogFault(b, "OnFixedUpdate", e); }
        }
    }

    public static void RunUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.OverridesUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunUpdate(); } catch (Exception e) { LogFault(b, "OnUpdate", e); }
        }
    }

    public static void RunLateUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.OverridesLateUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunLateUpdate(); } catch (Exception e) { LogFault(b, "OnLateUpdate", e); }
        }
    }

    /// <summary>Destroys what was marked during the frame, then compacts the behaviour list.</summary>
    public static void FlushDestroyed()
    {
        // Destroying may mark more (OnDestroy handlers); loop until the queues are empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++)
            {
                var c = destroyComponents[i];
                if (!c.IsDestroyed && c.Attached) c.SceneObject.RemoveComponent(c);
            }
            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++) destroyObjects[i].DestroyImmediate();
            destroyObjects.Clear();
        }
        if (behaviours.Count > liveCount * 2 + 64) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b == null) continue;
            b.registryIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
    }
}
