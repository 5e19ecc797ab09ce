using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>What the package knows of a path: its type word, bundle and tags, or why it holds nothing there.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string location, ManifestAsset? asset, string error)
    {
        Location = location;
        AssetType = asset?.Type ?? string.Empty;
        BundleName = asset?.Bundle ?? string.Empty;
        Tags = asset?.Tags.ToArray() ?? [];
        Error = error;
    }

    public string Location { get; }

    public string AssetType { get; }

    public string BundleName { get; }

    public IReadOnlyList<string> Tags { get; }

    /// <summary>Empty when the package holds an asset at <see cref="Location"/>.</summary>
    public string Error { get; }
}
