using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

/// <summary>
/// A versioned resource package: initialised in a play mode, updated from its servers (version,
/// signed manifest, downloads into the cache), and the source of asset, scene and raw-file loads.
/// Every member is called on the main thread; operations complete there.
/// </summary>
// One class, one file per concern: Setup/ initialises the play modes, Trust/ decides which manifest
// is in use, Download/ fetches its bundles, Loading/ reads assets, scenes and raw files from them.
public sealed partial class AssetPackage
{
    private readonly PackageManager _manager;
    private readonly Engine _engine;
    private readonly PackageCache _cache;

    // Set by the initialisation of the play mode.
    private HostServers _hosts = HostServers.None;
    private IBuiltInFileQuery? _query;
    private SimulationManifest? _simulation;
    private HashSet<string>? _simulatedPaths;

    // The manifest in use, and the sequence number and version that a downloaded manifest must go beyond.
    private PackageManifest? _manifest;
    private ManifestTrust.Mark _trusted = ManifestTrust.Mark.None;

    // What loads have read: one provider per path and type, the archive bundles they keep open,
    // and the background reads waiting for the main thread.
    private readonly Dictionary<(string Location, Type Type), AssetProvider> _providers = [];
    private readonly ArchiveSet _archives = new();
    private readonly LoadQueue _ready;

    internal AssetPackage(PackageManager manager, Engine engine, string name, string cacheFolder)
    {
        _manager = manager;
        _engine = engine;
        PackageName = name;
        _cache = new PackageCache(cacheFolder, name);
        _ready = new LoadQueue(Post, RunCallback);
    }

    public string PackageName { get; }

    /// <summary>None until initialised; Succeed or Failed once the initialisation has ended.</summary>
    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    public string InitializeError { get; private set; } = string.Empty;

    public PlayMode? Mode { get; private set; }

    /// <summary>The manifest in use, or null when the package has none yet.</summary>
    public PackageManifest? Manifest => _manifest;

    /// <summary>Where this package's cache lives.</summary>
    public string CacheFolder => _cache.Root;

    /// <summary>The number of loaded assets (path and type), whether referenced or not.</summary>
    public int LoadedAssetCount => _providers.Count;

    internal string BuiltInFolder => Path.Combine(_engine.Paths.BuiltInFilesFolder, PackageManager.BuiltInFolderName, PackageName);

    /// <summary>The version of the manifest in use; empty when there is none.</summary>
    public string GetPackageVersion() => _simulation is not null ? "Simulate" : _manifest?.Version ?? string.Empty;

    internal void Post(Action action) => _engine.MainThread.Post(static state => ((Action)state!)(), action);

    /// <summary>Runs a caller's callback; its error is logged and goes no further.</summary>
    internal void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _engine.Logger.Exception(e, $"A download callback of the package {PackageName} failed");
        }
    }

    internal void CloseArchives() => _archives.CloseAll();

    /// <summary>Null when the package may serve requests, else why it may not.</summary>
    private string? UnusableError() => InitializeStatus switch
    {
        OperationStatus.Succeed => null,
        OperationStatus.Failed => InitializeError,
        _ => $"The package {PackageName} is not initialised.",
    };
}
