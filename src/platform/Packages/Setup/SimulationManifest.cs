namespace Ovrane.Platform.Packages.Setup;

/// <summary>What the simulate mode reads: the development folder and the asset paths below it, with no bundles, hashes or tags.</summary>
public sealed class SimulationManifest
{
    public string Package { get; set; } = string.Empty;

    public string Root { get; set; } = string.Empty;

    public List<string> Assets { get; set; } = [];
}
