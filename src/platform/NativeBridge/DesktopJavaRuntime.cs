namespace Ovrane.Platform.NativeBridge;

/// <summary>
/// The bridge's native side on the desktop, where there is no Java VM: the classes registered
/// here stand in for Java classes, and any other class is not found, as on a device without it.
/// It starts empty; the app registers the classes of its Android side.
/// </summary>
public sealed class DesktopJavaRuntime : IJavaRuntime
{
    private readonly object _gate = new();
    private readonly Dictionary<string, DesktopJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _constructions = new(StringComparer.Ordinal);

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
