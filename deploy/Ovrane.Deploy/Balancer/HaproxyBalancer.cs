/*
 * Runs one HAProxy child process that balances over a list of local app server ports, and reads
 * its view of them through a Unix socket in the work folder. StartAsync writes the server list,
 * then has TryStartAsync launch the process on a candidate port. The start counts as ready only
 * once the statistics report as many servers "UP" as there are ports, so the app servers must be
 * listening beforehand. The same statistics path later answers ServerStatesAsync, and DisposeAsync
 * ends the process.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Ovrane.Deploy.Processes;

namespace Ovrane.Deploy.Balancer;

/// <summary>
/// HAProxy in the foreground (-db) on a free loopback port with the repository's
/// deploy/haproxy/haproxy.cfg and a per-run file listing the app servers.
/// </summary>
public sealed class HaproxyBalancer : IAsyncDisposable
{
    private readonly ChildProcess _process;

    private HaproxyBalancer(ChildProcess process, string workFolder, int port)
    {
        _process = process;
        WorkFolder = workFolder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string WorkFolder { get; }

    public int ProcessId => _process.Id;

    public string StatsSocket => Path.Combine(WorkFolder, "haproxy.sock");

    /// <summary>The repository's configuration, as copied beside this assembly.</summary>
    public static string RepoConfig => Path.Combine(AppContext.BaseDirectory, "deploy", "haproxy", "haproxy.cfg");

    /// <summary>The per-run part: the backend's server list.</summary>
    public static string ServersFile(IReadOnlyList<int> appServerPorts)
    {
        var text = new StringBuilder("# Written for one run; the repository's haproxy.cfg sets how these are checked and balanced.\nbackend ovrane_app\n");
        for (int i = 0; i < appServerPorts.Count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"    server app{i + 1} 127.0.0.1:{appServerPorts[i]}\n");
        }
        return text.ToString();
    }

    public static Task<HaproxyBalancer> StartAsync(IReadOnlyList<int> appServerPorts, string workFolder, CancellationToken cancel = default)
    {
        string haproxy = StackTool.Haproxy.Require();
        Directory.CreateDirectory(workFolder);
        string servers = Path.Combine(workFolder, "servers.cfg");
        File.WriteAllText(servers, ServersFile(appServerPorts));
        return Loopback.StartOnFreePortAsync("haproxy", port => TryStartAsync(haproxy, servers, workFolder, port, appServerPorts.Count, cancel));
    }

    /// <summary>
    /// Returns null only when HAProxy ended because it could not bind the port; any other early end
    /// throws with its output.
    /// </summary>
    private static async Task<HaproxyBalancer?> TryStartAsync(string haproxy, string servers, string workFolder, int port, int serverCount, CancellationToken cancel)
    {
        // The statistics path has to stay equal to StatsSocket, because CommandAsync connects
        // there, and the readiness check depends on it.
        var environment = new Dictionary<string, string>
        {
            ["OVRANE_LB_BIND"] = $"127.0.0.1:{port}",
            ["OVRANE_LB_STATS"] = Path.Combine(workFolder, "haproxy.sock"),
        };
        ChildProcess process = ChildProcess.Start($"haproxy on port {port}", haproxy, ["-db", "-f", RepoConfig, "-f", servers],
            Path.Combine(workFolder, "haproxy.log"), environment, guarded: true);
        // Built before HAProxy is ready because the probe below queries through it; from here each
        // failing path must dispose it to end the process.
        var balancer = new HaproxyBalancer(process, workFolder, port);
        bool ready;
        try
        {
            // Up means: listening, and every app server passed its first checks.
            ready = await Loopback.WaitUntilReadyAsync(process, async () => await balancer.UpServersAsync().ConfigureAwait(false) == serverCount, TimeSpan.FromSeconds(20)).ConfigureAwait(false);
        }
        catch
        {
            await balancer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (ready)
        {
            return balancer;
        }
        // Waiting for the exit comes first, so that the output and exit code describe a finished
        // process.
        await process.Exited.ConfigureAwait(false);
        string output = string.Join('\n', process.Output());
        await balancer.DisposeAsync().ConfigureAwait(false);
        if (output.Contains("cannot bind socket", StringComparison.Ordinal) || output.Contains("Address already in use", StringComparison.Ordinal))
        {
            return null;
        }
        throw new InvalidOperationException($"haproxy ended with {process.ExitCode} at start:\n{output}");
    }

    /// <summary>The state of each app server as HAProxy sees it ("UP", "DOWN", ...), by server name ("app1", ...).</summary>
    public async Task<IReadOnlyDictionary<string, string>> ServerStatesAsync()
    {
        string csv = await CommandAsync("show stat").ConfigureAwait(false);
        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in csv.Split('\n'))
        {
            // Indexes count from zero: 0 is the proxy, 1 the server, 17 the status. The header
            // line fails the proxy name test, and blank lines have too few fields.
            string[] fields = line.Split(',');
            // pxname,svname,...,status is field 17.
            if (fields.Length > 17 && fields[0] == "ovrane_app" && fields[1] is not ("BACKEND" or "FRONTEND"))
            {
                states[fields[1]] = fields[17];
            }
        }
        return states;
    }

    private async Task<int> UpServersAsync()
    {
        try
        {
            // Only the exact text "UP" counts; a server still between states, such as "DOWN 1/2",
            // does not.
            return (await ServerStatesAsync().ConfigureAwait(false)).Values.Count(s => s == "UP");
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // The socket may not exist or answer yet. -1 can never equal a server count, whereas 0
            // would match an empty list.
            return -1;
        }
    }

    /// <summary>One command on the statistics socket, its whole answer.</summary>
    public async Task<string> CommandAsync(string command)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(StatsSocket)).ConfigureAwait(false);
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        // The newline ends the command. HAProxy closes the connection after answering it, which
        // lets ReadToEndAsync finish, so each command needs its own connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(command + "\n")).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _process.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        _process.Dispose();
    }
}
