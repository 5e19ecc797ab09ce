/*
 * Pins the text of the closing table and the percentile rule behind its update times. Both are
 * checked on hand-made figures, with no server or swarm run, so a failure here points to
 * formatting or arithmetic alone.
 */
namespace Ovrane.Swarm.Tests;

public sealed class SwarmTableTests
{
    [Fact]
    public void The_closing_table_has_a_row_per_figure_and_a_column_per_run()
    {
        // Clients is the sum of the two finished counts, so the rows agree with each other. The
        // locked-out, corrupt, rolled-back and retried figures are left unset and show as 0.
        SwarmFigures Run(string title, int onOld, int onNew, long origin, long edges, double p50, double p99, int failed, params KeyValuePair<string, string>[] extra) => new()
        {
            Title = title,
            Clients = onOld + onNew,
            PackageBytes = 64L << 20,
            PackageFiles = 300,
            FinishedOn = [new("1.0.0", onOld), new("1.0.1", onNew)],
            OriginBytes = origin,
            EdgeBytes = edges,
            P50UpdateTime = TimeSpan.FromSeconds(p50),
            P99UpdateTime = TimeSpan.FromSeconds(p99),
            AppInfoRequestsFailed = failed,
            Extra = extra,
            SampleFailures = failed > 0 ? [$"{failed} x app-info: HTTP 503 Service Unavailable"] : [],
        };

        // The inputs exercise units and rounding: 32000 MiB becomes 31.25 GiB, 4800 MiB becomes
        // 4.69 GiB, and 3.456 s becomes 3.46 s. Offload matches one minus origin over edge bytes:
        // 1 - 80/32000 = 99.75 %. Only the second run has an extra figure and failures, so the
        // first shows a dash and gets no failure list.
        string table = SwarmTable.Format("A new version published while the swarm updates",
        [
            Run("during", 300, 200, 80L << 20, 32000L << 20, 3.456, 9.5, 0),
            Run("again", 0, 300, 16L << 20, 4800L << 20, 0.5, 1.25, 2, new KeyValuePair<string, string>("clients checking again", "300")),
        ]);

        // The columns are as wide as their widest cell, here the package size, so a longer value
        // shifts every row. Line endings are normalised because the literal takes those of the
        // source file, and the blank last line stands for the table's final newline.
        Assert.Equal(
            """
            A new version published while the swarm updates
                                     |                 during |                  again
            clients                  |                    500 |                    300
            package size             | 64.00 MiB in 300 files | 64.00 MiB in 300 files
            finished on 1.0.0        |                    300 |                      0
            finished on 1.0.1        |                    200 |                    300
            locked out               |                      0 |                      0
            corrupt files loaded     |                      0 |                      0
            rolled back              |                      0 |                      0
            origin bytes served      |              80.00 MiB |              16.00 MiB
            edge bytes served        |              31.25 GiB |               4.69 GiB
            edge offload             |                99.75 % |                99.67 %
            p50 update time          |                 3.46 s |                 0.50 s
            p99 update time          |                 9.50 s |                 1.25 s
            app-info requests failed |                      0 |                      2
            updates retried          |                      0 |                      0
            clients checking again   |                      - |                    300
            failures met in again:
              2 x app-info: HTTP 503 Service Unavailable

            """.ReplaceLineEndings("\n"),
            table);
    }

    /// <summary>
    /// The input must be sorted ascending. The rank is the share times the count, rounded up and
    /// counted from one: 0.5 x 4 = 2 picks the second value, 0.99 x 4 = 3.96 picks the fourth. An
    /// empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0.5, 0)]
    [InlineData(new[] { 4.0 }, 0.99, 4)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.99, 4)]
    public void Percentiles_are_the_nearest_rank(double[] sorted, double share, double expected) =>
        Assert.Equal(expected, SwarmFigures.Percentile(sorted, share));
}
