namespace Ovrane.Platform.Loop;

/// <summary>
/// The engine's one view of time: scaled game time as 32-bit float seconds since start,
/// unscaled real time, the deltas of the current frame, the time scale and the frame count.
/// Inside a physics step the deltas read as the fixed step.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly IClock _clock;
    private readonly double _startSeconds;
    private double _lastRealSeconds;
    private double _gameSeconds;
    private double _fixedSeconds;
    private float _timeScale = 1f;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.NowSeconds;
        _lastRealSeconds = _startSeconds;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled game time at the start of this frame.</summary>
    public float Time => InFixedStep ? (float)_fixedSeconds : (float)_gameSeconds;

    /// <summary>Scaled seconds since the previous frame; the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;

    /// <summary>Real seconds since start at the start of this frame, unaffected by the time scale.</summary>
    public float UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start, read from the clock now rather than at the frame's start.</summary>
    public double RealTimeSinceStartup => _clock.NowSeconds - _startSeconds;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest stretch of time one frame may cover; a longer stall is dropped, not caught up.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Frames begun so far; 0 before the first tick.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal float ScaledDelta { get; private set; }

    internal double GameSecondsPrecise => _gameSeconds;

    internal double FixedSecondsPrecise => _fixedSeconds;

    internal void BeginFrame()
    {
        double now = _clock.NowSeconds;
        double real = Math.Max(0, now - _lastRealSeconds);
        _lastRealSeconds = now;
        double capped = Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        UnscaledTime = (float)(now - _startSeconds);
        ScaledDelta = (float)(capped * _timeScale);
        _gameSeconds += capped * _timeScale;
        FrameCount++;
    }

    internal void AdvanceFixed() => _fixedSeconds += FixedDeltaTime;

    internal void SkipFixedTo(double gameSeconds) => _fixedSeconds = gameSeconds;
}
