using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Ovrane.Server;

/// <summary>
/// The files of the packages folder that a client may read: regular files whose real path, with
/// every symbolic link resolved, lies inside the folder, with no segment below the folder that
/// starts with '.' (a repository's ".git", the pack tool's temporary files) and no ".part" file
/// (a download or copy in progress). Everything else is "not found", whether it exists or not.
/// </summary>
internal sealed class PackageFiles : IFileProvider
{
    public const string PartialSuffix = ".part";

    // As many links as the kernel follows in one path before it gives up with a loop.
    private const int MaxLinks = 40;

    private readonly string _root;

    /// <param name="folder">The packages folder; its own real path is taken once, so the folder may itself be reached through a link.</param>
    public PackageFiles(string folder)
    {
        _root = RealPath(Path.GetFullPath(folder)) ?? throw new DirectoryNotFoundException(folder);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        string? real = Resolve(subpath);
        if (real is null)
        {
            return new NotFoundFileInfo(subpath);
        }
        var file = new FileInfo(real);
        // A named pipe, a device or a socket shows a length of 0 and looks like a file otherwise;
        // opening a pipe waits for a writer that never comes. Nothing of length 0 is opened:
        // an empty file's answer is empty anyway.
        return file.Length == 0 ? new EmptyFile(file) : new PhysicalFileInfo(file);
    }

    // Nothing is ever listed.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    // Each request looks at the disk again, so there is nothing to watch.
    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file that <paramref name="subpath"/> names below the folder, or null when it is not served.</summary>
    internal string? Resolve(string? subpath)
    {
        if (string.IsNullOrEmpty(subpath) || subpath.Contains('\0') || subpath.Contains('\\'))
        {
            return null;
        }
        string[] asked = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (asked.Length == 0 || !IsServable(asked))
        {
            return null;
        }
        string? real = RealPath(Path.Join(_root, string.Join(Path.DirectorySeparatorChar, asked)));
        if (real is null || !real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        // A link may lead somewhere inside that the request could not name itself.
        string[] landed = real[(_root.Length + 1)..].Split(Path.DirectorySeparatorChar);
        if (!IsServable(landed))
        {
            return null;
        }
        var info = new FileInfo(real);
        return info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0 ? real : null;
    }

    private sealed class EmptyFile(FileInfo file) : IFileInfo
    {
        public bool Exists => true;

        public long Length => 0;

        // None, so the host reads the stream below rather than the path.
        public string? PhysicalPath => null;

        public string Name => file.Name;

        public DateTimeOffset LastModified => file.LastWriteTimeUtc;

        public bool IsDirectory => false;

        public Stream CreateReadStream() => Stream.Null;
    }

    private static bool IsServable(string[] segments)
    {
        foreach (string segment in segments)
        {
            // Covers "." and ".." too: no path that climbs is taken apart here.
            if (segment.StartsWith('.'))
            {
                return false;
            }
        }
        return !segments[^1].EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// <paramref name="path"/> with every symbolic link on the way resolved, as the system
    /// resolves it on open; null when a part of it is missing or the links go round.
    /// </summary>
    internal static string? RealPath(string path)
    {
        string root = Path.GetPathRoot(path) ?? "/";
        char[] separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
        var pending = new Stack<string>(path[root.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int links = 0;
        while (pending.TryPop(out string? segment))
        {
            if (segment == ".")
            {
                continue;
            }
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Join(current, segment);
            var info = new FileInfo(next);
            if (!info.Exists && !Directory.Exists(next) && info.LinkTarget is null)
            {
                return null;
            }
            if (info.LinkTarget is not string target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            foreach (string part in target.Split(separators, StringSplitOptions.RemoveEmptyEntries).Reverse())
            {
                pending.Push(part);
            }
            if (Path.IsPathRooted(target))
            {
                current = root;
            }
        }
        return current;
    }
}
