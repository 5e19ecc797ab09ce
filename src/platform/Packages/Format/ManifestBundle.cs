namespace Ovrane.Platform.Packages.Format;

/// <summary>A file of the package as the server holds it: its content-addressed name, size, SHA-256 and tags.</summary>
public sealed class ManifestBundle
{
    /// <summary>One asset's bytes as they are (code modules, raw files).</summary>
    public const string RawKind = "raw";

    /// <summary>A zip archive of several assets, each an entry named by its path.</summary>
    public const string ArchiveKind = "zip";

    /// <summary>The file name on the server and in the cache; it carries the SHA-256, so a changed bundle gets a new name.</summary>
    public string Name { get; set; } = string.Empty;

    public string Kind { get; set; } = RawKind;

    public long Size { get; set; }

    /// <summary>Lower-case hex.</summary>
    public string Sha256 { get; set; } = string.Empty;

    /// <summary>The union of its assets' tags; empty when no asset of it carries one.</summary>
    public List<string> Tags { get; set; } = [];
}
