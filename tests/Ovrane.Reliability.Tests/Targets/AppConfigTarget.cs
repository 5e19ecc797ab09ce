/*
 * Feeds damaged and unusual configuration files to the start-up code and judges what comes of
 * each. The constructor makes a temporary resource folder and a test engine on top of it; Inputs
 * lists the cases, and Consume writes one into the asset file, reads it back and sorts the result
 * into refused, accepted or failed. The asset file, the engine's log and the static state of
 * AppSetting are shared between calls, so inputs have to be consumed one after another. Dispose
 * resets the shell state and removes the folder.
 */
using System.Text;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Testing;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// The configuration asset "AppConfig" of the built-in resources, read by
/// <see cref="AppSetting.GetAppConfig"/> and used by <see cref="AppSetting.Initialize"/> at start.
/// A damaged asset must give no configuration, an error in the log that names the file and the
/// fault, and a start-up that stops with <see cref="InvalidOperationException"/> naming
/// "AppConfig". A readable one gives its values, and a field it leaves out keeps its default.
/// </summary>
public sealed class AppConfigTarget : IDisposable
{
    public const string Name = "configuration asset AppConfig";

    /// <summary>
    /// The comment line is part of the sample, so the encoding, truncation and byte-flip cases run
    /// over it too.
    /// </summary>
    public const string Sample = """
        {
          // The launcher's configuration.
          "IsDebug": true,
          "AppVersion": "1.0.0",
          "AppChannel": 0,
          "AppNet": "https://app.example.invalid/ovrane",
          "DLL_Key": "OvraneDevKey0001",
          "ResourceUrl": "http://127.0.0.1:7888",
          "HotUpdateModel": "Remote",
          "HotResVersion": 0,
          "BuildTarget": ""
        }
        """;

    /// <summary>
    /// The GUID gives each instance its own folder, so runs side by side do not overwrite each
    /// other's asset.
    /// </summary>
    private readonly string _builtIn = Path.Combine(Path.GetTempPath(), "ovrane-tests", "config-corpus-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t;

    public AppConfigTarget()
    {
        // The folder has to exist before Consume writes the asset, because File.WriteAllBytes does
        // not create directories.
        Directory.CreateDirectory(Path.Combine(_builtIn, "Resources"));
        ShellState.Reset();
        _t = new TestEngine(_builtIn);
    }

    private string AssetPath => Path.Combine(_builtIn, "Resources", "AppConfig.asset.json");

    /// <summary>
    /// Lists both faulty and readable files without saying which is which; Consume decides from the
    /// behaviour. Being static and lazy, it needs no engine, and large inputs are built only when
    /// reached.
    /// </summary>
    public static IEnumerable<BadInput> Inputs()
    {
        byte[] sample = Encoding.UTF8.GetBytes(Sample);
        foreach (BadInput input in Mutations.NotAnObject())
        {
            yield return input;
        }
        yield return BadInput.Text("IsDebug a string", """{ "IsDebug": "yes" }""");
        yield return BadInput.Text("IsDebug 1", """{ "IsDebug": 1 }""");
        yield return BadInput.Text("AppVersion a number", """{ "AppVersion": 1.0 }""");
        yield return BadInput.Text("AppVersion an object", """{ "AppVersion": { "major": 1 } }""");
        yield return BadInput.Text("AppChannel 1e400", """{ "AppChannel": 1e400 }""");
        // One more than the largest 32-bit signed integer, 2147483647.
        yield return BadInput.Text("AppChannel above 32 bits", """{ "AppChannel": 2147483648 }""");
        yield return BadInput.Text("AppChannel a fraction", """{ "AppChannel": 0.5 }""");
        yield return BadInput.Text("HotUpdateModel unknown", """{ "HotUpdateModel": "Cloud" }""");
        // The low eight bits of 256 are zero, so a reader that narrowed it to a byte would see 0
        // instead of an unknown value.
        yield return BadInput.Text("HotUpdateModel 256", """{ "HotUpdateModel": 256 }""");
        yield return BadInput.Text("HotUpdateModel -1", """{ "HotUpdateModel": -1 }""");
        yield return BadInput.Text("HotUpdateModel 7", """{ "HotUpdateModel": 7 }""");
        yield return BadInput.Text("HotUpdateModel \"7\"", """{ "HotUpdateModel": "7" }""");
        yield return BadInput.Text("HotUpdateModel true", """{ "HotUpdateModel": true }""");
        yield return BadInput.Text("HotUpdateModel in lower case", """{ "HotUpdateModel": "remote" }""");
        yield return BadInput.Text("HotUpdateModel 2", """{ "HotUpdateModel": 2 }""");
        yield return BadInput.Text("DLL_Key null", """{ "DLL_Key": null }""");
        yield return BadInput.Text("DLL_Key an array", """{ "DLL_Key": ["OvraneDevKey0001"] }""");
        // With three dollar signs only triple braces interpolate, so the single JSON braces stay
        // literal. The key is 1,048,576 characters long.
        yield return BadInput.Text("DLL_Key 1 MiB", $$$"""{ "DLL_Key": "{{{new string('k', 1 << 20)}}}" }""");
        yield return BadInput.Text("unexpected members", """{ "IsDebug": false, "Extra": { "deep": [1, 2] }, "isdebug": true }""");
        yield return BadInput.Text("unexpected member nested 1,000 deep", $$$"""{ "Extra": {{{Mutations.Nested(1000)}}} }""");
        yield return BadInput.Text("a member twice", """{ "AppVersion": "1.0.0", "AppVersion": "2.0.0" }""");
        yield return BadInput.Text("an unclosed comment", """{ "IsDebug": true /* """);
        yield return BadInput.Text("an empty object", "{}");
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
        // The sample goes in without its comment line here, since comments are not part of
        // standard JSON.
        foreach (BadInput input in Mutations.TypeSwaps(StripComments(Sample)))
        {
            yield return input;
        }
    }

    /// <summary>
    /// Refused needs both halves of the contract, the log entry and the stopped start-up. Accepted
    /// needs a defined play mode and no null text field.
    /// </summary>
    public Outcome Consume(BadInput input)
    {
        File.WriteAllBytes(AssetPath, input.Bytes);
        // Loaded resources and the settings' state are dropped before the read, so that it starts
        // from the new file. The log mark is taken last, so errors from earlier inputs are not
        // counted for this one.
        _t.Engine.Resources.UnloadAll();
        AppSetting.ResetForTests();
        int mark = LogCount();

        AppConfig? config = AppSetting.GetAppConfig();
        if (config is null)
        {
            string? logged = Errors(mark).FirstOrDefault();
            // Only the first error after the mark is examined, and it must hold both the quoted
            // asset name and the words "is damaged".
            if (logged is null || !logged.Contains("'AppConfig'", StringComparison.Ordinal) || !logged.Contains("is damaged", StringComparison.Ordinal))
            {
                return Outcome.Failed("no configuration and no error naming the asset: " + (logged ?? "nothing logged"));
            }
            try
            {
                AppSetting.Initialize();
                // Reached only when Initialize returns normally. An exception of another type, or
                // one whose message lacks the quoted name, is not caught here and leaves Consume.
                return Outcome.Failed("no configuration, yet the start-up went on");
            }
            catch (InvalidOperationException e) when (e.Message.Contains("\"AppConfig\"", StringComparison.Ordinal))
            {
                return Outcome.Refused($"{logged} / start-up: {e.Message}");
            }
        }
        // An enum variable can hold a number that no member has, such as 7, so a successful read
        // alone does not prove the mode valid.
        if (!Enum.IsDefined(config.HotUpdateModel))
        {
            return Outcome.Failed($"read with the play mode {(int)config.HotUpdateModel}, which is none of Simulate, Locality and Remote");
        }
        // Non-nullable annotations are not enforced at run time, so a JSON null could still end up
        // in these fields.
        if (config.AppVersion is null || config.DLL_Key is null || config.AppNet is null || config.ResourceUrl is null || config.BuildTarget is null)
        {
            return Outcome.Failed("read with a text field set to null");
        }
        return Outcome.Accepted($"read: IsDebug {config.IsDebug}, AppVersion \"{Shorten(config.AppVersion)}\", HotUpdateModel {config.HotUpdateModel}, DLL_Key of {config.DLL_Key.Length} characters");
    }

    /// <summary>
    /// The engine goes first, while its resource folder still exists. A folder that is already gone
    /// is ignored; other deletion errors pass to the caller.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        ShellState.Reset();
        try
        {
            Directory.Delete(_builtIn, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Drops only lines whose first non-blank characters are two slashes, so the slashes inside the
    /// sample's URLs survive.
    /// </summary>
    private static string StripComments(string json) =>
        string.Join("\n", json.Split('\n').Where(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal)));

    /// <summary>
    /// Text of 40 characters is kept whole; 41 become the first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "…" : text;

    /// <summary>
    /// Gives the mark that Errors later skips to, under the same lock on the list.
    /// </summary>
    private int LogCount()
    {
        lock (_t.Logs)
        {
            return _t.Logs.Count;
        }
    }

    /// <summary>
    /// The result is copied into a new list inside the lock, so the caller can go through it while
    /// logging continues.
    /// </summary>
    private List<string> Errors(int mark)
    {
        lock (_t.Logs)
        {
            return [.. _t.Logs.Skip(mark).Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.FullText)];
        }
    }
}
