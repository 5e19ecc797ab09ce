/*
 * Maps file-name suffixes to type words; GetAssetInfo uses the mapping for assets found without a
 * manifest, while a parsed manifest brings its own words, which validation swaps for these
 * constants, letting unknown ones through.
 */
namespace Ovrane.Platform.Packages.Format;

/// <summary>The type words of manifest assets, taken from the file's extension when a version is packed.</summary>
public static class AssetTypes
{
    public const string Scene = "scene";
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Font = "font";
    public const string Data = "data";
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string File = "file";

    public static string FromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole text;
        // lower-casing lets "Logo.PNG" match ".png" below.
        string name = path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant();
        // The first match wins, so the compound suffixes must stay above plain ".json":
        // "Main/Game.scene.json" gives "scene", "Main/list.json" gives "text".
        return name switch
        {
            _ when name.EndsWith(".scene.json", StringComparison.Ordinal) => Scene,
            _ when name.EndsWith(".template.json", StringComparison.Ordinal) => Template,
            _ when name.EndsWith(".asset.json", StringComparison.Ordinal) => Data,
            _ when name.EndsWith(".font.json", StringComparison.Ordinal) || name.EndsWith(".ttf", StringComparison.Ordinal) || name.EndsWith(".otf", StringComparison.Ordinal) => Font,
            _ when name.EndsWith(".png", StringComparison.Ordinal) => Texture,
            _ when name.EndsWith(".bytes", StringComparison.Ordinal) => Bytes,
            _ when name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal) => Text,
            _ => File,
        };
    }
}
