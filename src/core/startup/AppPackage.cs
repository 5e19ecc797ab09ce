/// <summary>The resource package names and the folder of the hot-update resources.</summary>
public static class AppPackage
{
    /// <summary>The folder of the main package's hot-update resources, without a trailing slash.</summary>
    public static string HotUpdatePath => "Assets/HotUpdateResources/" + MainPackage;

    /// <summary>The one physical resource package.</summary>
    public static string MainPackage => "Main";

    /// <summary>The game's logical package, a tag and a folder of <see cref="MainPackage"/>.</summary>
    public static string AddPackage => "Poker";

    /// <summary>
    /// Points <paramref name="path"/> at the folder of the package <paramref name="pachage"/>:
    /// every "/Main/" in it becomes "/" + <paramref name="pachage"/> + "/". With no package name
    /// the path stays under "Main"; an empty name is used as it is and leaves "//".
    /// </summary>
    public static void CheckPackage(ref string path, string? pachage)
    {
        ArgumentNullException.ThrowIfNull(path);
        string package = pachage ?? MainPackage;
        path = path.Replace("/" + MainPackage + "/", "/" + package + "/", StringComparison.Ordinal);
    }
}
