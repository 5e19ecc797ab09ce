using System.Text.Json;
using Ovrane.Core;
using Ovrane.Platform.Net;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// Where the game's configuration and texts come from. Every read goes through here, by asset
/// path inside the game's folder of the hot-update resources, so the source can change in one
/// place. For now the files are read from the game's resource folder beside the module (where
/// its build puts them); the textures are drawn by the game itself.
/// </summary>
internal static class GameAssets
{
    public const string Folder = "/Blackjack/";
    public const string TextsPath = "Texts.json";
    public const string RulesPath = "Rules.json";

    /// <summary>The folder that holds the "Assets" tree; tests and tools may point it elsewhere.</summary>
    public static string Root { get; set; } = DefaultRoot();

    /// <summary>The asset path of a file of the game: the hot-update folder of the package "Poker".</summary>
    public static string PathOf(string name)
    {
        string path = AppPackage.HotUpdatePath + Folder + name;
        AppPackage.CheckPackage(ref path, AppPackage.AddPackage);
        return path;
    }

    public static GameTexts LoadTexts()
    {
        GameTexts texts = LoadJson<GameTexts>(TextsPath);
        texts.Validate();
        return texts;
    }

    public static Rules LoadRules()
    {
        Rules rules = LoadJson<Rules>(RulesPath);
        rules.Validate();
        return rules;
    }

    /// <exception cref="InvalidOperationException">The asset is missing or is not the JSON the game expects.</exception>
    private static T LoadJson<T>(string name)
        where T : class
    {
        string path = PathOf(name);
        string file = Path.Combine(Root, path);
        if (!File.Exists(file))
        {
            throw new InvalidOperationException($"The game's asset '{path}' is missing (looked in {Root}).");
        }
        try
        {
            return Json.Deserialize<T>(File.ReadAllText(file)) ?? throw new InvalidOperationException($"The game's asset '{path}' is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The game's asset '{path}' is not valid: {e.Message}", e);
        }
    }

    private static string DefaultRoot()
    {
        string location = typeof(GameAssets).Assembly.Location;
        return string.IsNullOrEmpty(location) ? AppContext.BaseDirectory : Path.GetDirectoryName(location)!;
    }
}
