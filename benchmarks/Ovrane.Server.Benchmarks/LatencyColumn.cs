/*
 * Adds two custom columns to the benchmark summary, one class serving both through a flag set at
 * construction. The throughput column is computed from the statistics in the summary itself, while
 * the latency column reads a static table that the benchmark's clean-up must have filled before
 * the summary is printed. Either one shows a dash when it has no figure.
 */
using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ovrane.Server.Benchmarks;

/// <summary>The p99 request latency and the replies per second of each benchmark, from the recorder of its run.</summary>
public sealed class LatencyColumn : IColumn
{
    /// <summary>p99 in milliseconds by benchmark method name; filled by the benchmark's clean-up (runs in process).</summary>
    public static readonly ConcurrentDictionary<string, double> P99 = new();

    private readonly bool _throughput;

    public LatencyColumn(bool throughput)
    {
        _throughput = throughput;
    }

    public string Id => _throughput ? "Replies/s" : "P99 latency";

    public string ColumnName => _throughput ? "Replies/s" : "p99 (ms)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => _throughput ? 0 : 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => _throughput ? "Replies per second: 1 s over the mean time per request" : "99th percentile of single request latency over the last measured requests";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (_throughput)
        {
            double? meanNs = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The mean is in nanoseconds per request, so 25,000 ns gives 1e9 / 25,000 = 40,000
            // replies per second. A missing or zero mean gives the dash instead of a division.
            return meanNs is double ns && ns > 0 ? (1e9 / ns).ToString("N0", CultureInfo.InvariantCulture) : "-";
        }
        // The lookup uses the method's name, so the keys stored by clean-up must match it exactly.
        return P99.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out double ms) ? ms.ToString("0.000", CultureInfo.InvariantCulture) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
