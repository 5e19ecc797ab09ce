/*
 * Checks whether a request to close the window ends the app. An AppHost runs single frames on a
 * headless backend: after RequestClose the next RunFrame asks App.CloseRequestHandler, and
 * RunFrame returns false once the app is to end.
 */
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Backends;

public sealed class AppHostCloseTests
{
    public static TheoryData<string> ClosesThatEnd => ["no handler", "a handler that lets it", "a handler that throws"];

    [Theory]
    [MemberData(nameof(ClosesThatEnd))]
    public void Closing_the_window_ends_the_app_unless_its_handler_refuses(string handler)
    {
        using var t = new TestEngine();
        var backend = new HeadlessBackend(t.Engine, 8, 8);
        var host = new AppHost(t.Engine, backend);
        // A handler that throws counts as consent, so a broken one cannot keep the window open;
        // its exception is logged.
        t.Engine.App.CloseRequestHandler = handler switch
        {
            "a handler that lets it" => () => true,
            "a handler that throws" => () => throw new InvalidOperationException("close handler broke"),
            _ => null,
        };
        Assert.True(host.RunFrame());

        backend.RequestClose();

        Assert.False(host.RunFrame());
        Assert.True(t.Engine.QuitRequested);
        bool logged = t.Logs.Any(l => l.Level == LogLevel.Exception && l.Exception?.Message == "close handler broke");
        // Compares both ways, so the other two cases must not log that exception.
        Assert.Equal(handler == "a handler that throws", logged);
    }

    [Fact]
    public void A_refused_close_keeps_the_app_running_until_it_quits_itself()
    {
        using var t = new TestEngine();
        var backend = new HeadlessBackend(t.Engine, 8, 8);
        var host = new AppHost(t.Engine, backend);
        int asked = 0;
        t.Engine.App.CloseRequestHandler = () =>
        {
            asked++;
            return false;
        };

        backend.RequestClose();
        Assert.True(host.RunFrame());
        Assert.True(host.RunFrame());
        // The refusal uses the request up, and the second frame does not ask again.
        Assert.Equal(1, asked);

        t.Engine.App.Quit();
        Assert.False(host.RunFrame());
        // Quit does not consult the handler, which would have refused again.
        Assert.Equal(1, asked);
    }
}
