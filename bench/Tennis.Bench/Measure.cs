/*
 * Runs the action on the calling thread, first untimed and then timed call by call, and reads the
 * printed percentiles from the sorted times.
 */
using System.Diagnostics;

namespace Tennis.Bench;

/// <summary>Times an action many times after a warm-up and reports the median and the allocations per call.</summary>
public static class Measure
{
    public static void Report(string name, Action action, int warmup = 200, int samples = 2000)
    {
        for (int i = 0; i < warmup; i++) action();
        // Allocated before the first byte reading, so the array is not charged to the action; only
        // this thread's allocations count. With 2,000 samples the median is index 1,000 and p90
        // index 1,800.
        var times = new double[samples];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        Console.WriteLine(
            $"{name}: median {times[samples / 2]:F2} us, p90 {times[samples * 9 / 10]:F2} us, " +
            $"{alloc / (double)samples:F0} bytes allocated per call ({samples} samples)");
    }
}
