using System.Runtime.InteropServices;

namespace Ovrane.Platform.Packages.Cache;

/// <summary>
/// Puts a finished partial file in its place in the cache. On Unix the file gets its final name
/// as a hard link and then loses its partial one: a rename between two folders takes a lock of
/// the whole file system, on which ten downloads finishing at once queue and spin, and a link
/// locks only the folder it adds the name to. Where no link can be made (the name is taken, or
/// the file system has no hard links) the file is renamed, replacing what held the name.
/// </summary>
/// <remarks>
/// The final name appears at once and whole either way. A crash between the link and the
/// removal leaves the partial name on the same finished file: the bundle is in the cache, so
/// nothing asks for the partial file again, and it takes no room of its own.
/// </remarks>
internal static partial class FilePlacement
{
    private static bool _linksWork = !OperatingSystem.IsWindows();

    public static void Place(string partialPath, string finalPath)
    {
        if (_linksWork && TryLink(partialPath, finalPath))
        {
            PackageCache.TryDelete(partialPath);
            return;
        }
        File.Move(partialPath, finalPath, overwrite: true);
    }

    private static bool TryLink(string existing, string created)
    {
        try
        {
            return Link(existing, created) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _linksWork = false;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string created);
}
