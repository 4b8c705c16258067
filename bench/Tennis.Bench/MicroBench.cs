using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tennis.Bench;

/// <summary>
/// The micro-benchmarks (one flight, one frame) on BenchmarkDotNet: run inside this process (nothing else
/// is built), with its warm-up, its number of iterations chosen by the spread, and the allocations per call.
/// </summary>
public static class MicroBench
{
    public static void Run<T>()
    {
        var config = ManualConfig.Create(DefaultConfig.Instance)
            // At most 40 measured iterations: a noisy (shared) machine otherwise stretches a run to a hundred.
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithMaxIterationCount(40))
            .WithOption(ConfigOptions.DisableLogFile, true)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tennis-bench"));
        BenchmarkRunner.Run<T>(config);
    }
}
