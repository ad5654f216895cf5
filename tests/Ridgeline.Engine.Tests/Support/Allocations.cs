namespace Ridgeline.Tests;

/// <summary>
/// What a stretch of steady work allocates on the calling thread, as the least of up to three stretches
/// in a row: an allocation the work makes every time shows in each, while one-off work the runtime bills
/// to the thread (a type or cache made on first use) shows in one at most. Stops at the first clean one.
/// </summary>
public static class Allocations
{
    public static long LeastOf(Action stretch)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
