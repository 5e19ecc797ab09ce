/*
 * Turns a delegate over the summary and a benchmark case into a table column, so each benchmark's
 * settings supply only a name, a legend, a position and a calculation. The delegates format their
 * results with Rate or Ratio, which print a dash where no finite number exists.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ovrane.Benchmarks;

/// <summary>A summary column of the decrypt benchmarks, worked out from the measurements and the rounds.</summary>
internal sealed class CryptoColumn : IColumn
{
    private readonly Func<Summary, BenchmarkCase, string> _value;

    public CryptoColumn(string name, string legend, int priority, Func<Summary, BenchmarkCase, string> value)
    {
        ColumnName = name;
        Legend = legend;
        PriorityInCategory = priority;
        _value = value;
    }

    public string Id => "Crypto." + ColumnName;

    public string ColumnName { get; }

    public string Legend { get; }

    public int PriorityInCategory { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => _value(summary, benchmarkCase);

    /// <summary>
    /// The style is ignored because the delegate already returns finished text.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>
    /// Rounds to a whole number with invariant grouping, so 9386.85 gives "9,387"; NaN or infinity
    /// gives "-". Fault counts pass through here too.
    /// </summary>
    public static string Rate(double megabytesPerSecond) =>
        double.IsFinite(megabytesPerSecond) ? megabytesPerSecond.ToString("N0", CultureInfo.InvariantCulture) : "-";

    /// <summary>The median of the ratios with their range over the rounds, as "0.97 (0.91–1.02)".</summary>
    public static string Ratio(IEnumerable<double> ratios)
    {
        // Rounds whose baseline is NaN drop out here, so one failed OpenSSL run costs its own
        // round and not the whole cell. The check below also keeps Min and Max from throwing on an
        // empty array.
        double[] finite = [.. ratios.Where(double.IsFinite)];
        if (finite.Length == 0)
        {
            return "-";
        }
        return string.Create(CultureInfo.InvariantCulture, $"{CryptoRounds.Median(finite):0.00} ({finite.Min():0.00}–{finite.Max():0.00})");
    }
}
