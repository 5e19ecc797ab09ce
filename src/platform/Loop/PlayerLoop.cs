namespace Ovrane.Platform.Loop;

/// <summary>
/// One frame of the engine: pending changes, physics steps, the frame pass, the after-frame pass,
/// then the destructions asked for during the frame. Drawing is the backend's, after the tick.
/// </summary>
public sealed class PlayerLoop
{
    /// <summary>Physics steps one frame may run to catch up; beyond that the lag is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly Engine _engine;

    internal PlayerLoop(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Called after the frame's update pass, before the after-frame pass; the UI layer hooks in here.</summary>
    public event Action? AfterUpdate;

    /// <summary>Called at the very end of a frame, after destructions.</summary>
    public event Action? EndOfFrame;

    public void Tick()
    {
        Engine engine = _engine;
        EngineTime time = engine.Time;
        engine.EnsureMainThreadContext();
        time.BeginFrame();

        // ---- Pending additions and removals, first-frame callbacks ----
        engine.Lifecycle.FlushPending();

        // ---- Physics steps at the fixed rate ----
        int steps = 0;
        while (time.FixedSecondsPrecise + time.FixedDeltaTime <= time.GameSecondsPrecise + 1e-9)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the lag rather than spiral into ever longer frames.
                time.SkipFixedTo(time.GameSecondsPrecise);
                break;
            }
            time.AdvanceFixed();
            time.InFixedStep = true;
            try
            {
                engine.Lifecycle.RunFixedUpdate();
            }
            finally
            {
                time.InFixedStep = false;
            }
            steps++;
        }

        // ---- Frame pass: callbacks, coroutines, main-thread work, frame waits, tweens, sound ----
        engine.Lifecycle.RunUpdate();
        engine.Coroutines.StepAll();
        engine.MainThread.Pump();
        engine.FrameWaits.Resolve(time.FrameCount, time.GameSecondsPrecise, time.RealTimeSinceStartup, engine.ReportErrorAction);
        engine.Tweens.Advance();
        engine.UpdateAudio();
        AfterUpdate?.Invoke();

        // ---- After-frame pass ----
        engine.Lifecycle.RunLateUpdate();

        // ---- End of frame ----
        engine.Lifecycle.DestroyPending();
        EndOfFrame?.Invoke();
    }
}
