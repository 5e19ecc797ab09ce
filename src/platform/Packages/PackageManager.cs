using System.Security.Cryptography;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

/// <summary>
/// The asset-package manager: packages by name, a default package, the typed readers that
/// loads use, and the simulation build of the development folder. One per engine
/// (<see cref="Engine.Packages"/>); call <see cref="Initialize"/> once before creating packages.
/// </summary>
public sealed class PackageManager : IDisposable
{
    /// <summary>The folder among the app's files that holds the packages shipped inside the app, one subfolder per package.</summary>
    public const string BuiltInFolderName = "BuildinFiles";

    private static readonly Lazy<PackageHttp> _http = new(() => new PackageHttp());

    private readonly Engine _engine;
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private ECDsa? _publicKey;
    private string? _publicKeyText;

    internal PackageManager(Engine engine, PackageSettings settings)
    {
        _engine = engine;
        Settings = settings;
    }

    public PackageSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The package that loads use when they name none; null until one is set.</summary>
    public AssetPackage? DefaultPackage { get; private set; }

    internal PackageHttp Http => _http.Value;

    internal AssetReaders Readers { get; } = new();

    private string CacheFolder => Settings.CacheFolder ?? Path.Combine(_engine.Paths.DataFolder, "packages");

    /// <summary>Starts the manager; a second call does nothing.</summary>
    public void Initialize() => IsInitialized = true;

    /// <exception cref="InvalidOperationException">The manager is not initialised, or the package exists already.</exception>
    /// <exception cref="ArgumentException">The name is not a plain package name.</exception>
    public AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        if (PackageNames.PackageNameFault(packageName) is string fault)
        {
            throw new ArgumentException($"The package name \"{packageName}\" is refused: {fault}.", nameof(packageName));
        }
        if (_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"The package {packageName} exists already.");
        }
        var package = new AssetPackage(this, _engine, packageName, CacheFolder);
        _packages.Add(packageName, package);
        return package;
    }

    public AssetPackage? TryGetPackage(string packageName) => packageName is null ? null : _packages.GetValueOrDefault(packageName);

    /// <summary>The package of that name, or null and an error in the log when there is none.</summary>
    public AssetPackage? GetPackage(string packageName)
    {
        CheckInitialized();
        AssetPackage? package = TryGetPackage(packageName);
        if (package is null)
        {
            _engine.Logger.Error($"The package {packageName} does not exist.");
        }
        return package;
    }

    public void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (TryGetPackage(package.PackageName) != package)
        {
            throw new ArgumentException($"The package {package.PackageName} is not one of this manager's.", nameof(package));
        }
        DefaultPackage = package;
    }

    /// <summary>
    /// Teaches loads to make <typeparamref name="T"/> from files with the given extensions (each
    /// "" for any file, or starting with a dot). Registering a type again replaces its reader;
    /// readers run on worker threads.
    /// </summary>
    public void RegisterReader<T>(IEnumerable<string> extensions, Func<PackageAssetFile, T> reader)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(reader);
        string[] list = [.. extensions.Select(e => e.ToLowerInvariant())];
        if (list.Length == 0 || list.Any(e => e.Length > 0 && (e[0] != '.' || e.Length == 1 || e.IndexOfAny(['/', '\\']) >= 0)))
        {
            throw new ArgumentException("Extensions are \"\" or a dot and letters, like \".png\".", nameof(extensions));
        }
        Readers.Add(typeof(T), list, f => reader(f));
    }

    /// <summary>
    /// The simulate mode's build for a package: lists every file below the development folder's
    /// "Assets" folder, writes the list to a simulation manifest in the package's cache folder and
    /// returns that file's path for <see cref="SimulateModeParameters"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No development folder is set, or it has no "Assets" folder.</exception>
    public string SimulateBuild(string packageName)
    {
        if (PackageNames.PackageNameFault(packageName) is string fault)
        {
            throw new ArgumentException($"The package name \"{packageName}\" is refused: {fault}.", nameof(packageName));
        }
        return SimulationBuild.Write(packageName, Settings.DevelopmentFolder, CacheFolder);
    }

    public void Dispose()
    {
        foreach (AssetPackage package in _packages.Values)
        {
            package.CloseArchives();
        }
        _publicKey?.Dispose();
        _publicKey = null;
    }

    /// <summary>The configured manifest public key, or null when none is; read again when the setting changes.</summary>
    internal ECDsa? PublicKey()
    {
        string? text = Settings.ManifestPublicKey;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (_publicKey is null || _publicKeyText != text)
        {
            ECDsa key = ManifestSignature.ImportPublicKey(text);
            _publicKey?.Dispose();
            _publicKey = key;
            _publicKeyText = text;
        }
        return _publicKey;
    }

    private void CheckInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The package manager is not initialised.");
        }
    }
}
