namespace Ovrane.Platform.NativeBridge;

/// <summary>The engine's player class on the Java side, which holds the app's current activity.</summary>
public static class JavaPlayer
{
    public const string ClassName = "com.ovrane.player.OvranePlayer";

    /// <summary>The static field holding the current activity object.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The activity's method telling whether a path names one of the app's built-in files.</summary>
    public const string CheckAssetExistMethod = "CheckAssetExist";
}
