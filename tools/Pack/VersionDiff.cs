using Ovrane.Platform.Packages.Format;

namespace Ovrane.Pack;

/// <summary>What changed between two versions, and what a client that holds the older one downloads to reach the newer one.</summary>
public sealed record VersionDiff(IReadOnlyList<string> Added, IReadOnlyList<string> Removed, IReadOnlyList<string> Changed, IReadOnlyList<ManifestBundle> DownloadBundles)
{
    public long DownloadBytes => DownloadBundles.Sum(b => b.Size);

    /// <summary>An asset counts as changed when the bundle holding it changed; the bundles to download are those the older version lacks.</summary>
    public static VersionDiff Compare(PackageManifest from, PackageManifest to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var added = new List<string>();
        var changed = new List<string>();
        foreach (ManifestAsset asset in to.Assets)
        {
            ManifestAsset? old = from.FindAsset(asset.Path);
            if (old is null)
            {
                added.Add(asset.Path);
            }
            else if (old.Bundle != asset.Bundle)
            {
                changed.Add(asset.Path);
            }
        }
        List<string> removed = [.. from.Assets.Where(a => to.FindAsset(a.Path) is null).Select(a => a.Path)];
        List<ManifestBundle> download = [.. to.Bundles.Where(b => from.FindBundle(b.Name) is null)];
        return new VersionDiff(added, removed, changed, download);
    }
}
