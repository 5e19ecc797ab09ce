using System.Globalization;
using Ovrane.Platform.Device;

namespace Ovrane.Launcher;

/// <summary>
/// The launcher's command line. These flags are stable; scripts and checks rely on them:
/// <list type="bullet">
/// <item><c>--headless</c>: no window; frames are drawn into an offscreen image.</item>
/// <item><c>--window-size WxH</c>: the window's size (or the offscreen image's), e.g. 1280x720.</item>
/// <item><c>--screenshot FILE</c> with <c>--at SECONDS</c>: write a PNG of the first frame at or after that game time (0 when left out), then quit with exit code 0.</item>
/// <item><c>--quit-after SECONDS</c>: quit once the game time reaches it.</item>
/// <item><c>--network none|mobile|lan</c>: act as if the network were of that kind.</item>
/// <item><c>--url LINK</c>: the link that opened the app, handed to the start-up component once the scene runs.</item>
/// <item><c>--app-net URL</c>: the app server's base address in place of the one built in; <see cref="AppNetVariable"/> does the same.</item>
/// <item><c>--no-local-servers</c>: on the built-in loopback app server, start no local server; one must be running already.</item>
/// <item><c>--dev</c>: development mode for this run: the simulate play mode, the game's module from its build output and its resources from the game's folder.</item>
/// </list>
/// A flag the launcher does not know, or a bad value, is an error (exit code 2).
/// </summary>
public sealed class LauncherOptions
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>The largest window or image side accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>The environment variable that points the launcher at another app server, as <c>--app-net</c> does.</summary>
    public const string AppNetVariable = "OVRANE_APP_NET";

    public const string Usage =
        "usage: Ovrane [--headless] [--window-size WxH] [--screenshot FILE [--at SECONDS]] [--quit-after SECONDS] [--network none|mobile|lan] [--url LINK] [--app-net URL] [--no-local-servers] [--dev] [--preview-message-box]";

    public bool Headless { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Where to write the screenshot; none takes no screenshot.</summary>
    public string? ScreenshotPath { get; private set; }

    public float ScreenshotAtSeconds { get; private set; }

    /// <summary>Quit after this much game time; none runs until the app quits.</summary>
    public float? QuitAfterSeconds { get; private set; }

    public NetworkReachability? Network { get; private set; }

    /// <summary>The opening link to hand to the start-up component; none when the app was not opened by a link.</summary>
    public string? OpeningLink { get; private set; }

    /// <summary>
    /// The app server's base address from <c>--app-net</c>, else from <see cref="AppNetVariable"/>,
    /// checked and without a trailing slash; none keeps the built-in one.
    /// </summary>
    public string? AppNet { get; private set; }

    /// <summary>Start no local app and resource server even on the built-in loopback app server.</summary>
    public bool NoLocalServers { get; private set; }

    /// <summary>Run in development mode: the simulate play mode whatever the configuration says.</summary>
    public bool Development { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <exception cref="ArgumentException">An unknown flag, a missing value or a bad value; the message says which.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable);

    /// <summary>Reads the command line, taking environment variables from <paramref name="environment"/>.</summary>
    /// <exception cref="ArgumentException">An unknown flag, a missing value or a bad value; the message says which.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var options = new LauncherOptions();
        bool atGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--window-size":
                    (options.Width, options.Height) = ParseSize(Value(args, ref i));
                    break;
                case "--screenshot":
                    string path = Value(args, ref i);
                    if (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                    {
                        throw new ArgumentException($"The option '--screenshot' needs a file name, not '{path}'.");
                    }
                    options.ScreenshotPath = path;
                    break;
                case "--at":
                    options.ScreenshotAtSeconds = ParseSeconds(flag, Value(args, ref i));
                    atGiven = true;
                    break;
                case "--quit-after":
                    options.QuitAfterSeconds = ParseSeconds(flag, Value(args, ref i));
                    break;
                case NetworkSwitch.Option:
                    options.Network = NetworkSwitch.Parse(Value(args, ref i));
                    break;
                case "--url":
                    options.OpeningLink = Value(args, ref i);
                    break;
                case "--app-net":
                    options.AppNet = ParseAppNet("The option '--app-net'", Value(args, ref i));
                    break;
                case "--no-local-servers":
                    options.NoLocalServers = true;
                    break;
                case "--dev":
                    options.Development = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{flag}'.");
            }
        }
        if (atGiven && options.ScreenshotPath is null)
        {
            throw new ArgumentException("The option '--at' only goes with '--screenshot FILE'.");
        }
        if (options.AppNet is null && environment(AppNetVariable) is { Length: > 0 } fromEnvironment)
        {
            options.AppNet = ParseAppNet($"The variable {AppNetVariable}", fromEnvironment);
        }
        return options;
    }

    private static (int, int) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide)
        {
            return (width, height);
        }
        throw new ArgumentException($"The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to {MaxSide}, like 1280x720, not '{text}'.");
    }

    private static string ParseAppNet(string source, string text)
    {
        try
        {
            return AppSetting.CheckAppNet(text);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"{source}: {e.Message}", e);
        }
    }

    private static float ParseSeconds(string flag, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && float.IsFinite(seconds) && seconds >= 0)
        {
            return seconds;
        }
        throw new ArgumentException($"The option '{flag}' takes a number of seconds of 0 or more, not '{text}'.");
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"The option '{args[i]}' needs a value.");
        }
        return args[++i];
    }
}
