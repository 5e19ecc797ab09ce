using System.Security.Cryptography;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;

namespace Ovrane.Platform.Packages;

// Where an asset's bytes come from: the development folder, a raw bundle or an archive entry,
// each bundle from the cache or from the app's own files, checked against the manifest.
public sealed partial class AssetPackage
{
    /// <summary>What the package knows of <paramref name="location"/>; the record's error is empty when it holds an asset there.</summary>
    public AssetInfo GetAssetInfo(string location)
    {
        string? error = LocateError(location ?? string.Empty, out ManifestAsset? asset);
        if (error is null && asset is null)
        {
            asset = new ManifestAsset { Path = location!, Type = AssetTypes.FromPath(location!) };
        }
        return new AssetInfo(location ?? string.Empty, error is null ? asset : null, error ?? string.Empty);
    }

    public bool CheckLocationValid(string location) => LocateError(location ?? string.Empty, out _) is null;

    /// <summary>Null when the package holds <paramref name="location"/>, else why it does not.</summary>
    private string? LocateError(string location, out ManifestAsset? asset)
    {
        asset = null;
        if (UnusableError() is string unusable)
        {
            return unusable;
        }
        if (PackageNames.AssetPathFault(location) is string fault)
        {
            return $"The location \"{location}\" is refused: {fault}.";
        }
        if (_simulatedPaths is not null)
        {
            return _simulatedPaths.Contains(location) ? null : $"The package {PackageName} holds no asset at \"{location}\".";
        }
        if (_manifest is null)
        {
            return $"The package {PackageName} has no manifest yet; update it first.";
        }
        asset = _manifest.FindAsset(location);
        return asset is null ? $"The package {PackageName} holds no asset at \"{location}\"." : null;
    }

    /// <summary>
    /// The asset's bytes and, for a raw bundle, the file that holds them. A raw bundle's bytes are
    /// hashed as read, so what is returned is what was checked; a cached file that no longer
    /// matches is removed, so the next downloader fetches it again.
    /// </summary>
    private (byte[] Bytes, string? Path) ReadAsset(string location, ManifestAsset? asset)
    {
        if (_simulation is not null)
        {
            string path = Path.Combine(_simulation.Root, location.Replace('/', Path.DirectorySeparatorChar));
            return (File.ReadAllBytes(path), path);
        }
        ManifestBundle bundle = _manifest?.FindBundle(asset!.Bundle)
            ?? throw new PackageFormatException($"the manifest in use no longer lists the bundle {asset!.Bundle}");
        (string file, bool cached) = LocateBundle(bundle, location);
        if (bundle.Kind == ManifestBundle.ArchiveKind)
        {
            BundleArchive archive = _archives.Open(bundle, file, cached);
            byte[] entry = archive.Read(asset.Entry) ?? throw new PackageFormatException($"the bundle {bundle.Name} has no entry \"{asset.Entry}\"");
            return (entry, null);
        }
        return (ReadRawBundle(bundle, file, cached), file);
    }

    private static byte[] ReadRawBundle(ManifestBundle bundle, string file, bool cached)
    {
        byte[] bytes = File.ReadAllBytes(file);
        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (bytes.Length != bundle.Size || actual != bundle.Sha256)
        {
            if (cached)
            {
                PackageCache.TryDelete(file);
            }
            throw new PackageFormatException($"the bundle {bundle.Name} no longer matches its size and SHA-256{(cached ? "; it was removed from the cache and will be downloaded again" : string.Empty)}");
        }
        return bytes;
    }

    /// <summary>The bundle's file: the cache's copy first, else the app's own at its manifest size.</summary>
    private (string File, bool Cached) LocateBundle(ManifestBundle bundle, string location)
    {
        if (_cache.HasBundle(bundle))
        {
            return (_cache.BundlePath(bundle.Name), true);
        }
        string shipped = Path.Combine(BuiltInFolder, bundle.Name);
        var info = new FileInfo(shipped);
        if (info.Exists && info.Length == bundle.Size)
        {
            return (shipped, false);
        }
        throw new PackageFormatException($"the bundle {bundle.Name} that holds \"{location}\" is neither in the cache nor among the app's files; update the package first");
    }

    private void LogLoadFailure(string error) => _engine.Logger.Error(error);
}
