/*
 * Turns a benchmark's mean time into a throughput figure, using an attribute on its method that
 * states how many bytes one operation moves. The column looks that attribute up by reflection for
 * each case in the summary, so a benchmark opts in just by being marked.
 */
using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Quillon.Bench;

/// <summary>Declares how many payload bytes one operation of a benchmark moves.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BytesPerOperationAttribute(long bytes) : Attribute
{
    public long Bytes { get; } = bytes;
}

/// <summary>Shows MB/s (10^6 bytes per second) for benchmarks marked with <see cref="BytesPerOperationAttribute"/>.</summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "MB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Payload throughput in 10^6 bytes per second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var bytes = benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<BytesPerOperationAttribute>()?.Bytes;
        var report = summary[benchmarkCase];
        // A method without the attribute, or a case that has no report or no statistics, gets a
        // dash instead of a number.
        if (bytes is null || report?.ResultStatistics is not { } statistics)
        {
            return "-";
        }

        var nanoseconds = statistics.Mean;
        // One byte per nanosecond is 1000 MB/s, hence the factor: 65536 bytes in a mean of 2000 ns
        // give 32.768 * 1000, printed as "32,768.0".
        return (bytes.Value / nanoseconds * 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
