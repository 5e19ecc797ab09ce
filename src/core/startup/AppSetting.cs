using System.Reflection;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui.Console;

/// <summary>
/// The app's settings: the configuration asset, the built-in constants (app server, channel,
/// platform) and the resource server addresses learnt at run time. Main thread only.
/// </summary>
public static class AppSetting
{
    /// <summary>The name of the configuration asset among the built-in resources.</summary>
    public const string ConfigName = "AppConfig";

    /// <summary>The file of the configuration asset in the built-in resources folder.</summary>
    public const string ConfigFileName = ConfigName + ".asset.json";

    /// <summary>The app server the build uses when it names none (the local development server).</summary>
    public const string DefaultAppNet = "http://127.0.0.1:7880/ovrane";

    /// <summary>The assembly metadata key under which the build records the app server's address.</summary>
    internal const string AppNetMetadataKey = "Ovrane.AppNet";

    private static readonly string _builtInAppNet = ReadBuiltInAppNet();

    private static AppConfig? _appConfig;
    private static string? _appNetOverride;
    private static Updater.UpdateMode? _playModeOverride;

    /// <summary>The resource server's base address; filled by the start-up flow if still empty.</summary>
    public static string? ResourceUrl;

    /// <summary>The resource server's fallback base address; filled like <see cref="ResourceUrl"/>.</summary>
    public static string? FallbackUrl;

    public enum BuildPatform
    {
        Android = 0,
        iOS = 1,
        StandaloneWindows64 = 2,
    }

    /// <summary>The configuration's <see cref="AppConfig.AppVersion"/>, read on every access.</summary>
    /// <exception cref="InvalidOperationException">The configuration asset is missing.</exception>
    public static string AppVersion => (GetAppConfig() ?? throw MissingConfig()).AppVersion;

    /// <summary>Always 1; the asset's <see cref="AppConfig.AppChannel"/> is not read.</summary>
    public static int AppChannel => 1;

    /// <summary>
    /// The app server's base address, without a trailing slash: the address the build set, unless
    /// the launcher was pointed at another one for development. The asset's
    /// <see cref="AppConfig.AppNet"/> is never read.
    /// </summary>
    public static string AppNet => _appNetOverride ?? _builtInAppNet;

    /// <summary>Always <see cref="BuildPatform.Android"/>; the packages are laid out for it.</summary>
    public static BuildPatform buildPlatform => BuildPatform.Android;

    /// <summary>The address the build set, before any development override.</summary>
    internal static string BuiltInAppNet => _builtInAppNet;

    /// <summary>
    /// The configuration, loaded from the built-in resources on first use and cached until its
    /// asset object is destroyed; null when the asset is missing or damaged.
    /// </summary>
    public static AppConfig? GetAppConfig()
    {
        if (_appConfig is null || _appConfig.IsDestroyed)
        {
            AppConfig? loaded = Engine.Current.Resources.Load<AppConfig>(ConfigName);
            if (loaded is not null && ConfigFault(loaded) is string fault)
            {
                Engine.Current.Logger.Error($"The built-in resource '{ConfigName}' is damaged: {fault}");
                loaded = null;
            }
            if (loaded is not null && _playModeOverride is { } mode)
            {
                loaded.HotUpdateModel = mode;
            }
            _appConfig = loaded;
        }
        return _appConfig;
    }

    /// <summary>
    /// Prepares the app from the configuration: the log on or off by <see cref="AppConfig.IsDebug"/>,
    /// the debug console in debug builds, running in the background, and a screen that never sleeps.
    /// </summary>
    /// <exception cref="InvalidOperationException">The configuration asset is missing: the launcher cannot start.</exception>
    public static void Initialize()
    {
        Engine engine = Engine.Current;
        AppConfig config = GetAppConfig() ?? throw MissingConfig();
        engine.Logger.Enabled = config.IsDebug;
        if (config.IsDebug)
        {
            DebugConsole.Initialize(engine).Scale = 1f;
        }
        engine.App.RunInBackground = true;
        engine.Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>
    /// Points the app at another app server, for development; null goes back to the built-in one.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an absolute http or https address.</exception>
    internal static void OverrideAppNet(string? url) => _appNetOverride = url is null ? null : CheckAppNet(url);

    /// <summary>
    /// Runs the app in another play mode than the configuration's, for development: the
    /// configuration read from now on carries <paramref name="mode"/>. Set it before the start.
    /// </summary>
    internal static void OverridePlayMode(Updater.UpdateMode mode)
    {
        _playModeOverride = mode;
        _appConfig = null;
    }

    /// <summary>
    /// The app server address in the form <see cref="AppNet"/> gives it: an absolute http or https
    /// address with a host and no query or fragment, trailing slashes removed.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not such an address; the message says why.</exception>
    internal static string CheckAppNet(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Any(char.IsControl)
            || !Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException($"'{LogText.Printable(text)}' is not an app server address: give an absolute http or https address with no user name, query or fragment, like {DefaultAppNet}.");
        }
        return text.TrimEnd('/');
    }

    internal static void ResetForTests()
    {
        _appConfig = null;
        _appNetOverride = null;
        _playModeOverride = null;
        ResourceUrl = null;
        FallbackUrl = null;
    }

    // The reader takes any number for the play mode and null for a text; neither is a configuration.
    private static string? ConfigFault(AppConfig config)
    {
        if (!Enum.IsDefined(config.HotUpdateModel))
        {
            return $"HotUpdateModel {(int)config.HotUpdateModel} is none of Simulate (0), Locality (1) and Remote (2).";
        }
        (string Name, string? Value)[] texts =
        [
            (nameof(AppConfig.AppVersion), config.AppVersion),
            (nameof(AppConfig.AppNet), config.AppNet),
            (nameof(AppConfig.DLL_Key), config.DLL_Key),
            (nameof(AppConfig.ResourceUrl), config.ResourceUrl),
            (nameof(AppConfig.BuildTarget), config.BuildTarget),
        ];
        foreach ((string name, string? value) in texts)
        {
            if (value is null)
            {
                return $"{name} is null; it must be a text.";
            }
        }
        return null;
    }

    private static InvalidOperationException MissingConfig() =>
        new($"The configuration asset \"{ConfigName}\" is missing from the built-in resources or cannot be read.");

    private static string ReadBuiltInAppNet()
    {
        string? built = typeof(AppSetting).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AppNetMetadataKey)?.Value;
        return CheckAppNet(string.IsNullOrWhiteSpace(built) ? DefaultAppNet : built);
    }
}
