using System.Collections.Concurrent;

namespace Ridgeline.Engine;

/// <summary>
/// Hands work from other threads (kit callbacks, timers) to the game thread. Posted actions run at the
/// start of the next frame, right after input is sampled, in the order they were posted.
/// </summary>
public static class MainThread
{
    internal sealed class State
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public int ThreadId = Environment.CurrentManagedThreadId;

        public void Discard()
        {
            while (Queue.TryDequeue(out _)) { }
        }
    }

    private static State S => EngineContext.Current.mainThread;

    /// <summary>True on the thread that runs the frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref S.ThreadId);

    /// <summary>Actions posted and not yet run.</summary>
    public static int Pending => S.Queue.Count;

    /// <summary>Queues <paramref name="action"/> for the game thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        S.Queue.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        var s = S;
        Volatile.Write(ref s.ThreadId, Environment.CurrentManagedThreadId);
        int n = s.Queue.Count;
        for (int i = 0; i < n && s.Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread work threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
