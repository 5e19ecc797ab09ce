using System.Text.Json;
using Ovrane.Platform.Resources;

namespace Ovrane.Platform.Text;

/// <summary>
/// The fonts that ship with the launcher, in the built-in resources' "Fonts" folder. A font
/// description "Fonts/NAME.font.json" names the face files of a chain,
/// <c>{ "Faces": ["OpenSans-Regular.ttf", "DroidSansFallbackFull.ttf"] }</c>; "Fonts/Default"
/// is the chain for Latin and Chinese text that labels use when they name no font. Fonts are
/// read once per file set and shared by every engine of the process.
/// </summary>
public static class BuiltInFonts
{
    /// <summary>The resource name of the default font.</summary>
    public const string DefaultName = "Fonts/Default";

    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Font> _loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// The default font of the current engine's built-in resources, or of the folder beside the
    /// executable when no engine runs.
    /// </summary>
    /// <exception cref="FontFormatException">The font files are missing or damaged.</exception>
    public static Font Default
    {
        get
        {
            string folder = Engine.CurrentOrNull?.Paths.BuiltInResourcesFolder
                ?? Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Resources");
            return LoadDefault(folder);
        }
    }

    /// <summary>The default font below a built-in resources folder.</summary>
    /// <exception cref="FontFormatException">The font files are missing or damaged.</exception>
    public static Font LoadDefault(string resourcesFolder)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolder);
        string description = Path.Combine(resourcesFolder, "Fonts", "Default.font.json");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(description);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontFormatException($"The default font description '{description}' cannot be read: {e.Message}", e);
        }
        return FromDescription("Default", description, bytes);
    }

    /// <summary>Teaches the built-in resources to load <see cref="Font"/> from ".font.json" descriptions.</summary>
    public static void Register(BuiltInResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterReader([".font.json"], static file => FromDescription(file.ShortName, file.Path, file.Bytes), readsOffMainThread: true);
    }

    /// <summary>
    /// The font a description names, its face files found beside the description. Face file
    /// names are plain file names: a path that leads elsewhere is refused.
    /// </summary>
    /// <exception cref="FontFormatException">The description or a face file is missing or damaged.</exception>
    internal static Font FromDescription(string name, string descriptionPath, byte[] bytes)
    {
        string[] faces;
        try
        {
            faces = FontDescription.ReadFaces(bytes);
        }
        catch (JsonException e)
        {
            throw new FontFormatException($"The font description '{descriptionPath}' is not valid: {e.Message}", e);
        }
        if (faces.Length == 0)
        {
            throw new FontFormatException($"The font description '{descriptionPath}' names no faces.");
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(descriptionPath)) ?? ".";
        var paths = new string[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            string face = faces[i];
            if (string.IsNullOrWhiteSpace(face) || face != Path.GetFileName(face) || face is "." or "..")
            {
                throw new FontFormatException($"The font description '{descriptionPath}' names the face '{face}'; faces are file names beside it.");
            }
            paths[i] = Path.Combine(folder, face);
        }
        string key = string.Join('|', paths);
        lock (_gate)
        {
            if (_loaded.TryGetValue(key, out Font? known))
            {
                return known;
            }
            var loaded = new TrueTypeFont[paths.Length];
            for (int i = 0; i < paths.Length; i++)
            {
                try
                {
                    loaded[i] = TrueTypeFont.LoadFile(paths[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new FontFormatException($"The font face '{paths[i]}' cannot be read: {e.Message}", e);
                }
            }
            var font = new Font(name, loaded);
            _loaded[key] = font;
            return font;
        }
    }

    /// <summary>Forgets the fonts read so far, so that the next use reads them again with a fresh atlas.</summary>
    internal static void ForgetLoaded()
    {
        lock (_gate)
        {
            _loaded.Clear();
        }
    }
}
