/*
 * Checks that AppHost.Run returns the App.ExitCode set before Quit, for zero and for another code.
 */
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Backends;

public sealed class AppHostExitCodeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Run_ends_with_the_exit_code_the_app_set_before_it_quit(int code)
    {
        using var t = new TestEngine();
        var host = new AppHost(t.Engine, new HeadlessBackend(t.Engine, 8, 8)) { FrameSeconds = 0.001 };
        // Run blocks until the app quits, so the quit is queued beforehand and carried out in a
        // frame.
        t.Engine.MainThread.Post(_ =>
        {
            t.Engine.App.ExitCode = code;
            t.Engine.App.Quit();
        }, null);

        Assert.Equal(code, host.Run());
    }
}
