using System.Text.Json;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Storage;

namespace Ovrane.Platform.Packages.Setup;

/// <summary>
/// The simulate mode's build: no bundles, no hashes, no server, only the list of every file below
/// the development folder's "Assets" folder, which loads then read where they are.
/// </summary>
internal static class SimulationBuild
{
    private static readonly JsonSerializerOptions _options = new() { WriteIndented = true };

    /// <summary>Writes the simulation manifest of a package into its cache folder and returns the file's path.</summary>
    /// <exception cref="InvalidOperationException">No development folder is set, or it has no "Assets" folder.</exception>
    public static string Write(string packageName, string? developmentFolder, string cacheFolder)
    {
        string root = developmentFolder
            ?? throw new InvalidOperationException($"No development resources folder is set; set {PackageSettings.DevelopmentFolderVariable} to the folder that holds \"Assets\".");
        root = Path.GetFullPath(root);
        string assets = Path.Combine(root, "Assets");
        if (!Directory.Exists(assets))
        {
            throw new InvalidOperationException($"The development resources folder \"{root}\" has no \"Assets\" folder.");
        }
        var simulation = new SimulationManifest
        {
            Package = packageName,
            Root = root,
            Assets = [.. Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(p => PackageNames.AssetPathFault(p) is null)
                .Order(StringComparer.Ordinal)],
        };
        string folder = Path.Combine(cacheFolder, packageName);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "simulate.manifest.json");
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(simulation, _options));
        return path;
    }
}
