using BenchmarkDotNet.Attributes;
using Ovrane.Platform;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Scenes;

namespace Ovrane.Benchmarks;

/// <summary>
/// The frame cost of 10,000 components that define a per-frame callback, against the floor of a
/// plain loop over 10,000 delegates doing the same work. Divide a mean by 10,000 for the cost per
/// component per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayerLoopBenchmarks
{
    public const int Count = 10_000;

    private Engine _engine = null!;
    private FakeClock _clock = null!;
    private Action[] _delegates = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineOptions options = EngineOptions.ForTests();
        _clock = (FakeClock)options.Clock!;
        _engine = new Engine(options);
        var root = new SceneObject("Root");
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("Item", root).AddComponent<Counter>();
        }
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++)
        {
            var counter = new Counter();
            _delegates[i] = counter.Bump;
        }
        // Past the first frame: every component has started and sits in the per-frame list.
        _engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over 10,000 delegates")]
    public void DelegateLoop()
    {
        Action[] delegates = _delegates;
        for (int i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    [Benchmark(Description = "engine frame with 10,000 per-frame components")]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60);
        _engine.Tick();
    }

    public sealed class Counter : Component
    {
        public int Frames;

        public void Bump() => Frames++;

        protected override void Update() => Frames++;
    }
}
