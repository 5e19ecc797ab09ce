using System.Security.Cryptography;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

// The manifest trusted at initialisation, from the cache or from the app's own files.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Takes the newer of the cache's manifest in use and the one shipped inside the app, each
    /// checked before use. Without a public key nothing in the cache is trusted. The trusted
    /// sequence number is that of the manifest taken, or the record's when the record is higher.
    /// </summary>
    private void LoadLocalManifest()
    {
        ECDsa? key = null;
        try
        {
            key = _manager.PublicKey();
        }
        catch (PackageFormatException e)
        {
            _engine.Logger.Error(e.Message);
        }
        (PackageManifest? cached, PackageCache.ActiveManifest? record) = key is null ? (null, null) : ReadCachedManifest(key);
        _manifest = ManifestTrust.Newer(cached, ReadShippedManifest(key));
        _trusted = _manifest is not null && _manifest.Sequence >= (record?.Sequence ?? ManifestTrust.NoSequence)
            ? new ManifestTrust.Mark(_manifest.Sequence, _manifest.Version)
            : record is not null ? new ManifestTrust.Mark(record.Sequence, record.Version) : ManifestTrust.Mark.None;
    }

    /// <summary>
    /// The manifest the cache's record names, verified; when the record is damaged or its manifest
    /// is gone, the highest verified manifest kept, so that trust survives a damaged record.
    /// </summary>
    private (PackageManifest?, PackageCache.ActiveManifest?) ReadCachedManifest(ECDsa key)
    {
        PackageCache.ActiveManifest? record = _cache.ReadActive();
        PackageManifest? inUse = record is null ? null : ReadKeptManifest(record.Version, key, quiet: false);
        if (inUse is null && HighestKeptManifest(key) is PackageManifest highest)
        {
            _engine.Logger.Warning($"The record of the manifest in use of the package {PackageName} is damaged or names a manifest no longer kept; the highest verified manifest kept, version \"{highest.Version}\" (sequence number {highest.Sequence}), is used.");
            inUse = highest;
        }
        return (inUse, record);
    }

    /// <summary>The record of the manifest in use as the disk holds it now, rebuilt from the manifests kept when it is damaged.</summary>
    private ManifestTrust.Mark RecordedTrust(ECDsa key)
    {
        if (_cache.ReadActive() is PackageCache.ActiveManifest record)
        {
            return new ManifestTrust.Mark(record.Sequence, record.Version);
        }
        return HighestKeptManifest(key) is PackageManifest highest ? new ManifestTrust.Mark(highest.Sequence, highest.Version) : ManifestTrust.Mark.None;
    }

    private PackageManifest? HighestKeptManifest(ECDsa key)
    {
        PackageManifest? highest = null;
        foreach (string version in _cache.KeptVersions(PackageName))
        {
            if (ReadKeptManifest(version, key, quiet: true) is PackageManifest kept && kept.Version == version && (highest is null || kept.Sequence > highest.Sequence))
            {
                highest = kept;
            }
        }
        return highest;
    }

    private PackageManifest? ReadKeptManifest(string version, ECDsa key, bool quiet)
    {
        if (_cache.ReadManifest(PackageName, version) is not (byte[] bytes, byte[] signature))
        {
            return null;
        }
        if (quiet && !ManifestSignature.Verify(bytes, signature, key))
        {
            return null;
        }
        return TrustedOrNull(bytes, signature, key, "the cache", requireSignature: true);
    }

    private PackageManifest? ReadShippedManifest(ECDsa? key)
    {
        string versionFile = Path.Combine(BuiltInFolder, PackageNames.VersionFile(PackageName));
        if (!File.Exists(versionFile))
        {
            return null;
        }
        string version = File.ReadAllText(versionFile).Trim();
        if (PackageNames.VersionFault(version) is not null)
        {
            return null;
        }
        string manifestFile = Path.Combine(BuiltInFolder, PackageNames.ManifestFile(PackageName, version));
        string signatureFile = Path.Combine(BuiltInFolder, PackageNames.SignatureFile(PackageName, version));
        if (!File.Exists(manifestFile))
        {
            return null;
        }
        // What ships inside the app came with the app itself; its signature is checked when it has one.
        byte[]? signature = File.Exists(signatureFile) ? File.ReadAllBytes(signatureFile) : null;
        return TrustedOrNull(File.ReadAllBytes(manifestFile), signature, key, "the app's files", requireSignature: false);
    }

    private PackageManifest? TrustedOrNull(byte[] bytes, byte[]? signature, ECDsa? key, string where, bool requireSignature)
    {
        if (key is not null && signature is not null && !ManifestSignature.Verify(bytes, signature, key))
        {
            _engine.Logger.Error($"The manifest of the package {PackageName} in {where} does not match its signature; it is not used.");
            return null;
        }
        if (key is not null && signature is null && requireSignature)
        {
            return null;
        }
        try
        {
            PackageManifest manifest = PackageManifest.Parse(bytes);
            if (manifest.Package != PackageName)
            {
                _engine.Logger.Error($"The manifest in {where} is of the package \"{manifest.Package}\", not {PackageName}; it is not used.");
                return null;
            }
            return manifest;
        }
        catch (PackageFormatException e)
        {
            _engine.Logger.Error($"The manifest of the package {PackageName} in {where} is not used: {e.Message}");
            return null;
        }
    }
}
