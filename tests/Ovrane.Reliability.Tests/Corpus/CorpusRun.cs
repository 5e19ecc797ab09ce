using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ovrane.Reliability.Tests.Corpus;

/// <summary>
/// Runs every input of a target through its consumer under a time limit and keeps how each ended.
/// An exception that escapes the consumer, or a case over its time, is a failure whatever the
/// consumer would have said.
/// </summary>
public sealed class CorpusRun
{
    private readonly List<CaseResult> _results = [];
    private readonly List<string> _targets = [];

    public IReadOnlyList<CaseResult> Results => _results;

    public IEnumerable<CaseResult> Failures => _results.Where(r => r.Verdict == Verdict.Failed);

    /// <summary>Runs <paramref name="consume"/> on the calling thread; a case that comes back after <paramref name="limit"/> fails as a hang.</summary>
    public void Run(string target, IEnumerable<BadInput> inputs, TimeSpan limit, Func<BadInput, Outcome> consume)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
        foreach (BadInput input in Distinct(inputs))
        {
            var clock = Stopwatch.StartNew();
            Outcome outcome;
            try
            {
                outcome = consume(input);
            }
            catch (Exception e)
            {
                outcome = Outcome.Failed($"crashed: {e.GetType().Name}: {e.Message}");
            }
            clock.Stop();
            if (clock.Elapsed > limit && outcome.Verdict != Verdict.Failed)
            {
                outcome = Outcome.Failed($"took {clock.Elapsed.TotalSeconds:0.0} s, over the {limit.TotalSeconds:0.#} s limit ({outcome.Detail})");
            }
            _results.Add(new CaseResult(target, input.Name, outcome.Verdict, outcome.Detail, clock.Elapsed));
        }
    }

    /// <summary>Runs a synchronous parser on a worker, so that a parser that never returns is seen as a hang and the run goes on.</summary>
    public static Outcome Bounded(TimeSpan limit, Func<Outcome> consume)
    {
        Task<Outcome> work = Task.Run(consume);
        if (!work.Wait(limit + limit))
        {
            return Outcome.Failed($"hung: no result within {(limit + limit).TotalSeconds:0.#} s");
        }
        return work.Result;
    }

    /// <summary>The closing table: per target, the inputs tried, refused with a clear error, accepted as valid, handled and failed.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        text.AppendLine("| target | inputs tried | refused with a clear error | accepted as valid | handled | failed |");
        text.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (string target in _targets)
        {
            List<CaseResult> rows = [.. _results.Where(r => r.Target == target)];
            Row(text, target, rows);
        }
        Row(text, "**all**", _results);
        return text.ToString();
    }

    /// <summary>Every case, one line each, for the file beside the table.</summary>
    public string Details()
    {
        var text = new StringBuilder();
        foreach (CaseResult r in _results)
        {
            string detail = r.Detail.Length > 300 ? r.Detail[..300] + "…" : r.Detail;
            text.Append(CultureInfo.InvariantCulture, $"{r.Target}\t{r.Verdict}\t{r.Took.TotalMilliseconds:0}ms\t{r.Input}\t{detail.ReplaceLineEndings(" ")}\n");
        }
        return text.ToString();
    }

    private static void Row(StringBuilder text, string target, List<CaseResult> rows)
    {
        int refused = rows.Count(r => r.Verdict == Verdict.Refused);
        int accepted = rows.Count(r => r.Verdict == Verdict.Accepted);
        int failed = rows.Count(r => r.Verdict == Verdict.Failed);
        text.AppendLine(CultureInfo.InvariantCulture, $"| {target} | {rows.Count} | {refused} | {accepted} | {refused + accepted} | {failed} |");
    }

    // Two mutations can make the same bytes; each input is tried once.
    private static IEnumerable<BadInput> Distinct(IEnumerable<BadInput> inputs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (BadInput input in inputs)
        {
            if (seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input.Bytes))))
            {
                yield return input;
            }
        }
    }
}
