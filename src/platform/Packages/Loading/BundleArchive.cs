using System.IO.Compression;
using System.Security.Cryptography;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>An archive bundle opened for reading. Its SHA-256 is checked once when it is opened; the file stays open, shared for reading only, while assets of it are loaded.</summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly FileStream _file;
    private readonly ZipArchive _zip;
    private readonly Lock _gate = new();

    private BundleArchive(FileStream file, ZipArchive zip)
    {
        _file = file;
        _zip = zip;
    }

    /// <summary>Opens and verifies the archive; throws <see cref="PackageFormatException"/> when it does not match the manifest.</summary>
    public static BundleArchive Open(string path, ManifestBundle bundle)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        try
        {
            if (file.Length != bundle.Size)
            {
                throw new PackageFormatException($"the bundle file has {file.Length} bytes; the manifest says {bundle.Size}");
            }
            string actual = Convert.ToHexStringLower(SHA256.HashData(file));
            if (actual != bundle.Sha256)
            {
                throw new PackageFormatException($"the bundle file's SHA-256 is {actual}; the manifest says {bundle.Sha256}");
            }
            file.Position = 0;
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
            }
            catch (InvalidDataException e)
            {
                throw new PackageFormatException($"the bundle is not a readable archive: {e.Message}", e);
            }
            return new BundleArchive(file, zip);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The entry's bytes, or null when the archive has no such entry.</summary>
    public byte[]? Read(string entryName)
    {
        lock (_gate)
        {
            ZipArchiveEntry? entry = _zip.GetEntry(entryName);
            if (entry is null)
            {
                return null;
            }
            using Stream stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip.Dispose();
            _file.Dispose();
        }
    }
}
