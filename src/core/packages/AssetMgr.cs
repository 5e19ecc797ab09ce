using Ovrane.Platform;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Setup;

namespace Ovrane.Core;

/// <summary>
/// The resource packages: the set-up of the one physical package "Main", its update from the
/// resource server, and the loading of its assets, scenes and raw files. Other package names
/// select a tag of "Main" in an update and a folder of "Main" in asset paths. Main thread only.
/// </summary>
public static partial class AssetMgr
{
    /// <summary>The error a set-up fails with when neither the caller nor <see cref="AppSetting"/> names a server.</summary>
    public const string NoAddressError = "资源地址未初始化";

    /// <summary>The platform folder of the server layout; fixed, whatever the build target.</summary>
    public static string GetPlatform => "Android";

    /// <summary>
    /// The asset-package manager of the running engine, started on first use. Starting it again is
    /// harmless, so every member can ask for it without keeping state of its own.
    /// </summary>
    private static PackageManager Manager
    {
        get
        {
            PackageManager manager = Engine.Current.Packages;
            if (!manager.IsInitialized)
            {
                manager.Initialize();
            }
            return manager;
        }
    }

    /// <summary>
    /// Creates the package if needed, makes "Main" the default package, and initialises the package
    /// in the configured play mode unless an earlier initialisation succeeded (whose addresses then
    /// stay). The outcome of the initialisation is left to the package's next request.
    /// </summary>
    /// <exception cref="InvalidOperationException">No resource or fallback address is known (<see cref="NoAddressError"/>), or the configuration is missing.</exception>
    internal static async Task SetUpPackage(string packageName, string? resourceUrl, string? fallbackUrl)
    {
        if (string.IsNullOrEmpty(resourceUrl))
        {
            resourceUrl = AppSetting.ResourceUrl;
        }
        if (string.IsNullOrEmpty(fallbackUrl))
        {
            fallbackUrl = AppSetting.FallbackUrl;
        }
        if (string.IsNullOrEmpty(resourceUrl) || string.IsNullOrEmpty(fallbackUrl))
        {
            throw new InvalidOperationException(NoAddressError);
        }
        string suffix = "/" + GetPlatform + "/" + packageName;
        if (!resourceUrl.EndsWith(suffix, StringComparison.Ordinal))
        {
            resourceUrl += suffix;
        }
        if (!fallbackUrl.EndsWith(suffix, StringComparison.Ordinal))
        {
            fallbackUrl += suffix;
        }

        PackageManager manager = Manager;
        AssetPackage package = manager.TryGetPackage(packageName) ?? manager.CreatePackage(packageName);
        if (packageName == AppPackage.MainPackage)
        {
            manager.SetDefaultPackage(package);
        }
        if (package.InitializeStatus == OperationStatus.Succeed)
        {
            return;
        }
        InitializeParameters parameters = PlayMode() switch
        {
            Updater.UpdateMode.Simulate => new SimulateModeParameters { SimulateManifestFilePath = manager.SimulateBuild(packageName) },
            Updater.UpdateMode.Locality => new OfflineModeParameters(),
            _ => new HostModeParameters
            {
                DefaultHostServer = resourceUrl,
                FallbackHostServer = fallbackUrl,
                BuildinQueryServices = new QueryStreamingAssetsFileServices(),
            },
        };
        await package.InitializeAsync(parameters);
    }

    /// <summary>The package "Main", whatever name is passed; null (and an error in the log) before its first set-up.</summary>
    internal static AssetPackage? GetPackage(string? packageName) => Manager.GetPackage(AppPackage.MainPackage);

    /// <summary>The configured play mode.</summary>
    /// <exception cref="InvalidOperationException">The configuration asset is missing.</exception>
    private static Updater.UpdateMode PlayMode() =>
        (AppSetting.GetAppConfig() ?? throw new InvalidOperationException($"The configuration asset \"{AppSetting.ConfigName}\" is missing from the built-in resources or cannot be read.")).HotUpdateModel;

    internal static void ResetForTests()
    {
        ReturnAction = null;
        OverDownLoadAction = null;
        BeforeDownLoadFunc = null;
        RequestTimeout = TimeoutSeconds;
    }
}
