/*
 * Renders the figures of several runs as one text table with a column per run. Format first
 * collects every row as a label and an array of cells, because column widths are known only once
 * all the rows exist, then pads and joins them and appends the sample failures. Cells builds each
 * row in the order of the runs, so a cell's index identifies its run throughout. Numbers use the
 * invariant culture, which keeps the output the same on any machine.
 */
using System.Globalization;
using System.Text;

namespace Ovrane.Swarm;

/// <summary>The closing table: one row per figure, one column per run of a scenario, plain aligned text.</summary>
public static class SwarmTable
{
    public static string Format(string heading, IReadOnlyList<SwarmFigures> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var rows = new List<(string Label, string[] Cells)>
        {
            ("", [.. runs.Select(r => r.Title)]),
            ("clients", Cells(runs, r => r.Clients.ToString("N0", CultureInfo.InvariantCulture))),
            ("package size", Cells(runs, r => $"{Size(r.PackageBytes)} in {r.PackageFiles} files")),
        };
        // The union over all runs, in order of first appearance. A run that never published a
        // version shows 0, since the failed lookup yields a default pair.
        foreach (string version in runs.SelectMany(r => r.FinishedOn.Select(p => p.Key)).Distinct(StringComparer.Ordinal))
        {
            rows.Add(($"finished on {version}", Cells(runs, r => r.FinishedOnVersion(version).ToString("N0", CultureInfo.InvariantCulture))));
        }
        rows.Add(("locked out", Cells(runs, r => r.LockedOut.ToString(CultureInfo.InvariantCulture))));
        rows.Add(("corrupt files loaded", Cells(runs, r => r.CorruptFilesLoaded.ToString(CultureInfo.InvariantCulture))));
        rows.Add(("rolled back", Cells(runs, r => r.RolledBack.ToString(CultureInfo.InvariantCulture))));
        rows.Add(("origin bytes served", Cells(runs, r => Size(r.OriginBytes))));
        rows.Add(("edge bytes served", Cells(runs, r => Size(r.EdgeBytes))));
        rows.Add(("edge offload", Cells(runs, r => r.EdgeOffload.ToString("P2", CultureInfo.InvariantCulture))));
        rows.Add(("p50 update time", Cells(runs, r => Seconds(r.P50UpdateTime))));
        rows.Add(("p99 update time", Cells(runs, r => Seconds(r.P99UpdateTime))));
        rows.Add(("app-info requests failed", Cells(runs, r => r.AppInfoRequestsFailed.ToString(CultureInfo.InvariantCulture))));
        rows.Add(("updates retried", Cells(runs, r => r.Retries.ToString(CultureInfo.InvariantCulture))));
        foreach (string label in runs.SelectMany(r => r.Extra.Select(e => e.Key)).Distinct(StringComparer.Ordinal))
        {
            // A run without this extra row gets a default pair with a null value, hence the dash.
            rows.Add((label, Cells(runs, r => r.Extra.FirstOrDefault(e => e.Key == label).Value ?? "-")));
        }
        int labelWidth = rows.Max(r => r.Label.Length);
        // The title row takes part too, so a long title widens its column. Each row must hold
        // exactly one cell per run for this indexing to work.
        int[] widths = [.. Enumerable.Range(0, runs.Count).Select(c => rows.Max(r => r.Cells[c].Length))];
        var text = new StringBuilder();
        text.Append(heading).Append('\n');
        foreach ((string label, string[] cells) in rows)
        {
            text.Append(label.PadRight(labelWidth));
            for (int c = 0; c < cells.Length; c++)
            {
                text.Append(" | ").Append(cells[c].PadLeft(widths[c]));
            }
            text.Append('\n');
        }
        foreach (SwarmFigures run in runs.Where(r => r.SampleFailures.Count > 0))
        {
            text.Append($"failures met in {run.Title}:\n");
            foreach (string failure in run.SampleFailures)
            {
                text.Append("  ").Append(failure).Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// The unit is chosen before rounding: 1536 bytes give "1.5 KiB", while 1048575, one byte short
    /// of a MiB, gives "1024.0 KiB".
    /// </summary>
    internal static string Size(long bytes) => bytes >= 1L << 30
        ? (bytes / 1073741824.0).ToString("0.00", CultureInfo.InvariantCulture) + " GiB"
        : bytes >= 1024 * 1024
        ? (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1024 ? (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB" : bytes.ToString(CultureInfo.InvariantCulture) + " B";

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private static string[] Cells(IReadOnlyList<SwarmFigures> runs, Func<SwarmFigures, string> cell) => [.. runs.Select(cell)];
}
