using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Testing.Packages;

/// <summary>An asset to publish: its path, bytes, the archive group it goes into (none: a raw bundle of its own) and its tags.</summary>
public sealed record PublishedAsset(string Path, byte[] Bytes, string? Group = null, params string[] Tags)
{
    public PublishedAsset(string path, string text, string? group = null, params string[] tags)
        : this(path, Encoding.UTF8.GetBytes(text), group, tags)
    {
    }
}

/// <summary>
/// Publishes signed versions of the package "Main" as the pack tool lays them out, below
/// "<basePath>/Android/Main" of a server folder, so that the resource base address is the
/// server's address followed by "/<basePath>" ("/res" by default, none for "").
/// </summary>
public sealed class PackagePublisher : IDisposable
{
    private readonly string _basePath;

    public PackagePublisher(string basePath = "res")
    {
        _basePath = basePath;
        ServerRoot = Path.Combine(Path.GetTempPath(), "ovrane-tests", "pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public ECDsa Key { get; } = ManifestSignature.CreateKey();

    public string PublicKeyPem => ManifestSignature.ExportPublicKeyPem(Key);

    public string ServerRoot { get; }

    public string Folder => Path.Combine(ServerRoot, _basePath, "Android", "Main");

    /// <summary>Writes the bundles, the manifest and its signature, then the version file unless told not to.</summary>
    public PackageManifest Publish(string version, long sequence, IEnumerable<PublishedAsset> assets, Action<PackageManifest>? tamper = null, ECDsa? signWith = null, string? folder = null, bool setVersionFile = true)
    {
        folder ??= Folder;
        Directory.CreateDirectory(folder);
        var manifest = new PackageManifest { Package = "Main", Version = version, Sequence = sequence, Created = "2026-01-01T00:00:00Z" };
        foreach (IGrouping<string?, PublishedAsset> group in assets.GroupBy(a => a.Group))
        {
            if (group.Key is null)
            {
                foreach (PublishedAsset asset in group)
                {
                    string hash = Hash(asset.Bytes);
                    string name = Path.GetFileName(asset.Path).Replace('.', '-') + "_" + hash + ".raw";
                    File.WriteAllBytes(Path.Combine(folder, name), asset.Bytes);
                    manifest.Bundles.Add(new ManifestBundle { Name = name, Kind = ManifestBundle.RawKind, Size = asset.Bytes.Length, Sha256 = hash, Tags = [.. asset.Tags] });
                    manifest.Assets.Add(new ManifestAsset { Path = asset.Path, Bundle = name, Type = AssetTypes.FromPath(asset.Path), Tags = [.. asset.Tags] });
                }
                continue;
            }
            byte[] zip = Zip(group);
            string bundle = $"{group.Key}_{Hash(zip)}.bundle";
            File.WriteAllBytes(Path.Combine(folder, bundle), zip);
            manifest.Bundles.Add(new ManifestBundle { Name = bundle, Kind = ManifestBundle.ArchiveKind, Size = zip.Length, Sha256 = Hash(zip), Tags = [.. group.SelectMany(a => a.Tags).Distinct()] });
            foreach (PublishedAsset asset in group)
            {
                manifest.Assets.Add(new ManifestAsset { Path = asset.Path, Bundle = bundle, Entry = asset.Path, Type = AssetTypes.FromPath(asset.Path), Tags = [.. asset.Tags] });
            }
        }
        tamper?.Invoke(manifest);
        byte[] bytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(folder, PackageNames.ManifestFile("Main", version)), bytes);
        File.WriteAllBytes(Path.Combine(folder, PackageNames.SignatureFile("Main", version)), ManifestSignature.Sign(bytes, signWith ?? Key));
        if (setVersionFile)
        {
            File.WriteAllText(Path.Combine(folder, PackageNames.VersionFile("Main")), version);
        }
        return manifest;
    }

    public void Dispose()
    {
        Key.Dispose();
        try
        {
            Directory.Delete(ServerRoot, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Bytes that differ from those of every other seed, so that each makes a bundle of its own.</summary>
    public static byte[] Filler(int length, int seed)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Zip(IEnumerable<PublishedAsset> assets)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (PublishedAsset asset in assets)
            {
                ZipArchiveEntry entry = zip.CreateEntry(asset.Path);
                // A fixed time keeps an unchanged group's bytes, and so its bundle name, from version to version.
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using Stream stream = entry.Open();
                stream.Write(asset.Bytes);
            }
        }
        return memory.ToArray();
    }
}
