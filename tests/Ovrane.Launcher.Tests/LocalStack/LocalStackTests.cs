/*
 * Runs the launcher's LocalStack and LocalStackFile against a real server process, together with
 * the pure decisions around them: when a stack is wanted, and which arguments the server gets.
 * Every test works in a temporary folder of its own that holds one small package, and the folder
 * is deleted afterwards. A test that needs a server calls Start, then WaitUntilReady, and only
 * then reads AppNet, because with port 0 the real port is known only once the server runs.
 * Disposing the stack ends the server it started, so the tests hold it in a using that closes
 * before the folder goes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ovrane.Launcher;

namespace Ovrane.Launcher.Tests.LocalStack;

/// <summary>The launcher's local stack against the real server, started as the launcher starts it.</summary>
public sealed class LocalStackTests : IDisposable
{
    /// <summary>
    /// The built-in address that IsWanted compares against. Host, port and path all count: the rows
    /// with another host or with /other are refused.
    /// </summary>
    private const string DefaultAppNet = "http://127.0.0.1:7880/ovrane";

    // Port 0: the started server picks a free port and reports it, so no port is chosen here and then let go.
    private const string AnyPort = "http://127.0.0.1:0/ovrane";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps servers, logs and stack
    /// files of different cases apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-stack-tests", Guid.NewGuid().ToString("N"));

    public LocalStackTests()
    {
        // The folder must exist before a stack file can name it, because LocalStackFile.Read
        // refuses a packages folder that is missing.
        Directory.CreateDirectory(Path.Combine(_root, "packages", "Android", "Main"));
        File.WriteAllText(Path.Combine(_root, "packages", "Android", "Main", "Main.version"), "dev-1");
    }

    /// <summary>
    /// The server is taken from the test's own output folder, so it has to be built into it. The
    /// path is absolute, as Read demands.
    /// </summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "ovrane-server.dll");

    /// <summary>
    /// No test creates the logs folder or this file. The file's presence therefore shows that a
    /// stack started a server with it.
    /// </summary>
    private string LogFile => Path.Combine(_root, "logs", "local-server.log");

    /// <summary>
    /// Runs after the test method has returned and its using locals are disposed, so the server no
    /// longer needs its packages and log here.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false, false, DefaultAppNet, true)]
    [InlineData(true, false, DefaultAppNet, false)]
    [InlineData(false, true, DefaultAppNet, false)]
    // A build that names another app server has no local stack to look after.
    [InlineData(false, false, "https://apps.example.com/ovrane", false)]
    [InlineData(false, false, "http://127.0.0.1:7880/other", false)]
    public void The_stack_is_looked_after_only_on_the_built_in_loopback_default(bool noLocalServers, bool appNetGiven, string appNet, bool wanted)
    {
        // The class is written with its namespace because inside Ovrane.Launcher.Tests.LocalStack
        // the bare name LocalStack means the namespace.
        Assert.Equal(wanted, Ovrane.Launcher.LocalStack.IsWanted(noLocalServers, appNetGiven, appNet, DefaultAppNet));
    }

    [Fact]
    public void The_server_is_started_on_the_app_servers_address_and_path_base_watching_the_launcher()
    {
        var file = new LocalStackFile("/usr/bin/dotnet", "/opt/ovrane/ovrane-server.dll", "/home/u/.local/share/ovrane-dev/packages");

        IReadOnlyList<string> arguments = Ovrane.Launcher.LocalStack.ServerArguments(new Uri(DefaultAppNet), file, 4242);

        Assert.Equal(
            ["/opt/ovrane/ovrane-server.dll", "--urls", "http://127.0.0.1:7880", "--Ovrane:PathBase", "/ovrane",
             "--Ovrane:PackagesFolder", "/home/u/.local/share/ovrane-dev/packages", "--parent-pid", "4242"],
            arguments);
    }

    [Fact]
    public void A_missing_stack_file_means_no_stack_and_a_damaged_one_says_what_is_wrong()
    {
        // No stack file has been written yet, and that is a normal case: Read returns null. A file
        // that exists but is unusable throws instead.
        Assert.Null(LocalStackFile.Read(_root));

        string path = Path.Combine(_root, LocalStackFile.FileName);
        File.WriteAllText(path, "{ broken");
        Assert.StartsWith($"{path} cannot be read: ", Assert.Throws<LocalStackException>(() => LocalStackFile.Read(_root)).Message);

        // The relative server path is what gets reported, although the dotnet value is relative
        // too.
        File.WriteAllText(path, """{"Dotnet":"dotnet","Server":"ovrane-server.dll","PackagesFolder":"/tmp"}""");
        Assert.Equal($"{path} needs \"Server\" as an absolute path; build the launcher again.", Assert.Throws<LocalStackException>(() => LocalStackFile.Read(_root)).Message);

        // This folder is never created, so the paths are well formed and only the check on disk
        // can fail.
        string missing = Path.Combine(_root, "gone");
        File.WriteAllText(path, $$"""{"Dotnet":"dotnet","Server":{{Json(ServerDll)}},"PackagesFolder":{{Json(missing)}}}""");
        Assert.Equal($"The packages folder {missing} named in {path} is missing; build the launcher again to pack the demo package.", Assert.Throws<LocalStackException>(() => LocalStackFile.Read(_root)).Message);

        // An empty Dotnet is accepted, and the two optional entries left out of the JSON come back
        // as null.
        File.WriteAllText(path, $$"""{"Dotnet":"","Server":{{Json(ServerDll)}},"PackagesFolder":{{Json(Path.Combine(_root, "packages"))}}}""");
        LocalStackFile read = LocalStackFile.Read(_root)!;
        Assert.Equal(ServerDll, read.Server);
        Assert.Equal((null, null), (read.GameModule, read.DevelopmentFolder));
        // No host named: the running runtime's own, never one found on PATH.
        Assert.True(File.Exists(read.ResolveDotnet()));

        // The module is never written to disk, so Read checks only that its path is absolute, not
        // that the file exists.
        string module = Path.Combine(_root, "game", "A_QMV.HotFix.dll");
        File.WriteAllText(path, $$"""{"Server":{{Json(ServerDll)}},"PackagesFolder":{{Json(Path.Combine(_root, "packages"))}},"GameModule":{{Json(module)}},"DevelopmentFolder":{{Json(_root)}}}""");
        read = LocalStackFile.Read(_root)!;
        Assert.Equal((module, _root), (read.GameModule, read.DevelopmentFolder));

        File.WriteAllText(path, $$"""{"Server":{{Json(ServerDll)}},"PackagesFolder":{{Json(Path.Combine(_root, "packages"))}},"GameModule":"A_QMV.HotFix.dll"}""");
        Assert.Equal($"{path} needs \"GameModule\" as an absolute path; build the launcher again.", Assert.Throws<LocalStackException>(() => LocalStackFile.Read(_root)).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_answers_already_is_used_and_nothing_is_started(bool servesPackages)
    {
        // The first server gets its own log, so that LogFile stays free to reveal a second one.
        string runningLog = Path.Combine(_root, "logs", "running.log");
        // Built directly and not through Read, which lets the packages folder be empty for the
        // server that serves none.
        var served = new LocalStackFile(string.Empty, ServerDll, servesPackages ? Path.Combine(_root, "packages") : string.Empty);
        using Ovrane.Launcher.LocalStack running = Ovrane.Launcher.LocalStack.Start(AnyPort, served, Environment.ProcessId, runningLog);
        // Has to come before AppNet is read: the pattern below refuses port 0 and accepts only the
        // port really picked.
        running.WaitUntilReady(Ovrane.Launcher.LocalStack.DefaultStartTimeout);
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*/ovrane$", running.AppNet);

        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(running.AppNet, StackFile(), Environment.ProcessId, LogFile);
        // One second is enough because the server is already answering and no process has to come
        // up.
        stack.WaitUntilReady(TimeSpan.FromSeconds(1));

        Assert.False(stack.StartedServer);
        Assert.Null(stack.ServerProcessId);
        // A server without packages is told apart, so the launcher can say why the update would fail.
        Assert.Equal(servesPackages, stack.ServesResources);
        // The second stack was given LogFile; with no such file, it launched nothing that writes
        // there.
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public async Task Without_a_server_one_is_started_serves_the_packages_and_stops_with_the_stack()
    {
        string appNet;
        int pid;
        // A using block, not a using declaration, so the stack is disposed before the checks on
        // what it leaves behind.
        using (Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(AnyPort, StackFile(), Environment.ProcessId, LogFile))
        {
            stack.WaitUntilReady(Ovrane.Launcher.LocalStack.DefaultStartTimeout);
            appNet = stack.AppNet;

            Assert.True(stack.StartedServer);
            Assert.Equal(new Uri(appNet + "/health"), stack.HealthAddress);
            using var client = new HttpClient();
            // /ovrane/res/Android/Main/Main.version maps to packages/Android/Main/Main.version,
            // where the constructor wrote dev-1.
            Assert.Equal("dev-1", await client.GetStringAsync(appNet + "/res/Android/Main/Main.version"));
            // Copied out while the stack is alive, to look the process up after disposal.
            pid = stack.ServerProcessId!.Value;
        }

        // Probe gives null when nothing answers at the health address, which shows that the port
        // is closed again.
        Assert.Null(Ovrane.Launcher.LocalStack.Probe(Ovrane.Launcher.LocalStack.HealthOf(appNet)));
        Assert.True(HasEnded(pid));
        // Read only after the server has ended, so that its last lines are in the file.
        string log = await File.ReadAllTextAsync(LogFile);
        Assert.Contains("res GET /Android/Main/Main.version 200", log);
        // Asked to stop, not killed: it shut down in order.
        Assert.Contains("Application is shutting down...", log);
    }

    [Fact]
    public void A_started_server_stops_by_itself_when_the_process_it_watches_ends()
    {
        using Process parent = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(AnyPort, StackFile(), parent.Id, LogFile);
        // The server must be up before the watched process is killed, or the test would cover a
        // failed start instead.
        stack.WaitUntilReady(Ovrane.Launcher.LocalStack.DefaultStartTimeout);
        string appNet = stack.AppNet;
        using Process server = Process.GetProcessById(stack.ServerProcessId!.Value);

        // Only the watched process is ended. The stack is still undisposed, so it cannot be what
        // stops the server.
        parent.Kill();
        parent.WaitForExit();

        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(10)), "the server outlived the process it watched");
        Assert.Null(Ovrane.Launcher.LocalStack.Probe(Ovrane.Launcher.LocalStack.HealthOf(appNet)));
        Assert.Contains($"Process {parent.Id} has ended; stopping", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_server_that_stops_at_once_is_reported_with_its_output()
    {
        // The address is taken, so the started server cannot listen and ends.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        // The listener must be started before its endpoint is read, as port 0 is replaced by a
        // real port only then. It never answers over HTTP, so Start finds no server there and
        // launches one.
        squatter.Start();
        string appNet = $"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}/ovrane";

        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(appNet, StackFile(), Environment.ProcessId, LogFile);
        // The wait ends when the process exits, with the exit code and output in the message, and
        // not with the timeout text checked in the next test.
        var error = Assert.Throws<LocalStackException>(() => stack.WaitUntilReady(TimeSpan.FromSeconds(15)));

        Assert.Contains($"before it answered at {appNet}/health. Its last output:", error.Message);
        Assert.StartsWith("The local server stopped with exit code 2 ", error.Message);
        Assert.Contains($"ovrane-server: Failed to bind to address http://127.0.0.1:{new Uri(appNet).Port}: address already in use.", error.Message);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_reported()
    {
        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(AnyPort, StackFile(), Environment.ProcessId, LogFile);
        // A zero limit leaves a fresh server no time to answer, so the timeout branch is reached
        // without a slow or broken server.
        var error = Assert.Throws<LocalStackException>(() => stack.WaitUntilReady(TimeSpan.Zero));

        // The message still shows port 0, because the server has not yet reported the port it
        // picked.
        Assert.StartsWith($"The local server did not answer at {AnyPort}/health within 0 seconds.", error.Message);
    }

    [Fact]
    public void Only_a_loopback_http_server_is_started()
    {
        // The address is from a range reserved for documentation, so no server answers. Start
        // itself throws, before any process exists to wait for.
        var error = Assert.Throws<LocalStackException>(() => Ovrane.Launcher.LocalStack.Start("http://192.0.2.1:7880/ovrane", StackFile(), Environment.ProcessId, LogFile));

        Assert.Equal("The app server http://192.0.2.1:7880/ovrane does not answer, and only a server on this machine's loopback address over http can be started here.", error.Message);
    }

    /// <summary>
    /// The empty first argument names no dotnet host, which leaves the choice to ResolveDotnet.
    /// </summary>
    private LocalStackFile StackFile() => new(string.Empty, ServerDll, Path.Combine(_root, "packages"));

    /// <summary>
    /// Returns the text with its quotes and escapes, so the JSON templates insert it without quotes
    /// of their own. A Windows path with backslashes would otherwise break the JSON.
    /// </summary>
    private static string Json(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    private static bool HasEnded(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which counts as
        // ended. A process that is found may still have exited, so HasExited decides there.
        try
        {
            using Process process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
