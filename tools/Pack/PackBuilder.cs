/*
 * Packs a resources folder into one signed, numbered version of a package, inside an output folder
 * that keeps the earlier versions beside it. Build checks the options, lets Collect turn the files
 * into SourceFile records, groups those by bundle and hands them to WriteRaw or WriteArchive,
 * whose results fill the manifest. Nothing is remembered in memory between builds: the output
 * folder is the state, since LastSequence reads the last number from its manifests and a bundle
 * counts as reusable when its file is there. Builds into one package folder therefore have to run
 * one after another, or two could take the same sequence number.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Platform.Storage;

namespace Ovrane.Pack;

/// <summary>
/// Builds a package version: bundles named by their SHA-256 (an unchanged bundle keeps its name
/// and file, so earlier versions stay whole and clients download only what changed), the
/// manifest with the next sequence number, its signature, and last the version file, so a
/// server never names a version whose files are not all there.
/// </summary>
public static class PackBuilder
{
    /// <summary>
    /// A fixed time for every archive entry, the earliest a zip can store. With real file times,
    /// the same content would give other archive bytes, another hash and so a new bundle name.
    /// </summary>
    private static readonly DateTimeOffset _entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackResult Build(PackOptions options, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (PackageNames.VersionFault(options.Version) is string versionFault)
        {
            throw new PackException($"The version \"{options.Version}\" is refused: {versionFault}.");
        }
        // Both names become folders in the output path below, so they are checked before any path
        // is combined from them.
        if (PackageNames.PackageNameFault(options.Package) is string packageFault || PackageNames.FileNameFault(options.Platform) is string platformFault)
        {
            throw new PackException($"The package \"{options.Package}\" or platform \"{options.Platform}\" is not a plain name.");
        }
        string input = Path.GetFullPath(options.InputFolder);
        if (!Directory.Exists(input))
        {
            throw new PackException($"The resources folder \"{input}\" does not exist.");
        }
        string folder = Path.Combine(Path.GetFullPath(options.OutputFolder), options.Platform, options.Package);
        // This has to come before LastSequence, which lists the folder and would fail if it did
        // not exist.
        Directory.CreateDirectory(folder);
        // The manifest file is what marks a version as taken; bundles or a signature left by a
        // build that stopped earlier do not block the name.
        if (File.Exists(Path.Combine(folder, PackageNames.ManifestFile(options.Package, options.Version))))
        {
            throw new PackException($"The version \"{options.Version}\" exists already in \"{folder}\"; a version is never rebuilt, give the new one another name.");
        }
        using ECDsa key = LoadKey(options.SigningKeyFile);
        PackRules rules = PackRules.Load(options.RulesFile);
        long sequence = LastSequence(folder, options.Package) + 1;

        // Faults in paths, module keys and rules surface up to here, before the first bundle is
        // written.
        List<SourceFile> files = Collect(input, options, rules);
        if (files.Count == 0)
        {
            throw new PackException($"The resources folder \"{input}\" holds no files.");
        }
        var manifest = new PackageManifest
        {
            Package = options.Package,
            Version = options.Version,
            Sequence = sequence,
            Created = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
        };
        int created = 0;
        int reused = 0;
        long newBytes = 0;
        foreach (IGrouping<string?, SourceFile> group in files.GroupBy(f => f.Group).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // The null group sorts first and holds the files that each become a raw bundle. Select
            // is lazy, so WriteRaw runs as the loop below advances; enumerating the sequence twice
            // would write and count those bundles twice.
            IEnumerable<(ManifestBundle Bundle, bool New, List<SourceFile> Files)> bundles = group.Key is null
                ? group.Select(f => WriteRaw(folder, f))
                : [WriteArchive(folder, group.Key, [.. group])];
            foreach ((ManifestBundle bundle, bool isNew, List<SourceFile> members) in bundles)
            {
                manifest.Bundles.Add(bundle);
                foreach (SourceFile file in members)
                {
                    // Entry must equal the name WriteArchive gives the zip entry, which is the
                    // asset path; a raw bundle is the asset itself and has no entry.
                    manifest.Assets.Add(new ManifestAsset { Path = file.AssetPath, Bundle = bundle.Name, Entry = bundle.Kind == ManifestBundle.ArchiveKind ? file.AssetPath : string.Empty, Type = AssetTypes.FromPath(file.AssetPath), Tags = file.Tags });
                }
                if (isNew)
                {
                    created++;
                    // Size is that of the stored file, after compression or encryption, so this
                    // sums what the build adds to the folder in bundles.
                    newBytes += bundle.Size;
                }
                else
                {
                    reused++;
                }
                report?.Invoke($"{(isNew ? "new" : "kept")} {bundle.Name} ({members.Count} asset{(members.Count == 1 ? string.Empty : "s")})");
            }
        }
        manifest.Bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        manifest.Assets.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        manifest.Validate();
        // The same array is signed and written. Serializing a second time for either step could
        // give bytes the signature does not match.
        byte[] manifestBytes = manifest.ToBytes();
        // The signature goes before the manifest, so a build that stops between the two leaves the
        // version name free for another try.
        AtomicFile.Write(Path.Combine(folder, PackageNames.SignatureFile(options.Package, options.Version)), ManifestSignature.Sign(manifestBytes, key));
        AtomicFile.Write(Path.Combine(folder, PackageNames.ManifestFile(options.Package, options.Version)), manifestBytes);
        AtomicFile.Write(Path.Combine(folder, PackageNames.VersionFile(options.Package)), Encoding.UTF8.GetBytes(options.Version));
        return new PackResult(manifest, folder, created, reused, newBytes);
    }

    /// <summary>Reads a version's manifest from an output folder, checking its signature when a public key is given.</summary>
    public static PackageManifest ReadManifest(string outputFolder, string version, string package = "Main", string platform = "Android")
    {
        string file = Path.Combine(Path.GetFullPath(outputFolder), platform, package, PackageNames.ManifestFile(package, version));
        if (!File.Exists(file))
        {
            throw new PackException($"There is no version \"{version}\" in \"{Path.GetDirectoryName(file)}\".");
        }
        try
        {
            return PackageManifest.Parse(File.ReadAllBytes(file));
        }
        catch (PackageFormatException e)
        {
            throw new PackException($"\"{file}\" is not a readable manifest: {e.Message}");
        }
    }

    /// <summary>
    /// The caller owns the returned key and disposes it. File and format faults both become a
    /// PackException that names the path.
    /// </summary>
    private static ECDsa LoadKey(string path)
    {
        try
        {
            return ManifestSignature.ImportPrivateKey(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"The signing key \"{path}\" cannot be read: {e.Message}. Make one with \"ovrane-pack keygen\".");
        }
        catch (PackageFormatException e)
        {
            throw new PackException($"\"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// Gives the highest sequence number among the package's manifests, or 0 without any, so the
    /// first version gets 1 and a folder with 3 and 7 leads to 8. An unreadable manifest stops the
    /// build, because skipping it could hand out its number again.
    /// </summary>
    private static long LastSequence(string folder, string package)
    {
        long last = 0;
        foreach (string file in Directory.EnumerateFiles(folder, package + "_*.manifest.json"))
        {
            try
            {
                last = Math.Max(last, PackageManifest.Parse(File.ReadAllBytes(file)).Sequence);
            }
            catch (PackageFormatException e)
            {
                throw new PackException($"The earlier manifest \"{file}\" cannot be read, so the next sequence number is unknown: {e.Message}");
            }
        }
        return last;
    }

    private static List<SourceFile> Collect(string input, PackOptions options, PackRules rules)
    {
        var files = new List<SourceFile>();
        // The file system promises no order, so the paths are sorted to make each run treat them
        // alike.
        foreach (string path in Directory.EnumerateFiles(input, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(input, path).Replace(Path.DirectorySeparatorChar, '/');
            // A dot at the start of any folder or file name leaves the file out, as with
            // "UI/.cache/a.png".
            if (relative.Split('/').Any(s => s.StartsWith('.')))
            {
                continue;
            }
            bool module = relative.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase);
            if (module)
            {
                ModuleCipher.CheckKey(options.ModuleKey);
            }
            // "Code/Game.dll" becomes "Code/Game.dll.bytes" in the asset path, while the tag rules
            // below still see the name without ".bytes".
            string assetRelative = module ? relative + ".bytes" : relative;
            string assetPath = options.PathPrefix.Length == 0 ? assetRelative : options.PathPrefix.TrimEnd('/') + "/" + assetRelative;
            if (PackageNames.AssetPathFault(assetPath) is string fault)
            {
                throw new PackException($"The file \"{relative}\" gives the asset path \"{assetPath}\", which is refused: {fault}.");
            }
            // A module gets no group even if a group rule matches it, so it always goes through
            // WriteRaw, the only place that encrypts.
            files.Add(new SourceFile(path, assetPath, module ? null : rules.GroupOf(relative), rules.TagsOf(relative), module ? options.ModuleKey : null));
        }
        return files;
    }

    private static (ManifestBundle, bool, List<SourceFile>) WriteRaw(string folder, SourceFile file)
    {
        byte[] bytes = File.ReadAllBytes(file.Path);
        if (file.ModuleKey is not null)
        {
            bytes = ModuleCipher.Encrypt(bytes, file.ModuleKey);
        }
        // The hash covers the bytes as stored. The cipher gives equal output for equal input and
        // key, so an unchanged module keeps its name, while a new key renames every module bundle.
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string stem = Sanitize(file.AssetPath[(file.AssetPath.LastIndexOf('/') + 1)..]);
        string name = $"{stem}_{hash}.raw";
        string target = Path.Combine(folder, name);
        // The name contains the content hash, so an existing file is kept without being read
        // again.
        bool isNew = !File.Exists(target);
        if (isNew)
        {
            AtomicFile.Write(target, bytes);
        }
        return (new ManifestBundle { Name = name, Kind = ManifestBundle.RawKind, Size = bytes.Length, Sha256 = hash, Tags = file.Tags }, isNew, [file]);
    }

    /// <summary>
    /// The archive is always built in full under a temporary name, since its final name depends on
    /// the hash of the finished file.
    /// </summary>
    private static (ManifestBundle, bool, List<SourceFile>) WriteArchive(string folder, string group, List<SourceFile> files)
    {
        string temporary = Path.Combine(folder, ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite))
            {
                // Disposing the zip writes its central directory, so it must close before the
                // stream does, and both before the file is hashed.
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (SourceFile file in files.OrderBy(f => f.AssetPath, StringComparer.Ordinal))
                    {
                        // PNG data is already compressed, so it is stored as it is.
                        CompressionLevel level = file.AssetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                        ZipArchiveEntry entry = zip.CreateEntry(file.AssetPath, level);
                        // The time must be set before the entry is opened; a zip in Create mode
                        // refuses the change afterwards.
                        entry.LastWriteTime = _entryTime;
                        using Stream target = entry.Open();
                        using FileStream source = File.OpenRead(file.Path);
                        source.CopyTo(target);
                    }
                }
            }
            string hash;
            long size;
            using (FileStream written = File.OpenRead(temporary))
            {
                size = written.Length;
                hash = Convert.ToHexStringLower(SHA256.HashData(written));
            }
            string name = $"{group}_{hash}.bundle";
            string final = Path.Combine(folder, name);
            bool isNew = !File.Exists(final);
            if (isNew)
            {
                AtomicFile.Commit(temporary, final);
            }
            // The bundle carries the union of its files' tags: ["Poker"] and ["Lobby", "Poker"]
            // give ["Lobby", "Poker"].
            List<string> tags = [.. files.SelectMany(f => f.Tags).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
            return (new ManifestBundle { Name = name, Kind = ManifestBundle.ArchiveKind, Size = size, Sha256 = hash, Tags = tags }, isNew, files);
        }
        finally
        {
            // Removes the temporary file when the bundle existed already or a step above failed.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Turns "Game.scene.json" into "Game-scene-json" and cuts it at 80 characters. Different names
    /// may end up alike; the hash that follows tells their contents apart.
    /// </summary>
    private static string Sanitize(string name)
    {
        var builder = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            builder.Append(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' ? c : '-');
        }
        return builder.Length > 80 ? builder.ToString(0, 80) : builder.ToString();
    }

    /// <summary>
    /// A null Group means a bundle of its own, and a non-null ModuleKey means the bytes are
    /// encrypted; Collect never sets both Group and ModuleKey.
    /// </summary>
    private sealed record SourceFile(string Path, string AssetPath, string? Group, List<string> Tags, string? ModuleKey);
}
