using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// Downloads the bundles of a package that carry one of its tags or no tag and are neither in
/// the cache nor shipped inside the app. The file count and bytes are fixed at creation. Files
/// run concurrently up to a limit, each retried on failure; progress and error callbacks and the
/// completion come on the main thread. A file that still fails after its retries fails the
/// downloader and stops the others; files that finished stay in the cache, and an interrupted one
/// is resumed by the next downloader.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly ManifestBundle[] _bundles;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _stop = new();
    private long _currentBytes;
    private int _currentCount;
    private int _next;
    private int _progressPosted;
    private PackageFailure? _failure;

    internal ResourceDownloaderOperation(AssetPackage package, IReadOnlyList<ManifestBundle> bundles, int downloadingMaxNumber, int failedTryAgain, int timeout)
    {
        _package = package;
        _bundles = [.. bundles];
        _maxConcurrent = Math.Max(1, downloadingMaxNumber);
        _retries = Math.Max(0, failedTryAgain);
        _timeout = TimeSpan.FromSeconds(timeout > 0 ? timeout : 60);
        TotalDownloadCount = _bundles.Length;
        TotalDownloadBytes = _bundles.Sum(b => b.Size);
    }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    public long CurrentDownloadBytes => Math.Max(0, Interlocked.Read(ref _currentBytes));

    /// <summary>The bundle names this downloader fetches.</summary>
    public IReadOnlyList<string> FileNames => _bundles.Select(b => b.Name).ToArray();

    /// <summary>Called on the main thread as bytes arrive; setting it replaces the previous one.</summary>
    public DownloadProgressHandler? DownloadUpdateCallback { get; set; }

    /// <summary>Called on the main thread for a file that failed after its retries; setting it replaces the previous one.</summary>
    public DownloadErrorHandler? DownloadErrorCallback { get; set; }

    /// <summary>Why the file that failed the downloader failed, with its kind; set before <see cref="DownloadErrorCallback"/> is called.</summary>
    public PackageFailure? FileFailure { get; private set; }

    /// <summary>The address the failed file was last asked for, without a query; set with <see cref="FileFailure"/>.</summary>
    public string? FileUrl { get; private set; }

    /// <summary>Starts the downloads; a second call does nothing. With nothing to download the downloader succeeds at once.</summary>
    public void BeginDownload()
    {
        if (Status != OperationStatus.None)
        {
            return;
        }
        Begin();
        if (_bundles.Length == 0)
        {
            Succeed();
            return;
        }
        PackageFailure? refusal;
        try
        {
            refusal = _package.CheckBeforeDownload(_bundles);
        }
        catch (Exception e)
        {
            refusal = new PackageFailure(PackageFailure.KindOf(e), "The download cannot start: " + e.Message);
        }
        if (refusal is not null)
        {
            Fail(refusal);
            return;
        }
        Task[] workers = new Task[Math.Min(_maxConcurrent, _bundles.Length)];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(WorkAsync);
        }
        Task.WhenAll(workers).ContinueWith(all => _package.Post(() => Finish(all.Exception)), TaskScheduler.Default);
    }

    private async Task WorkAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            int index = Interlocked.Increment(ref _next) - 1;
            if (index >= _bundles.Length)
            {
                return;
            }
            ManifestBundle bundle = _bundles[index];
            (PackageFailure? error, int attempt) = await DownloadWithRetriesAsync(bundle).ConfigureAwait(false);
            if (_stop.IsCancellationRequested)
            {
                return;
            }
            if (error is not null)
            {
                StopWith(bundle, error, attempt);
                return;
            }
            Interlocked.Increment(ref _currentCount);
            PostProgress();
        }
    }

    /// <summary>Null once the bundle is in the cache, else the last try's error and its number; a stop ends the tries early.</summary>
    private async Task<(PackageFailure?, int)> DownloadWithRetriesAsync(ManifestBundle bundle)
    {
        PackageFailure? error = null;
        int attempt = 0;
        for (; attempt <= _retries && !_stop.IsCancellationRequested; attempt++)
        {
            if (attempt > 0)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 100 * attempt)), _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return (error, attempt - 1);
                }
            }
            try
            {
                error = await _package.DownloadBundleAsync(bundle, attempt, _timeout, AddBytes, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = new PackageFailure(PackageFailure.KindOf(e), "the file cannot be written to the cache: " + e.Message);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return (error ?? PackageFailure.Other("the download was stopped."), attempt);
            }
            catch (Exception e)
            {
                // Whatever broke, the file is not in the cache: a failed try, never a silent end.
                _package.LogDownloadError(e, $"The download of {bundle.Name} broke off");
                error = PackageFailure.Other("the download broke off: " + e.Message);
            }
            if (error is null)
            {
                return (null, attempt);
            }
        }
        return (error, Math.Max(0, attempt - 1));
    }

    /// <summary>The first file that fails for good fails the downloader and stops the others.</summary>
    private void StopWith(ManifestBundle bundle, PackageFailure error, int attempt)
    {
        if (Interlocked.CompareExchange(ref _failure, error.Prefixed(bundle.Name + ": "), null) is null)
        {
            string url = _package.BundleUrl(bundle, attempt);
            _package.Post(() => ReportError(bundle.Name, error, url));
            _stop.Cancel();
        }
    }

    private void AddBytes(long delta)
    {
        Interlocked.Add(ref _currentBytes, delta);
        PostProgress();
    }

    // One report waits on the main thread at a time and shows the counts as they are when it runs.
    private void PostProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            _package.Post(ReportProgress);
        }
    }

    private void ReportProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (IsDone)
        {
            return;
        }
        _package.RunCallback(() => DownloadUpdateCallback?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
    }

    private void ReportError(string fileName, PackageFailure error, string url)
    {
        FileFailure = error;
        FileUrl = url;
        _package.RunCallback(() => DownloadErrorCallback?.Invoke(fileName, error.Message));
    }

    // A worker that threw has left its bundle out of the cache: that is a failure, never a success.
    private void Finish(AggregateException? crashed)
    {
        if (crashed is not null)
        {
            Interlocked.CompareExchange(ref _failure, PackageFailure.Other("the download stopped: " + crashed.InnerException!.Message), null);
        }
        PackageFailure? failure = Volatile.Read(ref _failure);
        if (failure is null)
        {
            ReportProgress();
            Succeed();
        }
        else
        {
            Fail(failure);
        }
    }
}
