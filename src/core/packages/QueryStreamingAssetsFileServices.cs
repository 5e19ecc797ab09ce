using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Setup;

namespace Ovrane.Core;

/// <summary>Tells the package manager whether a file ships inside the app, by asking the Android side once per file.</summary>
public sealed class QueryStreamingAssetsFileServices : IBuiltInFileQuery
{
    /// <param name="fileName">The package name, a slash and the file's name, relative to the built-in folder.</param>
    public bool QueryStreamingAssets(string fileName) =>
        StreamingAssetsHelper.FileExists(PackageManager.BuiltInFolderName + "/" + fileName);
}
