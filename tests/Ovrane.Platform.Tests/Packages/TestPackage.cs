/*
 * Builds a throwaway resource server on disk for tests: bundles, a signed manifest and a version
 * file under a temporary root. Publish writes each named group as one zip archive and each
 * ungrouped asset as a raw bundle, lists them in the manifest, then signs and writes that.
 * Repeated calls on one instance add to the same folder, so a test can hold several versions side
 * by side. The instance owns its key and folder, and Dispose gives up both.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Packages;

namespace Ovrane.Platform.Tests.Packages;

/// <summary>An asset of a test package: its path, bytes, the archive group it goes into (none: a raw bundle) and its tags.</summary>
internal sealed record TestAsset(string Path, byte[] Bytes, string? Group = null, params string[] Tags)
{
    public TestAsset(string path, string text, string? group = null, params string[] tags)
        : this(path, Encoding.UTF8.GetBytes(text), group, tags)
    {
    }
}

/// <summary>Publishes signed package versions into a folder laid out as a resource server's "Android/Main".</summary>
internal sealed class TestPackage : IDisposable
{
    public TestPackage()
    {
        ServerRoot = Path.Combine(Path.GetTempPath(), "ovrane-tests", "pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public ECDsa Key { get; } = ManifestSignature.CreateKey();

    public string PublicKeyPem => ManifestSignature.ExportPublicKeyPem(Key);

    public string ServerRoot { get; }

    public string Folder => System.IO.Path.Combine(ServerRoot, "Android", "Main");

    /// <summary>
    /// The optional arguments shape unusual releases: tamper edits the manifest before it is
    /// signed, signWith replaces the key that PublicKeyPem belongs to, and setVersionFile false
    /// leaves the version file as it was, or absent.
    /// </summary>
    public PackageManifest Publish(string version, long sequence, IEnumerable<TestAsset> assets, Action<PackageManifest>? tamper = null, ECDsa? signWith = null, bool setVersionFile = true)
    {
        var manifest = new PackageManifest { Package = "Main", Version = version, Sequence = sequence, Created = "2026-01-01T00:00:00Z" };
        foreach (IGrouping<string?, TestAsset> group in assets.GroupBy(a => a.Group))
        {
            if (group.Key is null)
            {
                foreach (TestAsset asset in group)
                {
                    // The hash is part of the name, so changed bytes land in a new file beside the
                    // earlier one; logo.png gives logo-png_, the hash, then .raw.
                    string name = System.IO.Path.GetFileName(asset.Path).Replace('.', '-') + "_" + Hash(asset.Bytes) + ".raw";
                    File.WriteAllBytes(System.IO.Path.Combine(Folder, name), asset.Bytes);
                    manifest.Bundles.Add(new ManifestBundle { Name = name, Kind = ManifestBundle.RawKind, Size = asset.Bytes.Length, Sha256 = Hash(asset.Bytes), Tags = [.. asset.Tags] });
                    manifest.Assets.Add(new ManifestAsset { Path = asset.Path, Bundle = name, Type = AssetTypes.FromPath(asset.Path), Tags = [.. asset.Tags] });
                }
                continue;
            }
            byte[] zip = Zip(group);
            // Zip entries carry a timestamp, so packing the same assets again later can give
            // another hash and another bundle name.
            string bundle = $"{group.Key}_{Hash(zip)}.bundle";
            File.WriteAllBytes(System.IO.Path.Combine(Folder, bundle), zip);
            manifest.Bundles.Add(new ManifestBundle { Name = bundle, Kind = ManifestBundle.ArchiveKind, Size = zip.Length, Sha256 = Hash(zip), Tags = [.. group.SelectMany(a => a.Tags).Distinct()] });
            foreach (TestAsset asset in group)
            {
                manifest.Assets.Add(new ManifestAsset { Path = asset.Path, Bundle = bundle, Entry = asset.Path, Type = AssetTypes.FromPath(asset.Path), Tags = [.. asset.Tags] });
            }
        }
        // Runs after the bundles are written and before serialization, so the signature covers the
        // altered manifest while the bundle files stay as they were.
        tamper?.Invoke(manifest);
        byte[] bytes = manifest.ToBytes();
        File.WriteAllBytes(System.IO.Path.Combine(Folder, PackageNames.ManifestFile("Main", version)), bytes);
        File.WriteAllBytes(System.IO.Path.Combine(Folder, PackageNames.SignatureFile("Main", version)), ManifestSignature.Sign(bytes, signWith ?? Key));
        if (setVersionFile)
        {
            File.WriteAllText(System.IO.Path.Combine(Folder, PackageNames.VersionFile("Main")), version);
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

    private static byte[] Zip(IEnumerable<TestAsset> assets)
    {
        var memory = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes are taken only after
        // this block. In Create mode one entry must be closed before the next is opened.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (TestAsset asset in assets)
            {
                using Stream entry = zip.CreateEntry(asset.Path).Open();
                entry.Write(asset.Bytes);
            }
        }
        return memory.ToArray();
    }
}
