/*
 * Computes a summary column for BenchmarkDotNet by subtracting the mean of the baseline in a
 * case's logical group from the case's own mean. The shorter GetValue overload passes on to the
 * longer one, which does the work and formats the same way for any style.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ovrane.Startup.Benchmarks;

/// <summary>A case's mean less its baseline's mean, in seconds: how far a start runs past the fixed fade.</summary>
public sealed class BeyondBaselineColumn : IColumn
{
    public string Id => nameof(BeyondBaselineColumn);

    public string ColumnName => "Beyond baseline";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean minus the mean of the baseline of the same run, in seconds";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? mine = summary[benchmarkCase]?.ResultStatistics?.Mean;
        double? theirs = baseline is null ? null : summary[baseline]?.ResultStatistics?.Mean;
        // Either mean is null when the group has no baseline or a case produced no statistics; the
        // cell then shows a question mark instead of a number.
        if (mine is not double m || theirs is not double b)
        {
            return "?";
        }
        // BenchmarkDotNet means are in nanoseconds, hence the 1e9: 2,850,000,000 against
        // 2,100,000,000 gives "+0.750 s". Zero takes the first format section, so the baseline's
        // own row reads "+0.000 s".
        return ((m - b) / 1e9).ToString("+0.000 s;-0.000 s", CultureInfo.InvariantCulture);
    }
}
