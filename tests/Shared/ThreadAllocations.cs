// Reading what one thread allocates while other tests run beside it. A collection that another thread sets
// off retires this thread's half-used allocation buffer, and the runtime then counts the buffer's unused rest
// (up to about 8 KB) as allocated by this thread: a frame that allocates nothing reads as thousands of bytes.
// Handing the buffer back first, with a collection of this thread's own, leaves nothing for another to retire;
// what the measured code really allocates is still counted to the byte.
namespace Splashdown.Tests;

internal static class ThreadAllocations
{
    /// <summary>Hands back this thread's allocation buffer; call it last before the first read of a measure.</summary>
    public static void Settle() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    /// <summary>The thread's allocated bytes so far, after <see cref="Settle"/>: the start of a measure.</summary>
    public static long Start()
    {
        Settle();
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
