using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Loop;

namespace Ovrane.Benchmarks;

/// <summary>
/// 10,000 actions queued to the main thread and run by one pump (one engine frame), against
/// enqueuing the same 10,000 delegates in a concurrent queue and draining it. Both sides run the
/// one delegate and check that it ran 10,000 times. The engine frame alone is measured too, as
/// the share of the pump's figure that is not the queue. Divide the allocation column by 10,000
/// for the bytes per queued action.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RuntimeThreadMgrBenchmarks
{
    public const int Count = 10_000;

    private readonly ConcurrentQueue<Action> _queue = new();
    private Engine _engine = null!;
    private FakeClock _clock = null!;
    private Action _action = null!;
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        ThreadMgr.ResetForTests();
        LifeCycleMgr.ResetForTests();
        EngineOptions options = EngineOptions.ForTests();
        _clock = (FakeClock)options.Clock!;
        _engine = new Engine(options);
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        _action = () => _runs++;
        _engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        ThreadMgr.ResetForTests();
        LifeCycleMgr.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "ConcurrentQueue: enqueue 10,000 delegates, drain and run")]
    public void ConcurrentQueueRoundTrip()
    {
        int before = _runs;
        for (int i = 0; i < Count; i++)
        {
            _queue.Enqueue(_action);
        }
        while (_queue.TryDequeue(out Action? action))
        {
            action();
        }
        CheckRan(before);
    }

    [Benchmark(Description = "ThreadMgr: 10,000 QueueOnMainThread, one frame with the pump")]
    public void QueueAndPump()
    {
        int before = _runs;
        for (int i = 0; i < Count; i++)
        {
            ThreadMgr.QueueOnMainThread(_action);
        }
        _clock.Advance(1.0 / 60);
        _engine.Tick();
        CheckRan(before);
    }

    [Benchmark(Description = "One frame with nothing queued")]
    public void EmptyFrame()
    {
        _clock.Advance(1.0 / 60);
        _engine.Tick();
    }

    private void CheckRan(int before)
    {
        if (_runs - before != Count)
        {
            throw new InvalidOperationException($"The delegate ran {_runs - before} times, not {Count}.");
        }
    }
}
