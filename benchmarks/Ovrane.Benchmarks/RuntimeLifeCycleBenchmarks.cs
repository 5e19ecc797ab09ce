using System.Reflection;
using BenchmarkDotNet.Attributes;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Scenes;

namespace Ovrane.Benchmarks;

/// <summary>
/// One engine frame whose life-cycle manager runs 30,000 update items, against the floor of a
/// plain loop over 30,000 delegates doing the same work. The items are either update tasks
/// (an action each) or method items of components (an active-object condition and a method each).
/// Divide a mean by 30,000 for the cost per item per frame; the allocation column is per frame.
/// </summary>
[MemoryDiagnoser]
public class RuntimeLifeCycleBenchmarks
{
    public const int Count = LifeCycleMgr.MaxSize;

    private Engine _engine = null!;
    private FakeClock _clock = null!;
    private Action[] _delegates = null!;

    [Params("update tasks", "component methods")]
    public string Items { get; set; } = "update tasks";

    [GlobalSetup]
    public void Setup()
    {
        LifeCycleMgr.ResetForTests();
        EngineOptions options = EngineOptions.ForTests();
        _clock = (FakeClock)options.Clock!;
        _engine = new Engine(options);
        LifeCycleMgr.Initialize();
        LifeCycleMgr manager = LifeCycleMgr.Instance!;
        MethodInfo bump = typeof(Counter).GetMethod(nameof(Counter.Bump))!;
        var root = new SceneObject("Root");
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++)
        {
            Counter counter = new SceneObject("Item", root).AddComponent<Counter>();
            _delegates[i] = counter.Bump;
            if (Items == "update tasks")
            {
                manager.AddUpdateTask(_delegates[i]);
            }
            else
            {
                manager.AddUpdateItem(counter, bump);
            }
        }
        _engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        LifeCycleMgr.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "plain loop over 30,000 delegates")]
    public void DelegateLoop()
    {
        Action[] delegates = _delegates;
        for (int i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    [Benchmark(Description = "engine frame, life-cycle manager with 30,000 update items")]
    public void ManagerFrame()
    {
        _clock.Advance(1.0 / 60);
        _engine.Tick();
    }

    public sealed class Counter : Component
    {
        public int Frames;

        public void Bump() => Frames++;
    }
}
