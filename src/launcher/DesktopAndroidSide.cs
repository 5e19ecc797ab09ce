using Ovrane.Platform;
using Ovrane.Platform.NativeBridge;

namespace Ovrane.Launcher;

/// <summary>
/// The app's Android side on the desktop, registered on the bridge's desktop runtime: the class
/// "com.mobile.common.CommonTools" with its static "ExitGame", which writes out the log and the
/// settings, and the engine's player class whose current activity answers "CheckAssetExist" from
/// the launcher's built-in files folder.
/// </summary>
public static class DesktopAndroidSide
{
    public const string CommonToolsClassName = "com.mobile.common.CommonTools";

    public const string ActivityClassName = "com.ovrane.player.OvraneActivity";

    /// <summary>Registers the app's classes when the engine's bridge is the desktop one; a platform host brings its own.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.JavaRuntime is not DesktopJavaRuntime runtime)
        {
            return;
        }
        runtime.Register(new DesktopJavaClass(CommonToolsClassName)
            .Constructor(0, _ => new object())
            .StaticMethod("ExitGame", 0, _ =>
            {
                engine.Logger.Flush();
                engine.FlushSettings();
                return null;
            }));

        // One activity for the process, made on first read, as the player holds the one that runs.
        var gate = new object();
        object? currentActivity = null;
        runtime.Register(new DesktopJavaClass(JavaPlayer.ClassName)
            .Constructor(0, _ => new object())
            .StaticField(JavaPlayer.CurrentActivityField, () =>
            {
                lock (gate)
                {
                    return currentActivity ??= runtime.NewObject(ActivityClassName, []);
                }
            }));

        runtime.Register(new DesktopJavaClass(ActivityClassName)
            .Constructor(0, _ => new object())
            .Method(JavaPlayer.CheckAssetExistMethod, 1, (_, args) => BuiltInFileExists(engine.Paths.BuiltInFilesFolder, TextArgument(args, 0))));
    }

    /// <summary>
    /// Whether <paramref name="path"/>, relative to <paramref name="folder"/>, names an existing
    /// file there. A rooted path or one that climbs out is never looked up.
    /// </summary>
    internal static bool BuiltInFileExists(string folder, string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path[0] is '/' or '\\' || Path.IsPathRooted(path))
        {
            return false;
        }
        if (path.Split('/', '\\').Contains(".."))
        {
            return false;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, path));
        StringComparison comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, comparison) && File.Exists(full);
    }

    private static string TextArgument(object?[] args, int index) =>
        args[index] as string ?? throw JavaException.IllegalArgument($"argument {index + 1} must be a string");
}
