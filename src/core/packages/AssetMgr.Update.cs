using System.Globalization;
using Ovrane.Platform;
using Ovrane.Platform.Async;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Core;

public static partial class AssetMgr
{
    /// <summary>A download larger than this asks the user first on a metered network.</summary>
    public const long PromptThresholdBytes = 2_097_152;

    /// <summary>Files of one downloader that download at once.</summary>
    public const int DownloadingMaxNumber = 10;

    /// <summary>Further tries of a file that failed.</summary>
    public const int FailedTryAgain = 3;

    /// <summary>Seconds each server request and file download may take.</summary>
    public const int TimeoutSeconds = 60;

    public const string LoadingMessage = "//////加载中，请稍后//////";

    // Tests shorten it so that a stalled server fails in seconds, not minutes.
    internal static int RequestTimeout = TimeoutSeconds;

    /// <summary>
    /// Set by the game code: the second button of the update's boxes reads "返回" and runs this
    /// instead of quitting, the size prompt shows on a local-area network too, and a finished
    /// update skips its last progress report and loading message. The update never clears it.
    /// </summary>
    public static Action? ReturnAction;

    /// <summary>Set by the game code: when a download is about to start, the update finishes with 0 and runs this instead. Cleared when an update ends.</summary>
    public static Action? OverDownLoadAction;

    /// <summary>Set by the game code: asked before each download; false finishes the update with 0. Cleared when an update ends.</summary>
    public static Func<bool>? BeforeDownLoadFunc;

    /// <summary>
    /// Brings the resource package up to date for the package name <paramref name="packageName"/>
    /// ("Main", or a tag of it such as "Poker") and tells <paramref name="updater"/> how it went:
    /// finish code 1 when up to date, 2 when the user asked to retry, 0 when stopped. Empty
    /// addresses fall back to <see cref="AppSetting.ResourceUrl"/> and <see cref="AppSetting.FallbackUrl"/>.
    /// Boxes ask the user before a large download on mobile data and after a failure.
    /// </summary>
    /// <returns>A task that ends with the update; it fails only on an error no box handles, such as <see cref="NoAddressError"/>.</returns>
    public static Task UpdatePackage(string packageName, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        UpdatePackage([packageName], resourceUrl, fallbackUrl, updater);

    /// <summary>A byte count as text with two decimals and its unit: "512.00B", "1.50KB", "5.00MB".</summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576f)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", downloadSpeed * (1f / 1048576f));
        }
        if (downloadSpeed >= 1024f)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", downloadSpeed * (1f / 1024f));
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", downloadSpeed);
    }

    /// <summary>Updates for each name in turn: one set-up, version request and manifest update per name, then the downloads of all.</summary>
    internal static async Task UpdatePackage(List<string> packageNames, string? resourceUrl, string? fallbackUrl, IUpdater? updater)
    {
        MessageBox.Dispose();
        var run = new UpdateRun(updater);

        for (int i = 0; i < packageNames.Count; i++)
        {
            await SetUpPackage(AppPackage.MainPackage, resourceUrl, fallbackUrl);
            AssetPackage package = GetPackage(AppPackage.MainPackage)!;
            if (PlayMode() != Updater.UpdateMode.Remote)
            {
                // Without a server nothing else would notice a package that cannot be read.
                if (package.InitializeStatus == OperationStatus.Failed)
                {
                    await ServerFailure(run, "本地资源无法读取", package.InitializeError);
                    return;
                }
                continue;
            }

            RequestPackageVersionOperation versionRequest = package.RequestPackageVersionAsync(true, RequestTimeout);
            await versionRequest;
            UpdatePackageManifestOperation? manifestUpdate = null;
            if (versionRequest.Status == OperationStatus.Succeed)
            {
                run.Version = versionRequest.PackageVersion;
                manifestUpdate = package.UpdatePackageManifestAsync(run.Version, RequestTimeout);
                await manifestUpdate;
            }
            if (versionRequest.Status != OperationStatus.Succeed || manifestUpdate!.Status != OperationStatus.Succeed)
            {
                PackageOperation failed = manifestUpdate is { Error.Length: > 0 } ? manifestUpdate : versionRequest;
                await ServerFailure(run, FailureReasons.For(failed.Failure), failed.Error);
                return;
            }

            string tag = packageNames[i] == AppPackage.MainPackage ? string.Empty : packageNames[i];
            ResourceDownloaderOperation downloader = package.CreateResourceDownloader(tag, DownloadingMaxNumber, FailedTryAgain, RequestTimeout);
            if (downloader.TotalDownloadBytes != 0)
            {
                run.totalDownloadBytes_ALL += downloader.TotalDownloadBytes;
                run.downloaderOperations.Add(downloader);
            }
            if (i == 0)
            {
                run.Updater?.OnVersion(run.Version);
            }
        }

        for (int j = 0; ; j++)
        {
            if (j == run.downloaderOperations.Count)
            {
                if (ReturnAction is null)
                {
                    run.Updater?.OnProgress(1f);
                    run.Updater?.OnMessage(LoadingMessage);
                }
                run.Updater?.OnUpdateFinish(IUpdater.FinishDone);
                UpdatePackageReturnClean();
                return;
            }
            if (OverDownLoadAction is Action over)
            {
                run.Updater?.OnUpdateFinish(IUpdater.FinishStopped);
                over();
                UpdatePackageReturnClean();
                return;
            }
            if (BeforeDownLoadFunc is Func<bool> before && !before())
            {
                run.Updater?.OnUpdateFinish(IUpdater.FinishStopped);
                UpdatePackageReturnClean();
                return;
            }

            run.DownloadFalse = false;
            run.tcs = new TaskCompletionSource();
            int index = j;
            bool onLan = Engine.Current.Device.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;
            if (j == 0 && run.totalDownloadBytes_ALL > PromptThresholdBytes && (!onLan || ReturnAction is not null))
            {
                ShowSizePrompt(run, index);
            }
            else
            {
                LinkDownLoad(run, index).Forget();
            }
            await run.tcs.Task;
            if (run.DownloadFalse)
            {
                UpdatePackageReturnClean();
                return;
            }
        }
    }

    /// <summary>Asks to retry or leave after the server could not be read, and ends the update once answered.</summary>
    private static async Task ServerFailure(UpdateRun run, string reason, string technical)
    {
        const string Cannot = "无法获取服务器资源信息：";
        Log.Error(Cannot + technical);
        var answered = new TaskCompletionSource();
        MessageBox box = MessageBox.Show("错误", Cannot + reason, "重试", LeaveLabel());
        box.onComplete = id =>
        {
            answered.TrySetResult();
            if (id == MessageBox.EventId.Ok)
            {
                run.Updater?.OnUpdateFinish(IUpdater.FinishRetry);
            }
            else
            {
                run.Updater?.OnUpdateFinish(IUpdater.FinishStopped);
                Leave();
            }
        };
        await answered.Task;
        UpdatePackageReturnClean();
    }

    private static void ShowSizePrompt(UpdateRun run, int index)
    {
        string size = GetDisplaySize(run.totalDownloadBytes_ALL);
        run.Updater?.OnMessage("需要更新, 大小: " + size);
        MessageBox box = MessageBox.Show("提示", "发现资源更新，总计需下载 " + size, "下载", LeaveLabel());
        TaskCompletionSource step = run.tcs!;
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                LinkDownLoad(run, index).Forget();
                return;
            }
            run.Updater?.OnUpdateFinish(IUpdater.FinishStopped);
            run.DownloadFalse = true;
            step.TrySetResult();
            Leave();
        };
    }

    /// <summary>Runs one downloader to its end; a failure leaves a box that outlives the update.</summary>
    private static async Task LinkDownLoad(UpdateRun run, int index)
    {
        ResourceDownloaderOperation downloader = run.downloaderOperations[index];
        TaskCompletionSource step = run.tcs!;
        try
        {
            downloader.DownloadUpdateCallback = (_, _, _, currentDownloadBytes) => ReportProgress(run, currentDownloadBytes);
            downloader.DownloadErrorCallback = (fileName, error) =>
            {
                // The player reads a name without its hash and a reason; the log keeps the file, the text and the address.
                run.Updater?.OnMessage("下载" + FailureReasons.Readable(fileName) + "失败：" + FailureReasons.For(downloader.FileFailure));
                Log.Error("下载" + fileName + "失败：" + error + (downloader.FileUrl is string url ? " (" + url + ")" : string.Empty));
            };
            downloader.BeginDownload();
            await downloader;
            if (downloader.Status == OperationStatus.Succeed)
            {
                run.currentDownloadBytes_Has += downloader.TotalDownloadBytes;
            }
            else
            {
                if (downloader.FileFailure is null)
                {
                    // Refused before any file was tried, such as for the disk space: no file's error line said why.
                    Log.Error("下载失败：" + downloader.Error);
                }
                MessageBox box = MessageBox.Show("错误", "下载失败：" + FailureReasons.For(downloader.Failure), "重试", LeaveLabel());
                box.onComplete = id =>
                {
                    if (id == MessageBox.EventId.Ok)
                    {
                        run.Updater?.OnUpdateFinish(IUpdater.FinishRetry);
                    }
                    else
                    {
                        run.Updater?.OnUpdateFinish(IUpdater.FinishStopped);
                        Leave();
                    }
                };
                run.DownloadFalse = true;
            }
        }
        catch
        {
            // A step that broke off did not download: the update must not go on as if it had.
            run.DownloadFalse = true;
            throw;
        }
        finally
        {
            step.TrySetResult();
        }
    }

    private static void ReportProgress(UpdateRun run, long currentDownloadBytes)
    {
        if (run.Updater is not IUpdater updater)
        {
            return;
        }
        long done = run.currentDownloadBytes_Has + currentDownloadBytes;
        updater.OnMessage("正在下载，总进度" + GetDisplaySize(done) + "/" + GetDisplaySize(run.totalDownloadBytes_ALL));
        updater.OnProgress((float)Math.Round((double)done / run.totalDownloadBytes_ALL, 2, MidpointRounding.ToEven));
    }

    private static string LeaveLabel() => ReturnAction is null ? "退出" : "返回";

    private static void Leave()
    {
        if (ReturnAction is Action back)
        {
            back();
        }
        else
        {
            AotMainUse.Quit();
        }
    }

    private static bool UpdatePackageReturnClean()
    {
        OverDownLoadAction = null;
        BeforeDownLoadFunc = null;
        return true;
    }

    /// <summary>The state of one update, shared with its callbacks and box handlers.</summary>
    private sealed class UpdateRun(IUpdater? updater)
    {
        public IUpdater? Updater { get; } = updater;

        public List<ResourceDownloaderOperation> downloaderOperations { get; } = [];

        public long totalDownloadBytes_ALL { get; set; }

        public long currentDownloadBytes_Has { get; set; }

        public string Version { get; set; } = string.Empty;

        public bool DownloadFalse { get; set; }

        public TaskCompletionSource? tcs { get; set; }
    }
}
