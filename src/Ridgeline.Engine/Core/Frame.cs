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
        public long NextSequence;
        // The behaviours that take each per-frame step, kept as they start, are enabled and disabled.
        public readonly StepList Fixed = new(), Update = new(), Late = new();
        public readonly List<Behaviour> StartQueue = new();
        public readonly List<Component> CreationQueue = new();
        public readonly List<SceneObject> DestroyObjects = new();
        public readonly List<Component> DestroyComponents = new();
        public int BuildDepth;
        public bool InFrame;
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
        b.registrySequence = s.NextSequence++;
        s.Behaviours.Add(b);
        s.LiveCount++;
    }

    public static void Unregister(Behaviour b)
    {
        var s = S;
        if (b.registryIndex < 0) return;
        Untrack(b);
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

    /// <summary>Puts a started, enabled behaviour on the lists of the steps it takes.</summary>
    public static void Track(Behaviour b)
    {
        if (b.registryIndex < 0) return;
        var s = S;
        if (b is IFixedStep) s.Fixed.Add(b);
        if (b is IUpdateStep) s.Update.Add(b);
        if (b is ILateUpdateStep) s.Late.Add(b);
    }

    public static void Untrack(Behaviour b)
    {
        var s = S;
        if (b is IFixedStep) s.Fixed.Remove(b);
        if (b is IUpdateStep) s.Update.Remove(b);
        if (b is ILateUpdateStep) s.Late.Remove(b);
    }

    public static void RunFixedUpdates() => S.Fixed.Run(StepKind.Fixed);
    public static void RunUpdates() => S.Update.Run(StepKind.Update);
    public static void RunLateUpdates() => S.Late.Run(StepKind.Late);

    internal enum StepKind { Fixed, Update, Late }

    /// <summary>
    /// The behaviours taking one step, in creation order, as the registry holds them. A behaviour enabled
    /// while the step runs takes it this frame if it comes later in that order, as it would in a walk over
    /// the registry; one disabled leaves a hole that is closed once the walk is over.
    /// </summary>
    internal sealed class StepList
    {
        private struct Entry { public long Sequence; public Behaviour? Behaviour; }

        private readonly List<Entry> entries = new();
        private int cursor = -1;
        private int holes;

        public int Count => entries.Count - holes;

        private int Find(long sequence)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
            int lo = 0, hi = span.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (span[mid].Sequence < sequence) lo = mid + 1; else hi = mid;
            }
            return lo;
        }

        public void Add(Behaviour b)
        {
            int i = Find(b.registrySequence);
            if (i < entries.Count && entries[i].Sequence == b.registrySequence)
            {
                if (entries[i].Behaviour == null) { entries[i] = new Entry { Sequence = b.registrySequence, Behaviour = b }; holes--; }
                return;
            }
            entries.Insert(i, new Entry { Sequence = b.registrySequence, Behaviour = b });
            if (cursor >= 0 && i <= cursor) cursor++;
        }

        public void Remove(Behaviour b)
        {
            int i = Find(b.registrySequence);
            if (i >= entries.Count || entries[i].Behaviour != b) return;
            entries[i] = new Entry { Sequence = b.registrySequence };
            holes++;
        }

        public void Run(StepKind kind)
        {
            for (cursor = 0; cursor < entries.Count; cursor++)
            {
                var b = entries[cursor].Behaviour;
                if (b == null || !b.Started || !b.IsLive) continue;
                try
                {
                    switch (kind)
                    {
                        case StepKind.Fixed: ((IFixedStep)b).OnFixedUpdate(); break;
                        case StepKind.Update: ((IUpdateStep)b).OnUpdate(); break;
                        default: ((ILateUpdateStep)b).OnLateUpdate(); break;
                    }
                }
                catch (Exception e) { LogFault(b, kind == StepKind.Fixed ? "OnFixedUpdate" : kind == StepKind.Update ? "OnUpdate" : "OnLateUpdate", e); }
            }
            cursor = -1;
            if (holes > 0) Close();
        }

        private void Close()
        {
            int w = 0;
            for (int r = 0; r < entries.Count; r++)
                if (entries[r].Behaviour != null) entries[w++] = entries[r];
            entries.RemoveRange(w, entries.Count - w);
            holes = 0;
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
