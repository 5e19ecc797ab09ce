namespace Ovrane.Platform.Packages.Setup;

/// <summary>
/// Tells the manager whether a file ships inside the app. The file name is the package name, a
/// slash and the bundle's name; it is relative to the app's built-in folder
/// "<see cref="PackageManager.BuiltInFolderName"/>". Called on the main thread.
/// </summary>
public interface IBuiltInFileQuery
{
    public bool QueryStreamingAssets(string fileName);
}
