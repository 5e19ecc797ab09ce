using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Loop;

public sealed class PlayerLoopTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0.01, 1, 0)] // a short frame runs no physics step
    [InlineData(0.05, 1, 2)] // 0.05 s covers two 0.02 s steps, 0.01 s carries over
    [InlineData(0.05, 2, 5)] // the carried time adds up: 0.10 s is five steps
    [InlineData(0.25, 1, 8)] // twelve steps due, capped at eight, the lag dropped
    [InlineData(5.0, 1, 8)] // a long stall counts as at most a quarter second
    public void Physics_steps_at_the_fixed_rate_with_a_capped_catch_up(double frameSeconds, int frames, int expectedSteps)
    {
        var counter = new SceneObject("Physics").AddComponent<StepCounter>();
        _t.Engine.Tick(); // started, and the clock's origin

        _t.Step(frames, frameSeconds);

        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void The_cap_drops_lag_instead_of_catching_up_later()
    {
        var counter = new SceneObject("Physics").AddComponent<StepCounter>();
        _t.Engine.Tick();
        _t.Step(1, 0.25);
        _t.Step(1, 0.02);
        Assert.Equal(9, counter.Steps);
    }

    [Fact]
    public void The_clock_gives_scaled_and_unscaled_time_deltas_and_frames()
    {
        var time = _t.Engine.Time;
        _t.Step(1, 0.1);
        time.TimeScale = 0.5f;
        _t.Step(1, 0.1);

        Assert.Equal(2, time.FrameCount);
        Assert.Equal(0.15f, time.Time, 5);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.2f, time.UnscaledTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        public List<float> Deltas = [];

        protected override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Engine.Time.DeltaTime);
        }
    }
}
