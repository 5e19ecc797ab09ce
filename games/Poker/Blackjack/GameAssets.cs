using System.Text.Json;
using Ovrane.Core;
using Ovrane.Platform.Audio;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Net;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Ui.Rendering;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The game's configuration, texts and pictures, read from the resource package through the
/// launcher's asset facade: the game's files sit in the folder "Poker" of the hot-update
/// resources (<see cref="AppPackage.CheckPackage"/>). This is the one place that loads them.
/// </summary>
internal sealed class GameAssets
{
    public const string Folder = "/Blackjack/";
    public const string TextsFile = "Texts.json";
    public const string RulesFile = "Rules.json";
    public const string EmblemFile = "Emblem.png";

    /// <summary>The folder of the table's sounds, one WAV file for each <see cref="TableSound"/> by its name.</summary>
    public const string SoundsFolder = "Sounds/";

    private GameAssets(Rules rules, GameTexts texts, Texture2D emblem, IReadOnlyDictionary<TableSound, AudioClip> sounds)
    {
        Rules = rules;
        Texts = texts;
        Emblem = emblem;
        Sounds = sounds;
    }

    /// <summary>The sounds that could be read; a sound that could not is left out and the table plays on without it.</summary>
    public IReadOnlyDictionary<TableSound, AudioClip> Sounds { get; }

    public Rules Rules { get; }

    public GameTexts Texts { get; }

    /// <summary>The table's emblem, shown beside the game's name.</summary>
    public Texture2D Emblem { get; }

    /// <summary>The asset path of a file of the game: the hot-update folder of the package "Poker".</summary>
    public static string PathOf(string name)
    {
        string path = AppPackage.HotUpdatePath + Folder + name;
        AppPackage.CheckPackage(ref path, AppPackage.AddPackage);
        return path;
    }

    /// <summary>
    /// Reads the rules, the texts and the emblem from the package, all three at once. The text
    /// files are released once read, so a later load after <see cref="AssetMgr.RemoveUnusedAssets"/>
    /// reads them afresh; the emblem stays loaded while the table shows it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The package is not set up, or an asset is missing or is not what the game expects.</exception>
    public static async Task<GameAssets> LoadAsync()
    {
        Task<(TextAsset?, AssetHandle)> rules = AssetMgr.LoadAsyncWithHandle<TextAsset>(PathOf(RulesFile));
        Task<(TextAsset?, AssetHandle)> texts = AssetMgr.LoadAsyncWithHandle<TextAsset>(PathOf(TextsFile));
        Task<(Texture2D?, AssetHandle)> emblem = AssetMgr.LoadAsyncWithHandle<Texture2D>(PathOf(EmblemFile));
        Task<Dictionary<TableSound, AudioClip>> sounds = LoadSoundsAsync();
        try
        {
            await Task.WhenAll(rules, texts, emblem);
        }
        finally
        {
            foreach (Task<(TextAsset?, AssetHandle)> text in new[] { rules, texts })
            {
                if (text.IsCompletedSuccessfully)
                {
                    text.Result.Item2.Release();
                }
            }
        }

        Rules loadedRules = Parse<Rules>(RulesFile, rules.Result.Item1);
        loadedRules.Validate();
        GameTexts loadedTexts = Parse<GameTexts>(TextsFile, texts.Result.Item1);
        loadedTexts.Validate();
        (Texture2D? picture, AssetHandle pictureHandle) = emblem.Result;
        if (picture is null)
        {
            pictureHandle.Release();
            throw Missing(EmblemFile);
        }
        return new GameAssets(loadedRules, loadedTexts, picture, await sounds);
    }

    public static string SoundPath(TableSound sound) => PathOf(SoundsFolder + sound + ".wav");

    /// <summary>Reads every sound at once; each that is missing or unreadable logs one warning naming it and is left out.</summary>
    private static async Task<Dictionary<TableSound, AudioClip>> LoadSoundsAsync()
    {
        var loads = Enum.GetValues<TableSound>().ToDictionary(s => s, s => LoadSoundAsync(SoundPath(s)));
        var clips = new Dictionary<TableSound, AudioClip>();
        foreach ((TableSound sound, Task<AudioClip?> load) in loads)
        {
            if (await load is AudioClip clip)
            {
                clips.Add(sound, clip);
            }
        }
        return clips;
    }

    private static async Task<AudioClip?> LoadSoundAsync(string path)
    {
        string reason = "not in the resource package";
        if (!AssetMgr.HasAssetInfo(path))
        {
            Log.Warning($"The table's sound '{path}' could not be read ({reason}); the table plays on without it.");
            return null;
        }
        try
        {
            (AudioClip? clip, AssetHandle handle) = await AssetMgr.LoadAsyncWithHandle<AudioClip>(path);
            if (clip is not null)
            {
                // Sounds are few and short: they stay loaded while the table runs.
                return clip;
            }
            reason = handle.LastError.Length > 0 ? handle.LastError : "not a sound the game can play";
            handle.Release();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = e.Message;
        }
        Log.Warning($"The table's sound '{path}' could not be read ({reason}); the table plays on without it.");
        return null;
    }

    private static T Parse<T>(string name, TextAsset? asset)
        where T : class
    {
        if (asset is null)
        {
            throw Missing(name);
        }
        try
        {
            return Json.Deserialize<T>(asset.Text) ?? throw new InvalidOperationException($"The game's asset '{PathOf(name)}' is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The game's asset '{PathOf(name)}' is not valid: {e.Message}", e);
        }
    }

    private static InvalidOperationException Missing(string name) =>
        new($"The game's asset '{PathOf(name)}' is not in the resource package.");
}
