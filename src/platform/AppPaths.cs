namespace Ovrane.Platform;

/// <summary>
/// Where the app keeps its data. Follows the platform's conventions (XDG on Linux) and never
/// writes next to the executable. <c>OVRANE_DATA_DIR</c> moves the whole data folder.
/// </summary>
public sealed class AppPaths
{
    public const string DataFolderVariable = "OVRANE_DATA_DIR";

    public AppPaths(string dataFolder, string builtInFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        BuiltInFolder = Path.GetFullPath(builtInFolder);
    }

    /// <summary>The app's writable data folder: settings, logs and caches live below it.</summary>
    public string DataFolder { get; }

    /// <summary>The read-only folder shipped with the launcher, holding its built-in resources and files.</summary>
    public string BuiltInFolder { get; }

    public string LogFolder => Path.Combine(DataFolder, "logs");

    /// <summary>Built-in resources loaded by name (configuration asset, templates, scenes, fonts).</summary>
    public string BuiltInResourcesFolder => Path.Combine(BuiltInFolder, "Resources");

    /// <summary>Files that ship inside the app as they are; the built-in file query answers from here.</summary>
    public string BuiltInFilesFolder => Path.Combine(BuiltInFolder, "Files");

    public static AppPaths Default(string appName = "ovrane") =>
        new(DefaultDataFolder(appName), Path.Combine(AppContext.BaseDirectory, "BuiltIn"));

    public static string DefaultDataFolder(string appName = "ovrane")
    {
        string? overridden = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ovrane");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Ovrane");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseFolder, appName);
    }
}
