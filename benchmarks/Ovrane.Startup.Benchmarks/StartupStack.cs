using System.Diagnostics;
using System.Text.Json;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// Everything a measured start needs, kept apart from the user's own folders: the launcher built
/// in Release with its demo package and signing key in a work folder of its own
/// (<c>$TMPDIR/ovrane-startup-bench</c>, or <see cref="WorkFolderVariable"/>), a second package
/// large enough for the size prompt, and the real app and resource server on a loopback port.
/// </summary>
public sealed class StartupStack : IDisposable
{
    public const string WorkFolderVariable = "OVRANE_STARTUP_BENCH_DIR";

    /// <summary>Another launcher executable to measure (a published one, say) in place of the one built here.</summary>
    public const string LauncherVariable = "OVRANE_STARTUP_BENCH_LAUNCHER";

    /// <summary>The shell's last line before it calls the game's entry: the module is in the runtime, the managers start, then InitGame.</summary>
    public const string InitGameLine = "热更A_QMV.HotFix.dll反射成功";

    /// <summary>The game's own line once its table is up.</summary>
    public const string TableUpLine = "开始：筹码";

    /// <summary>The version check logs the request it is about to post; the fade is over by then.</summary>
    public const string CheckPostedLine = "\"szMachineCode\"";

    /// <summary>The version check logs the resource address of a good reply, just before the package update starts.</summary>
    public const string ReplyLine = "OnRequest_CheckVersion success";

    /// <summary>More than the size prompt's 2 MiB threshold, in one file that does not compress.</summary>
    public const int LargePaddingBytes = 3 * 1024 * 1024;

    private static readonly TimeSpan _serverStart = TimeSpan.FromSeconds(30);

    private readonly List<Process> _servers = [];
    private int _dataFolders;

    private StartupStack(string repoRoot, string workFolder)
    {
        RepoRoot = repoRoot;
        WorkFolder = workFolder;
        string output = Path.Combine(workFolder, "art", "bin", "Ovrane.Launcher", "release");
        Launcher = Environment.GetEnvironmentVariable(LauncherVariable) is { Length: > 0 } other
            ? Path.GetFullPath(other)
            : Path.Combine(output, OperatingSystem.IsWindows() ? "Ovrane.exe" : "Ovrane");
        PackagesFolder = Path.Combine(workFolder, "packages");
        LargePackagesFolder = Path.Combine(workFolder, "packages-large");
        using JsonDocument stack = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, "LocalStack.json")));
        Dotnet = stack.RootElement.GetProperty("Dotnet").GetString()!;
        ServerAssembly = stack.RootElement.GetProperty("Server").GetString()!;
    }

    public string RepoRoot { get; }

    public string WorkFolder { get; }

    /// <summary>The launcher's executable, as a user starts it.</summary>
    public string Launcher { get; }

    public string Dotnet { get; }

    public string ServerAssembly { get; }

    /// <summary>The demo package (a few hundred KiB).</summary>
    public string PackagesFolder { get; }

    /// <summary>The demo package with a 3 MiB file more: over the size prompt's threshold.</summary>
    public string LargePackagesFolder { get; }

    /// <summary>
    /// Builds the launcher in Release (twice: once packing the large package, then the demo one; the
    /// second build only packs) and returns the stack. Builds with nothing changed are quick.
    /// </summary>
    public static StartupStack Build(TextWriter log)
    {
        string repo = FindRepoRoot();
        string work = Environment.GetEnvironmentVariable(WorkFolderVariable) is { Length: > 0 } given
            ? Path.GetFullPath(given)
            : Path.Combine(Path.GetTempPath(), "ovrane-startup-bench");
        Directory.CreateDirectory(work);

        string demo = Path.Combine(repo, "games", "Poker", "Assets", "HotUpdateResources");
        string large = Path.Combine(work, "resources-large");
        CopyFolder(demo, large);
        string padding = Path.Combine(large, "Main", "Padding", "padding.bin");
        if (!File.Exists(padding) || new FileInfo(padding).Length != LargePaddingBytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(padding)!);
            byte[] bytes = new byte[LargePaddingBytes];
            // Seeded, so a rebuild packs the same bytes and makes no new version.
            new Random(20261223).NextBytes(bytes);
            File.WriteAllBytes(padding, bytes);
        }

        log.WriteLine($"Building the launcher (Release) into {work} ...");
        BuildLauncher(repo, work, large + Path.DirectorySeparatorChar, Path.Combine(work, "packages-large"), log);
        BuildLauncher(repo, work, demo + Path.DirectorySeparatorChar, Path.Combine(work, "packages"), log);
        return new StartupStack(repo, work);
    }

    /// <summary>
    /// Starts the app and resource server on a loopback port, serving <paramref name="packagesFolder"/>;
    /// returns its app-net address. The catalog must name the port before the server starts, so the
    /// server binds a candidate itself (below the range the system hands out on its own) and says
    /// where it listens; if something holds the candidate, the server ends at once and another is tried.
    /// </summary>
    public string StartServer(string packagesFolder)
    {
        var candidates = new Random();
        for (int attempt = 1; ; attempt++)
        {
            int port = candidates.Next(20_000, 32_000);
            if (TryStartServer(packagesFolder, port, out string failure) is string root)
            {
                return root;
            }
            if (!failure.Contains("address already in use", StringComparison.OrdinalIgnoreCase) || attempt == 20)
            {
                throw new InvalidOperationException(failure);
            }
        }
    }

    private string? TryStartServer(string packagesFolder, int port, out string failure)
    {
        string root = $"http://127.0.0.1:{port}/ovrane";
        string appInfo = Path.Combine(WorkFolder, $"appinfo-{port}.json");
        File.WriteAllText(appInfo, $$"""
            { "apps": [ { "appId": 1019, "channel": 200, "minVersion": "1.0.0",
              "resourceUrl": "{{root}}/res", "downloadUrl": "{{root}}/download" } ] }
            """);
        var info = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in new[]
        {
            ServerAssembly, "--urls", $"http://127.0.0.1:{port}", "--Ovrane:PathBase", "/ovrane",
            "--Ovrane:AppInfoFile", appInfo, "--Ovrane:PackagesFolder", packagesFolder,
            "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(argument);
        }
        var server = Process.Start(info)!;
        var listening = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        // Only the line that says where it listens is wanted; the rest is drained so that the server never blocks on a full pipe.
        server.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null)
            {
                listening.TrySetResult(false);
            }
            else if (line.Data.Contains($"Now listening on: http://127.0.0.1:{port}", StringComparison.Ordinal))
            {
                listening.TrySetResult(true);
            }
        };
        server.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!listening.Task.Wait(_serverStart) || !listening.Task.Result)
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }
            server.WaitForExit();
            lock (errors)
            {
                failure = $"The server on port {port} did not start: {errors}";
            }
            server.Dispose();
            return null;
        }
        _servers.Add(server);
        failure = string.Empty;
        return root;
    }

    /// <summary>A new, empty data folder for the launcher.</summary>
    public string NewDataFolder(string name)
    {
        string folder = Path.Combine(WorkFolder, "data", $"{Environment.ProcessId}-{Interlocked.Increment(ref _dataFolders)}-{name}");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Starts the launcher on <paramref name="appNet"/> with no local server and <paramref name="dataFolder"/>
    /// as its data folder, in the window (on <c>DISPLAY</c>) or headless.
    /// </summary>
    public LauncherRun StartLauncher(string appNet, string dataFolder, bool headless, params string[] more)
    {
        var arguments = new List<string>();
        if (headless)
        {
            arguments.Add("--headless");
        }
        arguments.AddRange(["--no-local-servers", "--app-net", appNet]);
        arguments.AddRange(more);
        var environment = new Dictionary<string, string> { ["OVRANE_DATA_DIR"] = dataFolder };
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window runs need an X display: set DISPLAY (e.g. DISPLAY=:97 with Xvfb running).");
        }
        return LauncherRun.Start(Launcher, arguments, environment);
    }

    /// <summary>One full run up to the game's table, so that the package and the module are in the cache afterwards.</summary>
    public void Prime(string appNet, string dataFolder)
    {
        using LauncherRun run = StartLauncher(appNet, dataFolder, headless: true);
        run.Expect(TableUpLine, TimeSpan.FromSeconds(60));
    }

    public void Dispose()
    {
        foreach (Process server in _servers)
        {
            try
            {
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            server.Dispose();
        }
        _servers.Clear();
    }

    private static void BuildLauncher(string repo, string work, string resources, string packages, TextWriter log)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = repo,
        };
        foreach (string argument in new[]
        {
            "build", "src/launcher", "-c", "Release", "-nologo", "-v:q",
            "--artifacts-path", Path.Combine(work, "art"),
            $"-p:OvraneDevSigningKey={Path.Combine(work, "keys", "dev.pem")}",
            $"-p:OvraneDevPublicKey={Path.Combine(work, "keys", "dev.pub.pem")}",
            $"-p:OvraneDevPackages={packages}",
            $"-p:OvraneDemoResources={resources}",
        })
        {
            info.ArgumentList.Add(argument);
        }
        using Process build = Process.Start(info)!;
        Task<string> output = build.StandardOutput.ReadToEndAsync();
        Task<string> errors = build.StandardError.ReadToEndAsync();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            log.WriteLine(output.Result);
            log.WriteLine(errors.Result);
            throw new InvalidOperationException($"Building the launcher failed (exit code {build.ExitCode}).");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies only what differs, so the build sees unchanged inputs and does not repack.
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
            {
                File.Copy(file, target, overwrite: true);
            }
        }
    }

    private static string FindRepoRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? folder = new(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Ovrane.slnx")))
                {
                    return folder.FullName;
                }
            }
        }
        throw new InvalidOperationException("Run this from inside the repository: no Ovrane.slnx above the current folder.");
    }
}
