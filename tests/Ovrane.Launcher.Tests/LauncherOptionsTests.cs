/*
 * Checks how the launcher's command line is read, from the defaults and each flag to the error
 * texts and the help. Most of this calls `LauncherOptions.Parse` directly with a function in place
 * of the environment, so the result depends on nothing set on the machine. The last tests start
 * the built launcher as a separate process and compare its exit code and both output streams,
 * which shows that the parsed result reaches the user.
 */
using System.Diagnostics;
using Ovrane.Platform.Device;

namespace Ovrane.Launcher.Tests;

public sealed class LauncherOptionsTests
{
    /// <summary>
    /// Stands for an environment with no variables set.
    /// </summary>
    private static readonly Func<string, string?> _noEnvironment = _ => null;

    [Fact]
    public void No_flags_give_a_window_of_the_default_size_that_runs_until_the_app_quits()
    {
        // Null and 0 differ here: a null quit time means the run has no time limit, while the
        // screenshot time simply defaults to 0.
        LauncherOptions options = LauncherOptions.Parse([], _noEnvironment);

        Assert.Equal(
            (false, 1280, 720, null, 0f, null, null, null, null, false, false, false, false),
            (options.Headless, options.Width, options.Height, options.ScreenshotPath, options.ScreenshotAtSeconds, options.QuitAfterSeconds,
             options.Network, options.OpeningLink, options.AppNet, options.NoLocalServers, options.Development, options.PreviewMessageBox, options.ShowHelp));
    }

    [Fact]
    public void Every_flag_is_read_with_its_value()
    {
        // Some values are written unusually on purpose. The capital X in `320X180` and the capital
        // M in `Mobile` are accepted, and the slash at the end of the app server's address is
        // dropped.
        LauncherOptions options = LauncherOptions.Parse(
            ["--headless", "--window-size", "320X180", "--screenshot", "shot.png", "--at", "2.5", "--quit-after", "6", "--network", "Mobile",
             "--url", "@ovrane://open?room=7", "--app-net", "http://127.0.0.1:9/ovrane/", "--no-local-servers", "--dev", "--preview-message-box"],
            _noEnvironment);

        Assert.Equal(
            (true, 320, 180, "shot.png", 2.5f, 6f, NetworkReachability.ReachableViaCarrierDataNetwork, "@ovrane://open?room=7", "http://127.0.0.1:9/ovrane", true, true, true),
            (options.Headless, options.Width, options.Height, options.ScreenshotPath, options.ScreenshotAtSeconds, options.QuitAfterSeconds,
             options.Network, options.OpeningLink, options.AppNet, options.NoLocalServers, options.Development, options.PreviewMessageBox));
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("lan", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_network_flag_names_a_kind_of_network(string value, NetworkReachability expected)
    {
        Assert.Equal(expected, LauncherOptions.Parse(["--network", value], _noEnvironment).Network);
    }

    [Fact]
    public void The_network_comes_from_the_flag_else_from_the_environment()
    {
        // The capital N shows that the variable, like the flag, is read without regard to case.
        Func<string, string?> environment = name => name == "OVRANE_NETWORK" ? "None" : null;

        Assert.Equal(NetworkReachability.NotReachable, LauncherOptions.Parse([], environment).Network);
        // The variable still says `None` here, so `lan` in the result proves that the flag wins.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, LauncherOptions.Parse(["--network", "lan"], environment).Network);
        // An empty variable counts as one that is not set, so it gives null and no error.
        Assert.Null(LauncherOptions.Parse([], name => name == "OVRANE_NETWORK" ? "" : null).Network);
        // The message names the variable and not `--network`, so the user knows which of the two
        // to correct.
        ArgumentException e = Assert.Throws<ArgumentException>(() => LauncherOptions.Parse([], name => name == "OVRANE_NETWORK" ? "wifi" : null));
        Assert.Equal("The variable OVRANE_NETWORK takes none, mobile or lan, not 'wifi'.", e.Message);
    }

    [Fact]
    public void The_app_server_comes_from_the_flag_else_from_the_environment()
    {
        Func<string, string?> environment = name => name == "OVRANE_APP_NET" ? "http://127.0.0.1:7/env/" : null;

        // An address from the environment loses its closing slash just as one from the flag does.
        Assert.Equal("http://127.0.0.1:7/env", LauncherOptions.Parse([], environment).AppNet);
        Assert.Equal("http://127.0.0.1:8/flag", LauncherOptions.Parse(["--app-net", "http://127.0.0.1:8/flag"], environment).AppNet);
        Assert.Null(LauncherOptions.Parse([], name => name == "OVRANE_APP_NET" ? "" : null).AppNet);
    }

    /// <summary>
    /// Each row is a command line and the whole message it must give. The sizes probe the edges of
    /// 1 to 16384: 0 and 16385 are refused, and so is `+5`, whose sign a plain number parser would
    /// let through. `NaN` and `Infinity` are there because they parse as floats but are no usable
    /// time. The last two rows hold the same two faults in both orders, so the message must follow
    /// the order on the line.
    /// </summary>
    public static TheoryData<string[], string> Faults => new()
    {
        { ["--bogus"], "Unknown option '--bogus'." },
        { ["--headless", "stray"], "Unknown option 'stray'." },
        { ["--window-size"], "The option '--window-size' needs a value." },
        { ["--url"], "The option '--url' needs a value." },
        { ["--dev", "--quit-after"], "The option '--quit-after' needs a value." },
        { ["--window-size", "1280"], "The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to 16384, like 1280x720, not '1280'." },
        { ["--window-size", "0x720"], "The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to 16384, like 1280x720, not '0x720'." },
        { ["--window-size", "16385x10"], "The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to 16384, like 1280x720, not '16385x10'." },
        { ["--window-size", "+5x5"], "The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to 16384, like 1280x720, not '+5x5'." },
        { ["--screenshot", ""], "The option '--screenshot' needs a file name, not ''." },
        { ["--at", "1"], "The option '--at' only goes with '--screenshot FILE'." },
        { ["--screenshot", "a.png", "--at", "-1"], "The option '--at' takes a number of seconds of 0 or more, not '-1'." },
        { ["--quit-after", "NaN"], "The option '--quit-after' takes a number of seconds of 0 or more, not 'NaN'." },
        { ["--quit-after", "Infinity"], "The option '--quit-after' takes a number of seconds of 0 or more, not 'Infinity'." },
        { ["--quit-after", "soon"], "The option '--quit-after' takes a number of seconds of 0 or more, not 'soon'." },
        { ["--network", "wifi"], "The option '--network' takes none, mobile or lan, not 'wifi'." },
        { ["--app-net", "ftp://127.0.0.1/x"], "The option '--app-net': 'ftp://127.0.0.1/x' is not an app server address: give an absolute http or https address with no user name, query or fragment, like http://127.0.0.1:7880/ovrane." },
        // A flag given twice is the command-line library's error, in its words.
        { ["--quit-after", "1", "--quit-after", "2"], "Option '--quit-after' expects a single argument but 2 were provided." },
        // The first fault on the line is the one told.
        { ["--network", "wifi", "--bogus"], "The option '--network' takes none, mobile or lan, not 'wifi'." },
        { ["--bogus", "--network", "wifi"], "Unknown option '--bogus'." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_on_the_command_line_is_told_in_one_sentence(string[] args, string message)
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => LauncherOptions.Parse(args, _noEnvironment));

        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The address has a user name and password in it, which is refused. The text after the
    /// variable's name is the same rule that the flag's message gives.
    /// </summary>
    [Fact]
    public void A_bad_app_server_in_the_environment_names_the_variable()
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => LauncherOptions.Parse([], name => name == "OVRANE_APP_NET" ? "http://u:p@127.0.0.1/" : null));

        Assert.Equal("The variable OVRANE_APP_NET: 'http://u:p@127.0.0.1/' is not an app server address: give an absolute http or https address with no user name, query or fragment, like http://127.0.0.1:7880/ovrane.", e.Message);
    }

    /// <summary>
    /// Each row pairs an option, with its value placeholder as the help prints it, with the start
    /// of its description. The descriptions may go on after that, as the test compares no more than
    /// the given length.
    /// </summary>
    public static TheoryData<string, string> HelpLines => new()
    {
        { "--headless", "Open no window: frames are drawn into an offscreen image." },
        { "--window-size <WxH>", "The window's size, or the offscreen image's, like 1280x720" },
        { "--screenshot <FILE>", "Write a PNG of the first frame at or after the time of --at to FILE" },
        { "--at <SECONDS>", "With --screenshot: the game time of the screenshot" },
        { "--quit-after <SECONDS>", "Quit once the game time reaches SECONDS." },
        { "--network <none|mobile|lan>", "Act as if the network were of that kind" },
        { "--url <LINK>", "The link that opened the app" },
        { "--app-net <URL>", "The app server's base address in place of the built-in one" },
        { "--no-local-servers", "On the built-in loopback app server, start no local app and resource server" },
        { "--dev", "Development mode for this run" },
        { "--preview-message-box", "Show the version check's network failure question" },
        { "-?, -h, --help", "Show help and usage information" },
    };

    [Theory]
    [MemberData(nameof(HelpLines))]
    public void Help_describes_every_option(string flag, string description)
    {
        string[] lines = LauncherOptions.HelpText().Split('\n');

        // The space after the flag keeps a row from matching a longer option that begins with the
        // same letters. `Assert.Single` fails both when the option is missing and when it is
        // listed twice.
        string line = Assert.Single(lines, l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal));
        // The flag and the padding behind it are cut off, then as many characters are taken as the
        // row's description has. Help text shorter than that makes the slice throw, which fails
        // the test too.
        Assert.Equal(description, line.TrimStart()[flag.Length..].TrimStart()[..description.Length]);
    }

    [Fact]
    public void Help_lists_no_option_it_does_not_describe()
    {
        // Option lines are recognised by exactly two spaces and a dash at the start, so a change
        // to the help's indentation would break this count.
        string[] optionLines = [.. LauncherOptions.HelpText().Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal))];

        // The test above finds a line for each row; equal counts then mean that no option is left
        // without a row. A new option therefore needs a new entry in `HelpLines`.
        Assert.Equal(HelpLines.Count, optionLines.Length);
        Assert.True(LauncherOptions.Parse(["-h"], _noEnvironment).ShowHelp);
        Assert.True(LauncherOptions.Parse(["--help"], _noEnvironment).ShowHelp);
    }

    [Fact]
    public async Task The_launcher_prints_help_and_quits_with_0()
    {
        (int code, string output, string error) = await RunLauncherAsync("--help");

        // Help is a normal outcome: the exit code is 0 and nothing goes to the error stream.
        Assert.Equal((0, ""), (code, error));
        Assert.Equal(LauncherOptions.HelpText(), output);
        Assert.StartsWith("Description:\n  Ovrane: the launcher of the card game.", output);
    }

    [Fact]
    public async Task A_bad_flag_stops_the_launcher_with_2_and_says_why_on_the_error_stream()
    {
        (int code, string output, string error) = await RunLauncherAsync("--window-size", "big");

        // Code 2 marks a bad command line. Standard output stays empty, so a script that reads it
        // does not take the complaint for a result.
        Assert.Equal((2, ""), (code, output));
        Assert.Equal(
            "ovrane: The option '--window-size' takes WIDTHxHEIGHT with each side from 1 to 16384, like 1280x720, not 'big'.\n"
            + LauncherOptions.Usage + "\n"
            + "Run Ovrane --help for what each option does.\n",
            error);
    }

    // The launcher as a user starts it, from the build output beside the tests.
    private static async Task<(int Code, string Output, string Error)> RunLauncherAsync(params string[] args)
    {
        // The .NET command line sets this variable to its own executable, so the child runs on the
        // same host as the tests. Unset or empty, `dotnet` is looked up on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ovrane.dll"));
        foreach (string arg in args)
        {
            // Arguments go in one by one, so one that is empty or holds spaces reaches the
            // launcher unchanged with no quoting here.
            start.ArgumentList.Add(arg);
        }
        // The child inherits the variables of the test run, and an app server address set there
        // could change what the launcher does.
        start.Environment.Remove(LauncherOptions.AppNetVariable);
        using Process process = Process.Start(start)!;
        // Both reads start before the wait. If nobody emptied the pipes, a child that filled one
        // would block on writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        // A launcher that opens a window or hangs would otherwise hold up the test run; after 60
        // seconds the wait is cancelled and the test fails with an exception.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        // The exit code can be read just after the process has ended, and awaiting the two reads
        // collects whatever was still in the pipes.
        return (process.ExitCode, await output, await error);
    }
}
