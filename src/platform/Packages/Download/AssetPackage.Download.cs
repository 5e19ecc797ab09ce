using System.Globalization;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;

namespace Ovrane.Platform.Packages;

// Downloaders of the bundles that the manifest in use lists and the device lacks.
public sealed partial class AssetPackage
{
    /// <inheritdoc cref="CreateResourceDownloader(IReadOnlyCollection{string}, int, int, int)"/>
    public ResourceDownloaderOperation CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader([tag ?? string.Empty], downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>
    /// A downloader of every bundle that carries one of <paramref name="tags"/> or no tag and is
    /// neither in the cache at its manifest size nor shipped inside the app; a file of another size
    /// under such a bundle's cache name is removed. The empty tag thus selects the untagged bundles
    /// only. Without a manifest, or outside the host mode, there is
    /// nothing to download.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(IReadOnlyCollection<string> tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var needed = new List<ManifestBundle>();
        if (Mode == PlayMode.Host && InitializeStatus == OperationStatus.Succeed && _manifest is not null)
        {
            Dictionary<string, long> cached = _cache.FileLengths(partial: false);
            foreach (ManifestBundle bundle in _manifest.Bundles)
            {
                bool named = cached.TryGetValue(bundle.Name, out long length);
                bool inCache = named && length == bundle.Size;
                if ((bundle.Tags.Count == 0 || bundle.Tags.Any(tags.Contains)) && !inCache && !ShipsInside(bundle))
                {
                    if (named)
                    {
                        // Nothing may stand under the cache name while the bundle downloads. A stop
                        // between placing a finished file and dropping its partial name leaves both
                        // names on one file; writing on through the partial name would show
                        // unchecked bytes under the cache name.
                        PackageCache.TryDelete(_cache.BundlePath(bundle.Name));
                    }
                    needed.Add(bundle);
                }
            }
        }
        return new ResourceDownloaderOperation(this, needed, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>
    /// Refuses a download that the disk cannot hold, before anything is written, and clears away
    /// the partial files that an earlier cache layout left beside the bundles.
    /// </summary>
    internal PackageFailure? CheckBeforeDownload(IReadOnlyList<ManifestBundle> bundles)
    {
        long needed = 0;
        Dictionary<string, long> partials = _cache.FileLengths(partial: true);
        foreach (ManifestBundle bundle in bundles)
        {
            needed += Math.Max(0, bundle.Size - partials.GetValueOrDefault(bundle.Name));
        }
        try
        {
            Directory.CreateDirectory(_cache.PartialFolder);
            _cache.RemoveOldPartials(_manifest?.Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal) ?? []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PackageFailure(PackageFailure.KindOf(e), $"The package cache folder cannot be made: {e.Message}");
        }
        long free;
        try
        {
            free = _manager.Settings.FreeSpace(_cache.BundlesFolder);
        }
        catch (Exception e)
        {
            // Not knowing is no reason to refuse: a disk that fills up fails the write, and says so.
            _engine.Logger.Warning($"The free disk space of the package cache cannot be read ({e.Message}); the download starts without the check.");
            return null;
        }
        return free < needed
            ? new PackageFailure(PackageFailureKind.NotEnoughSpace, $"Not enough free disk space: the download needs {needed.ToString("N0", CultureInfo.InvariantCulture)} bytes and {free.ToString("N0", CultureInfo.InvariantCulture)} are free.") { BytesNeeded = needed - free }
            : null;
    }

    /// <summary>One try at a bundle, from the default host or, on every second try, the fallback host.</summary>
    internal Task<PackageFailure?> DownloadBundleAsync(ManifestBundle bundle, int attempt, TimeSpan timeout, Action<long> onBytes, CancellationToken cancel)
    {
        PackageSettings settings = _manager.Settings;
        settings.BeforeBundleTry?.Invoke(bundle);
        string finalPath = _cache.BundlePath(bundle.Name);
        var floor = new TransferRate(settings.MinTransferBytesPerSecond, settings.TransferRateWindow);
        return _manager.Http.DownloadAsync(BundleUrl(bundle, attempt), bundle, _cache.PartialPath(bundle.Name), finalPath, timeout, floor, onBytes, cancel);
    }

    /// <summary>The address of a bundle's try: on the default host or, on every second try, the fallback host.</summary>
    internal string BundleUrl(ManifestBundle bundle, int attempt) => $"{_hosts.ForAttempt(attempt)}/{bundle.Name}";

    /// <summary>Logs an error of a download worker with its stack.</summary>
    internal void LogDownloadError(Exception exception, string context) => _engine.Logger.Exception(exception, context);

    private bool ShipsInside(ManifestBundle bundle)
    {
        if (_query is null)
        {
            return false;
        }
        try
        {
            return _query.QueryStreamingAssets($"{PackageName}/{bundle.Name}");
        }
        catch (Exception e)
        {
            _engine.Logger.Exception(e, $"The built-in file query failed for {bundle.Name}; the file is downloaded");
            return false;
        }
    }
}
