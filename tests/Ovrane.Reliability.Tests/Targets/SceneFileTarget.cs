/*
 * Writes damaged and unusual scene files to disk, loads each into a running test engine and judges
 * the result. One engine and one small "Keeper" scene serve all the inputs of an instance, so
 * Consume must leave the engine as it found it: a refused file may not change the loaded scenes,
 * and an accepted scene is unloaded again. Errors during the frames are found by marking the log's
 * length before the load and reading what was added after it. Inputs is static and needs no
 * engine, while Dispose ends the engine and removes the folder.
 */
using System.Text;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Testing;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// Scene files as the engine loads them from disk (<see cref="SceneManager.LoadFile"/>): read,
/// built, attached and run for a few frames. A damaged file must raise a
/// <see cref="SceneFormatException"/> that names the scene or the place at fault and leave the
/// loaded scenes as they were; a file that is still a scene loads and runs without errors.
/// </summary>
public sealed class SceneFileTarget : IDisposable
{
    public const string Name = "scene file";

    /// <summary>
    /// Holds nested children, ids, several component types and fields of different kinds, so a
    /// mutation has many places to hit. The label's Chinese characters take three bytes each in
    /// UTF-8, so a cut or flipped byte can also break a character.
    /// </summary>
    public const string Sample = """
        {
          "name": "Corpus",
          "objects": [
            {
              "name": "Canvas", "id": "canvas", "active": true,
              "components": [ { "type": "Ovrane.Platform.Ui.Elements.Canvas", "enabled": true, "fields": { "MatchWidthOrHeight": 1 } } ],
              "children": [
                {
                  "name": "Title",
                  "components": [
                    { "type": "Ovrane.Platform.Ui.Elements.RectTransform", "fields": { "AnchoredPosition": { "X": 0, "Y": 20 }, "SizeDelta": { "X": 800, "Y": 120 } } },
                    { "type": "Ovrane.Platform.Ui.Widgets.Label", "fields": { "Text": "纸牌", "FontSize": 48, "Alignment": "MiddleCenter", "Color": "#1D3B2E" } }
                  ]
                },
                {
                  "name": "Fade", "id": "fade",
                  "components": [
                    { "type": "Ovrane.Platform.Ui.Elements.RectTransform" },
                    { "type": "Ovrane.Platform.Ui.Elements.CanvasGroup", "fields": { "Alpha": 0.5 } },
                    { "type": "Ovrane.Platform.Ui.Widgets.Image", "fields": { "Color": "#000000" } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    private readonly TestEngine _t;
    /// <summary>
    /// The random part keeps instances that run at the same time out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ovrane-tests", "scene-corpus-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Between inputs this is the one loaded scene, and Consume compares against this very object
    /// to see that a refusal changed nothing.
    /// </summary>
    private Scene _keeper;

    /// <summary>
    /// The shell state is reset before the engine is created, and the Keeper scene is loaded last,
    /// once the folder exists and the screen has its size.
    /// </summary>
    public SceneFileTarget()
    {
        ShellState.Reset();
        _t = new TestEngine();
        Directory.CreateDirectory(_folder);
        _t.Engine.Screen.SetSize(640, 360);
        _keeper = _t.Engine.Scenes.Load(SceneFile.Parse("""{ "name": "Keeper", "objects": [ { "name": "Kept" } ] }"""));
    }

    public static IEnumerable<BadInput> Inputs()
    {
        byte[] sample = Encoding.UTF8.GetBytes(Sample);
        foreach (BadInput input in Mutations.NotAnObject())
        {
            yield return input;
        }
        // Wraps object text in an otherwise valid scene, so that the part passed in is the one
        // thing at fault. With three dollar signs single braces are plain JSON and only triple
        // braces insert a value.
        string objects(string inner) => $$$"""{ "name": "Corpus", "objects": [ {{{inner}}} ] }""";
        // Puts the given fields on a Label under a Canvas, so a value that gets through loading
        // belongs to a label in a complete UI tree when the frames run. label("[]") gives
        // "fields": [].
        string label(string fields) => objects($$$"""{ "name": "C", "components": [ { "type": "Ovrane.Platform.Ui.Elements.Canvas" } ], "children": [ { "name": "L", "components": [ { "type": "Ovrane.Platform.Ui.Elements.RectTransform" }, { "type": "Ovrane.Platform.Ui.Widgets.Label", "fields": {{{fields}}} } ] } ] }""");
        yield return BadInput.Text("objects an object", """{ "name": "Corpus", "objects": {} }""");
        yield return BadInput.Text("name a number", """{ "name": 7, "objects": [] }""");
        yield return BadInput.Text("an object that is a string", objects("\"Canvas\""));
        yield return BadInput.Text("active a string", objects("""{ "name": "A", "active": "yes" }"""));
        yield return BadInput.Text("children an object", objects("""{ "name": "A", "children": {} }"""));
        yield return BadInput.Text("components a string", objects("""{ "name": "A", "components": "Label" }"""));
        yield return BadInput.Text("a component without a type", objects("""{ "name": "A", "components": [ { "fields": {} } ] }"""));
        yield return BadInput.Text("an unknown component type", objects("""{ "name": "A", "components": [ { "type": "No.Such.Widget" } ] }"""));
        yield return BadInput.Text("an abstract component type", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Platform.Scenes.Component" } ] }"""));
        yield return BadInput.Text("a type that is not a component", objects("""{ "name": "A", "components": [ { "type": "System.String" } ] }"""));
        yield return BadInput.Text("an ambiguous short type name", objects("""{ "name": "A", "components": [ { "type": "Label" } ] }"""));
        yield return BadInput.Text("a field the component lacks", label("""{ "NoSuchField": 1 }"""));
        yield return BadInput.Text("enabled a number", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Label", "enabled": 1 } ] }"""));
        yield return BadInput.Text("fields an array", label("[]"));
        yield return BadInput.Text("text a number", label("""{ "Text": 12 }"""));
        yield return BadInput.Text("font size a string", label("""{ "FontSize": "big" }"""));
        // The number cases sit at different limits: 1e400 is beyond a double, 3e38 still fits a
        // float, whose largest value is about 3.4e38, 2147483647 is the largest int and 2147483648
        // is one past it.
        yield return BadInput.Text("font size 1e400", label("""{ "FontSize": 1e400 }"""));
        yield return BadInput.Text("line spacing 3e38", label("""{ "Text": "a\\nb", "LineSpacing": 3e38 }"""));
        yield return BadInput.Text("font size 2147483647", label("""{ "Text": "a", "FontSize": 2147483647 }"""));
        yield return BadInput.Text("font size -5", label("""{ "FontSize": -5 }"""));
        yield return BadInput.Text("font size 2147483648", label("""{ "FontSize": 2147483648 }"""));
        yield return BadInput.Text("an unknown alignment", label("""{ "Alignment": "Sideways" }"""));
        yield return BadInput.Text("a colour that is not one", label("""{ "Color": "#12345G" }"""));
        // 1 << 20 is 1,048,576 characters, each of them three bytes in UTF-8.
        yield return BadInput.Text("a 1 MiB text", label($$$"""{ "Text": "{{{new string('字', 1 << 20)}}}" }"""));
        yield return BadInput.Text("a reference to a missing id", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Core.SceneMask", "fields": { "CanvasGroup_Black": { "$ref": "none" } } } ] }"""));
        yield return BadInput.Text("a reference that is a number", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Core.SceneMask", "fields": { "CanvasGroup_Black": { "$ref": 3 } } } ] }"""));
        // The id resolves, since the object refers to itself, but its single component is the
        // SceneMask, so this differs from the missing id above.
        yield return BadInput.Text("a reference to an object without the component", objects("""{ "name": "A", "id": "a", "components": [ { "type": "Ovrane.Core.SceneMask", "fields": { "CanvasGroup_Black": { "$ref": "a" } } } ] }"""));
        yield return BadInput.Text("a missing built-in asset", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Image", "fields": { "Texture": { "$asset": "No/Such" } } } ] }"""));
        yield return BadInput.Text("an asset name climbing out", objects("""{ "name": "A", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Image", "fields": { "Texture": { "$asset": "../../etc/passwd" } } } ] }"""));
        yield return BadInput.Text("an id used twice", objects("""{ "name": "A", "id": "x" }, { "name": "B", "id": "x" }"""));
        yield return BadInput.Text("unexpected members", objects("""{ "name": "A", "tag": "x", "layer": 3, "components": [ { "type": "Ovrane.Platform.Ui.Elements.RectTransform", "note": "hi" } ] }"""));
        // Each nested object adds two levels of JSON, its own braces and its children array. With
        // the outer two levels and the leaf, 200 objects give 403 levels and the 40 below give 83.
        yield return BadInput.Text("children nested 200 deep", objects(string.Concat(Enumerable.Repeat("""{ "name": "N", "children": [ """, 200)) + """{ "name": "Leaf" }""" + string.Concat(Enumerable.Repeat(" ] }", 200))));
        yield return BadInput.Text("children nested 40 deep", objects(string.Concat(Enumerable.Repeat("""{ "name": "N", "children": [ """, 40)) + """{ "name": "Leaf" }""" + string.Concat(Enumerable.Repeat(" ] }", 40))));
        yield return BadInput.Text("5,000 objects", objects(string.Join(", ", Enumerable.Range(0, 5000).Select(i => $$"""{ "name": "O{{i}}" }"""))));
        foreach (BadInput input in Mutations.Encodings(Sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.Truncations(sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(sample, 24))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.TypeSwaps(Sample, maxMembers: 40))
        {
            yield return input;
        }
    }

    /// <summary>
    /// Handles one input from file to verdict. Only SceneFormatException counts as a refusal;
    /// another exception from the load is not caught here and goes to the caller.
    /// </summary>
    public Outcome Consume(BadInput input)
    {
        // The same path is used for each input and overwritten, so inputs must be consumed one
        // after another on an instance.
        string path = Path.Combine(_folder, "Corpus" + SceneFile.Extension);
        File.WriteAllBytes(path, input.Bytes);
        // Taken before the load, so errors logged while loading count as well as those from the
        // frames.
        int mark = LogCount();
        Scene scene;
        try
        {
            // Additive loading keeps the Keeper scene in place, which is what lets the refusal
            // branch check that nothing was lost or left half attached.
            scene = _t.Engine.Scenes.LoadFile(path, LoadSceneMode.Additive);
        }
        catch (SceneFormatException e)
        {
            // Both tests are needed: the count shows a leftover of the refused scene, and the
            // identity shows a Keeper that was replaced.
            if (_t.Engine.Scenes.LoadedScenes.Count != 1 || _t.Engine.Scenes.LoadedScenes[0] != _keeper)
            {
                return Outcome.Failed("refused, but the loaded scenes changed: " + e.Message);
            }
            return e.Message.Trim().Length > 0 ? Outcome.Refused(e.Message) : Outcome.Failed("refused without a message");
        }
        try
        {
            // Some bad values pass loading and do harm once components run, so a few frames are
            // stepped before the scene is accepted.
            _t.Step(3);
            if (Crashes(mark) is string crash)
            {
                return Outcome.Failed("loaded, then an error in the frames: " + crash);
            }
            // Text decoding can quietly turn bad bytes into replacement characters, which would
            // load a scene with altered names or text. A scene without root objects is let
            // through.
            if (!Utf8.IsValid(input.Bytes) && scene.RootObjects.Count > 0)
            {
                return Outcome.Failed("bytes that are not UTF-8 loaded as a scene (read with replacement characters)");
            }
            return Outcome.Accepted($"loaded \"{scene.Name}\" with {scene.RootObjects.Count} root objects and ran 3 frames");
        }
        finally
        {
            // Runs on failure too; otherwise the next refused input would find two loaded scenes
            // and be blamed for it.
            _t.Engine.Scenes.Unload(scene);
        }
    }

    /// <summary>
    /// The engine is disposed first, then the shell state is reset for whatever runs next. A folder
    /// that is already gone is no error.
    /// </summary>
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

    /// <summary>
    /// The count serves as a position in the log, which works as long as entries are only added.
    /// The list is locked because it is shared with the engine.
    /// </summary>
    private int LogCount()
    {
        lock (_t.Logs)
        {
            return _t.Logs.Count;
        }
    }

    /// <summary>
    /// Gives the first error or exception logged since the mark, or null if there is none.
    /// FirstOrDefault runs the query inside the lock, so the list is not read after release.
    /// </summary>
    private string? Crashes(int mark)
    {
        lock (_t.Logs)
        {
            return _t.Logs.Skip(mark).Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.FullText).FirstOrDefault();
        }
    }

    /// <summary>UTF-8 after an optional byte-order mark; UTF-16 and UTF-32 files with their marks are read as what they say they are.</summary>
    private static class Utf8
    {
        public static bool IsValid(byte[] bytes)
        {
            ReadOnlySpan<byte> span = bytes;
            // For these marks the rest of the bytes is not checked, since the UTF-8 rule does not
            // apply to them.
            if (span.StartsWith(Encoding.Unicode.GetPreamble()) || span.StartsWith(Encoding.BigEndianUnicode.GetPreamble()) || span.StartsWith(Encoding.UTF32.GetPreamble()))
            {
                return true;
            }
            // The UTF-8 mark is 3 bytes and is skipped before the check. The full name is needed
            // because plain Utf8 means this nested class here.
            return System.Text.Unicode.Utf8.IsValid(span.StartsWith(Encoding.UTF8.GetPreamble()) ? span[3..] : span);
        }
    }
}
