using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.Runtime;

/// <summary>A fresh engine with the life-cycle manager running, and the shell's process-wide state reset before and after.</summary>
public abstract class RuntimeFixture : IDisposable
{
    protected RuntimeFixture()
    {
        ShellState.Reset();
        T = new TestEngine();
        LifeCycleMgr.Initialize();
        Mgr = LifeCycleMgr.Instance!;
    }

    protected TestEngine T { get; }

    protected LifeCycleMgr Mgr { get; }

    /// <summary>What the probes and actions did, in order.</summary>
    protected List<string> Trace { get; } = [];

    /// <summary>The exceptions written to the log, in order.</summary>
    protected List<Exception> Logged()
    {
        lock (T.Logs)
        {
            return [.. T.Logs.Where(l => l.Level == Platform.Logging.LogLevel.Exception).Select(l => l.Exception!)];
        }
    }

    public void Dispose()
    {
        T.Dispose();
        ShellState.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A component on a fresh object whose callbacks-by-method write "name.method" to the trace.</summary>
    protected Probe NewProbe(string name, SceneObject? parent = null)
    {
        Probe probe = new SceneObject(name, parent).AddComponent<Probe>();
        probe.Trace = Trace;
        return probe;
    }

    protected static System.Reflection.MethodInfo Method(string name) =>
        typeof(Probe).GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!;

    public sealed class Probe : Component
    {
        public List<string> Trace { get; set; } = [];

        public void OnAwake() => Trace.Add($"{Name}.awake");

        public void OnStart() => Trace.Add($"{Name}.start");

        public void OnUpdate() => Trace.Add($"{Name}.update");

        public void OnLate() => Trace.Add($"{Name}.late");

        public void OnFixed() => Trace.Add($"{Name}.fixed");

        public void Fail() => throw new FormatException($"{Name} failed");

        public int Counted() => Trace.Count;

        private void Hidden() => Trace.Add($"{Name}.hidden");

        public static int SharedRuns { get; set; }

        public static void Shared() => SharedRuns++;
    }
}
