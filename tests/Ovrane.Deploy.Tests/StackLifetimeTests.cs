using System.Diagnostics;
using System.Net.Sockets;
using Ovrane.Deploy;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Stack;
using static Ovrane.Deploy.Tests.StackFixture;

namespace Ovrane.Deploy.Tests;

/// <summary>Starting and stopping: a stopped edge refuses connections, and nothing of the stack outlives its owner, however the owner ends.</summary>
public sealed class StackLifetimeTests : IDisposable
{
    private readonly PackagePublisher _publisher = new(basePath: "");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "ovrane-deploy-tests", Guid.NewGuid().ToString("N")[..12]);

    public StackLifetimeTests()
    {
        _publisher.Publish("v1", 1, [new PublishedAsset("Assets/HotUpdateResources/Main/UI/Title.txt", "标题 v1")]);
    }

    public void Dispose()
    {
        _publisher.Dispose();
        if (Directory.Exists(_work))
        {
            Directory.Delete(_work, recursive: true);
        }
    }

    [StackFact]
    public async Task A_stopped_edge_refuses_connections_keeps_its_figures_and_disposing_leaves_no_process_behind()
    {
        DeliveryStack stack = await DeliveryStack.StartAsync(new DeliveryStackOptions { PackagesRoot = _publisher.ServerRoot, WorkFolder = _work });
        try
        {
            using HttpClient http = Client();
            // The start's health probe counts as a request too.
            EdgeTraffic before = (await stack.ReadTrafficAsync()).Edges[1];
            Assert.Equal("v1", await http.GetStringAsync(stack.EdgeUrls[1] + Folder + "Main.version"));
            await WaitUntilAsync(async () => (await stack.ReadTrafficAsync()).Edges[1].Requests == before.Requests + 1, TimeSpan.FromSeconds(10), "edge b's counters");

            await stack.StopEdgeAsync(1);

            HttpRequestException refused = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(stack.EdgeUrls[1] + Folder + "Main.version"));
            Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(refused.InnerException).SocketErrorCode);
            Assert.Equal("v1", await http.GetStringAsync(stack.EdgeUrls[0] + Folder + "Main.version"));
            TrafficFigures traffic = await stack.ReadTrafficAsync();
            Assert.Equal(["a", "b"], traffic.Edges.Select(e => e.Name));
            Assert.Equal(before.Requests + 1, traffic.Edges[1].Requests);
            Assert.Equal(before.BodyBytes + 2, traffic.Edges[1].BodyBytes);
            Assert.NotEmpty(ProcessesOf(_work));
        }
        finally
        {
            await stack.DisposeAsync();
        }

        Assert.Empty(ProcessesOf(_work));
    }

    // How the console ends, and its exit code: 0 whenever it could stop the stack itself, 128 + 9 when killed.
    [StackTheory]
    [InlineData("stdin", 0)]
    [InlineData("INT", 0)]
    [InlineData("TERM", 0)]
    [InlineData("KILL", 137)]
    public async Task The_console_prints_the_addresses_and_its_children_go_with_it_however_it_ends(string end, int exitCode)
    {
        // A process started in the background by a shell ignores SIGINT, and its children inherit
        // that, so a test run started that way could never see the console's Ctrl-C. Run it as a
        // terminal's foreground program would be: SIGINT at its default, then exec (same PID).
        var start = new ProcessStartInfo("perl")
        {
            ArgumentList =
            {
                "-e", "$SIG{INT} = 'DEFAULT'; exec @ARGV or die \"exec: $!\"",
                "dotnet", Path.Combine(AppContext.BaseDirectory, "Ovrane.Deploy.dll"), "--packages", _publisher.ServerRoot, "--work", _work, "--app-servers", "2", "--version-ttl", "2.5",
            },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process console = Process.Start(start)!;
        var lines = new List<string>();
        try
        {
            Task<string> errors = console.StandardError.ReadToEndAsync();
            while (await console.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is string line)
            {
                lines.Add(line);
                if (line.StartsWith("Running;", StringComparison.Ordinal))
                {
                    break;
                }
            }
            if (lines.Count == 0 || !lines[^1].StartsWith("Running;", StringComparison.Ordinal))
            {
                // It ended at start: its errors are complete now.
                Assert.Fail(string.Join('\n', lines) + await errors);
            }
            string edgeA = Address(lines, "edge a");
            Assert.Equal("v1", await Client().GetStringAsync(edgeA + Folder + "Main.version"));
            Assert.Matches(@"^app server   http://127\.0\.0\.1:\d+/help/getAppInfo \(HAProxy\)$", lines.Single(l => l.StartsWith("app server", StringComparison.Ordinal)));
            Assert.Contains("version TTL  2.5 s", lines);
            Assert.Contains($"work folder  {_work}", lines);
            int children = ProcessesOf(_work).Count;
            // nginx, two edges (a manager and a cache process each, under a guard), two app servers, haproxy.
            Assert.True(children >= 1 + 2 + 2 + 1, $"{children} processes");

            if (end == "stdin")
            {
                console.StandardInput.Close();
            }
            else
            {
                using Process kill = Process.Start("kill", ["-" + end, console.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
                await kill.WaitForExitAsync();
            }
            await console.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await WaitUntilAsync(() => Task.FromResult(ProcessesOf(_work).Count == 0), TimeSpan.FromSeconds(15),
                $"the stack's processes to end after {end}: {string.Join("; ", ProcessesOf(_work))}");
            Assert.Equal(exitCode, console.ExitCode);
            string rest = await console.StandardOutput.ReadToEndAsync();
            // Stopped in order by the console itself, or, killed, by the guards around its children.
            Assert.Equal(end == "KILL" ? string.Empty : "Stopping.\n", rest);
        }
        finally
        {
            if (!console.HasExited)
            {
                console.Kill(entireProcessTree: true);
            }
        }
    }

    private static string Address(List<string> lines, string name)
    {
        string line = lines.Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        return line[(line.LastIndexOf(' ') + 1)..];
    }

    /// <summary>Every live process whose command line names <paramref name="folder"/>: the stack's own, since the folder is unique to it.</summary>
    private static List<string> ProcessesOf(string folder)
    {
        var found = new List<string>();
        foreach (string entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), out int pid) || pid == Environment.ProcessId)
            {
                continue;
            }
            try
            {
                string commandLine = File.ReadAllText(Path.Combine(entry, "cmdline")).Replace('\0', ' ');
                string state = File.ReadAllText(Path.Combine(entry, "stat"));
                // A zombie has ended; only its parent's wait is missing.
                bool zombie = state[(state.LastIndexOf(')') + 2)..].StartsWith('Z');
                if (!zombie && commandLine.Contains(folder, StringComparison.Ordinal))
                {
                    found.Add($"{pid}: {commandLine}");
                }
            }
            catch (IOException)
            {
                // Ended while we looked.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
}
