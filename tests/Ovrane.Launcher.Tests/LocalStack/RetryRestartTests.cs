/*
 * Drives the version check through a lost server: the check fails, a message box appears, its Ok
 * button is pressed, and the launcher's LocalServers brings the server back so that the check goes
 * through. The server is a real process, while the engine is a TestEngine that the test steps
 * itself and the package update is replaced by a recorder. The shell keeps its state process-wide,
 * so it is reset before and after each test and the class belongs to a collection that runs alone.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ovrane.Core;
using Ovrane.Launcher;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing;

namespace Ovrane.Launcher.Tests.LocalStack;

/// <summary>The version check's "重试" on the built-in default starts the launcher's own local server again when it has died.</summary>
[Collection(ShellStateReset.Name)]
public sealed class RetryRestartTests : IDisposable
{
    // Port 0: the started server picks a free port, which the restart then uses again.
    private const string AnyPort = "http://127.0.0.1:0/ovrane";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-retry-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _updates = [];
    private readonly TestEngine _t;

    public RetryRestartTests()
    {
        // Clears what an earlier test left in the process-wide state, before the engine and the
        // stub below are set up on it.
        ShellState.Reset();
        Directory.CreateDirectory(Path.Combine(_root, "packages", "Android", "Main"));
        _t = new TestEngine(LauncherBuiltIn());
        _t.Engine.Device.MachineIdSource = () => null;
        _t.Engine.Settings.SetString("mac_address", "ABC");
        _t.Engine.App.Version = "1.0.0";
        // Completes at once and downloads nothing, so the test ends at the point where an update
        // would begin.
        AotMainUse.UpdatePackage = (_, resource, _, _) =>
        {
            _updates.Add(resource);
            return Task.CompletedTask;
        };
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
    }

    public void Dispose()
    {
        // The engine goes first, then the state it ran on, and last the folder with the server's
        // packages and log.
        _t.Dispose();
        ShellState.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Retry_starts_the_dead_local_server_again_and_the_check_then_succeeds()
    {
        var file = new LocalStackFile(string.Empty, Path.Combine(AppContext.BaseDirectory, "ovrane-server.dll"), Path.Combine(_root, "packages"));
        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(AnyPort, file, Environment.ProcessId, Path.Combine(_root, "logs", "local-server.log"));
        stack.WaitUntilReady(Ovrane.Launcher.LocalStack.DefaultStartTimeout);
        // Possible only after the wait, because the port was picked by the server. It points the
        // version check at this server.
        AppSetting.OverrideAppNet(stack.AppNet);
        // Ties the retry to this stack; the check itself knows only an address.
        LocalServers.RestartOnRetry(stack);
        int first = stack.ServerProcessId!.Value;
        using (Process server = Process.GetProcessById(first))
        {
            // Killed from outside, not through the stack, so the stack object lives on with a dead
            // server, as after a crash.
            server.Kill();
            server.WaitForExit();
        }

        BaseNetCheckVersion.Http_CheckVersion();
        // The failure arrives while the engine is stepped, so the box cannot be expected straight
        // after the call.
        RunUntil(() => MessageBox.Showed.Count == 1);
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.StartsWith("OnRequest_CheckVersion error:Could not connect to ", StringComparison.Ordinal));
        MessageBox.Showed[0].Object!.Find("Buttons/Ok")!.GetComponent<Button>()!.OnClick.Invoke();
        // Either outcome ends the wait. If the retry fails, a new box appears and the next
        // assertion reports it without using up the 30 seconds.
        RunUntil(() => _updates.Count == 1 || MessageBox.Showed.Count == 1, seconds: 30);

        Assert.Empty(MessageBox.Showed);
        // The expected address is fixed and is not built from stack.AppNet, whose port differs
        // from run to run.
        Assert.Equal(["http://127.0.0.1:7880/ovrane/res"], _updates);
        // A new process id proves a real restart; the stack object and its address stay in use.
        Assert.NotEqual(first, stack.ServerProcessId);
        Assert.False(stack.HasStopped);
        Assert.Contains($"The local server answers again at {stack.HealthAddress}.", _t.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_server_that_still_runs_is_left_alone()
    {
        var file = new LocalStackFile(string.Empty, Path.Combine(AppContext.BaseDirectory, "ovrane-server.dll"), Path.Combine(_root, "packages"));
        using Ovrane.Launcher.LocalStack stack = Ovrane.Launcher.LocalStack.Start(AnyPort, file, Environment.ProcessId, Path.Combine(_root, "logs", "local-server.log"));
        stack.WaitUntilReady(Ovrane.Launcher.LocalStack.DefaultStartTimeout);
        int first = stack.ServerProcessId!.Value;

        // With the server running there is nothing to wait for, so the task is already complete
        // when it is returned.
        Task restart = LocalServers.RestartIfStoppedAsync(stack);

        Assert.True(restart.IsCompletedSuccessfully);
        Assert.False(stack.RestartIfStopped());
        Assert.Equal(first, stack.ServerProcessId);
    }

    private void RunUntil(Func<bool> done, double seconds = 10) => _t.StepUntil(done, seconds);

    /// <summary>
    /// The compiler fills in this source file's path, so call it without an argument. Three steps
    /// up from tests/Ovrane.Launcher.Tests/LocalStack is the repository root, and moving this file
    /// changes that count.
    /// </summary>
    private static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));
}
