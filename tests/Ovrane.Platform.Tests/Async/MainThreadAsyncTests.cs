/*
 * Checks that async code started on the engine's main thread comes back to it, whether it waited
 * for another thread, for frames or for time, and that failures of forgotten tasks reach the log.
 * Each test drives its own TestEngine by hand: work queued for the main thread runs only when Step
 * runs a frame. Where a worker thread is involved, an event holds it until the test is ready, and
 * the test then watches PendingCount, because the continuation is queued at a moment it does not
 * control.
 */
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Async;

public sealed class MainThreadAsyncTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_await_on_another_thread_resumes_on_the_main_thread_in_a_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0;
        int resumedOn = 0;
        int resumedInFrame = -1;
        using var release = new ManualResetEventSlim();

        async Task RunAsync()
        {
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                // Keeps the worker busy through the first two frames, so the task is surely
                // unfinished at the first assert.
                release.Wait();
            });
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = _t.Engine.Time.FrameCount;
        }

        Task task = RunAsync();
        _t.Step(2);
        Assert.False(task.IsCompleted);
        release.Set();
        // The continuation is queued from the worker thread some time after the release. That
        // resumedOn is still 0 afterwards shows that queueing alone runs nothing.
        SpinWait.SpinUntil(() => _t.Engine.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5));
        Assert.Equal(0, resumedOn);

        _t.Step(1);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resumedOn);
        // Two frames before the release and one after it make frame 3.
        Assert.Equal(3, resumedInFrame);
    }

    private sealed class RecordingContext : SynchronizationContext
    {
        public int Posts;

        /// <summary>
        /// Counts the callback and drops it, so a continuation sent here would never run. The count
        /// is interlocked because posts may come from a worker thread.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posts);
    }

    private sealed class AwaitsInAwake : Component
    {
        /// <summary>
        /// Static because Awake already runs inside AddComponent, before the test holds the
        /// instance; it must be set before that call.
        /// </summary>
        public static ManualResetEventSlim? Release;
        public int ResumedOn;

        protected override void Awake() => _ = RunAsync();

        private async Task RunAsync()
        {
            await Task.Run(() => Release!.Wait());
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void An_await_in_a_callback_run_outside_a_frame_still_resumes_on_the_main_thread()
    {
        // Code outside the engine may have put its own context on the main thread meanwhile.
        var foreign = new RecordingContext();
        // An await captures the context current when it suspends, so the engine must have its own
        // in place around Awake or the continuation goes to this one and is lost.
        SynchronizationContext.SetSynchronizationContext(foreign);
        using var release = new ManualResetEventSlim();
        AwaitsInAwake.Release = release;

        AwaitsInAwake component = new SceneObject("awaits").AddComponent<AwaitsInAwake>();
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => _t.Engine.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)));
        _t.Step(1);

        Assert.Equal(Environment.CurrentManagedThreadId, component.ResumedOn);
        Assert.Equal(0, foreign.Posts);
    }

    [Fact]
    public void Frame_waits_resume_in_the_right_frame()
    {
        var seen = new List<string>();
        async Task RunAsync()
        {
            await Frames.NextAsync();
            seen.Add($"next@{_t.Engine.Time.FrameCount}");
            await Frames.DelayAsync(0.47f);
            seen.Add($"game@{_t.Engine.Time.Time:0.00}");
            await Frames.DelayRealtimeAsync(0.45f);
            seen.Add($"real@{_t.Engine.Time.UnscaledTime:0.00}");
            int frames = 0;
            await Frames.WaitUntilAsync(() => ++frames == 3);
            seen.Add($"until@{_t.Engine.Time.FrameCount}");
        }

        _t.Step(1, 0.1);
        Task task = RunAsync();
        _t.Step(1, 0.1);
        Assert.Equal(["next@2"], seen);

        // Half speed: the game-time delay needs ten frames of 0.1 s, the real-time one five.
        _t.Engine.Time.TimeScale = 0.5f;
        // The delay starts at game time 0.20 and is due at 0.67: nine frames of 0.05 reach 0.65,
        // the tenth 0.70.
        _t.Step(9, 0.1);
        Assert.Equal(["next@2"], seen);
        _t.Step(1, 0.1);
        Assert.Equal("game@0.70", seen[1]);
        // Frame 12 stands at 1.20 unscaled, so the wait is due at 1.65 and first met at 1.70, in
        // frame 17.
        _t.Step(5, 0.1);
        Assert.Equal("real@1.70", seen[2]);
        // The condition is first asked in frame 18, so its third call falls in frame 20.
        _t.Step(3, 0.1);
        Assert.Equal("until@20", seen[3]);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_forgotten_task_that_fails_is_logged_with_its_stack()
    {
        async Task FailLaterAsync()
        {
            await Frames.NextAsync();
            throw new InvalidOperationException("lost on the way");
        }

        FailLaterAsync().Forget();
        _t.Step(2);

        LogEntry entry = Assert.Single(_t.Logs, l => l.Level == LogLevel.Exception);
        Assert.Equal("lost on the way", entry.Exception!.Message);
        Assert.Contains(nameof(FailLaterAsync), entry.FullText);
    }

    [Fact]
    public void Posted_work_runs_in_the_next_frame_not_while_pumping()
    {
        var order = new List<int>();
        _t.Engine.MainThread.Post(_ =>
        {
            order.Add(1);
            // Queued while the first callback runs, so it has to wait a frame; otherwise work that
            // posts itself again could keep a frame from ending.
            _t.Engine.MainThread.Post(_ => order.Add(2), null);
        }, null);
        _t.Step(1);
        Assert.Equal([1], order);
        _t.Step(1);
        Assert.Equal([1, 2], order);
    }
}
