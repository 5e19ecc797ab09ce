namespace Ovrane.Platform.Packages.Format;

/// <summary>An asset path of the package with the bundle that holds it, its type word and its tags.</summary>
public sealed class ManifestAsset
{
    /// <summary>The location loads name, e.g. "Assets/HotUpdateResources/Main/Scene/Game.scene.json".</summary>
    public string Path { get; set; } = string.Empty;

    public string Bundle { get; set; } = string.Empty;

    /// <summary>The entry's name inside an archive bundle; unused for raw bundles.</summary>
    public string Entry { get; set; } = string.Empty;

    /// <summary>What the asset is: one of the words of <see cref="AssetTypes"/>.</summary>
    public string Type { get; set; } = string.Empty;

    public List<string> Tags { get; set; } = [];
}
