using System.Diagnostics;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

/// <summary>
/// The thread the simulated ad kits report on, as a phone kit reports on a platform thread of its own.
/// One background worker runs kit work in order of due time (posting order for equal times), so
/// callbacks of one kit arrive in the order the kit raised them.
/// </summary>
public static class KitThread
{
    private sealed class Item
    {
        public long Due;
        public Action Action = null!;
        public int Generation;
        public EngineContext Context = null!;
    }

    private static readonly object gate = new();
    private static readonly object runGate = new();
    private static readonly List<Item> items = new();
    private static Thread? worker;
    private static int generation;
    private static bool running;

    /// <summary>True on the kits' background thread.</summary>
    public static bool IsKitThread => Thread.CurrentThread == worker;

    /// <summary>Runs <paramref name="action"/> on the kit thread after <paramref name="delaySeconds"/> of real time.</summary>
    public static void Post(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A day is longer than any kit waits; the cap keeps the sum and the wait below in range.
        double delay = double.IsNaN(delaySeconds) ? 0 : Math.Clamp(delaySeconds, 0, 86400);
        long due = Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency);
        lock (gate)
        {
            var item = new Item { Due = due, Action = action, Generation = generation, Context = EngineContext.Current };
            int at = items.Count;
            while (at > 0 && items[at - 1].Due > due) at--;
            items.Insert(at, item);
            if (worker == null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "Ad kit thread" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>No kit work is due now and none is running.</summary>
    public static bool IsIdle
    {
        get { lock (gate) return !running && (items.Count == 0 || items[0].Due > Stopwatch.GetTimestamp()); }
    }

    /// <summary>Waits until no kit work is due now and none is running (work due later does not count).</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (running || (items.Count > 0 && items[0].Due <= Stopwatch.GetTimestamp()))
            {
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(left, Stopwatch.Frequency / 20) / (double)Stopwatch.Frequency));
            }
            return true;
        }
    }

    /// <summary>A new process starts with no kit work: what was queued is dropped, and what is running finishes
    /// first. What that last item hands to the game thread goes to the host it was posted for, which is gone.</summary>
    internal static void Reset()
    {
        lock (runGate)
        {
            lock (gate)
            {
                items.Clear();
                generation++;
            }
        }
    }

    private static void Run()
    {
        while (true)
        {
            Item item;
            lock (gate)
            {
                while (true)
                {
                    if (items.Count > 0)
                    {
                        long wait = items[0].Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                    }
                    else Monitor.Wait(gate);
                }
                item = items[0];
                items.RemoveAt(0);
                running = true;
            }
            lock (runGate)
            {
                if (item.Generation == Volatile.Read(ref generation))
                {
                    // The work runs for the host that posted it: its log, and its queue for the game thread.
                    var outer = EngineContext.Enter(item.Context);
                    try { item.Action(); }
                    catch (Exception e) { Log.Error($"Ad kit work threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
                    finally { EngineContext.Enter(outer); }
                }
            }
            lock (gate)
            {
                running = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
