namespace Ovrane.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old file or the whole new one:
/// the bytes go to a temporary file beside the target, reach the disk, and only then is the
/// temporary file renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing what was there.</summary>
    /// <remarks>The folder must exist. On failure the target is left as it was and the temporary file is removed.</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The rename must not reach the disk before the bytes it points at.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> as <see cref="Write"/> does, without blocking on the writing.</summary>
    public static async Task WriteAsync(string path, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken = default)
    {
        string temporary = TemporaryPath(path);
        try
        {
            var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, useAsync: true);
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Puts a temporary file that the caller has finished writing in the place of
    /// <paramref name="path"/>: flushes it to disk, then renames it over the target.
    /// </summary>
    /// <remarks>On failure the temporary file stays where it is; it is the caller's to keep or remove.</remarks>
    public static void Commit(string temporaryPath, string path)
    {
        // Flushing through a handle of its own writes out what any earlier handle left in the cache.
        using (var stream = new FileStream(temporaryPath, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporaryPath, path, overwrite: true);
    }

    // A dot file beside the target: the same disk, so the rename is atomic, and a name that static
    // hosts and the pack tool leave alone while it is being written.
    private static string TemporaryPath(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
