using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Packages;

/// <summary>
/// A versioned resource package: initialised in a play mode, updated from its servers (version,
/// signed manifest, downloads into the cache), and the source of asset, scene and raw-file loads.
/// Every member is called on the main thread; operations complete there.
/// </summary>
public sealed class AssetPackage
{
    private readonly PackageManager _manager;
    private readonly Engine _engine;
    private readonly PackageCache _cache;
    private readonly Dictionary<(string Location, Type Type), AssetProvider> _providers = [];
    private readonly Dictionary<string, BundleArchive> _archives = new(StringComparer.Ordinal);
    private readonly Lock _archiveGate = new();
    private readonly List<(int Priority, long Order, Action Run)> _ready = [];
    private long _readyOrder;
    private bool _pumpPosted;
    private string _defaultHost = string.Empty;
    private string _fallbackHost = string.Empty;
    private IBuiltInFileQuery? _query;
    private PackageManifest? _manifest;
    private SimulationManifest? _simulation;
    private HashSet<string>? _simulatedPaths;
    private long _trustedSequence = -1;

    internal AssetPackage(PackageManager manager, Engine engine, string name, string cacheFolder)
    {
        _manager = manager;
        _engine = engine;
        PackageName = name;
        _cache = new PackageCache(cacheFolder, name);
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

    /// <summary>
    /// Initialises the package in the mode of <paramref name="parameters"/>. A package that is
    /// initialised already gives a failed operation and keeps its mode; a failed one may be
    /// initialised again.
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializationOperation();
        operation.Begin();
        if (InitializeStatus is OperationStatus.Succeed or OperationStatus.Processing)
        {
            Post(() => operation.Fail($"The package {PackageName} is initialised already."));
            return operation;
        }
        InitializeStatus = OperationStatus.Processing;
        string? error;
        try
        {
            error = parameters switch
            {
                SimulateModeParameters simulate => InitializeSimulate(simulate),
                OfflineModeParameters => InitializeOffline(),
                HostModeParameters host => InitializeHost(host),
                _ => $"The play mode {parameters.Mode} is not known.",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageFormatException or JsonException)
        {
            error = e.Message;
        }
        Post(() =>
        {
            if (error is null)
            {
                Mode = parameters.Mode;
                InitializeStatus = OperationStatus.Succeed;
                InitializeError = string.Empty;
                operation.Succeed();
            }
            else
            {
                InitializeStatus = OperationStatus.Failed;
                InitializeError = $"The package {PackageName} could not be initialised: {error}";
                _engine.Logger.Error(InitializeError);
                operation.Fail(InitializeError);
            }
        });
        return operation;
    }

    /// <summary>Asks the server for the package's latest version, trying the fallback host when the default host fails.</summary>
    /// <param name="appendTimeTicks">Appends a time value to the request so that no cache between answers with an old version.</param>
    /// <param name="timeout">Seconds the request may take.</param>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var operation = new RequestPackageVersionOperation();
        operation.Begin();
        if (UnusableError() is string unusable)
        {
            Post(() => operation.Fail(unusable));
            return operation;
        }
        if (Mode != PlayMode.Host)
        {
            string version = GetPackageVersion();
            Post(() =>
            {
                operation.PackageVersion = version;
                operation.Succeed();
            });
            return operation;
        }
        string query = appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty;
        string file = PackageNames.VersionFile(PackageName);
        TimeSpan limit = Seconds(timeout);
        Task.Run(async () =>
        {
            (string? version, string? error) = await FromHostsAsync<string>(async host =>
            {
                PackageHttp.FetchResult result = await _manager.Http.GetSmallAsync($"{host}/{file}{query}", PackageNames.MaxVersionFileBytes, limit, CancellationToken.None).ConfigureAwait(false);
                if (result.Error is not null)
                {
                    return ((string?)null, result.Error);
                }
                string text = Encoding.UTF8.GetString(result.Body!).Trim().TrimStart('\uFEFF');
                return PackageNames.VersionFault(text) is string fault
                    ? ((string?)null, (string?)$"{PackageHttp.Describe(host + "/" + file)}: the version \"{Shorten(text)}\" is refused: {fault}.")
                    : (text, (string?)null);
            }).ConfigureAwait(false);
            Post(() =>
            {
                if (version is not null)
                {
                    operation.PackageVersion = version;
                    operation.Succeed();
                }
                else
                {
                    operation.Fail(error!);
                }
            });
        });
        return operation;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the one in use: downloaded (up to a
    /// size cap), checked against its signature and against rollback, stored in the cache under a
    /// temporary name and renamed into place. Nothing changes when it fails.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var operation = new UpdatePackageManifestOperation();
        operation.Begin();
        string? refusal = UnusableError()
            ?? (PackageNames.VersionFault(packageVersion) is string fault ? $"The version \"{Shorten(packageVersion ?? string.Empty)}\" is refused: {fault}." : null);
        if (refusal is not null)
        {
            Post(() => operation.Fail(refusal));
            return operation;
        }
        if (Mode != PlayMode.Host || _manifest?.Version == packageVersion)
        {
            bool current = Mode == PlayMode.Simulate || _manifest?.Version == packageVersion;
            Post(() =>
            {
                if (current)
                {
                    operation.Succeed();
                }
                else
                {
                    operation.Fail($"The package {PackageName} is offline and holds version \"{GetPackageVersion()}\", not \"{packageVersion}\".");
                }
            });
            return operation;
        }
        ECDsa? key;
        try
        {
            key = _manager.PublicKey();
        }
        catch (PackageFormatException e)
        {
            Post(() => operation.Fail(e.Message));
            return operation;
        }
        if (key is null)
        {
            Post(() => operation.Fail($"No manifest public key is configured ({PackageSettings.PublicKeyVariable} or {PackageSettings.PublicKeyFileName} in the built-in folder), so no downloaded manifest can be verified."));
            return operation;
        }
        TimeSpan limit = Seconds(timeout);
        long trusted = _trustedSequence;
        Task.Run(async () =>
        {
            (PackageManifest? manifest, string? error) = await FromHostsAsync(host => FetchManifestAsync(host, packageVersion!, key, trusted, limit)).ConfigureAwait(false);
            Post(() =>
            {
                if (manifest is null)
                {
                    operation.Fail(error!);
                    return;
                }
                // A manifest that arrived while another update made a newer one trusted is still a rollback.
                if (manifest.Sequence < _trustedSequence || (manifest.Sequence == _trustedSequence && manifest.Version != _manifest?.Version))
                {
                    operation.Fail(RollbackError(manifest, _trustedSequence));
                    return;
                }
                _manifest = manifest;
                _trustedSequence = manifest.Sequence;
                operation.Succeed();
            });
        });
        return operation;
    }

    /// <inheritdoc cref="CreateResourceDownloader(IReadOnlyCollection{string}, int, int, int)"/>
    public ResourceDownloaderOperation CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader([tag ?? string.Empty], downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>
    /// A downloader of every bundle that carries one of <paramref name="tags"/> or no tag and is
    /// neither in the cache at its manifest size nor shipped inside the app. The empty tag thus
    /// selects the untagged bundles only. Without a manifest, or outside the host mode, there is
    /// nothing to download.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(IReadOnlyCollection<string> tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var needed = new List<ManifestBundle>();
        if (Mode == PlayMode.Host && InitializeStatus == OperationStatus.Succeed && _manifest is not null)
        {
            foreach (ManifestBundle bundle in _manifest.Bundles)
            {
                if ((bundle.Tags.Count == 0 || bundle.Tags.Any(tags.Contains)) && !_cache.HasBundle(bundle) && !ShipsInside(bundle))
                {
                    needed.Add(bundle);
                }
            }
        }
        return new ResourceDownloaderOperation(this, needed, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>Loads an asset at once; the handle returned is complete, failed when the path or type does not fit.</summary>
    public AssetHandle LoadAssetSync(string location, Type type) => LoadAsset(location, type, sync: true, 0);

    public AssetHandle LoadAssetSync<T>(string location)
        where T : class => LoadAsset(location, typeof(T), sync: true, 0);

    /// <summary>Starts a background load; the handle completes on the main thread, higher <paramref name="priority"/> first among loads ready in the same frame.</summary>
    public AssetHandle LoadAssetAsync(string location, Type type, int priority = 0) => LoadAsset(location, type, sync: false, priority);

    public AssetHandle LoadAssetAsync<T>(string location, int priority = 0)
        where T : class => LoadAsset(location, typeof(T), sync: false, priority);

    /// <summary>
    /// Loads a scene file of the package: its file is read and checked in the background, then
    /// the scene is built on the main thread (single mode replaces the loaded scenes). Without
    /// activation on load it waits for <see cref="SceneHandle.ActivateScene"/>.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, LoadSceneMode sceneMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new SceneHandle(_engine, location ?? string.Empty, sceneMode, activateOnLoad, priority);
        string? error = LocateError(handle.Location, out ManifestAsset? asset);
        if (error is not null)
        {
            LogLoadFailure(error);
            Post(() => handle.Complete(error));
            return handle;
        }
        Task.Run(() =>
        {
            SceneData? data = null;
            string? failure = null;
            try
            {
                (byte[] bytes, _) = ReadAsset(handle.Location, asset);
                data = SceneFile.Parse(DecodeUtf8(bytes), ShortName(handle.Location));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = $"The scene \"{handle.Location}\" cannot be loaded: {e.Message}";
            }
            Ready(priority, () =>
            {
                if (data is null || !handle.IsValid)
                {
                    failure ??= $"The scene \"{handle.Location}\" was released before it loaded.";
                    LogLoadFailure(failure);
                    handle.Complete(failure);
                    return;
                }
                handle.Loaded(data);
                if (handle.Status == OperationStatus.Failed)
                {
                    LogLoadFailure(handle.LastError);
                }
            });
        });
        return handle;
    }

    /// <summary>Reads a raw file at once, checked against the manifest's SHA-256.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileHandle(location ?? string.Empty);
        (byte[]? bytes, string? path, string? error) = ReadRaw(handle.Location);
        if (error is not null)
        {
            LogLoadFailure(error);
            handle.Complete(error);
        }
        else
        {
            handle.Loaded(bytes!, path!);
        }
        return handle;
    }

    /// <summary>Reads a raw file in the background; the handle completes on the main thread.</summary>
    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileHandle(location ?? string.Empty);
        Task.Run(() =>
        {
            (byte[]? bytes, string? path, string? error) = ReadRaw(handle.Location);
            Post(() =>
            {
                if (error is not null)
                {
                    LogLoadFailure(error);
                    handle.Complete(error);
                }
                else
                {
                    handle.Loaded(bytes!, path!);
                }
            });
        });
        return handle;
    }

    /// <summary>Unloads every loaded asset that no unreleased handle references, and closes bundles that no loaded asset needs.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (((string, Type) key, AssetProvider provider) in _providers.ToArray())
        {
            if (provider.IsDone && provider.RefCount <= 0)
            {
                _providers.Remove(key);
            }
        }
        var needed = new HashSet<string>(_providers.Values.Select(p => p.ArchiveBundle).OfType<string>(), StringComparer.Ordinal);
        lock (_archiveGate)
        {
            foreach ((string name, BundleArchive archive) in _archives.ToArray())
            {
                if (!needed.Contains(name))
                {
                    _archives.Remove(name);
                    archive.Dispose();
                }
            }
        }
    }

    /// <summary>What the package knows of <paramref name="location"/>; the record's error is empty when it holds an asset there.</summary>
    public AssetInfo GetAssetInfo(string location)
    {
        string? error = LocateError(location ?? string.Empty, out ManifestAsset? asset);
        if (error is null && asset is null)
        {
            asset = new ManifestAsset { Path = location!, Type = AssetTypes.FromPath(location!) };
        }
        return new AssetInfo(location ?? string.Empty, error is null ? asset : null, error ?? string.Empty);
    }

    public bool CheckLocationValid(string location) => LocateError(location ?? string.Empty, out _) is null;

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

    /// <summary>Refuses a download that the disk cannot hold, before anything is written.</summary>
    internal string? CheckBeforeDownload(IReadOnlyList<ManifestBundle> bundles)
    {
        long needed = 0;
        foreach (ManifestBundle bundle in bundles)
        {
            needed += Math.Max(0, bundle.Size - _cache.PartialLength(bundle));
        }
        try
        {
            Directory.CreateDirectory(_cache.BundlesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The package cache folder cannot be made: {e.Message}";
        }
        long free = _manager.Settings.FreeSpace(_cache.BundlesFolder);
        return free < needed
            ? $"Not enough free disk space: the download needs {needed.ToString("N0", CultureInfo.InvariantCulture)} bytes and {free.ToString("N0", CultureInfo.InvariantCulture)} are free."
            : null;
    }

    internal Task<string?> DownloadBundleAsync(ManifestBundle bundle, int attempt, TimeSpan timeout, Action<long> onBytes, CancellationToken cancel)
    {
        string host = attempt % 2 == 1 && _fallbackHost.Length > 0 ? _fallbackHost : _defaultHost;
        string finalPath = _cache.BundlePath(bundle.Name);
        return _manager.Http.DownloadAsync($"{host}/{bundle.Name}", bundle, _cache.PartialPath(bundle.Name), finalPath, timeout, onBytes, cancel);
    }

    internal void CloseArchives()
    {
        lock (_archiveGate)
        {
            foreach (BundleArchive archive in _archives.Values)
            {
                archive.Dispose();
            }
            _archives.Clear();
        }
    }

    private string? InitializeSimulate(SimulateModeParameters parameters)
    {
        if (string.IsNullOrEmpty(parameters.SimulateManifestFilePath) || !File.Exists(parameters.SimulateManifestFilePath))
        {
            return $"the simulation manifest \"{parameters.SimulateManifestFilePath}\" does not exist.";
        }
        SimulationManifest simulation = JsonSerializer.Deserialize<SimulationManifest>(File.ReadAllBytes(parameters.SimulateManifestFilePath))
            ?? throw new PackageFormatException("the simulation manifest holds null.");
        if (!Directory.Exists(simulation.Root))
        {
            return $"the development folder \"{simulation.Root}\" of the simulation manifest does not exist.";
        }
        _simulation = simulation;
        _simulatedPaths = new HashSet<string>(simulation.Assets.Where(a => PackageNames.AssetPathFault(a) is null), StringComparer.Ordinal);
        return null;
    }

    private string? InitializeOffline()
    {
        LoadTrustedManifest();
        return _manifest is null ? $"no manifest of the package ships inside the app ({BuiltInFolder}) or is in the cache." : null;
    }

    private string? InitializeHost(HostModeParameters parameters)
    {
        foreach ((string what, string url) in new[] { ("default", parameters.DefaultHostServer), ("fallback", parameters.FallbackHostServer) })
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return $"the {what} host server \"{url}\" is not an http or https address.";
            }
        }
        _defaultHost = parameters.DefaultHostServer.TrimEnd('/');
        _fallbackHost = parameters.FallbackHostServer.TrimEnd('/');
        _query = parameters.BuildinQueryServices;
        LoadTrustedManifest();
        return null;
    }

    /// <summary>Takes the newer of the cache's manifest in use and the one shipped inside the app, each checked before use.</summary>
    private void LoadTrustedManifest()
    {
        ECDsa? key = null;
        try
        {
            key = _manager.PublicKey();
        }
        catch (PackageFormatException e)
        {
            _engine.Logger.Error(e.Message);
        }
        PackageManifest? cached = null;
        PackageCache.ActiveManifest? active = _cache.ReadActive();
        if (active is not null && _cache.ReadManifest(PackageName, active.Version) is (byte[] bytes, byte[] signature))
        {
            cached = TrustedOrNull(bytes, signature, key, "the cache", requireSignature: true);
        }
        PackageManifest? shipped = null;
        string versionFile = Path.Combine(BuiltInFolder, PackageNames.VersionFile(PackageName));
        if (File.Exists(versionFile))
        {
            string version = File.ReadAllText(versionFile).Trim();
            if (PackageNames.VersionFault(version) is null)
            {
                string manifestFile = Path.Combine(BuiltInFolder, PackageNames.ManifestFile(PackageName, version));
                string signatureFile = Path.Combine(BuiltInFolder, PackageNames.SignatureFile(PackageName, version));
                if (File.Exists(manifestFile))
                {
                    // What ships inside the app came with the app itself; its signature is checked when it has one.
                    shipped = TrustedOrNull(File.ReadAllBytes(manifestFile), File.Exists(signatureFile) ? File.ReadAllBytes(signatureFile) : null, key, "the app's files", requireSignature: false);
                }
            }
        }
        _manifest = (cached, shipped) switch
        {
            (null, _) => shipped,
            (_, null) => cached,
            _ => cached.Sequence >= shipped.Sequence ? cached : shipped,
        };
        _trustedSequence = _manifest?.Sequence ?? -1;
    }

    private PackageManifest? TrustedOrNull(byte[] bytes, byte[]? signature, ECDsa? key, string where, bool requireSignature)
    {
        if (key is not null && signature is not null && !ManifestSignature.Verify(bytes, signature, key))
        {
            _engine.Logger.Error($"The manifest of the package {PackageName} in {where} does not match its signature; it is not used.");
            return null;
        }
        if (key is not null && signature is null && requireSignature)
        {
            return null;
        }
        try
        {
            PackageManifest manifest = PackageManifest.Parse(bytes);
            if (manifest.Package != PackageName)
            {
                _engine.Logger.Error($"The manifest in {where} is of the package \"{manifest.Package}\", not {PackageName}; it is not used.");
                return null;
            }
            return manifest;
        }
        catch (PackageFormatException e)
        {
            _engine.Logger.Error($"The manifest of the package {PackageName} in {where} is not used: {e.Message}");
            return null;
        }
    }

    private async Task<(PackageManifest?, string?)> FetchManifestAsync(string host, string version, ECDsa key, long trusted, TimeSpan limit)
    {
        string manifestUrl = $"{host}/{PackageNames.ManifestFile(PackageName, version)}";
        PackageHttp.FetchResult manifestReply = await _manager.Http.GetSmallAsync(manifestUrl, (int)PackageNames.MaxManifestBytes, limit, CancellationToken.None).ConfigureAwait(false);
        if (manifestReply.Error is not null)
        {
            return (null, manifestReply.Error);
        }
        PackageHttp.FetchResult signatureReply = await _manager.Http.GetSmallAsync($"{host}/{PackageNames.SignatureFile(PackageName, version)}", PackageNames.MaxSignatureFileBytes, limit, CancellationToken.None).ConfigureAwait(false);
        if (signatureReply.Error is not null)
        {
            return (null, signatureReply.Error);
        }
        byte[] bytes = manifestReply.Body!;
        if (!ManifestSignature.Verify(bytes, signatureReply.Body!, key))
        {
            return (null, $"The manifest of version \"{version}\" does not match its signature: refused.");
        }
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(bytes);
        }
        catch (PackageFormatException e)
        {
            return (null, $"The manifest of version \"{version}\" is refused: {e.Message}");
        }
        if (manifest.Package != PackageName || manifest.Version != version)
        {
            return (null, $"The manifest asked for as {PackageName} \"{version}\" says it is {manifest.Package} \"{manifest.Version}\": refused.");
        }
        if (manifest.Sequence < trusted)
        {
            return (null, RollbackError(manifest, trusted));
        }
        try
        {
            _cache.StoreManifest(manifest, bytes, signatureReply.Body!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"The manifest of version \"{version}\" cannot be stored in the cache: {e.Message}");
        }
        return (manifest, null);
    }

    private static string RollbackError(PackageManifest manifest, long trusted) =>
        $"The manifest of version \"{manifest.Version}\" has the sequence number {manifest.Sequence}, not above the {trusted} of the manifest already trusted: refused as a rollback.";

    /// <summary>Runs a request against the default host, then the fallback host when the default one failed.</summary>
    private async Task<(T?, string?)> FromHostsAsync<T>(Func<string, Task<(T?, string?)>> request)
        where T : class
    {
        (T? value, string? error) = await request(_defaultHost).ConfigureAwait(false);
        if (value is not null || _fallbackHost.Length == 0 || _fallbackHost == _defaultHost)
        {
            return (value, error);
        }
        (T? fallback, string? fallbackError) = await request(_fallbackHost).ConfigureAwait(false);
        return fallback is not null ? (fallback, null) : (null, $"{error} Fallback: {fallbackError}");
    }

    private string? UnusableError() => InitializeStatus switch
    {
        OperationStatus.Succeed => null,
        OperationStatus.Failed => InitializeError,
        _ => $"The package {PackageName} is not initialised.",
    };

    private bool ShipsInside(ManifestBundle bundle)
    {
        if (_query is null)
        {
            return false;
        }
        try
        {
            return _query.QueryStreamingAssets($"{PackageName}/{bundle.Name}");
        }
        catch (Exception e)
        {
            _engine.Logger.Exception(e, $"The built-in file query failed for {bundle.Name}; the file is downloaded");
            return false;
        }
    }

    private AssetHandle LoadAsset(string location, Type type, bool sync, int priority)
    {
        ArgumentNullException.ThrowIfNull(type);
        location ??= string.Empty;
        var key = (location, type);
        if (_providers.TryGetValue(key, out AssetProvider? known))
        {
            return new AssetHandle(location, type, known);
        }
        string? error = LocateError(location, out ManifestAsset? asset);
        ManifestBundle? bundle = asset is null ? null : _manifest?.FindBundle(asset.Bundle);
        var provider = new AssetProvider(location, type, bundle?.Kind == ManifestBundle.ArchiveKind ? bundle.Name : null);
        _providers[key] = provider;
        var handle = new AssetHandle(location, type, provider);
        if (error is not null)
        {
            FinishProvider(key, provider, null, error, sync);
            return handle;
        }
        if (sync)
        {
            (object? value, string? failure) = ReadTyped(location, asset, type);
            FinishProvider(key, provider, value, failure, sync: true);
            return handle;
        }
        Task.Run(() =>
        {
            (object? value, string? failure) = ReadTyped(location, asset, type);
            Ready(priority, () => FinishProvider(key, provider, value, failure, sync: true));
        });
        return handle;
    }

    private void FinishProvider((string, Type) key, AssetProvider provider, object? value, string? error, bool sync)
    {
        if (error is not null)
        {
            // A failed load is not kept, so a later load tries again (after a download, say).
            if (_providers.TryGetValue(key, out AssetProvider? current) && current == provider)
            {
                _providers.Remove(key);
            }
            LogLoadFailure(error);
        }
        if (sync)
        {
            provider.Finish(value, error);
        }
        else
        {
            Post(() => provider.Finish(value, error));
        }
    }

    private (object? Value, string? Error) ReadTyped(string location, ManifestAsset? asset, Type type)
    {
        try
        {
            (byte[] bytes, _) = ReadAsset(location, asset);
            var file = new PackageAssetFile(location, bytes, ReadSibling);
            return (_manager.Readers.Read(type, file), null);
        }
        catch (Exception e) when (e is PackageFormatException or AssetReaders.WrongTypeException)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, $"The asset \"{location}\" cannot be loaded: {e.Message}");
        }
    }

    private byte[]? ReadSibling(string location)
    {
        if (LocateError(location, out ManifestAsset? asset) is not null)
        {
            return null;
        }
        return ReadAsset(location, asset).Bytes;
    }

    private (byte[]? Bytes, string? Path, string? Error) ReadRaw(string location)
    {
        if (LocateError(location, out ManifestAsset? asset) is string error)
        {
            return (null, null, error);
        }
        try
        {
            (byte[] bytes, string? path) = ReadAsset(location, asset);
            return (bytes, path, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, null, $"The raw file \"{location}\" cannot be loaded: {e.Message}");
        }
    }

    /// <summary>Null when the package holds <paramref name="location"/>, else why it does not.</summary>
    private string? LocateError(string location, out ManifestAsset? asset)
    {
        asset = null;
        if (UnusableError() is string unusable)
        {
            return unusable;
        }
        if (PackageNames.AssetPathFault(location) is string fault)
        {
            return $"The location \"{location}\" is refused: {fault}.";
        }
        if (_simulatedPaths is not null)
        {
            return _simulatedPaths.Contains(location) ? null : $"The package {PackageName} holds no asset at \"{location}\".";
        }
        if (_manifest is null)
        {
            return $"The package {PackageName} has no manifest yet; update it first.";
        }
        asset = _manifest.FindAsset(location);
        return asset is null ? $"The package {PackageName} holds no asset at \"{location}\"." : null;
    }

    /// <summary>
    /// The asset's bytes and, for a raw bundle, the file that holds them. A raw bundle's bytes are
    /// hashed as read, so what is returned is what was checked; a cached file that no longer
    /// matches is removed, so the next downloader fetches it again.
    /// </summary>
    private (byte[] Bytes, string? Path) ReadAsset(string location, ManifestAsset? asset)
    {
        if (_simulation is not null)
        {
            string path = Path.Combine(_simulation.Root, location.Replace('/', Path.DirectorySeparatorChar));
            return (File.ReadAllBytes(path), path);
        }
        ManifestBundle bundle = _manifest?.FindBundle(asset!.Bundle)
            ?? throw new PackageFormatException($"the manifest in use no longer lists the bundle {asset!.Bundle}");
        (string file, bool cached) = LocateBundle(bundle, location);
        if (bundle.Kind == ManifestBundle.ArchiveKind)
        {
            BundleArchive archive = OpenArchive(bundle, file, cached);
            byte[] entry = archive.Read(asset.Entry) ?? throw new PackageFormatException($"the bundle {bundle.Name} has no entry \"{asset.Entry}\"");
            return (entry, null);
        }
        byte[] bytes = File.ReadAllBytes(file);
        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (bytes.Length != bundle.Size || actual != bundle.Sha256)
        {
            if (cached)
            {
                PackageCache.TryDelete(file);
            }
            throw new PackageFormatException($"the bundle {bundle.Name} no longer matches its size and SHA-256{(cached ? "; it was removed from the cache and will be downloaded again" : string.Empty)}");
        }
        return (bytes, file);
    }

    private (string File, bool Cached) LocateBundle(ManifestBundle bundle, string location)
    {
        if (_cache.HasBundle(bundle))
        {
            return (_cache.BundlePath(bundle.Name), true);
        }
        string shipped = Path.Combine(BuiltInFolder, bundle.Name);
        var info = new FileInfo(shipped);
        if (info.Exists && info.Length == bundle.Size)
        {
            return (shipped, false);
        }
        throw new PackageFormatException($"the bundle {bundle.Name} that holds \"{location}\" is neither in the cache nor among the app's files; update the package first");
    }

    private BundleArchive OpenArchive(ManifestBundle bundle, string file, bool cached)
    {
        lock (_archiveGate)
        {
            if (_archives.TryGetValue(bundle.Name, out BundleArchive? open))
            {
                return open;
            }
            try
            {
                BundleArchive archive = BundleArchive.Open(file, bundle);
                _archives[bundle.Name] = archive;
                return archive;
            }
            catch (PackageFormatException) when (cached)
            {
                PackageCache.TryDelete(file);
                throw;
            }
        }
    }

    // Called by the worker that read a load's file. Loads ready by the same main-thread pass finish
    // in the order of their priority, highest first. The worker posts the batch itself, so a load
    // finishes in the first frame after its file was read rather than one frame later.
    private void Ready(int priority, Action run)
    {
        lock (_ready)
        {
            _ready.Add((priority, _readyOrder++, run));
            if (_pumpPosted)
            {
                return;
            }
            _pumpPosted = true;
        }
        Post(() =>
        {
            List<(int Priority, long Order, Action Run)> batch;
            lock (_ready)
            {
                _pumpPosted = false;
                batch = _ready.OrderByDescending(r => r.Priority).ThenBy(r => r.Order).ToList();
                _ready.Clear();
            }
            foreach ((int _, long _, Action action) in batch)
            {
                RunCallback(action);
            }
        });
    }

    private void LogLoadFailure(string error) => _engine.Logger.Error(error);

    private static TimeSpan Seconds(int timeout) => TimeSpan.FromSeconds(timeout > 0 ? timeout : 60);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static string ShortName(string location)
    {
        string name = location[(location.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
