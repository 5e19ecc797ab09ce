using System.Reflection;
using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Device;

/// <summary>The running app: quitting, opening web pages, its version and platform, background running.</summary>
public sealed class Application
{
    private readonly Engine _engine;
    private string? _version;

    internal Application(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Opens a checked address; the default starts the operating system's opener. Tests replace it.</summary>
    public Action<Uri> UrlOpener { get; set; } = SystemUrlOpener.Open;

    /// <summary>
    /// The installed app's version: the launcher's informational version without its build
    /// metadata (the part after "+"). Set it to report another version.
    /// </summary>
    public string Version
    {
        get => _version ??= ReadEntryVersion();
        set => _version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform's numeric code (see <see cref="PlatformCodes"/>); set it to act as another platform.</summary>
    public int PlatformCode { get; set; } = PlatformCodes.Current;

    /// <summary>Whether the app keeps running its loop while its window is not in front.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The process's exit code once the app ends; set it when the app cannot do its work.</summary>
    public int ExitCode { get; set; }

    /// <summary>
    /// Asked on the main thread when the user closes the window (its close button, the window
    /// system's close keys). True lets the app end; false keeps it running, for an app that asks
    /// the player first and calls <see cref="Quit"/> itself. None lets every close through.
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Ends the app after the current frame.</summary>
    public void Quit() => _engine.RequestQuit();

    /// <summary>
    /// Opens <paramref name="url"/> in the system's browser. Only absolute http and https
    /// addresses are opened; anything else is refused with a warning in the log.
    /// </summary>
    /// <returns>Whether the opener was started.</returns>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebAddress(url, out Uri? uri))
        {
            _engine.Logger.Warning($"Refused to open \"{LogText.Printable(url)}\": only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e)
        {
            _engine.Logger.Exception(e, $"Could not open {uri.AbsoluteUri} in the browser.");
            return false;
        }
    }

    internal static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }
        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    private static string ReadEntryVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(version))
        {
            return "0.0.0";
        }
        int metadata = version.IndexOf('+');
        return metadata >= 0 ? version[..metadata] : version;
    }
}
