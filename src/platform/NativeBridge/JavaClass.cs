namespace Ovrane.Platform.NativeBridge;

/// <summary>A Java class seen through the bridge, for its static methods and fields.</summary>
public sealed class JavaClass
{
    private readonly IJavaRuntime _runtime;

    /// <summary>Looks <paramref name="className"/> up on the current engine's native side.</summary>
    /// <exception cref="JavaException">java.lang.ClassNotFoundException when there is no such class.</exception>
    public JavaClass(string className)
        : this(Engine.Current.JavaRuntime, className)
    {
    }

    public JavaClass(IJavaRuntime runtime, string className)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(className);
        runtime.FindClass(className);
        _runtime = runtime;
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => _runtime.CallStaticMethod(ClassName, CheckName(methodName), JavaValues.ToJava(args));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaValues.FromJava<T>(_runtime, _runtime.CallStaticMethod(ClassName, CheckName(methodName), JavaValues.ToJava(args)), $"{ClassName}.{methodName}");

    public T GetStatic<T>(string fieldName) =>
        JavaValues.FromJava<T>(_runtime, _runtime.GetStaticField(ClassName, CheckName(fieldName)), $"{ClassName}.{fieldName}");

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
