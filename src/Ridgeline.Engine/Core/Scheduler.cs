namespace Ridgeline.Engine;

/// <summary>Delayed and repeating calls owned by a behaviour, timed in game time.</summary>
internal static class Scheduler
{
    internal sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Interval; // negative: once
        public bool Cancelled;
    }

    internal sealed class State
    {
        public readonly List<Entry> Entries = new();
        public readonly Stack<Entry> Pool = new();
    }

    private static State S => EngineContext.Current.scheduler;

    /// <summary>Catching up after a long frame runs a repeating call at most this often in one frame.</summary>
    private const int MaxCatchUp = 16;

    public static void Add(Behaviour owner, Action action, float delay, float interval)
    {
        var s = S;
        var e = s.Pool.Count > 0 ? s.Pool.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.Due = GameTime.Time + Math.Max(0, delay); e.Interval = interval; e.Cancelled = false;
        s.Entries.Add(e);
    }

    public static void CancelAll(Behaviour owner)
    {
        var s = S;
        for (int i = 0; i < s.Entries.Count; i++) if (s.Entries[i].Owner == owner) s.Entries[i].Cancelled = true;
    }

    public static void Cancel(Behaviour owner, Action action)
    {
        var s = S;
        for (int i = 0; i < s.Entries.Count; i++)
            if (s.Entries[i].Owner == owner && s.Entries[i].Action.Equals(action)) s.Entries[i].Cancelled = true;
    }

    public static bool IsScheduled(Behaviour owner, Action action)
    {
        var s = S;
        for (int i = 0; i < s.Entries.Count; i++)
            if (!s.Entries[i].Cancelled && s.Entries[i].Owner == owner && s.Entries[i].Action.Equals(action)) return true;
        return false;
    }

    /// <summary>Runs every call that is due. A call whose object is inactive skips its turn
    /// (its timer keeps running); a disabled behaviour still gets its calls.</summary>
    public static void Step()
    {
        var s = S;
        int n = s.Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s.Entries[i];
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
        for (int i = s.Entries.Count - 1; i >= 0; i--)
        {
            if (!s.Entries[i].Cancelled) continue;
            var e = s.Entries[i];
            s.Entries.RemoveAt(i);
            e.Owner = null!; e.Action = null!;
            s.Pool.Push(e);
        }
    }
}
