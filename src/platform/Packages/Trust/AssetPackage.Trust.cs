using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

// The update of the manifest in use, by the rules written on ManifestTrust.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the one in use: downloaded (up to a
    /// size cap), checked against its signature and against rollback, stored in the cache under a
    /// temporary name and renamed into place. Nothing changes when it fails.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var operation = new UpdatePackageManifestOperation();
        operation.Begin();
        string? refusal = UnusableError()
            ?? (PackageNames.VersionFault(packageVersion) is string fault ? $"The version \"{Shorten(packageVersion ?? string.Empty)}\" is refused: {fault}." : null);
        if (refusal is not null)
        {
            Post(() => operation.Fail(refusal));
            return operation;
        }
        if (Mode != PlayMode.Host || _manifest?.Version == packageVersion)
        {
            AnswerWithoutServer(operation, packageVersion!);
            return operation;
        }
        if (!TryGetPublicKey(out ECDsa? key, out string? keyError))
        {
            Post(() => operation.Fail(keyError));
            return operation;
        }
        TimeSpan limit = Seconds(timeout);
        (long Sequence, string? Version) trusted = (_trustedSequence, _manifest?.Version);
        HostServers hosts = _hosts;
        Task.Run(async () =>
        {
            (PackageManifest? manifest, string? error) = await hosts.RequestAsync(host => FetchManifestAsync(host, packageVersion!, key, trusted, limit)).ConfigureAwait(false);
            Post(() => UseManifest(operation, manifest, error));
        });
        return operation;
    }

    /// <summary>Outside the host mode, and for the version in use, the manifest at hand is the answer.</summary>
    private void AnswerWithoutServer(UpdatePackageManifestOperation operation, string packageVersion)
    {
        bool current = Mode == PlayMode.Simulate || _manifest?.Version == packageVersion;
        Post(() =>
        {
            if (current)
            {
                operation.Succeed();
            }
            else
            {
                operation.Fail($"The package {PackageName} is offline and holds version \"{GetPackageVersion()}\", not \"{packageVersion}\".");
            }
        });
    }

    private bool TryGetPublicKey([NotNullWhen(true)] out ECDsa? key, [NotNullWhen(false)] out string? error)
    {
        try
        {
            key = _manager.PublicKey();
        }
        catch (PackageFormatException e)
        {
            (key, error) = (null, e.Message);
            return false;
        }
        error = key is null
            ? $"No manifest public key is configured ({PackageSettings.PublicKeyVariable} or {PackageSettings.PublicKeyFileName} in the built-in folder), so no downloaded manifest can be verified."
            : null;
        return key is not null;
    }

    /// <summary>Downloads, verifies and stores the manifest of a version from one host.</summary>
    private async Task<(PackageManifest?, string?)> FetchManifestAsync(string host, string version, ECDsa key, (long Sequence, string? Version) trusted, TimeSpan limit)
    {
        PackageHttp.FetchResult manifestReply = await _manager.Http.GetSmallAsync($"{host}/{PackageNames.ManifestFile(PackageName, version)}", (int)PackageNames.MaxManifestBytes, limit, CancellationToken.None).ConfigureAwait(false);
        if (manifestReply.Error is not null)
        {
            return (null, manifestReply.Error);
        }
        PackageHttp.FetchResult signatureReply = await _manager.Http.GetSmallAsync($"{host}/{PackageNames.SignatureFile(PackageName, version)}", PackageNames.MaxSignatureFileBytes, limit, CancellationToken.None).ConfigureAwait(false);
        if (signatureReply.Error is not null)
        {
            return (null, signatureReply.Error);
        }
        byte[] bytes = manifestReply.Body!;
        byte[] signature = signatureReply.Body!;
        (PackageManifest? manifest, string? refusal) = VerifyDownloaded(bytes, signature, key, version, trusted);
        if (manifest is null)
        {
            return (null, refusal);
        }
        try
        {
            _cache.StoreManifest(manifest, bytes, signature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"The manifest of version \"{version}\" cannot be stored in the cache: {e.Message}");
        }
        return (manifest, null);
    }

    private (PackageManifest?, string?) VerifyDownloaded(byte[] bytes, byte[] signature, ECDsa key, string version, (long Sequence, string? Version) trusted)
    {
        if (!ManifestSignature.Verify(bytes, signature, key))
        {
            return (null, $"The manifest of version \"{version}\" does not match its signature: refused.");
        }
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(bytes);
        }
        catch (PackageFormatException e)
        {
            return (null, $"The manifest of version \"{version}\" is refused: {e.Message}");
        }
        if (manifest.Package != PackageName || manifest.Version != version)
        {
            return (null, $"The manifest asked for as {PackageName} \"{version}\" says it is {manifest.Package} \"{manifest.Version}\": refused.");
        }
        return ManifestTrust.RollbackFault(manifest, trusted.Sequence, trusted.Version) is string rollback ? (null, rollback) : (manifest, null);
    }

    private void UseManifest(UpdatePackageManifestOperation operation, PackageManifest? manifest, string? error)
    {
        if (manifest is null)
        {
            operation.Fail(error!);
            return;
        }
        if (ManifestTrust.RollbackFault(manifest, _trustedSequence, _manifest?.Version) is string rollback)
        {
            operation.Fail(rollback);
            return;
        }
        _manifest = manifest;
        _trustedSequence = manifest.Sequence;
        operation.Succeed();
    }

    private static TimeSpan Seconds(int timeout) => TimeSpan.FromSeconds(timeout > 0 ? timeout : 60);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
