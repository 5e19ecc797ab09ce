/*
 * Compares the folder's full path with each drive's root, both ending in a separator, and reports
 * the space of the best match.
 */
namespace Ovrane.Platform.Packages.Download;

internal static class DiskSpace
{
    /// <summary>The free bytes for this user on the volume that holds <paramref name="folder"/>, found by its longest mount point.</summary>
    public static long FreeBytes(string folder)
    {
        string full = WithSeparator(Path.GetFullPath(folder));
        DriveInfo? best = null;
        foreach (DriveInfo drive in DriveInfo.GetDrives())
        {
            string root = WithSeparator(drive.RootDirectory.FullName);
            // For /data/cache both / and /data/ match and the longer wins; the separator keeps
            // /data from matching /database.
            if (full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                && (best is null || root.Length > best.RootDirectory.FullName.Length))
            {
                try
                {
                    // An unreadable drive throws here, before it can replace a shorter match that
                    // was readable.
                    _ = drive.AvailableFreeSpace;
                    best = drive;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        // With no readable match, unknown space counts as unlimited.
        return best?.AvailableFreeSpace ?? long.MaxValue;
    }

    private static string WithSeparator(string path) =>
        Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;
}
