using System.Diagnostics;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Backends;

public sealed class AppHostPacingTests
{
    [Fact]
    public void Work_posted_from_another_thread_starts_the_next_frame_at_once()
    {
        using var t = new TestEngine();
        // Left alone, the next frame would come two seconds after the first.
        var host = new AppHost(t.Engine, new HeadlessBackend(t.Engine, 8, 8)) { FrameSeconds = 2 };
        var sincePost = new Stopwatch();
        double ranAfter = double.NaN;
        Task.Run(async () =>
        {
            await Task.Delay(100);
            sincePost.Start();
            t.Engine.MainThread.Post(_ =>
            {
                ranAfter = sincePost.Elapsed.TotalSeconds;
                t.Engine.RequestQuit();
            }, null);
        });

        host.Run();

        Assert.InRange(ranAfter, 0, 0.5);
    }

    [Fact]
    public void A_host_with_nothing_to_do_sleeps_to_its_frame_time()
    {
        using var t = new TestEngine();
        var host = new AppHost(t.Engine, new HeadlessBackend(t.Engine, 8, 8)) { FrameSeconds = 0.05 };
        int frames = 0;
        t.Engine.Loop.EndOfFrame += () => frames++;
        Task.Delay(500).ContinueWith(_ => t.Engine.MainThread.Post(_ => t.Engine.RequestQuit(), null));

        host.Run();

        // About ten frames in half a second at 20 a second, where an unpaced loop runs thousands.
        Assert.InRange(frames, 4, 40);
    }
}
