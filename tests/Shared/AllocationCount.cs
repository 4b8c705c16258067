using Xunit;

namespace Tennis.Tests.Shared;

/// <summary>What a piece of work allocates on the test's thread, read so that other threads cannot move the figure.</summary>
public static class AllocationCount
{
    /// <summary>
    /// Bytes this thread allocated in the run <paramref name="prepare"/> returns. The run follows a full
    /// collection (which drops what the runtime caches only weakly, so a run that needs such a cache pays
    /// for it). A run a collector pause ran across is prepared and made again: another thread's background
    /// collection moves this thread's byte counter by up to a few KB though nothing was allocated here.
    /// </summary>
    public static long Of(Func<Action> prepare)
    {
        // A long run on a loaded machine has a pause across it more often than not.
        const int Attempts = 20;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var run = prepare();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() == pause) return bytes;
        }
        Assert.Fail($"a collector pause ran across every one of {Attempts} runs");
        return -1;
    }

    /// <summary>As <see cref="Of(Func{Action})"/> for a run that needs nothing prepared again.</summary>
    public static long Of(Action run) => Of(() => run);
}
