using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovrane.Platform.Packages.Format;

/// <summary>
/// One version of a package: every asset path with its bundle, type and tags, and every bundle
/// with its size and SHA-256. The manifest's bytes are what the signature covers; the client
/// keeps them exactly as downloaded.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The format this code writes and reads.</summary>
    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = false,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private Dictionary<string, ManifestAsset>? _assetsByPath;
    private Dictionary<string, ManifestBundle>? _bundlesByName;

    public int Format { get; set; } = CurrentFormat;

    public string Package { get; set; } = string.Empty;

    public string Version { get; set; } = string.Empty;

    /// <summary>Grows with every version; a client never accepts a manifest with a smaller one than it trusts.</summary>
    public long Sequence { get; set; }

    /// <summary>When the version was packed, UTC, ISO 8601; informative only.</summary>
    public string Created { get; set; } = string.Empty;

    public List<ManifestBundle> Bundles { get; set; } = [];

    public List<ManifestAsset> Assets { get; set; } = [];

    /// <summary>The manifest as its file holds it.</summary>
    /// <remarks>Written through a buffer of its own: the serializer's pooled buffer for a manifest of megabytes would stay in the shared pool.</remarks>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = _options.WriteIndented, Encoder = _options.Encoder, MaxDepth = _options.MaxDepth }))
        {
            JsonSerializer.Serialize(writer, this, _options);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads and checks a manifest; every fault is a <see cref="PackageFormatException"/> that says what is wrong.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> bytes)
    {
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<PackageManifest>(bytes, _options);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"The manifest is not valid JSON: {e.Message}", e);
        }
        if (manifest is null)
        {
            throw new PackageFormatException("The manifest holds null instead of an object.");
        }
        manifest.Validate();
        return manifest;
    }

    public ManifestAsset? FindAsset(string path)
    {
        _assetsByPath ??= Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        return _assetsByPath.GetValueOrDefault(path);
    }

    public ManifestBundle? FindBundle(string name)
    {
        _bundlesByName ??= Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        return _bundlesByName.GetValueOrDefault(name);
    }

    /// <summary>Checks that every name, path, size and hash is well formed and that every asset's bundle is listed.</summary>
    public void Validate()
    {
        if (Format != CurrentFormat)
        {
            throw new PackageFormatException($"The manifest has format {Format}; this client reads format {CurrentFormat}.");
        }
        if (PackageNames.PackageNameFault(Package) is string packageFault)
        {
            throw new PackageFormatException($"The manifest's package name \"{Package}\" is refused: {packageFault}.");
        }
        if (PackageNames.VersionFault(Version) is string versionFault)
        {
            throw new PackageFormatException($"The manifest's version \"{Version}\" is refused: {versionFault}.");
        }
        if (Sequence < 0)
        {
            throw new PackageFormatException($"The manifest's sequence number {Sequence} is negative.");
        }
        Bundles ??= [];
        Assets ??= [];
        Dictionary<string, ManifestBundle> bundles = ValidateBundles();
        ValidateAssets(bundles);
        _assetsByPath = null;
        _bundlesByName = null;
    }

    /// <summary>The bundles by name, each checked.</summary>
    private Dictionary<string, ManifestBundle> ValidateBundles()
    {
        var bundles = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        long totalSize = 0;
        foreach (ManifestBundle bundle in Bundles)
        {
            if (bundle is null)
            {
                throw new PackageFormatException("The manifest lists a null bundle.");
            }
            if (PackageNames.FileNameFault(bundle.Name) is string nameFault)
            {
                throw new PackageFormatException($"The manifest names the bundle \"{bundle.Name}\", which is refused: {nameFault}.");
            }
            if (bundle.Size < 0)
            {
                throw new PackageFormatException($"The bundle \"{bundle.Name}\" has a negative size.");
            }
            // Downloads add the sizes up; a sum past the 64-bit range would break them off unreported.
            if (bundle.Size > long.MaxValue - totalSize)
            {
                throw new PackageFormatException($"The bundle \"{bundle.Name}\" makes the bundles' sizes add up to more than {long.MaxValue} bytes.");
            }
            totalSize += bundle.Size;
            if (!PackageNames.IsSha256Hex(bundle.Sha256))
            {
                throw new PackageFormatException($"The bundle \"{bundle.Name}\" has \"{bundle.Sha256}\" as SHA-256, not 64 lower-case hex digits.");
            }
            if (bundle.Kind is not (ManifestBundle.RawKind or ManifestBundle.ArchiveKind))
            {
                throw new PackageFormatException($"The bundle \"{bundle.Name}\" is of the unknown kind \"{bundle.Kind}\".");
            }
            bundle.Tags ??= [];
            // A large manifest holds thousands of these; one string for each value of the kind.
            bundle.Kind = bundle.Kind == ManifestBundle.RawKind ? ManifestBundle.RawKind : ManifestBundle.ArchiveKind;
            if (!bundles.TryAdd(bundle.Name, bundle))
            {
                throw new PackageFormatException($"The manifest lists the bundle \"{bundle.Name}\" twice.");
            }
        }
        return bundles;
    }

    private static string KnownType(string? type) => type switch
    {
        null or "" => string.Empty,
        AssetTypes.Scene => AssetTypes.Scene,
        AssetTypes.Template => AssetTypes.Template,
        AssetTypes.Texture => AssetTypes.Texture,
        AssetTypes.Font => AssetTypes.Font,
        AssetTypes.Data => AssetTypes.Data,
        AssetTypes.Text => AssetTypes.Text,
        AssetTypes.Bytes => AssetTypes.Bytes,
        AssetTypes.File => AssetTypes.File,
        _ => type,
    };

    /// <summary>Checks every asset's path and that its bundle is listed.</summary>
    private void ValidateAssets(Dictionary<string, ManifestBundle> bundles)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestAsset asset in Assets)
        {
            if (asset is null)
            {
                throw new PackageFormatException("The manifest lists a null asset.");
            }
            if (PackageNames.AssetPathFault(asset.Path) is string pathFault)
            {
                throw new PackageFormatException($"The manifest names the asset \"{asset.Path}\", which is refused: {pathFault}.");
            }
            if (!paths.Add(asset.Path))
            {
                throw new PackageFormatException($"The manifest lists the asset \"{asset.Path}\" twice.");
            }
            if (!bundles.TryGetValue(asset.Bundle ?? string.Empty, out ManifestBundle? owner))
            {
                throw new PackageFormatException($"The asset \"{asset.Path}\" is in the bundle \"{asset.Bundle}\", which the manifest does not list.");
            }
            if (owner.Kind == ManifestBundle.ArchiveKind && PackageNames.AssetPathFault(asset.Entry) is string entryFault)
            {
                throw new PackageFormatException($"The asset \"{asset.Path}\" names the archive entry \"{asset.Entry}\", which is refused: {entryFault}.");
            }
            // The same text, held once: the bundle's own name, and the usual type words.
            asset.Bundle = owner.Name;
            asset.Entry = asset.Entry is { Length: 0 } ? string.Empty : asset.Entry;
            asset.Type = KnownType(asset.Type);
            asset.Tags ??= [];
        }
    }
}
