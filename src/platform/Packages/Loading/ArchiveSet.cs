using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// The archive bundles a package has open, by bundle name. An archive is verified once, when it
/// is opened, and stays open while assets of it are loaded; workers open them concurrently.
/// </summary>
internal sealed class ArchiveSet
{
    private readonly Dictionary<string, BundleArchive> _open = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The open archive of the bundle, opened now when it is not. A cached file that does not match the manifest is removed, so the next downloader fetches it again.</summary>
    public BundleArchive Open(ManifestBundle bundle, string file, bool cached)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(bundle.Name, out BundleArchive? open))
            {
                return open;
            }
            try
            {
                BundleArchive archive = BundleArchive.Open(file, bundle);
                _open[bundle.Name] = archive;
                return archive;
            }
            catch (PackageFormatException) when (cached)
            {
                PackageCache.TryDelete(file);
                throw;
            }
        }
    }

    /// <summary>Closes every archive whose bundle is not among <paramref name="needed"/>.</summary>
    public void CloseAllBut(IReadOnlySet<string> needed)
    {
        lock (_gate)
        {
            foreach ((string name, BundleArchive archive) in _open.ToArray())
            {
                if (!needed.Contains(name))
                {
                    _open.Remove(name);
                    archive.Dispose();
                }
            }
        }
    }

    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (BundleArchive archive in _open.Values)
            {
                archive.Dispose();
            }
            _open.Clear();
        }
    }
}
