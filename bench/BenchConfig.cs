using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;

namespace Quillon.Bench;

/// <summary>Shared configuration: allocations and, where a benchmark declares its bytes, throughput.</summary>
internal static class BenchConfig
{
    public static IConfig Create()
        => DefaultConfig.Instance
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(new ThroughputColumn())
            .AddColumn(StatisticColumn.P95);
}
