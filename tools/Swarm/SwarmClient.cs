using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Net;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Swarm;

/// <summary>
/// One simulated player: its own engine and package manager over its own data folder, doing what
/// the launcher does (the app-info request through the load balancer, then the package update with
/// the shell's limits) and then loading every asset to compare it with what was published. A failed
/// try is retried after a pause, as a player presses retry in the failure box, a bounded number of
/// times. Made on the thread that steps it; everything runs on that engine's main thread.
/// </summary>
internal sealed class SwarmClient : IDisposable
{
    // What the update screen passes to the package manager.
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int TimeoutSeconds = 60;

    private readonly SwarmContext _context;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private AssetPackage? _package;
    private string? _lastDownloadError;
    private int _warnings;

    public SwarmClient(ClientSpec spec, SwarmContext context)
    {
        _context = context;
        Outcome = new ClientOutcome { Spec = spec };
        Engine = new Engine(new EngineOptions
        {
            Paths = new AppPaths(spec.DataFolder, Path.Combine(spec.DataFolder, "builtin")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = false,
        });
        Engine.Logger.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Warning)
            {
                Interlocked.Increment(ref _warnings);
            }
        });
    }

    public Engine Engine { get; }

    public ClientOutcome Outcome { get; }

    public bool IsDone => _done.Task.IsCompleted;

    /// <summary>Starts the client's update on its engine's next frame.</summary>
    public void Start() => Engine.MainThread.Post(_ => _ = RunAsync(), null);

    /// <summary>Steps the engine one frame; true when it has work waiting for the next one.</summary>
    public bool Step()
    {
        Engine.MakeCurrent();
        Engine.Tick();
        return Engine.MainThread.PendingCount > 0;
    }

    /// <summary>Ends the client where it is, as a player who gives up; it counts as locked out.</summary>
    public void Abandon(string reason)
    {
        if (!IsDone)
        {
            Outcome.Failures.Add(reason);
            Outcome.Version = null;
            _done.TrySetResult();
        }
    }

    public void Dispose()
    {
        Outcome.Warnings = Volatile.Read(ref _warnings);
        Engine.MakeCurrent();
        Engine.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            for (int attempt = 1; attempt <= _context.Options.Attempts && !IsDone; attempt++)
            {
                Outcome.Attempts = attempt;
                if (attempt > 1)
                {
                    await Task.Delay(_context.Options.RetryPause);
                }
                string? failure = await TryUpdateAsync();
                if (IsDone)
                {
                    return;
                }
                if (failure is null)
                {
                    Outcome.UpdateTime = _watch.Elapsed;
                    return;
                }
                Outcome.Failures.Add(failure);
            }
        }
        catch (Exception e)
        {
            Outcome.Failures.Add("the client broke: " + e.Message);
            Outcome.Version = null;
        }
        finally
        {
            _done.TrySetResult();
        }
    }

    /// <summary>One whole update; null when it ended on a verified version, else what failed.</summary>
    private async Task<string?> TryUpdateAsync()
    {
        (string? resourceUrl, string? appInfoError) = await CheckVersionAsync();
        if (resourceUrl is null)
        {
            Outcome.AppInfoFailures++;
            _context.Progress.AppInfoFailed();
            return "app-info: " + appInfoError;
        }
        if (_package is null)
        {
            // The launcher sets its package up once; a retry reuses it, whatever the next reply names.
            PackageManager manager = Engine.Packages;
            manager.Settings.ManifestPublicKey = _context.Publisher.PublicKeyPem;
            manager.Initialize();
            _package = manager.CreatePackage("Main");
            manager.SetDefaultPackage(_package);
        }
        if (_package.InitializeStatus != OperationStatus.Succeed)
        {
            InitializationOperation init = _package.InitializeAsync(new HostModeParameters
            {
                DefaultHostServer = resourceUrl.TrimEnd('/') + "/Android/Main",
                FallbackHostServer = _context.Target.FallbackFor(resourceUrl) + "/Android/Main",
            });
            await init.Task;
            if (init.Status != OperationStatus.Succeed)
            {
                return "set-up: " + init.Error;
            }
        }
        RequestPackageVersionOperation version = _package.RequestPackageVersionAsync(appendTimeTicks: true, TimeoutSeconds);
        await version.Task;
        if (version.Status != OperationStatus.Succeed)
        {
            return "version: " + version.Error;
        }
        UpdatePackageManifestOperation manifest = _package.UpdatePackageManifestAsync(version.PackageVersion, TimeoutSeconds);
        await manifest.Task;
        if (manifest.Status != OperationStatus.Succeed)
        {
            return "manifest: " + manifest.Error;
        }
        ResourceDownloaderOperation downloader = _package.CreateResourceDownloader(string.Empty, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
        if (downloader.TotalDownloadCount > 0)
        {
            long reported = 0;
            downloader.DownloadUpdateCallback = (_, _, _, bytes) =>
            {
                _context.Progress.Downloaded(bytes - reported);
                reported = bytes;
            };
            downloader.DownloadErrorCallback = (file, error) => _lastDownloadError = $"{file}: {error}";
            downloader.BeginDownload();
            await downloader.Task;
            if (downloader.Status != OperationStatus.Succeed)
            {
                return "download: " + (_lastDownloadError ?? downloader.Error);
            }
        }
        return await VerifyAsync();
    }

    /// <summary>Posts the launcher's app-info request the way the launcher does; the resource address of a good reply, else why not.</summary>
    private async Task<(string?, string?)> CheckVersionAsync()
    {
        var request = new BaseNetCheckVersion.NetPublic_CheckVersion
        {
            szMachineCode = MachineCode(),
            nAppID = unchecked((int)BaseNetCheckVersion.AppID),
            nChannel = BaseNetCheckVersion.getChannel(),
            szVersion = string.Empty,
            szEngineVersion = Engine.App.Version,
        };
        var answer = new TaskCompletionSource<(string?, string?)>();
        IEnumerator post = BaseNetCheckVersion.httpPostEx(_context.Target.AppServerUrl.TrimEnd('/') + "/help/getAppInfo", Json.Serialize(request), (error, text) => answer.TrySetResult((error, text)));
        Engine.Coroutines.Start(post);
        (string? failure, string? body) = await answer.Task;
        if (failure is not null)
        {
            return (null, failure);
        }
        BaseNetCheckVersion.NetPublic_CheckVersion_Get? reply;
        try
        {
            reply = Json.Deserialize<BaseNetCheckVersion.NetPublic_CheckVersion_Get>(body ?? string.Empty);
        }
        catch (System.Text.Json.JsonException e)
        {
            return (null, "the reply is not the app-info record: " + e.Message);
        }
        return reply switch
        {
            null => (null, "the reply is null"),
            { errcode: not 0 } => (null, $"errcode {reply.errcode} {reply.errmsg}"),
            { body: { updateType: 1, url: { Length: > 0 } url } } => (url, null),
            _ => (null, $"the reply does not name a resource address: {body}"),
        };
    }

    /// <summary>Loads every published asset of the version in use through the package manager and compares the bytes.</summary>
    private async Task<string?> VerifyAsync()
    {
        string inUse = _package!.GetPackageVersion();
        PublishedVersion? published = _context.Publisher.Find(inUse);
        if (published is null)
        {
            return $"verify: the version in use \"{inUse}\" was never published";
        }
        if (_package.Manifest!.Assets.Count != published.Assets.Count)
        {
            return $"verify: the manifest of {inUse} lists {_package.Manifest.Assets.Count} assets, {published.Assets.Count} were published";
        }
        int corrupt = 0;
        string? failure = null;
        foreach (KeyValuePair<string, byte[]>[] batch in published.Assets.Chunk(_context.Options.VerifyBatch))
        {
            RawFileHandle[] handles = [.. batch.Select(a => _package.LoadRawFileAsync(a.Key))];
            await Task.WhenAll(handles.Select(h => h.Task));
            for (int i = 0; i < batch.Length; i++)
            {
                using RawFileHandle handle = handles[i];
                byte[]? bytes = handle.GetRawFileData();
                if (handle.Status != OperationStatus.Succeed || bytes is null)
                {
                    failure ??= $"verify: {batch[i].Key}: {handle.LastError}";
                }
                else if (!bytes.AsSpan().SequenceEqual(batch[i].Value))
                {
                    corrupt++;
                }
            }
        }
        Outcome.CorruptFiles += corrupt;
        if (corrupt > 0)
        {
            return $"verify: {corrupt} assets of {inUse} loaded with other bytes than were published";
        }
        if (failure is not null)
        {
            return failure;
        }
        Outcome.Version = inUse;
        Outcome.Sequence = _package.Manifest.Sequence;
        return null;
    }

    // A machine code of the launcher's shape (platform, milliseconds, letters), distinct per client.
    private string MachineCode() =>
        string.Create(CultureInfo.InvariantCulture, $"{Engine.App.PlatformCode}_{_context.StartedUnixMs}_swarm{Outcome.Spec.Id:D6}");
}
