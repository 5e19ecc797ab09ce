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
    /// temporary name and renamed into place. Nothing changes when it fails. A validly signed
    /// manifest older than the one in use (a stale server) leaves the one in use, with a warning,
    /// and the operation succeeds.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var operation = new UpdatePackageManifestOperation();
        operation.Begin();
        PackageFailure? refusal = UnusableError() is string unusable ? PackageFailure.Other(unusable)
            : PackageNames.VersionFault(packageVersion) is string fault ? new PackageFailure(PackageFailureKind.NotGenuine, $"The version \"{Shorten(packageVersion ?? string.Empty)}\" is refused: {fault}.") : null;
        if (refusal is not null)
        {
            Post(() => operation.Fail(refusal));
            return operation;
        }
        if (Mode != PlayMode.Host)
        {
            AnswerWithoutServer(operation, packageVersion!);
            return operation;
        }
        // The key comes first: without it the version in use is no more trusted than anything else.
        if (!TryGetPublicKey(out ECDsa? key, out string? keyError))
        {
            Post(() => operation.Fail(keyError));
            return operation;
        }
        if (_manifest?.Version == packageVersion)
        {
            Post(operation.Succeed);
            return operation;
        }
        TimeSpan limit = Seconds(timeout);
        ManifestTrust.Mark trusted = _trusted;
        long? inUse = _manifest?.Sequence;
        HostServers hosts = _hosts;
        Task.Run(async () =>
        {
            (Fetched? fetched, PackageFailure? error) = await hosts.RequestAsync(host => FetchManifestAsync(host, packageVersion!, key, trusted, inUse, limit)).ConfigureAwait(false);
            Post(() => UseManifest(operation, fetched, error));
        });
        return operation;
    }

    /// <summary>Outside the host mode the manifest at hand is the answer.</summary>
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

    /// <summary>
    /// Downloads and verifies the manifest of a version from one host and, once every trust rule
    /// has passed, stores it. One older than the manifest in use comes back marked stale, unstored.
    /// </summary>
    private async Task<(Fetched?, PackageFailure?)> FetchManifestAsync(string host, string version, ECDsa key, ManifestTrust.Mark trusted, long? inUse, TimeSpan limit)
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
        (PackageManifest? manifest, string? refusal) = VerifyDownloaded(bytes, signature, key, version);
        if (manifest is null)
        {
            return (null, new PackageFailure(PackageFailureKind.NotGenuine, refusal!));
        }
        if (manifest.Sequence < inUse)
        {
            return (new Fetched(manifest, Stale: true), null);
        }
        try
        {
            // Held against the record on disk as well: another client of this cache may have moved it on.
            string? refused = _cache.StoreManifest(manifest, bytes, signature, _manager.Settings.StoreLockWait,
                () => ManifestTrust.RollbackFault(manifest, trusted) ?? ManifestTrust.RollbackFault(manifest, RecordedTrust(key)));
            return refused is null ? (new Fetched(manifest, Stale: false), null) : (null, new PackageFailure(PackageFailureKind.NotGenuine, refused));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, new PackageFailure(PackageFailure.KindOf(e), $"The manifest of version \"{version}\" cannot be stored in the cache: {e.Message}"));
        }
    }

    private (PackageManifest?, string?) VerifyDownloaded(byte[] bytes, byte[] signature, ECDsa key, string version)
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
        return manifest.Package != PackageName || manifest.Version != version
            ? (null, $"The manifest asked for as {PackageName} \"{version}\" says it is {manifest.Package} \"{manifest.Version}\": refused.")
            : (manifest, null);
    }

    private void UseManifest(UpdatePackageManifestOperation operation, Fetched? fetched, PackageFailure? error)
    {
        if (fetched is null)
        {
            operation.Fail(error!);
            return;
        }
        PackageManifest manifest = fetched.Manifest;
        if (fetched.Stale && _manifest is not null && manifest.Sequence < _manifest.Sequence)
        {
            _engine.Logger.Warning($"The server names version \"{manifest.Version}\" (sequence number {manifest.Sequence}), older than the version \"{_manifest.Version}\" (sequence number {_manifest.Sequence}) in use: the server is stale; the version in use is kept.");
            operation.Succeed();
            return;
        }
        // Another update may have made a newer manifest trusted meanwhile.
        if (ManifestTrust.RollbackFault(manifest, _trusted) is string rollback)
        {
            operation.Fail(new PackageFailure(PackageFailureKind.NotGenuine, rollback));
            return;
        }
        _manifest = manifest;
        _trusted = new ManifestTrust.Mark(manifest.Sequence, manifest.Version);
        operation.Succeed();
    }

    /// <summary>A verified manifest, and whether it is older than the one in use.</summary>
    private sealed record Fetched(PackageManifest Manifest, bool Stale);

    private static TimeSpan Seconds(int timeout) => TimeSpan.FromSeconds(timeout > 0 ? timeout : 60);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
