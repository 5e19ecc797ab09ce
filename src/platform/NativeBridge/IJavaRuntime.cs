namespace Ovrane.Platform.NativeBridge;

/// <summary>
/// The native side behind <see cref="JavaObject"/> and <see cref="JavaClass"/>: on Android the Java
/// VM, on the desktop a small set of stand-in classes. Object references are opaque to callers.
/// Values that cross it are null, <see cref="bool"/>, <see cref="char"/>, <see cref="sbyte"/>,
/// <see cref="short"/>, <see cref="int"/>, <see cref="long"/>, <see cref="float"/>,
/// <see cref="double"/>, <see cref="string"/> and object references. Every failure is a
/// <see cref="JavaException"/> named after the Java error, as a Java VM reports it.
/// </summary>
public interface IJavaRuntime
{
    /// <summary>Fails with java.lang.ClassNotFoundException when there is no class of that name.</summary>
    public void FindClass(string className);

    /// <summary>Runs the constructor of <paramref name="className"/> that takes these arguments and returns a reference to the new object.</summary>
    public object NewObject(string className, object?[] args);

    public string GetClassName(object reference);

    public object? CallMethod(object reference, string methodName, object?[] args);

    public object? CallStaticMethod(string className, string methodName, object?[] args);

    public object? GetStaticField(string className, string fieldName);

    /// <summary>Lets the native side drop its hold on the object.</summary>
    public void Release(object reference);
}
