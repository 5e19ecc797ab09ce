using Ovrane.Platform.NativeBridge;

namespace Ovrane.Core.Tests.Startup;

/// <summary>The desktop native side with every call written down, in order, before it runs.</summary>
public sealed class RecordingJavaRuntime(IJavaRuntime inner) : IJavaRuntime
{
    public List<(string Kind, string Class, string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>Runs just before each static call goes through.</summary>
    public Action? BeforeStaticCall { get; set; }

    public void FindClass(string className) => inner.FindClass(className);

    public object NewObject(string className, object?[] args)
    {
        Calls.Add(("new", className, "<init>", args));
        return inner.NewObject(className, args);
    }

    public string GetClassName(object reference) => inner.GetClassName(reference);

    public object? CallMethod(object reference, string methodName, object?[] args)
    {
        Calls.Add(("call", inner.GetClassName(reference), methodName, args));
        return inner.CallMethod(reference, methodName, args);
    }

    public object? CallStaticMethod(string className, string methodName, object?[] args)
    {
        Calls.Add(("static", className, methodName, args));
        BeforeStaticCall?.Invoke();
        return inner.CallStaticMethod(className, methodName, args);
    }

    public object? GetStaticField(string className, string fieldName) => inner.GetStaticField(className, fieldName);

    public void Release(object reference) => inner.Release(reference);
}
