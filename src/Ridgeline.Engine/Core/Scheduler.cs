namespace Ridgeline.Engine;

/// <summary>Delayed and repeating calls owned by a behaviour, timed in game time.</summary>
internal static class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public float Due;
        public float Interval; // negative: once
        public bool Cancelled;
    }

    private static readonly List<Entry> entries = new();
    private static readonly Stack<Entry> pool = new();

    /// <summary>Catching up after a long frame runs a repeating call at most this often in one frame.</summary>
    private const int MaxCatchUp = 16;

    [HostReset]
    internal static void Reset() { entries.Clear(); pool.Clear(); }

    public static void Add(Behaviour owner, Action action, float delay, float interval)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.Due = GameTime.Time + Math.Max(0, delay); e.Interval = interval; e.Cancelled = false;
        entries.Add(e);
    }

    public static void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Owner == owner) entries[i].Cancelled = true;
    }

    public static void Cancel(Behaviour owner, Action action)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Owner == owner && entries[i].Action.Equals(action)) entries[i].Cancelled = true;
    }

    public static bool IsScheduled(Behaviour owner, Action action)
    {
        for (int i = 0; i < entries.Count; i++)
            if (!entries[i].Cancelled && entries[i].Owner == owner && entries[i].Action.Equals(action)) return true;
        return false;
    }

    /// <summary>Runs every call that is due. A call whose object is inactive skips its turn
    /// (its timer keeps running); a disabled behaviour still gets its calls.</summary>
    public static void Step()
    {
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            int runs = 0;
            while (!e.Cancelled && GameTime.Time >= e.Due && runs < MaxCatchUp)
            {
                runs++;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                if (e.Interval < 0) e.Cancelled = true; else e.Due += e.Interval;
                if (!e.Owner.SceneObject.ActiveInHierarchy) continue;
                try { e.Action(); }
                catch (Exception ex) { Frame.LogFault(e.Owner, "scheduled call", ex); }
            }
            if (runs == MaxCatchUp && !e.Cancelled && GameTime.Time >= e.Due) e.Due = GameTime.Time + e.Interval;
        }
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Cancelled) continue;
            var e = entries[i];
            entries.RemoveAt(i);
            e.Owner = null!; e.Action = null!;
            pool.Push(e);
        }
    }
}
