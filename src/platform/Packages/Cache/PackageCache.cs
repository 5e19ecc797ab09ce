using System.Collections.Concurrent;
using System.IO.Enumeration;
using System.Text.Json;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Storage;

namespace Ovrane.Platform.Packages.Cache;

/// <summary>
/// A package's files in the app's data folder: verified bundles under their own names, the
/// manifests with their signatures, and the record of the manifest in use. Every file enters
/// under a temporary name and is renamed into place once complete, so a crash leaves either the
/// old file or the new one. Names from a manifest are checked before they become paths.
/// Downloads in progress wait in a folder of the bundles folder whose name starts with a dot,
/// which no bundle name can, so a partial file is never another bundle's finished one.
/// </summary>
internal sealed class PackageCache
{
    public const string PartialFolderName = ".partial";

    /// <summary>What an earlier layout added to a bundle's name for its download in progress.</summary>
    private const string OldPartialSuffix = ".part";

    // One writer of the record of the manifest in use at a time, across every client of the process.
    private static readonly ConcurrentDictionary<string, object> _storeLocks = new(StringComparer.Ordinal);

    // The folders with a separator at the end, made once: a checked name is appended to them.
    private readonly string _bundlesPrefix;
    private readonly string _partialPrefix;
    private readonly string _manifestsPrefix;

    public PackageCache(string packagesFolder, string packageName)
    {
        Root = Path.Combine(Path.GetFullPath(packagesFolder), packageName);
        BundlesFolder = Path.Combine(Root, "bundles");
        ManifestsFolder = Path.Combine(Root, "manifests");
        PartialFolder = Path.Combine(BundlesFolder, PartialFolderName);
        _bundlesPrefix = Prefix(BundlesFolder);
        _partialPrefix = Prefix(PartialFolder);
        _manifestsPrefix = Prefix(ManifestsFolder);
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    public string ManifestsFolder { get; }

    public string PartialFolder { get; }

    private string ActiveFile => Path.Combine(Root, "active.json");

    private string StoreLockFile => Path.Combine(Root, "store.lock");

    /// <summary>The cache path of a bundle; refuses a name that would lead anywhere else.</summary>
    public string BundlePath(string name) => Inside(_bundlesPrefix, name);

    public string PartialPath(string name) => Inside(_partialPrefix, name);

    /// <summary>True when the bundle is in the cache at its manifest size; a file of another size is not it.</summary>
    public bool HasBundle(ManifestBundle bundle)
    {
        var info = new FileInfo(BundlePath(bundle.Name));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>
    /// The files of the bundles folder (partial files apart) or of the partial folder, by name
    /// with their lengths, read in one listing: asking for each bundle of a large manifest in
    /// turn would look up every name that is not there yet. Empty when the folder is missing;
    /// what could be listed when it cannot be read to the end.
    /// </summary>
    public Dictionary<string, long> FileLengths(bool partial)
    {
        string folder = partial ? PartialFolder : BundlesFolder;
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return lengths;
        }
        var files = new FileSystemEnumerable<(string Name, long Length)>(folder, static (ref FileSystemEntry entry) => (entry.FileName.ToString(), entry.Length))
        {
            ShouldIncludePredicate = static (ref FileSystemEntry entry) => !entry.IsDirectory,
        };
        try
        {
            foreach ((string name, long length) in files)
            {
                lengths[name] = length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever was not listed counts as missing, and is downloaded.
        }
        return lengths;
    }

    /// <summary>The version and sequence number of the manifest in use, or null when there is none.</summary>
    public ActiveManifest? ReadActive()
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(ActiveFile);
            ActiveManifest? active = JsonSerializer.Deserialize<ActiveManifest>(bytes);
            return active is not null && PackageNames.VersionFault(active.Version) is null ? active : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The manifest and signature bytes of a cached version, or null when either is missing.</summary>
    public (byte[] Manifest, byte[] Signature)? ReadManifest(string package, string version)
    {
        try
        {
            string manifest = Inside(_manifestsPrefix, PackageNames.ManifestFile(package, version));
            string signature = Inside(_manifestsPrefix, PackageNames.SignatureFile(package, version));
            if (!File.Exists(manifest) || !File.Exists(signature))
            {
                return null;
            }
            return (File.ReadAllBytes(manifest), File.ReadAllBytes(signature));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Stores a verified manifest and makes it the one in use, unless <paramref name="refusal"/>,
    /// asked under the store lock with the record on disk as it is then, gives a reason not to;
    /// then nothing is written and the reason is returned. The switch is a single rename.
    /// </summary>
    /// <exception cref="IOException">Another process held the store lock for longer than <paramref name="lockWait"/>, or a file cannot be written.</exception>
    public string? StoreManifest(PackageManifest manifest, byte[] manifestBytes, byte[] signature, TimeSpan lockWait, Func<string?> refusal)
    {
        lock (_storeLocks.GetOrAdd(Root, _ => new object()))
        {
            using FileStream held = HoldStoreLock(lockWait);
            if (refusal() is string reason)
            {
                return reason;
            }
            Directory.CreateDirectory(ManifestsFolder);
            AtomicFile.Write(Inside(_manifestsPrefix, PackageNames.SignatureFile(manifest.Package, manifest.Version)), signature);
            AtomicFile.Write(Inside(_manifestsPrefix, PackageNames.ManifestFile(manifest.Package, manifest.Version)), manifestBytes);
            AtomicFile.Write(ActiveFile, JsonSerializer.SerializeToUtf8Bytes(new ActiveManifest { Version = manifest.Version, Sequence = manifest.Sequence }));
            return null;
        }
    }

    /// <summary>
    /// The store lock between processes: the lock file opened unshared, which the system
    /// releases when it is closed or its process dies. Another process's store takes milliseconds.
    /// </summary>
    private FileStream HoldStoreLock(TimeSpan wait)
    {
        Directory.CreateDirectory(Root);
        long started = Environment.TickCount64;
        while (true)
        {
            try
            {
                return new FileStream(StoreLockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 - started < wait.TotalMilliseconds)
            {
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>The versions of the package whose manifest and signature are kept in the cache, in no order.</summary>
    public IEnumerable<string> KeptVersions(string package)
    {
        string prefix = package + "_";
        const string Suffix = ".manifest.json";
        if (!Directory.Exists(ManifestsFolder))
        {
            return [];
        }
        try
        {
            return [.. Directory.EnumerateFiles(ManifestsFolder, prefix + "*" + Suffix)
                .Select(f => Path.GetFileName(f)[prefix.Length..^Suffix.Length])
                .Where(v => PackageNames.VersionFault(v) is null)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Removes the partial files an earlier layout left beside the bundles, sparing any that is a bundle of <paramref name="bundleNames"/>.</summary>
    public void RemoveOldPartials(IReadOnlySet<string> bundleNames)
    {
        if (!Directory.Exists(BundlesFolder))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(BundlesFolder, "*" + OldPartialSuffix))
        {
            if (!bundleNames.Contains(Path.GetFileName(file)))
            {
                TryDelete(file);
            }
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// A checked name in a folder. A name that passes <see cref="PackageNames.FileNameFault"/> is
    /// one plain segment (no separator, no leading dot, no ".."), so appended to the folder it
    /// names a file right inside it.
    /// </summary>
    private static string Inside(string folderPrefix, string name)
    {
        if (PackageNames.FileNameFault(name) is string fault)
        {
            throw new PackageFormatException($"The file name \"{name}\" is refused: {fault}.");
        }
        return folderPrefix + name;
    }

    private static string Prefix(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

    internal sealed class ActiveManifest
    {
        public string Version { get; set; } = string.Empty;

        public long Sequence { get; set; }
    }
}
