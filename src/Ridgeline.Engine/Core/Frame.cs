namespace Ridgeline.Engine;

/// <summary>
/// The frame loop's bookkeeping: every live behaviour in creation order, the behaviours waiting for
/// their start, the objects waiting for destruction at the end of the frame, and the build scope in
/// which creation is deferred until a whole object tree exists.
/// </summary>
internal static class Frame
{
    internal sealed class State
    {
        public readonly List<Behaviour?> Behaviours = new();
        public int LiveCount;
        public readonly List<Behaviour> StartQueue = new();
        public readonly List<Component> CreationQueue = new();
        public readonly List<SceneObject> DestroyObjects = new();
        public readonly List<Component> DestroyComponents = new();
        public int BuildDepth;
        public bool InFrame;
        /// <summary>Bumped whenever a parent changes anywhere, so the physics world knows to look again.</summary>
        public int HierarchyVersion;
    }

    private static State S => EngineContext.Current.frame;

    public static bool Building => S.BuildDepth > 0;

    /// <summary>True while a host runs a frame; input given between frames belongs to the next one.</summary>
    public static bool InFrame { get => S.InFrame; set => S.InFrame = value; }

    /// <summary>The frame an input event belongs to.</summary>
    public static int InputFrame => InFrame ? GameTime.FrameCount : GameTime.FrameCount + 1;

    public static int LiveBehaviours => S.LiveCount;

    public static void Register(Behaviour b)
    {
        var s = S;
        b.registryIndex = s.Behaviours.Count;
        s.Behaviours.Add(b);
        s.LiveCount++;
    }

    public static void Unregister(Behaviour b)
    {
        var s = S;
        if (b.registryIndex < 0) return;
        s.Behaviours[b.registryIndex] = null; // compacted at the end of the frame
        b.registryIndex = -1;
        s.LiveCount--;
    }

    public static void QueueStart(Behaviour b) => S.StartQueue.Add(b);

    public static void QueueCreation(Component c)
    {
        c.CreationQueued = true;
        S.CreationQueue.Add(c);
    }

    public static BuildScope BeginBuild() { S.BuildDepth++; return new BuildScope(); }

    public readonly struct BuildScope : IDisposable
    {
        public void Dispose()
        {
            if (--S.BuildDepth > 0) return;
            // Creation in tree order, once everything a builder set up is in place.
            for (int i = 0; i < S.CreationQueue.Count; i++)
            {
                var c = S.CreationQueue[i];
                c.CreationQueued = false;
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                c.HierarchyActiveChanged(true);
            }
            S.CreationQueue.Clear();
        }
    }

    public static void QueueDestroy(SceneObject o) => S.DestroyObjects.Add(o);
    public static void QueueDestroy(Component c) => S.DestroyComponents.Add(c);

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
        var s = S;
        // Starting may create more behaviours; those that are queued meanwhile start in this pass too.
        for (int i = 0; i < s.StartQueue.Count; i++) s.StartQueue[i].RunStart();
        s.StartQueue.Clear();
    }

    public static void RunFixedUpdates()
    {
        var s = S;
        int n = s.Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s.Behaviours[i];
            if (b == null || !b.OverridesFixedUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunFixedUpdate(); } catch (Exception e) { LogFault(b, "OnFixedUpdate", e); }
        }
    }

    public static void RunUpdates()
    {
        var s = S;
        int n = s.Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s.Behaviours[i];
            if (b == null || !b.OverridesUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunUpdate(); } catch (Exception e) { LogFault(b, "OnUpdate", e); }
        }
    }

    public static void RunLateUpdates()
    {
        var s = S;
        int n = s.Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s.Behaviours[i];
            if (b == null || !b.OverridesLateUpdate || !b.Started || !b.IsLive) continue;
            try { b.RunLateUpdate(); } catch (Exception e) { LogFault(b, "OnLateUpdate", e); }
        }
    }

    /// <summary>Destroys what was marked during the frame, then compacts the behaviour list.</summary>
    public static void FlushDestroyed()
    {
        var s = S;
        // Destroying may mark more (OnDestroy handlers); loop until the queues are empty.
        while (s.DestroyObjects.Count > 0 || s.DestroyComponents.Count > 0)
        {
            for (int i = 0; i < s.DestroyComponents.Count; i++)
            {
                var c = s.DestroyComponents[i];
                if (!c.IsDestroyed && c.Attached) c.SceneObject.RemoveComponent(c);
            }
            s.DestroyComponents.Clear();
            for (int i = 0; i < s.DestroyObjects.Count; i++) s.DestroyObjects[i].DestroyImmediate();
            s.DestroyObjects.Clear();
        }
        if (s.Behaviours.Count > s.LiveCount * 2 + 64) Compact();
    }

    private static void Compact()
    {
        var s = S;
        int w = 0;
        for (int r = 0; r < s.Behaviours.Count; r++)
        {
            var b = s.Behaviours[r];
            if (b == null) continue;
            b.registryIndex = w;
            s.Behaviours[w++] = b;
        }
        s.Behaviours.RemoveRange(w, s.Behaviours.Count - w);
    }
}
