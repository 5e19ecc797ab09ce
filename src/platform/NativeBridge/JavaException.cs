namespace Ovrane.Platform.NativeBridge;

/// <summary>An error on the Java side of the bridge, named as Java names it ("java.lang.NoSuchMethodError: ...").</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string detail, Exception? innerException = null)
        : base($"{javaClassName}: {detail}", innerException)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java error's class, e.g. "java.lang.ClassNotFoundException".</summary>
    public string JavaClassName { get; }

    public static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);

    public static JavaException NoSuchMethod(string className, string methodName, int argumentCount) =>
        new("java.lang.NoSuchMethodError", $"{className}.{methodName} taking {argumentCount} argument{(argumentCount == 1 ? string.Empty : "s")}");

    public static JavaException NoSuchField(string className, string fieldName) => new("java.lang.NoSuchFieldError", $"{className}.{fieldName}");

    public static JavaException IllegalArgument(string detail) => new("java.lang.IllegalArgumentException", detail);
}
