using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Ovrane.Platform.Device;

namespace Ovrane.Launcher;

/// <summary>
/// The launcher's command line. Its flags are stable, since scripts and checks rely on them;
/// <c>--help</c> describes each. A flag the launcher does not know, or a bad value, is an error
/// (exit code 2).
/// </summary>
public sealed class LauncherOptions
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>The largest window or image side accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>The environment variable that points the launcher at another app server, as <c>--app-net</c> does.</summary>
    public const string AppNetVariable = "OVRANE_APP_NET";

    public const string NetworkOption = "--network";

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

    /// <summary>
    /// The kind of network to act as if on, from <c>--network</c>, else from the
    /// <see cref="DeviceInfo.NetworkVariable"/> variable; none lets the device tell. With none of
    /// a network every request fails as on a device without one.
    /// </summary>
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

    /// <summary>Show the version check's network failure question over the launcher scene, to look at it.</summary>
    public bool PreviewMessageBox { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <exception cref="ArgumentException">An unknown flag, a missing value or a bad value; the message says which.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable);

    /// <summary>Reads the command line, taking environment variables from <paramref name="environment"/>.</summary>
    /// <exception cref="ArgumentException">An unknown flag, a missing value or a bad value; the message says which.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var line = new CommandLine();
        // A value such as a link may begin with '@'; it is never the name of a file of more arguments.
        ParseResult parse = line.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parse.Action is HelpAction)
        {
            return new LauncherOptions { ShowHelp = true };
        }
        ThrowFirstError(parse, args);

        var options = new LauncherOptions
        {
            Headless = parse.GetValue(line.Headless),
            ScreenshotPath = parse.GetValue(line.Screenshot),
            ScreenshotAtSeconds = parse.GetValue(line.At),
            QuitAfterSeconds = parse.GetValue(line.QuitAfter),
            Network = parse.GetValue(line.Network),
            OpeningLink = parse.GetValue(line.Url),
            AppNet = parse.GetValue(line.AppNet),
            NoLocalServers = parse.GetValue(line.NoLocalServers),
            Development = parse.GetValue(line.Development),
            PreviewMessageBox = parse.GetValue(line.PreviewMessageBox),
        };
        if (parse.GetResult(line.WindowSize) is not null)
        {
            (options.Width, options.Height) = parse.GetValue(line.WindowSize);
        }
        if (parse.GetResult(line.At) is not null && options.ScreenshotPath is null)
        {
            throw new ArgumentException("The option '--at' only goes with '--screenshot FILE'.");
        }
        if (options.Network is null && environment(DeviceInfo.NetworkVariable) is { Length: > 0 } network)
        {
            options.Network = DeviceInfo.TryParseNetwork(network, out NetworkReachability reachability)
                ? reachability
                : throw new ArgumentException($"The variable {DeviceInfo.NetworkVariable} takes none, mobile or lan, not '{network}'.");
        }
        if (options.AppNet is null && environment(AppNetVariable) is { Length: > 0 } fromEnvironment)
        {
            options.AppNet = ParseAppNet($"The variable {AppNetVariable}", fromEnvironment);
        }
        return options;
    }

    /// <summary>What <c>--help</c> prints: every option with what it does.</summary>
    public static string HelpText()
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        new CommandLine().Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }

    // Says the first fault in the order of the command line, in the launcher's own words.
    private static void ThrowFirstError(ParseResult parse, IReadOnlyList<string> args)
    {
        if (parse.Errors.Count == 0)
        {
            return;
        }
        string? unknown = parse.UnmatchedTokens.FirstOrDefault();
        string? message = null;
        int position = int.MaxValue;
        foreach (ParseError error in parse.Errors)
        {
            if (error.SymbolResult is not OptionResult { IdentifierToken: { } flag } option)
            {
                continue;
            }
            int at = IndexOf(args, flag.Value);
            if (at < position)
            {
                position = at;
                message = option.Tokens.Count == 0 ? $"The option '{flag.Value}' needs a value." : error.Message;
            }
        }
        if (unknown is not null && IndexOf(args, unknown) < position)
        {
            message = $"Unknown option '{unknown}'.";
        }
        throw new ArgumentException(message ?? parse.Errors[0].Message);
    }

    private static int IndexOf(IReadOnlyList<string> args, string token)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == token || args[i].StartsWith(token + "=", StringComparison.Ordinal))
            {
                return i;
            }
        }
        return int.MaxValue;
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

    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide)
        {
            size = (width, height);
            return true;
        }
        size = default;
        return false;
    }

    private static bool TryParseSeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0;

    /// <summary>The options as the command-line library sees them, each with its check and its description.</summary>
    private sealed class CommandLine
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "Open no window: frames are drawn into an offscreen image." };

        public readonly Option<(int Width, int Height)> WindowSize = new("--window-size")
        {
            HelpName = "WxH",
            Description = $"The window's size, or the offscreen image's, like 1280x720; each side from 1 to {MaxSide}. Default: {DefaultWidth}x{DefaultHeight}.",
            CustomParser = result => TryParseSize(Single(result), out var size)
                ? size
                : Fail<(int, int)>(result, $"The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to {MaxSide}, like 1280x720, not '{Single(result)}'."),
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            HelpName = "FILE",
            Description = "Write a PNG of the first frame at or after the time of --at to FILE, then quit with exit code 0.",
            CustomParser = result =>
            {
                string path = Single(result);
                return path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0
                    ? Fail<string?>(result, $"The option '--screenshot' needs a file name, not '{path}'.")
                    : path;
            },
        };

        public readonly Option<float> At = new("--at")
        {
            HelpName = "SECONDS",
            Description = "With --screenshot: the game time of the screenshot, in seconds. Default: 0.",
            CustomParser = result => Seconds(result, "--at"),
        };

        public readonly Option<float?> QuitAfter = new("--quit-after")
        {
            HelpName = "SECONDS",
            Description = "Quit once the game time reaches SECONDS.",
            CustomParser = result => Seconds(result, "--quit-after"),
        };

        public readonly Option<NetworkReachability?> Network = new(NetworkOption)
        {
            HelpName = "none|mobile|lan",
            Description = $"Act as if the network were of that kind: none, a metered mobile connection, or a local network. The variable {DeviceInfo.NetworkVariable} does the same.",
            CustomParser = result => DeviceInfo.TryParseNetwork(Single(result), out NetworkReachability reachability)
                ? reachability
                : Fail<NetworkReachability?>(result, $"The option '{NetworkOption}' takes none, mobile or lan, not '{Single(result)}'."),
        };

        public readonly Option<string?> Url = new("--url")
        {
            HelpName = "LINK",
            Description = "The link that opened the app, handed to the start-up component once the scene runs.",
        };

        public readonly Option<string?> AppNet = new("--app-net")
        {
            HelpName = "URL",
            Description = $"The app server's base address in place of the built-in one; the variable {AppNetVariable} does the same.",
            CustomParser = result =>
            {
                try
                {
                    return ParseAppNet("The option '--app-net'", Single(result));
                }
                catch (ArgumentException e)
                {
                    return Fail<string?>(result, e.Message);
                }
            },
        };

        public readonly Option<bool> NoLocalServers = new("--no-local-servers")
        {
            Description = "On the built-in loopback app server, start no local app and resource server: one must be running already.",
        };

        public readonly Option<bool> Development = new("--dev")
        {
            Description = "Development mode for this run: the simulate play mode, the game's module from its build output and its resources from the game's folder.",
        };

        public readonly Option<bool> PreviewMessageBox = new("--preview-message-box")
        {
            Description = "Show the version check's network failure question over the launcher scene, to look at it; answers are only logged.",
        };

        public CommandLine()
        {
            // A plain command, not the library's root: it is named as the launcher's executable is
            // whatever process parses, and the launcher's flags are the whole command line, with no
            // version flag and no directives.
            Root = new Command("Ovrane", "Ovrane: the launcher of the card game. It checks the app server, brings the game's package up to date and enters the game.")
            {
                Headless, WindowSize, Screenshot, At, QuitAfter, Network, Url, AppNet, NoLocalServers, Development, PreviewMessageBox, new HelpOption(),
            };
        }

        public Command Root { get; }

        // An option of one value that is given without it is told apart by the caller, before any value is read.
        private static string Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;

        private static float Seconds(ArgumentResult result, string flag) =>
            TryParseSeconds(Single(result), out float seconds)
                ? seconds
                : Fail<float>(result, $"The option '{flag}' takes a number of seconds of 0 or more, not '{Single(result)}'.");

        private static T Fail<T>(ArgumentResult result, string message)
        {
            result.AddError(message);
            return default!;
        }
    }
}
