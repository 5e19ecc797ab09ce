using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Trust;

/// <summary>
/// How a package decides which manifest to use. The manifest names every file of the package with
/// its size and SHA-256, so whoever writes it decides what the app loads; these rules keep that
/// to the holder of the signing key:
/// <list type="number">
/// <item>At initialisation (offline and host modes) the candidates are the cache's manifest in use and the one shipped inside the app. The cache's one needs a signature that verifies under the configured public key; without a key it is taken as stored, since only a verified update put it there. The shipped one came with the app: its signature is checked when it has one and a key is set.</item>
/// <item>A candidate must be a well-formed manifest of this package. Of two, the higher sequence number wins, the cache's on a tie; the winner's sequence number is the trusted one (-1 without a manifest).</item>
/// <item>An update reads the latest version's text from the server (a short plain name), then that version's manifest and signature from one host: the default host, and the fallback host when the default one fails. Each file is read only up to its size cap.</item>
/// <item>Without a configured public key no downloaded manifest is used. A downloaded one is used only when its signature verifies over its exact bytes and it names the package and version asked for.</item>
/// <item>A downloaded manifest whose sequence number is below the trusted one, or equal to it with another version, is refused as a rollback before it is stored.</item>
/// <item>It is stored in the cache (signature, manifest, then the record of the one in use) before it is used; one that cannot be stored is refused.</item>
/// <item>Back on the main thread it is held against the trusted manifest once more, since another update may have made a newer one trusted meanwhile. Then it becomes the manifest in use and its sequence number the trusted one.</item>
/// </list>
/// </summary>
internal static class ManifestTrust
{
    /// <summary>No manifest is trusted yet: every sequence number is above this one.</summary>
    public const long NoSequence = -1;

    /// <summary>The manifest used at initialisation: the higher sequence number of the two, the cache's on a tie.</summary>
    public static PackageManifest? Newer(PackageManifest? cached, PackageManifest? shipped) => (cached, shipped) switch
    {
        (null, _) => shipped,
        (_, null) => cached,
        _ => cached.Sequence >= shipped.Sequence ? cached : shipped,
    };

    /// <summary>Why a downloaded manifest is a rollback, or null when it goes beyond the trusted one (of <paramref name="trustedVersion"/>).</summary>
    public static string? RollbackFault(PackageManifest manifest, long trustedSequence, string? trustedVersion) =>
        manifest.Sequence < trustedSequence || (manifest.Sequence == trustedSequence && manifest.Version != trustedVersion)
            ? RollbackError(manifest, trustedSequence)
            : null;

    private static string RollbackError(PackageManifest manifest, long trusted) =>
        $"The manifest of version \"{manifest.Version}\" has the sequence number {manifest.Sequence}, not above the {trusted} of the manifest already trusted: refused as a rollback.";
}
