using System.Collections.Concurrent;
using Ovrane.Pack;

namespace Ovrane.Swarm;

/// <summary>
/// Makes the swarm's package and publishes its versions with the pack tool: a resources folder of
/// <see cref="FileCount"/> files of seeded random (incompressible) bytes totalling
/// <see cref="PackageBytes"/>, signed with a key made for this run in a temporary folder. Each new
/// version changes a share of the files. What was packed is kept, so clients can compare what they
/// load with it.
/// </summary>
public sealed class SwarmPublisher : IDisposable
{
    public const string AssetFolder = "Main/Data";

    private readonly string _packagesRoot;
    private readonly string _workFolder;
    private readonly string _keyFile;
    private readonly int _seed;
    private readonly int[] _sizes;
    private readonly int[] _generation;
    private readonly ConcurrentDictionary<string, PublishedVersion> _versions = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private PublishedVersion? _latest;

    /// <param name="packagesRoot">The folder the origin serves; versions go below "Android/Main".</param>
    public SwarmPublisher(string packagesRoot, int fileCount, long packageBytes, int seed = 15)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fileCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(packageBytes, fileCount);
        _packagesRoot = Path.GetFullPath(packagesRoot);
        _seed = seed;
        FileCount = fileCount;
        PackageBytes = packageBytes;
        _sizes = Sizes(fileCount, packageBytes, seed);
        _generation = new int[fileCount];
        // The signing key lives outside every repository, for this run only.
        _workFolder = Path.Combine(Path.GetTempPath(), "ovrane-swarm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_workFolder);
        _keyFile = Path.Combine(_workFolder, "signing-key.pem");
        PublicKeyPem = KeyGen.Generate(_keyFile, overwrite: false);
    }

    public int FileCount { get; }

    public long PackageBytes { get; }

    /// <summary>The public key that the clients check manifests with.</summary>
    public string PublicKeyPem { get; }

    public PublishedVersion? Latest => Volatile.Read(ref _latest);

    public IReadOnlyCollection<PublishedVersion> Versions => [.. _versions.Values.OrderBy(v => v.Sequence)];

    public PublishedVersion? Find(string version) => _versions.GetValueOrDefault(version);

    /// <summary>
    /// Packs a new version into the packages folder. The first version holds every file; a later one
    /// gives new bytes to <paramref name="changedShare"/> of them (at least one). The version is
    /// known to <see cref="Find"/> before the pack tool writes its version file, so no client can
    /// read the version before it can be checked.
    /// </summary>
    public PublishedVersion Publish(string version, double changedShare = 0.25)
    {
        lock (_gate)
        {
            if (_latest is not null)
            {
                ChangeFiles(changedShare, _latest.Sequence);
            }
            string resources = Path.Combine(_workFolder, "resources-" + version);
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0; i < FileCount; i++)
            {
                string relative = $"{AssetFolder}/{FileName(i)}";
                byte[] bytes = Content(i);
                string path = Path.Combine(resources, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                assets.Add("Assets/HotUpdateResources/" + relative, bytes);
            }
            var published = new PublishedVersion(version, (_latest?.Sequence ?? LastSequenceOnDisk()) + 1, assets);
            _versions[version] = published;
            PackResult result;
            try
            {
                result = PackBuilder.Build(new PackOptions { InputFolder = resources, OutputFolder = _packagesRoot, Version = version, SigningKeyFile = _keyFile });
            }
            catch
            {
                _versions.TryRemove(version, out _);
                throw;
            }
            finally
            {
                Directory.Delete(resources, recursive: true);
            }
            if (result.Manifest.Sequence != published.Sequence)
            {
                throw new InvalidOperationException($"The pack tool gave {version} the sequence {result.Manifest.Sequence}, not {published.Sequence}: someone else publishes to {_packagesRoot}.");
            }
            Volatile.Write(ref _latest, published);
            return published;
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_workFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    internal static string FileName(int index) => $"blob-{index:D4}.bytes";

    // Sizes spread between half and one and a half of the mean, summing to the package size exactly.
    private static int[] Sizes(int count, long total, int seed)
    {
        var random = new Random(seed);
        double[] weights = [.. Enumerable.Range(0, count).Select(_ => 0.5 + random.NextDouble())];
        double sum = weights.Sum();
        var sizes = new int[count];
        long left = total;
        for (int i = 0; i < count - 1; i++)
        {
            sizes[i] = (int)Math.Max(1, Math.Min(left - (count - 1 - i), Math.Round(total * weights[i] / sum)));
            left -= sizes[i];
        }
        sizes[count - 1] = checked((int)left);
        return sizes;
    }

    private byte[] Content(int index)
    {
        var bytes = new byte[_sizes[index]];
        new Random(HashCode.Combine(_seed, index, _generation[index])).NextBytes(bytes);
        return bytes;
    }

    private void ChangeFiles(double share, long generation)
    {
        int count = Math.Clamp((int)Math.Ceiling(share * FileCount), 1, FileCount);
        var random = new Random(HashCode.Combine(_seed, generation));
        int[] order = [.. Enumerable.Range(0, FileCount)];
        random.Shuffle(order);
        foreach (int index in order.Take(count))
        {
            _generation[index] = (int)generation;
        }
    }

    private long LastSequenceOnDisk()
    {
        string folder = Path.Combine(_packagesRoot, "Android", "Main");
        return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "Main_*.manifest.json").Any()
            ? throw new InvalidOperationException($"{folder} holds versions already; the swarm publishes into an empty packages folder.")
            : 0;
    }
}
