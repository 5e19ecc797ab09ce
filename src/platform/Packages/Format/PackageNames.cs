using System.Buffers;

namespace Ovrane.Platform.Packages.Format;

/// <summary>
/// The file names of the package format on the server and in the cache, the size caps on what is
/// read before it is verified, and the checks that keep names from the manifest inside the cache.
/// </summary>
public static class PackageNames
{
    /// <summary>The version file is a short text; anything longer is not one.</summary>
    public const int MaxVersionFileBytes = 256;

    public const int MaxSignatureFileBytes = 1024;

    public const long MaxManifestBytes = 32L * 1024 * 1024;

    private const int MaxFileNameLength = 200;
    private const int MaxAssetPathLength = 1024;
    private const int MaxVersionLength = 64;

    private static readonly SearchValues<char> _nameChars = SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-");
    private static readonly SearchValues<char> _lowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>"Main.version": the latest version's text.</summary>
    public static string VersionFile(string package) => package + ".version";

    /// <summary>"Main_v2.manifest.json".</summary>
    public static string ManifestFile(string package, string version) => $"{package}_{version}.manifest.json";

    /// <summary>"Main_v2.manifest.sig": the manifest file's ECDSA P-256 signature, Base64.</summary>
    public static string SignatureFile(string package, string version) => $"{package}_{version}.manifest.sig";

    /// <summary>Why a bundle or cache file name is refused, or null when it is a plain file name.</summary>
    public static string? FileNameFault(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }
        if (name.Length > MaxFileNameLength)
        {
            return $"it is longer than {MaxFileNameLength} characters";
        }
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
        {
            return "it starts with a dot or holds '..'";
        }
        // The first character that is not a name character decides the reason.
        int at = name.AsSpan().IndexOfAnyExcept(_nameChars);
        if (at < 0)
        {
            return null;
        }
        char c = name[at];
        return c is '/' or '\\'
            ? "it holds a path separator"
            : $"it holds the character '{(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c)}'; names use letters, digits, '.', '_' and '-'";
    }

    /// <summary>Why an asset path is refused, or null when it is a relative path of plain segments separated by '/'.</summary>
    public static string? AssetPathFault(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "it is empty";
        }
        if (path.Length > MaxAssetPathLength)
        {
            return $"it is longer than {MaxAssetPathLength} characters";
        }
        if (path[0] == '/' || path.Contains(':') || Path.IsPathRooted(path))
        {
            return "it is rooted";
        }
        if (path.Contains('\\'))
        {
            return "it holds a backslash; folders are separated by '/'";
        }
        if (path.Any(char.IsControl))
        {
            return "it holds a control character";
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "it has an empty folder name";
            }
            if (segment is "." or "..")
            {
                return "it climbs through '.' or '..'";
            }
        }
        return null;
    }

    /// <summary>Why a version text is refused: it becomes part of file names, so it is a short plain name.</summary>
    public static string? VersionFault(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            return "it is empty";
        }
        return version.Length > MaxVersionLength ? $"it is longer than {MaxVersionLength} characters" : FileNameFault(version);
    }

    public static string? PackageNameFault(string? name) => VersionFault(name);

    public static bool IsSha256Hex(string? text) => text is { Length: 64 } && !text.AsSpan().ContainsAnyExcept(_lowerHex);
}
