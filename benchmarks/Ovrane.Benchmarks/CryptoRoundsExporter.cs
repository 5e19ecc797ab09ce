/*
 * Prints one Markdown table per benchmark case, with a numbered row for each round that the row
 * delegate yields. The delegate computes the values and this class only lays them out, so the
 * headers must match each row's values in count and order; nothing checks this.
 */
using System.Globalization;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ovrane.Benchmarks;

/// <summary>Writes every measured round of the decrypt benchmarks as a Markdown table next to the other results.</summary>
internal sealed class CryptoRoundsExporter : ExporterBase
{
    private readonly string _caption;
    private readonly string[] _headers;
    private readonly Func<Summary, BenchmarkCase, IEnumerable<double[]>> _rows;

    public CryptoRoundsExporter(string caption, string[] headers, Func<Summary, BenchmarkCase, IEnumerable<double[]>> rows)
    {
        _caption = caption;
        _headers = headers;
        _rows = rows;
    }

    protected override string FileExtension => "md";

    /// <summary>
    /// The caption keeps the steady and first-call exports in separate files.
    /// </summary>
    protected override string FileCaption => "rounds-" + _caption;

    public override void ExportToLog(Summary summary, ILogger logger)
    {
        foreach (BenchmarkCase benchmarkCase in summary.BenchmarksCases)
        {
            // Materialised first, so a case without measurements or recorded rounds leaves no
            // heading or empty table behind.
            List<double[]> rows = [.. _rows(summary, benchmarkCase)];
            if (rows.Count == 0)
            {
                continue;
            }
            logger.WriteLine("## " + benchmarkCase.Descriptor.WorkloadMethodDisplayInfo);
            logger.WriteLine();
            logger.WriteLine("| round | " + string.Join(" | ", _headers) + " |");
            logger.WriteLine("|---:|" + string.Concat(_headers.Select(_ => "---:|")));
            for (int i = 0; i < rows.Count; i++)
            {
                logger.WriteLine($"| {i + 1} | " + string.Join(" | ", rows[i].Select(Format)) + " |");
            }
            logger.WriteLine();
        }
    }

    /// <summary>
    /// Small fractions such as ratios keep two decimals, while whole or larger values are grouped
    /// integers: 0.973 gives "0.97", 3 gives "3" and 4100.5 loses its fraction. NaN and infinity
    /// give "-".
    /// </summary>
    private static string Format(double value) =>
        !double.IsFinite(value) ? "-" : Math.Abs(value) < 20 && value != Math.Round(value) ? value.ToString("0.00", CultureInfo.InvariantCulture) : value.ToString("N0", CultureInfo.InvariantCulture);
}
