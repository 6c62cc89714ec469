using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;

namespace Quillon.Bench;

/// <summary>Shared configuration: allocations and, where a benchmark declares its bytes, throughput.</summary>
internal static class BenchConfig
{
    /// <summary>The argument that selects <see cref="CreateQuick"/>.</summary>
    public const string QuickOption = "--quick";

    public static IConfig Create()
        => DefaultConfig.Instance
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(new ThroughputColumn())
            .AddColumn(StatisticColumn.P95);

    /// <summary>
    /// One short job for every benchmark, so that the whole suite runs in a few minutes: one launch, five
    /// warm-up iterations (enough for the JIT's tiering to settle) and ten measured ones of 200 ms each.
    /// Ratios to the baselines hold well; absolute figures carry wider error than a default run.
    /// </summary>
    public static IConfig CreateQuick()
        => Create()
            .AddJob(Job.Default
                .WithId("Quick")
                .WithLaunchCount(1)
                .WithWarmupCount(5)
                .WithIterationCount(10)
                .WithIterationTime(TimeInterval.FromMilliseconds(200))
                .AsDefault());
}
