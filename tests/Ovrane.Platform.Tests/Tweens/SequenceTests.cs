/*
 * Drives tween sequences by stepping a test engine by hand and checks the faded alpha, the moment
 * callbacks run and when a sequence ends. The frame in which a sequence first runs only sets its
 * starting point, so the tests spend one step on it before counting time.
 */
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tweens;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Tweens;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test, so no clock, time scale or tween carries over to
    /// the next.
    /// </summary>
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Pauses_fades_and_callbacks_run_on_game_time()
    {
        var layer = new Layer { Alpha = 1 };
        var calls = new List<float>();
        _t.Engine.Tweens.Sequence()
            .AppendInterval(1f)
            .AppendFade(layer, 0f, 0.5f, Ease.Linear)
            .AppendCallback(() => calls.Add(_t.Engine.Time.Time))
            .AppendFade(layer, 0.5f, 0.3f);

        _t.Step(1, 0.1); // the sequence starts counting from this frame on
        _t.Step(9, 0.1);
        Assert.Equal(1f, layer.Alpha);
        // 1.1 s into the sequence: 0.1 of the 0.5 s fade is done, so alpha is 1 - 0.2 = 0.8.
        _t.Step(1, 0.2);
        Assert.Equal(0.8f, layer.Alpha, 3);
        _t.Step(1, 0.2);
        Assert.Equal(0.4f, layer.Alpha, 3);
        Assert.Empty(calls);

        _t.Step(1, 0.2);
        Assert.Equal(0f, layer.Alpha, 3);
        // Game time is the 1.5 s of interval and fade plus the 0.1 s starting frame.
        Assert.Equal(1.6f, Assert.Single(calls), 3);

        // The default easing (out-quad) runs ahead of linear: two thirds of the time, 8/9 of the way.
        _t.Step(1, 0.2);
        // The second fade starts from the 0 the first one left. At 0.2 of 0.3 s, out-quad gives 1
        // - (1/3)² = 8/9.
        Assert.Equal(0.5f * 8 / 9, layer.Alpha, 3);
        _t.Step(1, 0.2);
        Assert.Equal(0.5f, layer.Alpha, 3);
        Assert.Equal(0, _t.Engine.Tweens.Count);
    }

    [Fact]
    public void A_sequence_stops_with_its_target()
    {
        var target = new SceneObject("Mask");
        var layer = new Layer { Alpha = 1 };
        bool called = false;
        _t.Engine.Tweens.Sequence().SetTarget(target).AppendFade(layer, 0f, 1f, Ease.Linear).AppendCallback(() => called = true);

        _t.Step(1, 0.1);
        _t.Step(1, 0.5);
        target.Destroy();
        _t.Step(1, 0.1);
        // Read one step after Destroy; the ten steps that follow would be long enough to finish
        // the fade and run the callback.
        float left = layer.Alpha;
        _t.Step(10, 0.1);

        Assert.Equal(left, layer.Alpha);
        Assert.False(called);
    }

    [Fact]
    public void A_real_time_sequence_ignores_the_time_scale()
    {
        bool done = false;
        _t.Engine.Tweens.Sequence().SetRealTime().AppendInterval(0.5f).AppendCallback(() => done = true);
        _t.Engine.Time.TimeScale = 0;
        _t.Step(1, 0.1);
        _t.Step(5, 0.1);
        Assert.True(done);
    }

    private sealed class Layer : IFadeTarget
    {
        public float Alpha { get; set; }
    }
}
