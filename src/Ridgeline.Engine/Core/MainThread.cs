using System.Collections.Concurrent;

namespace Ridgeline.Engine;

/// <summary>
/// Hands work from other threads (kit callbacks, timers) to the game thread. Posted actions run at the
/// start of the next frame, right after input is sampled, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int threadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref threadId);

    /// <summary>Actions posted and not yet run.</summary>
    public static int Pending => queue.Count;

    /// <summary>Queues <paramref name="action"/> for the game thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Drops everything posted and not yet run (work of a process that has ended).</summary>
    public static void DiscardPending()
    {
        while (queue.TryDequeue(out _)) { }
    }

    [HostReset]
    internal static void Reset()
    {
        DiscardPending();
        Volatile.Write(ref threadId, Environment.CurrentManagedThreadId);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        Volatile.Write(ref threadId, Environment.CurrentManagedThreadId);
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread work threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
