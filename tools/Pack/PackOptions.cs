namespace Ovrane.Pack;

/// <summary>What a build packs and where it puts it.</summary>
public sealed class PackOptions
{
    /// <summary>The resources folder; its files become the package's assets.</summary>
    public required string InputFolder { get; init; }

    /// <summary>The folder a static server serves; the version goes below "Platform/Package".</summary>
    public required string OutputFolder { get; init; }

    public required string Version { get; init; }

    public required string SigningKeyFile { get; init; }

    public string? RulesFile { get; init; }

    /// <summary>The 16-character AES key for code modules; needed only when the resources hold *.dll or *.pdb files.</summary>
    public string? ModuleKey { get; init; }

    public string Package { get; init; } = "Main";

    public string Platform { get; init; } = "Android";

    /// <summary>What asset paths begin with: an asset "Main/Scene/Game.scene.json" of the folder gets the path "Assets/HotUpdateResources/Main/Scene/Game.scene.json".</summary>
    public string PathPrefix { get; init; } = "Assets/HotUpdateResources";
}
