using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;

namespace Ovrane.Launcher;

/// <summary>
/// Development mode, the simulate play mode: the game's module comes from its build output and
/// its resources from the game's folder, so a developer edits the game and runs it without
/// packing. The module is loaded before the launcher scene; the entry then finds it loaded.
/// </summary>
internal static class DevelopmentMode
{
    /// <summary>The built game module to load, in place of the one the build named in LocalStack.json.</summary>
    public const string GameModuleVariable = "OVRANE_GAME_MODULE";

    /// <summary>
    /// Switches to the simulate play mode when asked, then, in that mode, loads the game's module
    /// and points the package manager at the game's folder (unless the environment already does).
    /// </summary>
    /// <exception cref="DevelopmentModeException">The module is not to be found or cannot be loaded; the message says what to do.</exception>
    public static void PrepareIfWanted(Engine engine, bool asked, Func<string, string?> environment)
    {
        if (asked)
        {
            AppSetting.OverridePlayMode(Updater.UpdateMode.Simulate);
        }
        if (AppSetting.GetAppConfig()?.HotUpdateModel != Updater.UpdateMode.Simulate)
        {
            return;
        }
        LocalStackFile? stack = ReadStack();
        string module = environment(GameModuleVariable) is { Length: > 0 } given
            ? Path.GetFullPath(given)
            : stack?.GameModule
                ?? throw new DevelopmentModeException($"Development mode needs the game's built module: build the launcher (its build names the module in {LocalStackFile.FileName}) or set {GameModuleVariable} to {InitOvrane.ModuleName}.dll.");
        if (!File.Exists(module))
        {
            throw new DevelopmentModeException($"The game's module {module} is not there; build the game (dotnet build games/Poker) or the launcher again.");
        }

        var settings = engine.Packages.Settings;
        settings.DevelopmentFolder ??= stack?.DevelopmentFolder;
        if (settings.DevelopmentFolder is null)
        {
            throw new DevelopmentModeException($"Development mode needs the game's folder that holds \"Assets\": set {PackageSettings.DevelopmentFolderVariable}.");
        }

        string symbolsPath = Path.ChangeExtension(module, ".pdb");
        byte[]? symbols = File.Exists(symbolsPath) ? File.ReadAllBytes(symbolsPath) : null;
        try
        {
            engine.Modules.Load(File.ReadAllBytes(module), symbols);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or IOException)
        {
            throw new DevelopmentModeException($"The game's module {module} cannot be loaded: {e.Message}", e);
        }
        Log.Warning($"Development mode: the game's module is {module}, its resources are read from {Path.GetFullPath(settings.DevelopmentFolder)}.");
    }

    private static LocalStackFile? ReadStack()
    {
        try
        {
            return LocalStackFile.Read(AppContext.BaseDirectory);
        }
        catch (LocalStackException)
        {
            // Local servers report a damaged file; here only the development entries matter.
            return null;
        }
    }
}

internal sealed class DevelopmentModeException(string message, Exception? inner = null) : Exception(message, inner);
