namespace Ovrane.Platform.NativeBridge;

/// <summary>
/// The bridge's native side on the desktop, where there is no Java VM. It knows the classes the
/// launcher calls and answers for them as the app's Android side does:
/// "com.mobile.common.CommonTools" with its static "ExitGame" (writes out the log and the
/// settings), and the engine's player class whose current activity answers "CheckAssetExist" from
/// the launcher's built-in files folder. Any other class is not found, as on a device without it.
/// </summary>
public sealed class DesktopJavaRuntime : IJavaRuntime
{
    public const string CommonToolsClassName = "com.mobile.common.CommonTools";

    public const string ActivityClassName = "com.ovrane.player.OvraneActivity";

    private readonly object _gate = new();
    private readonly Dictionary<string, DesktopJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _constructions = new(StringComparer.Ordinal);
    private Instance? _currentActivity;

    internal DesktopJavaRuntime(Engine engine)
    {
        Register(new DesktopJavaClass(CommonToolsClassName)
            .Constructor(0, _ => new object())
            .StaticMethod("ExitGame", 0, _ =>
            {
                engine.Logger.Flush();
                engine.FlushSettings();
                return null;
            }));

        Register(new DesktopJavaClass(JavaPlayer.ClassName)
            .Constructor(0, _ => new object())
            .StaticField(JavaPlayer.CurrentActivityField, () =>
            {
                lock (_gate)
                {
                    return _currentActivity ??= (Instance)NewObject(ActivityClassName, []);
                }
            }));

        Register(new DesktopJavaClass(ActivityClassName)
            .Constructor(0, _ => new object())
            .Method(JavaPlayer.CheckAssetExistMethod, 1, (_, args) => BuiltInFileExists(engine.Paths.BuiltInFilesFolder, TextArgument(args, 0))));
    }

    /// <summary>Adds or replaces a class; tests and tools add their own.</summary>
    public void Register(DesktopJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_gate)
        {
            _classes[javaClass.Name] = javaClass;
        }
    }

    /// <summary>How many objects of <paramref name="className"/> have been constructed.</summary>
    public int ConstructionCount(string className)
    {
        lock (_gate)
        {
            return _constructions.GetValueOrDefault(className);
        }
    }

    public void FindClass(string className) => Class(className);

    public object NewObject(string className, object?[] args)
    {
        Func<object?[], object> constructor = Class(className).FindConstructor(args.Length);
        object state = Run(() => constructor(args));
        lock (_gate)
        {
            _constructions[className] = _constructions.GetValueOrDefault(className) + 1;
        }
        return new Instance(className, state);
    }

    public string GetClassName(object reference) => AsInstance(reference).ClassName;

    public object? CallMethod(object reference, string methodName, object?[] args)
    {
        Instance instance = AsInstance(reference);
        Func<object, object?[], object?> method = Class(instance.ClassName).FindMethod(methodName, args.Length);
        return Run(() => method(instance.State, args));
    }

    public object? CallStaticMethod(string className, string methodName, object?[] args)
    {
        Func<object?[], object?> method = Class(className).FindStaticMethod(methodName, args.Length);
        return Run(() => method(args));
    }

    public object? GetStaticField(string className, string fieldName)
    {
        Func<object?> field = Class(className).FindStaticField(fieldName);
        return Run(field);
    }

    public void Release(object reference)
    {
        // Managed instances need no release; the check still catches a foreign reference.
        AsInstance(reference);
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

    private DesktopJavaClass Class(string className)
    {
        lock (_gate)
        {
            return _classes.GetValueOrDefault(className) ?? throw JavaException.ClassNotFound(className);
        }
    }

    private static Instance AsInstance(object reference) =>
        reference as Instance ?? throw new ArgumentException("The reference does not come from this bridge.", nameof(reference));

    // A fault inside a stand-in surfaces as a Java exception would, with the managed error inside.
    private static T Run<T>(Func<T> body)
    {
        try
        {
            return body();
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException("java.lang.RuntimeException", e.Message, e);
        }
    }

    private sealed record Instance(string ClassName, object State);
}
