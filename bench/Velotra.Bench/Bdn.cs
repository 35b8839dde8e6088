using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Velotra.Bench;

/// <summary>
/// Runs a BenchmarkDotNet class in this process (the game is referenced as projects, so nothing is rebuilt)
/// with its memory diagnoser. Arguments after the bench's name go to BenchmarkDotNet (e.g. --filter).
/// </summary>
internal static class Bdn
{
    public static void Run<T>(string[] args)
    {
        var job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            // The tiered JIT keeps recompiling for the first seconds; enough warm-up to time what it settles on.
            .WithMinWarmupCount(12)
            .WithMinIterationCount(15)
            .WithMaxIterationCount(40);
        var config = DefaultConfig.Instance
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)

            // The machine is shared: the median and the best iteration say more than the mean.
            .AddColumn(StatisticColumn.Median, StatisticColumn.Min)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "velotra-bench"))
            .WithOptions(ConfigOptions.JoinSummary);
        BenchmarkRunner.Run<T>(config, args);
    }
}
