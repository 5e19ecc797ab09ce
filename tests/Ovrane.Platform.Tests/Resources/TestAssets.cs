using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Tests.Resources;

public enum PlayMode : byte
{
    Simulate = 0,
    Locality = 1,
    Remote = 2,
}

/// <summary>A data asset shaped like the launcher's configuration, with its defaults.</summary>
public sealed class TestConfig : DataAsset
{
    public bool IsDebug = true;
    public string AppVersion = "1.0.0";
    public int AppChannel;
    public string AppNet = "https://app.example.invalid/api";
    public string DLL_Key = "0123456789abcdef";
    public string ResourceUrl = "http://127.0.0.1:7888";
    public PlayMode HotUpdateModel = PlayMode.Simulate;
    public int HotResVersion;
    public string BuildTarget = "";
}

/// <summary>A text label stand-in for templates.</summary>
public sealed class Caption : Component
{
    public string Text = "";
}

/// <summary>A component whose fields name built-in resources in scene files.</summary>
public sealed class Sign : Component
{
    public TextAsset? Note;
    public TestConfig? Config;
    public Template? Prefab;
}

/// <summary>A resource type of the tests' own, made by a registered reader from ".palette" files.</summary>
public sealed class Palette(string name, IReadOnlyList<string> colors, int readOnThread)
{
    public string Name { get; } = name;

    public IReadOnlyList<string> Colors { get; } = colors;

    public int ReadOnThread { get; } = readOnThread;

    public static Palette Read(ResourceFile file)
    {
        string[] lines = System.Text.Encoding.UTF8.GetString(file.Bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith('#') || lines[i].Length != 7)
            {
                throw new ResourceFormatException($"line {i + 1} is not a colour: '{lines[i]}'");
            }
        }
        return new Palette(file.ShortName, lines, Environment.CurrentManagedThreadId);
    }
}
