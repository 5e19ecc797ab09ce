using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ovrane.Reliability.Tests.Corpus;

/// <summary>
/// Bad inputs made from a valid sample: truncations, byte flips, member values of another JSON
/// type, other text encodings, and the shapes every JSON reader must refuse.
/// </summary>
public static class Mutations
{
    /// <summary>The sample cut after 1 byte, at each eighth, and one byte short of its end.</summary>
    public static IEnumerable<BadInput> Truncations(byte[] sample)
    {
        var points = new SortedSet<int> { 1, sample.Length - 1 };
        for (int i = 1; i < 8; i++)
        {
            points.Add(sample.Length * i / 8);
        }
        foreach (int n in points.Where(n => n > 0 && n < sample.Length))
        {
            yield return new BadInput($"truncated to {n} of {sample.Length} bytes", sample[..n]);
        }
    }

    /// <summary>
    /// <paramref name="count"/> copies of the sample, each with one byte inverted, at positions
    /// spread over the whole sample (a fixed seed, so a failure names the same input every run).
    /// </summary>
    public static IEnumerable<BadInput> ByteFlips(byte[] sample, int count, int seed = 11)
    {
        var random = new Random(seed);
        var positions = new SortedSet<int>();
        for (int i = 0; i < count && positions.Count < sample.Length; i++)
        {
            int slice = sample.Length / count;
            positions.Add(Math.Min(sample.Length - 1, (i * slice) + random.Next(Math.Max(1, slice))));
        }
        foreach (int at in positions)
        {
            byte[] flipped = (byte[])sample.Clone();
            flipped[at] ^= 0xFF;
            yield return new BadInput($"byte {at} ('{Printable(sample[at])}') inverted", flipped);
        }
    }

    /// <summary>
    /// For every member of the sample's JSON (nested ones included), copies whose value is of two
    /// other JSON types: a string becomes a number and an object, a number a string and an array,
    /// and so on.
    /// </summary>
    public static IEnumerable<BadInput> TypeSwaps(string json, int maxMembers = 40)
    {
        JsonNode root = JsonNode.Parse(json)!;
        List<(string Label, Step[] Steps)> paths = [];
        Collect(root, "$", [], paths);
        foreach ((string label, Step[] steps) in paths.Take(maxMembers))
        {
            foreach ((string kind, JsonNode? replacement) in SwapsFor(Find(root, steps)))
            {
                JsonNode copy = root.DeepClone();
                Replace(copy, steps, replacement);
                yield return BadInput.Text($"{label} as {kind}", copy.ToJsonString());
            }
        }
    }

    /// <summary>The sample's text in other encodings than plain UTF-8.</summary>
    public static IEnumerable<BadInput> Encodings(string text)
    {
        yield return new BadInput("UTF-16 LE with BOM", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)]);
        yield return new BadInput("UTF-16 BE with BOM", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)]);
        yield return new BadInput("UTF-16 LE without BOM", Encoding.Unicode.GetBytes(text));
        yield return new BadInput("UTF-32 LE with BOM", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)]);
        yield return new BadInput("UTF-8 with BOM", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        yield return new BadInput("two UTF-8 BOMs", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        yield return new BadInput("Latin-1", Encoding.Latin1.GetBytes(WithAccent(text)));
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        int quote = Array.IndexOf(utf8, (byte)'"', Math.Max(0, Array.LastIndexOf(utf8, (byte)':')));
        int at = quote > 0 ? quote + 1 : utf8.Length / 2;
        yield return new BadInput("invalid UTF-8: lone continuation byte in a string", [.. utf8[..at], 0x80, .. utf8[at..]]);
        yield return new BadInput("invalid UTF-8: truncated sequence in a string", [.. utf8[..at], 0xE4, 0xB8, .. utf8[at..]]);
        yield return new BadInput("invalid UTF-8: overlong '/'", [.. utf8[..at], 0xC0, 0xAF, .. utf8[at..]]);
        yield return new BadInput("invalid UTF-8: 0xFF byte", [.. utf8[..at], 0xFF, .. utf8[at..]]);
        yield return new BadInput("invalid UTF-8: encoded surrogate", [.. utf8[..at], 0xED, 0xA0, 0x80, .. utf8[at..]]);
        yield return new BadInput("invalid UTF-8: 0xFF before the text", [0xFF, .. utf8]);
    }

    /// <summary>Inputs that are not one JSON object at all.</summary>
    public static IEnumerable<BadInput> NotAnObject()
    {
        yield return new BadInput("empty", []);
        yield return BadInput.Text("only whitespace", " \r\n\t ");
        yield return BadInput.Text("null", "null");
        yield return BadInput.Text("an array", "[]");
        yield return BadInput.Text("a string", "\"text\"");
        yield return BadInput.Text("a number", "0");
        yield return BadInput.Text("true", "true");
        yield return BadInput.Text("an HTML page", "<html><body><h1>502 Bad Gateway</h1></body></html>");
        yield return BadInput.Text("one brace", "{");
        yield return BadInput.Text("closing brace first", "}{");
        yield return BadInput.Text("two objects", "{}{}");
        yield return new BadInput("NUL bytes", new byte[64]);
        yield return new BadInput("random bytes", RandomBytes(512, 3));
        yield return BadInput.Text("unquoted names", "{a:1}");
        yield return BadInput.Text("single quotes", "{'a':'b'}");
        yield return BadInput.Text("object nested 10,000 deep", string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000));
        yield return BadInput.Text("array nested 100,000 deep", new string('[', 100_000) + new string(']', 100_000));
        yield return BadInput.Text("unclosed array nested 1,000,000 deep", new string('[', 1_000_000));
    }

    /// <summary>A JSON value nested <paramref name="depth"/> arrays deep, to put inside a member.</summary>
    public static string Nested(int depth) => new string('[', depth) + "1" + new string(']', depth);

    public static byte[] RandomBytes(int length, int seed)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string WithAccent(string text)
    {
        // A Latin-1 letter inside the first string value, so the bytes differ from UTF-8.
        int colon = text.IndexOf(":\"", StringComparison.Ordinal);
        return colon < 0 ? "é" + text : text.Insert(colon + 2, "café ");
    }

    private static string Printable(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"0x{b:X2}";

    private static void Collect(JsonNode? node, string label, Step[] steps, List<(string, Step[])> paths)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach ((string name, JsonNode? child) in obj)
                {
                    Step[] here = [.. steps, new Step(name, -1)];
                    paths.Add(($"{label}.{name}", here));
                    Collect(child, $"{label}.{name}", here, paths);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < Math.Min(array.Count, 2); i++)
                {
                    Step[] here = [.. steps, new Step(null, i)];
                    paths.Add(($"{label}[{i}]", here));
                    Collect(array[i], $"{label}[{i}]", here, paths);
                }
                break;
        }
    }

    private static IEnumerable<(string Kind, JsonNode? Value)> SwapsFor(JsonNode? original)
    {
        JsonValueKind kind = original?.GetValueKind() ?? JsonValueKind.Null;
        return kind switch
        {
            JsonValueKind.String => [("a number", JsonValue.Create(12345)), ("an object", new JsonObject { ["x"] = 1 })],
            JsonValueKind.Number => [("a string", JsonValue.Create("12")), ("an array", new JsonArray(1, 2))],
            JsonValueKind.True or JsonValueKind.False => [("a string", JsonValue.Create("true")), ("a number", JsonValue.Create(1))],
            JsonValueKind.Object => [("an array", new JsonArray()), ("a string", JsonValue.Create("{}"))],
            JsonValueKind.Array => [("an object", new JsonObject()), ("a number", JsonValue.Create(0))],
            _ => [("a string", JsonValue.Create("null")), ("an object", new JsonObject())],
        };
    }

    private static JsonNode? Find(JsonNode root, Step[] steps)
    {
        JsonNode? node = root;
        foreach (Step step in steps)
        {
            node = step.Name is not null ? node![step.Name] : node![step.Index];
        }
        return node;
    }

    private static void Replace(JsonNode root, Step[] steps, JsonNode? value)
    {
        JsonNode parent = Find(root, steps[..^1])!;
        Step last = steps[^1];
        if (last.Name is not null)
        {
            parent[last.Name] = value;
        }
        else
        {
            parent[last.Index] = value;
        }
    }

    /// <summary>One step down a JSON value: a member by name, or an array item by index.</summary>
    private readonly record struct Step(string? Name, int Index);
}
