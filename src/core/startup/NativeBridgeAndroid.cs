using Ovrane.Platform.NativeBridge;

/// <summary>
/// Calls methods of Java classes on the Android side by class and method name. Each class gets
/// one Java object, made with its constructor without arguments on the first call that names the
/// class and kept for the life of the process; static calls go through it too. Nothing is caught:
/// a missing class or method, or a Java exception, reaches the caller as a
/// <see cref="JavaException"/>. Main thread only.
/// </summary>
public static class NativeBridgeAndroid
{
    public const string CommonToolsClass = "com.mobile.common.CommonTools";

    private static readonly Dictionary<string, JavaObject> _ajc = new(StringComparer.Ordinal);

    public static void CallAndroid(string class_name, string func_name, params object?[] args) => GetObject(class_name).Call(func_name, args);

    public static T CallAndroid<T>(string class_name, string func_name, params object?[] args) => GetObject(class_name).Call<T>(func_name, args);

    public static void CallAndroidStatic(string class_name, string func_name, params object?[] args) => GetObject(class_name).CallStatic(func_name, args);

    public static T CallAndroidStatic<T>(string class_name, string func_name, params object?[] args) => GetObject(class_name).CallStatic<T>(func_name, args);

    /// <summary>Tells the Android side that the app is about to quit.</summary>
    public static void ExitGame() => CallAndroidStatic(CommonToolsClass, "ExitGame", []);

    internal static void ResetForTests()
    {
        foreach (JavaObject obj in _ajc.Values)
        {
            obj.Dispose();
        }
        _ajc.Clear();
    }

    private static JavaObject GetObject(string class_name)
    {
        ArgumentException.ThrowIfNullOrEmpty(class_name);
        if (!_ajc.TryGetValue(class_name, out JavaObject? obj))
        {
            // A failed construction throws before anything is stored, so the next call tries again.
            obj = new JavaObject(class_name);
            _ajc.Add(class_name, obj);
        }
        return obj;
    }
}
