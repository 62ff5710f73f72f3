namespace Zarn10.Testing;

/// <summary>
/// Bytes that a piece of work allocates on the calling thread, as the least of a few runs. Now
/// and then the runtime itself puts a few kilobytes on a test thread (seen about once in ten
/// runs of the suite); work that allocates does so on every run.
/// </summary>
static class Allocation
{
    public static long Least(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
