using Ovrane.Platform.Packages.Download;

namespace Ovrane.Platform.Packages;

/// <summary>
/// Deployment settings of the package manager. The manifest public key is set at build time by
/// shipping "<see cref="PublicKeyFileName"/>" in the built-in folder; for development the
/// environment variable <see cref="PublicKeyVariable"/> (PEM or Base64) overrides it.
/// </summary>
public sealed class PackageSettings
{
    public const string PublicKeyVariable = "OVRANE_MANIFEST_PUBLIC_KEY";

    public const string PublicKeyFileName = "manifest-public-key.pem";

    /// <summary>The development resources folder that the simulate mode reads (the project folder that holds "Assets").</summary>
    public const string DevelopmentFolderVariable = "OVRANE_DEV_RESOURCES";

    /// <summary>The P-256 public key that manifests must be signed with, as PEM or Base64; null refuses every downloaded manifest.</summary>
    public string? ManifestPublicKey { get; set; }

    public string? DevelopmentFolder { get; set; }

    /// <summary>Where the caches of the packages live; by default "packages" in the app's data folder.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>
    /// The floor on a bundle's transfer rate: a try that receives fewer bytes than this per second,
    /// averaged over <see cref="TransferRateWindow"/>, fails and the next try goes to the other host.
    /// 1,024 bytes/s by default; 0 turns the floor off.
    /// </summary>
    public long MinTransferBytesPerSecond { get; set; } = 1024;

    /// <summary>The span the transfer rate is averaged over; 30 seconds by default.</summary>
    public TimeSpan TransferRateWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long storing a manifest waits for another process that holds the cache's store lock.</summary>
    internal TimeSpan StoreLockWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs on the download worker before each try at a bundle; tests make it throw.</summary>
    internal Action<Format.ManifestBundle>? BeforeBundleTry { get; set; }

    /// <summary>Free bytes on the volume of a folder; replaced in tests.</summary>
    internal Func<string, long> FreeSpace { get; set; } = DiskSpace.FreeBytes;

    /// <summary>The settings from the built-in folder and the environment.</summary>
    public static PackageSettings FromDeployment(AppPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string? key = Environment.GetEnvironmentVariable(PublicKeyVariable);
        if (string.IsNullOrWhiteSpace(key))
        {
            string file = Path.Combine(paths.BuiltInFolder, PublicKeyFileName);
            key = File.Exists(file) ? File.ReadAllText(file) : null;
        }
        string? development = Environment.GetEnvironmentVariable(DevelopmentFolderVariable);
        return new PackageSettings
        {
            ManifestPublicKey = string.IsNullOrWhiteSpace(key) ? null : key,
            DevelopmentFolder = string.IsNullOrWhiteSpace(development) ? null : development,
        };
    }
}
