namespace Ovrane.Platform.NativeBridge;

/// <summary>
/// A Java object seen through the bridge: made from a class name and constructor arguments, its
/// methods called by name. Results are read as <see cref="bool"/>, <see cref="int"/>,
/// <see cref="long"/>, <see cref="float"/>, <see cref="double"/>, <see cref="string"/> or
/// <see cref="JavaObject"/>; a result that does not fit the asked type is an
/// <see cref="InvalidCastException"/>. Failures on the Java side are <see cref="JavaException"/>s.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly IJavaRuntime _runtime;
    private object? _reference;

    /// <summary>Creates an object of <paramref name="className"/> on the current engine's native side.</summary>
    public JavaObject(string className, params object?[] args)
        : this(Engine.Current.JavaRuntime, className, args)
    {
    }

    public JavaObject(IJavaRuntime runtime, string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(className);
        _runtime = runtime;
        _reference = runtime.NewObject(className, JavaValues.ToJava(args));
        ClassName = className;
    }

    // Kept apart from the public constructors so that no argument list can land here by overload resolution.
    private JavaObject(object reference, IJavaRuntime runtime, string className)
    {
        _runtime = runtime;
        _reference = reference;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Wraps an object that the native side handed back.</summary>
    internal static JavaObject FromReference(IJavaRuntime runtime, object reference) => new(reference, runtime, runtime.GetClassName(reference));

    internal object Reference => _reference ?? throw new ObjectDisposedException(nameof(JavaObject), $"The {ClassName} object has been released.");

    public void Call(string methodName, params object?[] args) => _runtime.CallMethod(Reference, CheckName(methodName), JavaValues.ToJava(args));

    public T Call<T>(string methodName, params object?[] args) =>
        JavaValues.FromJava<T>(_runtime, _runtime.CallMethod(Reference, CheckName(methodName), JavaValues.ToJava(args)), $"{ClassName}.{methodName}");

    /// <summary>Calls a static method of this object's class.</summary>
    public void CallStatic(string methodName, params object?[] args) => _runtime.CallStaticMethod(ClassName, CheckName(methodName), JavaValues.ToJava(args));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaValues.FromJava<T>(_runtime, _runtime.CallStaticMethod(ClassName, CheckName(methodName), JavaValues.ToJava(args)), $"{ClassName}.{methodName}");

    /// <summary>Reads a static field of this object's class.</summary>
    public T GetStatic<T>(string fieldName) =>
        JavaValues.FromJava<T>(_runtime, _runtime.GetStaticField(ClassName, CheckName(fieldName)), $"{ClassName}.{fieldName}");

    public void Dispose()
    {
        object? reference = Interlocked.Exchange(ref _reference, null);
        if (reference is not null)
        {
            _runtime.Release(reference);
        }
    }

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
