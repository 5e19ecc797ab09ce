using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;

namespace Ovrane.Platform.Packages;

// Raw-file loads: the bytes as checked against the manifest, with the file that holds them.
public sealed partial class AssetPackage
{
    /// <summary>Reads a raw file at once, checked against the manifest's SHA-256.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileHandle(location ?? string.Empty);
        (byte[]? bytes, string? path, string? error) = ReadRaw(handle.Location);
        EndRawLoad(handle, bytes, path, error);
        return handle;
    }

    /// <summary>Reads a raw file in the background; the handle completes on the main thread.</summary>
    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileHandle(location ?? string.Empty);
        Task.Run(() =>
        {
            (byte[]? bytes, string? path, string? error) = ReadRaw(handle.Location);
            Post(() => EndRawLoad(handle, bytes, path, error));
        });
        return handle;
    }

    private (byte[]? Bytes, string? Path, string? Error) ReadRaw(string location)
    {
        if (LocateError(location, out ManifestAsset? asset) is string error)
        {
            return (null, null, error);
        }
        try
        {
            (byte[] bytes, string? path) = ReadAsset(location, asset);
            return (bytes, path, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, null, $"The raw file \"{location}\" cannot be loaded: {e.Message}");
        }
    }

    private void EndRawLoad(RawFileHandle handle, byte[]? bytes, string? path, string? error)
    {
        if (error is not null)
        {
            LogLoadFailure(error);
            handle.Complete(error);
        }
        else
        {
            handle.Loaded(bytes!, path!);
        }
    }
}
