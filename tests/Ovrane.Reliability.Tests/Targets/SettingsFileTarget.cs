/*
 * Writes damaged and unusual settings files and judges what SettingsStore does when it opens each
 * one. The log decides which rules apply: with no new error the file must be unchanged, and with
 * one Consume checks the message, the copy kept aside, the empty store and a save followed by a
 * reopen. Each input gets its own folder, while the engine, used here for its logger and log, is
 * shared by the inputs of an instance.
 */
using System.Text;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Storage;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Testing;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// The settings file as <see cref="SettingsStore"/> opens it. A damaged file must be moved aside
/// byte for byte (nothing lost), named in an error with its fault, and the store must start empty
/// and still save; a readable file gives its values and is left as it was.
/// </summary>
public sealed class SettingsFileTarget : IDisposable
{
    public const string Name = "settings file";

    /// <summary>
    /// Has a whole number, a fraction and a string. Consume looks up the first two by name, so
    /// renaming them here means changing it there.
    /// </summary>
    public const string Sample = """
        {
          "Blackjack.Chips": 1000,
          "Volume": 0.75,
          "mac_address": "13_1767225600000_a1B2c3"
        }
        """;

    private readonly TestEngine _t;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ovrane-tests", "settings-corpus-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTarget()
    {
        ShellState.Reset();
        _t = new TestEngine();
    }

    public static IEnumerable<BadInput> Inputs()
    {
        byte[] sample = Encoding.UTF8.GetBytes(Sample);
        foreach (BadInput input in Mutations.NotAnObject())
        {
            yield return input;
        }
        yield return BadInput.Text("a value true", """{ "a": true }""");
        yield return BadInput.Text("a value null", """{ "a": null }""");
        yield return BadInput.Text("a value an object", """{ "a": { "b": 1 } }""");
        yield return BadInput.Text("a value an array", """{ "a": [1] }""");
        yield return BadInput.Text("a value nested 1,000 deep", $$$"""{ "a": {{{Mutations.Nested(1000)}}} }""");
        yield return BadInput.Text("a number 1e400", """{ "a": 1e400 }""");
        // -1e39 fits a double but is beyond a float's range, and 4294967296 below is 2 to the
        // power 32, one past the largest unsigned 32-bit value.
        yield return BadInput.Text("a number -1e39", """{ "a": -1e39 }""");
        yield return BadInput.Text("a number above 32 bits", """{ "a": 4294967296 }""");
        yield return BadInput.Text("a number with 400 digits", $$$"""{ "a": {{{new string('9', 400)}}} }""");
        yield return BadInput.Text("an empty name", """{ "": "x" }""");
        yield return BadInput.Text("a name twice", """{ "a": "1", "a": "2" }""");
        yield return BadInput.Text("a 4 MiB value", $$$"""{ "a": "{{{new string('v', 4 << 20)}}}" }""");
        yield return BadInput.Text("10,000 settings", "{" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => $"\"k{i}\": {i}")) + "}");
        // In a raw string the backslash stays as written, so the JSON holds the escape itself: the
        // first half of a surrogate pair with no second half.
        yield return BadInput.Text("a lone surrogate escape", """{ "a": "\ud800" }""");
        yield return BadInput.Text("a comment and a trailing comma", """{ "a": 1, /* kept */ }""");
        yield return BadInput.Text("the object then garbage", """{ "a": 1 } x""");
        foreach (BadInput input in Mutations.Encodings(Sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.Truncations(sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(sample, 20))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.TypeSwaps(Sample))
        {
            yield return input;
        }
    }

    public Outcome Consume(BadInput input, TimeSpan limit)
    {
        // A fresh folder means that a ".damaged" file found later must come from this input and
        // not from an earlier one.
        string folder = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(path, input.Bytes);
        // Marked before the store is opened, since opening it is the step that reads the file and
        // logs the fault.
        int mark = LogCount();

        return CorpusRun.Bounded(limit, () =>
        {
            var store = new SettingsStore(path, _t.Engine.Logger);
            string? error = Errors(mark).FirstOrDefault();
            string aside = path + ".damaged";
            if (error is null)
            {
                // Compares bytes instead of values, so rewriting a readable file in another layout
                // also counts as a change.
                if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(input.Bytes))
                {
                    return Outcome.Failed("read without an error, but the file changed");
                }
                return Outcome.Accepted(store.HasKey("Blackjack.Chips") ? $"read: Blackjack.Chips {store.GetInt("Blackjack.Chips")}, Volume {store.GetFloat("Volume")}" : "read without an error");
            }
            if (!error.Contains(path, StringComparison.Ordinal) || !error.Contains("is damaged", StringComparison.Ordinal))
            {
                return Outcome.Failed("an error that does not name the file as damaged: " + error);
            }
            // Three things must hold: the original path is free, the copy exists, and its bytes
            // equal the input. The copy is read last, when it is known to exist.
            if (File.Exists(path) || !File.Exists(aside) || !File.ReadAllBytes(aside).AsSpan().SequenceEqual(input.Bytes))
            {
                return Outcome.Failed("the damaged file was not kept aside byte for byte");
            }
            // These are the sample's first key and the key used by most of the handwritten inputs,
            // so finding either means part of a damaged file was taken in.
            if (store.HasKey("Blackjack.Chips") || store.HasKey("a"))
            {
                return Outcome.Failed("a damaged file left values in the store");
            }
            // No separate save is called, so SetInt must itself bring the value to disk for the
            // second store to read 5 from the same path.
            store.SetInt("Blackjack.Chips", 5);
            var reopened = new SettingsStore(path, _t.Engine.Logger);
            // The copy is compared again because saving must not overwrite or remove it.
            if (reopened.GetInt("Blackjack.Chips") != 5 || !File.ReadAllBytes(aside).AsSpan().SequenceEqual(input.Bytes))
            {
                return Outcome.Failed("after the damaged file, the store does not save, or the kept copy changed");
            }
            return Outcome.Refused(error);
        });
    }

    public void Dispose()
    {
        _t.Dispose();
        ShellState.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private int LogCount()
    {
        lock (_t.Logs)
        {
            return _t.Logs.Count;
        }
    }

    /// <summary>
    /// Copies the matching messages, oldest first, into a new list while holding the lock, so the
    /// caller can read it after the lock is released. The list is empty when nothing was logged as
    /// an error.
    /// </summary>
    private List<string> Errors(int mark)
    {
        lock (_t.Logs)
        {
            return [.. _t.Logs.Skip(mark).Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.FullText)];
        }
    }
}
