using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Ovrane.Launcher;

/// <summary>
/// The local app server and resource server of a development run. If the app server's health
/// address already answers, that server is used and nothing is started; otherwise the server that
/// the build made is started as a child process (no shell, fixed paths from <see cref="LocalStackFile"/>)
/// on the loopback address of the app server, serving the demo packages. The child watches this
/// process and stops when it ends, however it ends; <see cref="Dispose"/> stops it at once.
/// An address with port 0 lets the started server pick a free port, which it reports; the stack
/// then knows its address once the server listens. A started server that has stopped can be
/// started again on the address it had (<see cref="RestartIfStopped"/>).
/// </summary>
internal sealed partial class LocalStack : IDisposable
{
    /// <summary>How long the server may take to answer after it was started.</summary>
    public static readonly TimeSpan DefaultStartTimeout = TimeSpan.FromSeconds(10);

    private const int KeptLines = 20;

    private const int SigTerm = 15;

    // What the server's host writes once it listens, followed by the address it got.
    private const string ListeningLine = "Now listening on: ";

    private static readonly TimeSpan _probeTimeout = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan _stopGrace = TimeSpan.FromSeconds(3);

    private readonly string _pathBase;
    private readonly LocalStackFile? _file;
    private readonly int _parentPid;
    private readonly StreamWriter? _log;
    private readonly Queue<string> _lastLines = new();
    private readonly object _lock = new();
    private bool _disposed;
    private bool _logClosed;
    private Uri _health;
    private bool _portKnown;
    private Process? _process;

    private LocalStack(Uri appNet, LocalStackFile? file, int parentPid, StreamWriter? log)
    {
        _pathBase = appNet.AbsolutePath.TrimEnd('/');
        _health = HealthOf(appNet.AbsoluteUri);
        _portKnown = appNet.Port != 0;
        _file = file;
        _parentPid = parentPid;
        _log = log;
    }

    /// <summary>True when this run started the server (and stops it again); false when one was running already.</summary>
    public bool StartedServer => _file is not null;

    /// <summary>True when this run started the server and it has stopped since (it was killed, or it failed).</summary>
    public bool HasStopped => CurrentProcess() is { HasExited: true };

    /// <summary>The started server's process id; none when this run started no server.</summary>
    public int? ServerProcessId { get; private set; }

    /// <summary>What the already running server said: false when it serves no resource packages.</summary>
    public bool ServesResources { get; private set; } = true;

    /// <summary>The health address; on port 0, the server's real one once it listens.</summary>
    public Uri HealthAddress
    {
        get
        {
            lock (_lock)
            {
                return _health;
            }
        }
    }

    /// <summary>The app server's base address, without a trailing slash; on port 0, the server's real one once it listens.</summary>
    public string AppNet
    {
        get
        {
            string health = HealthAddress.AbsoluteUri;
            return health[..^"/health".Length];
        }
    }

    /// <summary>
    /// Whether the launcher looks after the local servers: only on the built-in loopback default,
    /// when no other app server was given and the user did not turn it off.
    /// </summary>
    public static bool IsWanted(bool noLocalServers, bool appNetGiven, string appNet, string defaultAppNet) =>
        !noLocalServers && !appNetGiven && string.Equals(appNet, defaultAppNet, StringComparison.Ordinal);

    /// <summary>"&lt;app server&gt;/health".</summary>
    public static Uri HealthOf(string appNet) => new(appNet.TrimEnd('/') + "/health");

    /// <summary>
    /// Uses the server at <paramref name="appNet"/> when it answers, else starts one from
    /// <paramref name="file"/>; call <see cref="WaitUntilReady"/> before the first request.
    /// </summary>
    /// <param name="logFile">Where the started server's output goes; its folder is made if missing.</param>
    /// <exception cref="LocalStackException">The server cannot be started; the message says why.</exception>
    public static LocalStack Start(string appNet, LocalStackFile file, int parentPid, string logFile)
    {
        ArgumentNullException.ThrowIfNull(appNet);
        ArgumentNullException.ThrowIfNull(file);
        var address = new Uri(appNet);
        // Nothing can answer on port 0: it only asks the started server to pick a port.
        if (address.Port != 0 && Probe(HealthOf(appNet)) is bool resources)
        {
            return new LocalStack(address, null, 0, null) { ServesResources = resources };
        }
        if (!address.IsLoopback || address.Scheme != Uri.UriSchemeHttp)
        {
            throw new LocalStackException($"The app server {appNet} does not answer, and only a server on this machine's loopback address over http can be started here.");
        }
        StreamWriter log;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
            log = new StreamWriter(logFile, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStackException($"The local server's log {logFile} cannot be written: {e.Message}", e);
        }
        var stack = new LocalStack(address, file, parentPid, log);
        try
        {
            stack.Attach(stack.Launch(address));
        }
        catch (LocalStackException)
        {
            log.Dispose();
            throw;
        }
        return stack;
    }

    /// <summary>
    /// Starts the server again, on the address it had, when this run started it and it has
    /// stopped; false when there was nothing to do. Call <see cref="WaitUntilReady"/> after it.
    /// </summary>
    /// <exception cref="LocalStackException">The server cannot be started; the message says why.</exception>
    public bool RestartIfStopped()
    {
        Process? stopped = CurrentProcess();
        if (stopped is not { HasExited: true })
        {
            return false;
        }
        // The port it had, once it was known: the app keeps using that address.
        Process next = Launch(new Uri(AppNet));
        Keep($"--- started again; the server before it ended with exit code {stopped.ExitCode} ---");
        if (!Attach(next))
        {
            next.Kill();
            next.Dispose();
            return false;
        }
        stopped.Dispose();
        return true;
    }

    /// <summary>The server's command line: the app server's address and path base, the packages and this process to watch.</summary>
    public static IReadOnlyList<string> ServerArguments(Uri appNet, LocalStackFile file, int parentPid)
    {
        ArgumentNullException.ThrowIfNull(appNet);
        ArgumentNullException.ThrowIfNull(file);
        string pathBase = appNet.AbsolutePath.TrimEnd('/');
        return
        [
            file.Server,
            "--urls", $"{appNet.Scheme}://{appNet.Authority}",
            "--Ovrane:PathBase", pathBase.Length == 0 ? "/" : pathBase,
            "--Ovrane:PackagesFolder", file.PackagesFolder,
            "--parent-pid", parentPid.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ];
    }

    /// <summary>Waits until the server answers its health address.</summary>
    /// <exception cref="LocalStackException">It stopped, or did not answer in time; the message holds its last output.</exception>
    public void WaitUntilReady(TimeSpan timeout)
    {
        Process? process = CurrentProcess();
        if (process is null)
        {
            return;
        }
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (KnownHealth() is Uri health && Probe(health) is not null)
            {
                return;
            }
            if (process.HasExited)
            {
                // Let the last lines of its output arrive.
                process.WaitForExit();
                throw new LocalStackException($"The local server stopped with exit code {process.ExitCode} before it answered at {HealthAddress}.{LastOutput()}");
            }
            if (clock.Elapsed >= timeout)
            {
                throw new LocalStackException($"The local server did not answer at {HealthAddress} within {timeout.TotalSeconds:0} seconds.{LastOutput()}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Stops the server if this run started it.</summary>
    public void Dispose()
    {
        Process? process;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            process = _process;
        }
        if (process is not null)
        {
            try
            {
                // Asked first, so it closes its connections and writes out its log; made to if it does not.
                if (!process.HasExited && !(RequestStop(process.Id) && process.WaitForExit(_stopGrace)))
                {
                    process.Kill();
                }
                if (process.WaitForExit(5000))
                {
                    // Drains what it wrote last into the log.
                    process.WaitForExit();
                }
            }
            catch (InvalidOperationException)
            {
                // It was gone already.
            }
            process.Dispose();
        }
        lock (_lock)
        {
            _logClosed = true;
            _log?.Dispose();
        }
    }

    /// <summary>Null when nothing answers; otherwise whether the server says it serves resource packages.</summary>
    internal static bool? Probe(Uri health)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = _probeTimeout };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, health);
            using HttpResponseMessage response = client.Send(request);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return null;
            }
            using JsonDocument reply = JsonDocument.Parse(response.Content.ReadAsStream());
            return !(reply.RootElement.ValueKind == JsonValueKind.Object
                && reply.RootElement.TryGetProperty("resources", out JsonElement resources)
                && resources.ValueKind == JsonValueKind.False);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return null;
        }
    }

    // Starts the server on that address; the caller attaches it.
    private Process Launch(Uri address)
    {
        string dotnet = _file!.ResolveDotnet();
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(_file.Server)!,
        };
        foreach (string argument in ServerArguments(address, _file, _parentPid))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            return Process.Start(start) ?? throw new LocalStackException($"\"{dotnet}\" did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new LocalStackException($"The local server cannot be started with \"{dotnet}\": {e.Message}", e);
        }
    }

    // Makes the process the stack's server and reads its output; false when the stack was disposed meanwhile.
    private bool Attach(Process process)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return false;
            }
            _process = process;
            ServerProcessId = process.Id;
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return true;
    }

    private Process? CurrentProcess()
    {
        lock (_lock)
        {
            return _process;
        }
    }

    private static bool RequestStop(int pid) => !OperatingSystem.IsWindows() && Kill(pid, SigTerm) == 0;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lock)
        {
            if (_logClosed)
            {
                return;
            }
            _log?.WriteLine(line);
            if (!_portKnown && line.IndexOf(ListeningLine, StringComparison.Ordinal) is int at and >= 0
                && Uri.TryCreate(line[(at + ListeningLine.Length)..].Trim(), UriKind.Absolute, out Uri? listening))
            {
                _health = HealthOf(listening.GetLeftPart(UriPartial.Authority) + _pathBase);
                _portKnown = true;
            }
            _lastLines.Enqueue(line);
            if (_lastLines.Count > KeptLines)
            {
                _lastLines.Dequeue();
            }
        }
    }

    private Uri? KnownHealth()
    {
        lock (_lock)
        {
            return _portKnown ? _health : null;
        }
    }

    private string LastOutput()
    {
        lock (_lock)
        {
            return _lastLines.Count == 0 ? " It wrote nothing." : " Its last output:" + Environment.NewLine + string.Join(Environment.NewLine, _lastLines);
        }
    }
}

/// <summary>
/// "LocalStack.json" beside the launcher, written by the build: the dotnet host, the built server,
/// the folder of the demo packages, and for development mode the game's built module and the
/// game's folder that holds its "Assets".
/// </summary>
internal sealed record LocalStackFile(string Dotnet, string Server, string PackagesFolder, string? GameModule = null, string? DevelopmentFolder = null)
{
    public const string FileName = "LocalStack.json";

    /// <summary>The file in <paramref name="folder"/>; null when the build wrote none there.</summary>
    /// <exception cref="LocalStackException">The file is damaged or names files that are not there.</exception>
    public static LocalStackFile? Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        Model? model;
        try
        {
            model = JsonSerializer.Deserialize<Model>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new LocalStackException($"{path} cannot be read: {e.Message}", e);
        }
        string server = RequireAbsolute(path, "Server", model?.Server);
        string packages = RequireAbsolute(path, "PackagesFolder", model?.PackagesFolder);
        if (!File.Exists(server))
        {
            throw new LocalStackException($"The local server {server} named in {path} is missing; build the launcher again.");
        }
        if (!Directory.Exists(packages))
        {
            throw new LocalStackException($"The packages folder {packages} named in {path} is missing; build the launcher again to pack the demo package.");
        }
        string? module = string.IsNullOrEmpty(model?.GameModule) ? null : RequireAbsolute(path, "GameModule", model.GameModule);
        string? development = string.IsNullOrEmpty(model?.DevelopmentFolder) ? null : RequireAbsolute(path, "DevelopmentFolder", model.DevelopmentFolder);
        return new LocalStackFile(model?.Dotnet ?? string.Empty, server, packages, module, development);
    }

    /// <summary>The dotnet host the build used, else the one of the running runtime; never a search of PATH.</summary>
    public string ResolveDotnet()
    {
        if (Path.IsPathFullyQualified(Dotnet) && File.Exists(Dotnet))
        {
            return Dotnet;
        }
        string name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string host = Path.Combine(root, name);
        return File.Exists(host)
            ? host
            : throw new LocalStackException($"No dotnet host to start the local server with: neither \"{Dotnet}\" nor {host} exists.");
    }

    private static string RequireAbsolute(string path, string member, string? value) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : throw new LocalStackException($"{path} needs \"{member}\" as an absolute path; build the launcher again.");

    private sealed class Model
    {
        public string? Dotnet { get; set; }

        public string? Server { get; set; }

        public string? PackagesFolder { get; set; }

        public string? GameModule { get; set; }

        public string? DevelopmentFolder { get; set; }
    }
}

/// <summary>The local servers cannot be used; the message says why.</summary>
internal sealed class LocalStackException : Exception
{
    public LocalStackException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
