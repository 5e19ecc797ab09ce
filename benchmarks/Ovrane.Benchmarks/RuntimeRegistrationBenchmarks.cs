/*
 * Times adding and then removing one entry in an update list that setup has already filled. Setup
 * builds one engine, one manager and one scene, and both benchmarks work on that shared state.
 * Each benchmark pairs its add with a removal, so the list does not grow from one invocation to
 * the next.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Scenes;

namespace Ovrane.Benchmarks;

/// <summary>
/// Registering and removing one life-cycle item while 1,000 others sit in the same list: a
/// method item of a component, and an update task removed by its identifier.
/// </summary>
[MemoryDiagnoser]
public class RuntimeRegistrationBenchmarks
{
    private const int Others = 1000;

    private Engine _engine = null!;
    private LifeCycleMgr _manager = null!;
    private Counter _counter = null!;
    private MethodInfo _bump = null!;
    private Action _action = null!;

    [GlobalSetup]
    public void Setup()
    {
        LifeCycleMgr.ResetForTests();
        _engine = new Engine(EngineOptions.ForTests());
        LifeCycleMgr.Initialize();
        _manager = LifeCycleMgr.Instance!;
        _bump = typeof(Counter).GetMethod(nameof(Counter.Bump))!;
        var root = new SceneObject("Root");
        for (int i = 0; i < Others; i++)
        {
            // Each filler entry has a component of its own, so removing by the measured instance
            // has a single owner to match among them.
            _manager.AddUpdateItem(new SceneObject("Other", root).AddComponent<Counter>(), _bump);
        }
        _counter = new SceneObject("Item", root).AddComponent<Counter>();
        // Converting the method to a delegate once, here, keeps that allocation out of the memory
        // figure of UpdateTask.
        _action = _counter.Bump;
        _engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        LifeCycleMgr.ResetForTests();
    }

    [Benchmark(Description = "AddUpdateItem + RemoveUpdateItem(instance)")]
    public void MethodItem()
    {
        _manager.AddUpdateItem(_counter, _bump);
        _manager.RemoveUpdateItem(_counter);
    }

    [Benchmark(Description = "AddUpdateTask + RemoveUpdateItem(guid)")]
    public void UpdateTask()
    {
        Guid id = _manager.AddUpdateTask(_action);
        _manager.RemoveUpdateItem(id);
    }

    public sealed class Counter : Component
    {
        public int Frames;

        public void Bump() => Frames++;
    }
}
