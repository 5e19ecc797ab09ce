using System.Security.Cryptography;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

// The manifest trusted at initialisation, from the cache or from the app's own files.
public sealed partial class AssetPackage
{
    /// <summary>Takes the newer of the cache's manifest in use and the one shipped inside the app, each checked before use.</summary>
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
        _manifest = ManifestTrust.Newer(ReadCachedManifest(key), ReadShippedManifest(key));
        _trustedSequence = _manifest?.Sequence ?? ManifestTrust.NoSequence;
    }

    private PackageManifest? ReadCachedManifest(ECDsa? key)
    {
        PackageCache.ActiveManifest? active = _cache.ReadActive();
        if (active is null || _cache.ReadManifest(PackageName, active.Version) is not (byte[] bytes, byte[] signature))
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
