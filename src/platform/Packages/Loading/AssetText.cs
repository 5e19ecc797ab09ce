using System.Text;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>How loads read an asset's name and text.</summary>
internal static class AssetText
{
    /// <summary>The file name without folder and without its (possibly double) extension: "Game" for ".../Game.scene.json".</summary>
    public static string ShortName(string location)
    {
        string name = location[(location.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
