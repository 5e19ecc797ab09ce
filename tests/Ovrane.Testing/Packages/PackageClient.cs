/*
 * Runs a package manager inside a headless test engine, with the test's own thread turning the
 * frames. The constructor leaves "Main" created and set as the default package; a test then calls
 * InitHost, Prepare and Download in that order. Each starts its operations and hands them to Wait,
 * which steps the engine until the task ends. Wait reports completion, not success: Prepare
 * asserts the status itself, while after InitHost or Download that is left to the test.
 */
using System.Diagnostics;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Testing;
using Xunit;

namespace Ovrane.Testing.Packages;

/// <summary>A test engine with its package manager started and the package "Main" created, and ways to wait for operations by running frames.</summary>
public sealed class PackageClient : IDisposable
{
    public PackageClient(string? publicKeyPem, string? cacheFolder = null, string? builtInFolder = null)
    {
        Test = new TestEngine(builtInFolder);
        Manager = Test.Engine.Packages;
        Manager.Settings.ManifestPublicKey = publicKeyPem;
        if (cacheFolder is not null)
        {
            Manager.Settings.CacheFolder = cacheFolder;
        }
        Manager.Initialize();
        Package = Manager.CreatePackage("Main");
        Manager.SetDefaultPackage(Package);
    }

    public TestEngine Test { get; }

    public PackageManager Manager { get; }

    public AssetPackage Package { get; }

    public string BundlesFolder => Path.Combine(Package.CacheFolder, "bundles");

    /// <summary>
    /// Bare file names in sorted order, read from disk again at each enumeration; empty while the
    /// folder does not exist.
    /// </summary>
    public IEnumerable<string> CachedFiles => Directory.Exists(BundlesFolder) ? Directory.EnumerateFiles(BundlesFolder).Select(Path.GetFileName).Order()! : [];

    public void InitHost(string host, string? fallback = null, IBuiltInFileQuery? query = null) =>
        Wait(Package.InitializeAsync(new HostModeParameters { DefaultHostServer = host, FallbackHostServer = fallback ?? host, BuildinQueryServices = query }));

    /// <summary>Runs frames until the task has completed, failing the test after a while.</summary>
    public void Wait(Task task, int seconds = 30)
    {
        // The limit counts real time, while each Step moves the engine's fake clock by 1/60 s, so
        // the two drift apart.
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The operation did not complete in time.");
            }
            Test.Step();
            Thread.Sleep(1);
        }
        // Runs even if the task had ended before the call, so a Wait that returns has stepped at
        // least one frame. A faulted task is not rethrown.
        Test.Step();
    }

    public T Wait<T>(T operation, int seconds = 30)
        where T : PackageOperation
    {
        Wait(operation.Task, seconds);
        return operation;
    }

    public T WaitHandle<T>(T handle, int seconds = 30)
        where T : HandleBase
    {
        Wait(handle.Task, seconds);
        return handle;
    }

    /// <summary>Version request, manifest update and a downloader for the tag: what an update does before it downloads.</summary>
    public ResourceDownloaderOperation Prepare(string tag = "")
    {
        RequestPackageVersionOperation version = Wait(Package.RequestPackageVersionAsync());
        Assert.True(version.Status == OperationStatus.Succeed, version.Error);
        UpdatePackageManifestOperation manifest = Wait(Package.UpdatePackageManifestAsync(version.PackageVersion));
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        return Package.CreateResourceDownloader(tag, 10, 3, 60);
    }

    public ResourceDownloaderOperation Download(ResourceDownloaderOperation downloader)
    {
        downloader.BeginDownload();
        return Wait(downloader, 60);
    }

    public void Dispose()
    {
        // The manager goes first, because disposing the test engine also deletes the folder above
        // its data folder.
        Manager.Dispose();
        Test.Dispose();
    }
}
