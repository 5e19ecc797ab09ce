using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Trust;

/// <summary>
/// How a package decides which manifest to use. The manifest names every file of the package with
/// its size and SHA-256, so whoever writes it decides what the app loads; these rules keep that
/// to the holder of the signing key:
/// <list type="number">
/// <item>Without a configured public key nothing downloaded or cached is trusted: no manifest is downloaded, the cache's manifests are not read, and a manifest update fails before it looks at the version in use.</item>
/// <item>At initialisation (offline and host modes) the candidates are the manifest that the cache's record names and the one shipped inside the app. The cache's one needs a signature that verifies under the key. When the record is damaged or its manifest is gone, the highest verified manifest kept in the cache takes its place. The shipped one came with the app: its signature is checked when it has one.</item>
/// <item>A candidate must be a well-formed manifest of this package. Of two, the higher sequence number wins, the cache's on a tie. The trusted mark is the winner's sequence number and version, or the record's when the record is higher (its manifest is gone); without either it is -1.</item>
/// <item>An update reads the latest version's text from the server (a short plain name), then that version's manifest and signature from one host: the default host, and the fallback host when the default one fails. Each file is read only up to its size cap.</item>
/// <item>A downloaded manifest is used only when its signature verifies over its exact bytes and it names the package and version asked for.</item>
/// <item>A downloaded manifest whose sequence number is below the trusted one, or equal to it with another version, is refused as a rollback. When it is below the sequence number of a manifest in use, the server is stale (an edge or mirror behind the origin): the update keeps the manifest in use, with a warning, and does not fail.</item>
/// <item>Nothing is written before every rule has passed: under the cache's store lock the manifest is held once more against the record on disk (another client of the same cache may have moved it on) and against the trusted mark in memory; only then are the signature, the manifest and the record written. One that cannot be stored is refused.</item>
/// <item>Back on the main thread it becomes the manifest in use and its mark the trusted one.</item>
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

    /// <summary>Why a downloaded manifest is a rollback against <paramref name="trusted"/>, or null when it goes beyond it.</summary>
    public static string? RollbackFault(PackageManifest manifest, Mark trusted) =>
        manifest.Sequence < trusted.Sequence || (manifest.Sequence == trusted.Sequence && manifest.Version != trusted.Version)
            ? RollbackError(manifest, trusted.Sequence)
            : null;

    private static string RollbackError(PackageManifest manifest, long trusted) =>
        $"The manifest of version \"{manifest.Version}\" has the sequence number {manifest.Sequence}, not above the {trusted} of the manifest already trusted: refused as a rollback.";

    /// <summary>The sequence number and version a downloaded manifest must go beyond.</summary>
    public readonly record struct Mark(long Sequence, string? Version)
    {
        public static readonly Mark None = new(NoSequence, null);
    }
}
