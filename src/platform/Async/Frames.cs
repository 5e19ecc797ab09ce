namespace Ovrane.Platform.Async;

/// <summary>
/// Awaitable frame waits of the current engine. Awaited on the main thread, they resume on the
/// main thread during the frame's async phase.
/// </summary>
public static class Frames
{
    /// <summary>Completes in the next frame.</summary>
    public static Task NextAsync(CancellationToken cancel = default) => Waits.NextAsync(Engine.Current, cancel);

    /// <summary>Completes in the first frame whose game time is at least <paramref name="seconds"/> later.</summary>
    public static Task DelayAsync(float seconds, CancellationToken cancel = default) => Waits.DelayAsync(Engine.Current, seconds, cancel);

    /// <summary>Completes in the first frame at least <paramref name="seconds"/> of real time later, whatever the time scale.</summary>
    public static Task DelayRealtimeAsync(float seconds, CancellationToken cancel = default) => Waits.DelayRealtimeAsync(Engine.Current, seconds, cancel);

    /// <summary>Completes in the first frame in which <paramref name="condition"/> answers true.</summary>
    public static Task WaitUntilAsync(Func<bool> condition, CancellationToken cancel = default) => Waits.WaitUntilAsync(Engine.Current, condition, cancel);

    internal static class Waits
    {
        public static Task NextAsync(Engine engine, CancellationToken cancel) =>
            engine.FrameWaits.Add(new FrameWaits.Wait(frame: engine.Time.FrameCount + 1, cancel: cancel));

        public static Task DelayAsync(Engine engine, float seconds, CancellationToken cancel) =>
            engine.FrameWaits.Add(new FrameWaits.Wait(frame: engine.Time.FrameCount + 1, gameDeadline: engine.Time.GameSecondsPrecise + seconds, cancel: cancel));

        public static Task DelayRealtimeAsync(Engine engine, float seconds, CancellationToken cancel) =>
            engine.FrameWaits.Add(new FrameWaits.Wait(frame: engine.Time.FrameCount + 1, realDeadline: engine.Time.RealTimeSinceStartup + seconds, cancel: cancel));

        public static Task WaitUntilAsync(Engine engine, Func<bool> condition, CancellationToken cancel)
        {
            ArgumentNullException.ThrowIfNull(condition);
            return engine.FrameWaits.Add(new FrameWaits.Wait(condition: condition, cancel: cancel));
        }
    }
}
