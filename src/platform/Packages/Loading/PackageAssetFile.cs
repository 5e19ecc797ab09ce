using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>An asset's bytes as a reader gets them, with a way to read another asset of the same folder (font faces beside a font description).</summary>
public sealed class PackageAssetFile
{
    private readonly Func<string, byte[]?> _readSibling;

    internal PackageAssetFile(string location, byte[] bytes, Func<string, byte[]?> readSibling)
    {
        Location = location;
        Bytes = bytes;
        _readSibling = readSibling;
    }

    public string Location { get; }

    /// <summary>The whole content; the reader may keep the array.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file name without folder and without its (possibly double) extension: "Game" for ".../Game.scene.json".</summary>
    public string ShortName => AssetText.ShortName(Location);

    /// <summary>The bytes of the asset <paramref name="fileName"/> in this asset's folder, or null when the package holds none.</summary>
    public byte[]? ReadSibling(string fileName)
    {
        if (PackageNames.FileNameFault(fileName) is not null)
        {
            return null;
        }
        int slash = Location.LastIndexOf('/');
        return _readSibling(slash < 0 ? fileName : Location[..(slash + 1)] + fileName);
    }
}
