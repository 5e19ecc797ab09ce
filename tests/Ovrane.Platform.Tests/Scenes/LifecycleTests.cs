/*
 * Checks when a component's callbacks run as objects are attached, activated, stepped through
 * frames and destroyed. Each test builds scene objects against the TestEngine held by its
 * instance, steps frames, and compares Recorder's journal with the expected order. That journal is
 * static, so the constructor empties it before each test.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Scenes;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which keeps other users of the
/// static journal from mixing in their entries.
/// </summary>
[Collection(nameof(Recorder))]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each gets its own engine. SceneObject constructors
    /// take no engine, so it must exist before a test body creates objects.
    /// </summary>
    private readonly TestEngine _t = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Callbacks_run_in_life_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);

        // One 0.02 s frame: one physics step, then the frame pass, then the after-frame pass.
        _t.Step(1, 0.02);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Journal);

        Recorder.Journal.Clear();
        obj.Destroy();
        // Destroy only marks the object: no callback has run and IsDestroyed stays false until the
        // frame ends.
        Assert.Empty(Recorder.Journal);
        Assert.False(obj.IsDestroyed);
        _t.Engine.Tick();
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Recorder.Journal);
        Assert.True(obj.IsDestroyed);

        Recorder.Journal.Clear();
        _t.Step(3);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_defers_start_until_first_enabled()
    {
        // With a 1000 s physics step, the 0.01 s frames below never reach one, which keeps
        // FixedUpdate out of the expected list.
        _t.Engine.Time.FixedDeltaTime = 1000;
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        parent.SetActive(false);
        // The child is active itself but its parent is not, so even Awake is held back.
        var recorder = child.AddComponent<Recorder>();

        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _t.Step(2);
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        _t.Step(1, 0.01);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], Recorder.Journal);

        Recorder.Journal.Clear();
        // Neither the two disabled frames nor re-enabling adds Awake, Start or Update; only the
        // two switches are recorded.
        recorder.Enabled = false;
        _t.Step(2);
        recorder.Enabled = true;
        Assert.Equal(["r.OnDisable", "r.OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Only_components_that_define_a_callback_are_scheduled_for_it()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Plain>();
        obj.AddComponent<Recorder>();
        _t.Step(1);
        // Plain overrides no callback, so one of the two components is counted.
        Assert.Equal(1, _t.Engine.Lifecycle.UpdateCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_pass_runs()
    {
        new SceneObject("Bad").AddComponent<Throwing>();
        // Tag is set after AddComponent returns, so Awake and OnEnable are already recorded under
        // "r".
        new SceneObject("Good").AddComponent<Recorder>().Tag = "good";
        _t.Step(1, 0.01);
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains(_t.Logs, l => l.Level == LogLevel.Exception && l.Message == "Bad (Throwing): Update failed" && l.Exception is InvalidOperationException);
    }

    [Fact]
    public void Immediate_destruction_runs_callbacks_at_once_children_included()
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<Recorder>().Tag = "p";
        new SceneObject("Child", parent).AddComponent<Recorder>().Tag = "c";
        Recorder.Journal.Clear();

        parent.DestroyImmediate();

        // Two passes over the tree, parent first: OnDisable for all, then OnDestroy for all.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Journal);
        Assert.Empty(_t.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_in_the_next_one()
    {
        _t.Engine.Time.FixedDeltaTime = 1000;
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        _t.Step(1, 0.01);
        Assert.NotNull(spawner.Spawned);
        // The spawned component wakes inside Update, yet this frame's later LateUpdate pass skips
        // it because it has not started.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        _t.Step(1, 0.01);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], Recorder.Journal);
    }

    private sealed class Plain : Component
    {
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected override void Update()
        {
            // Spawns once over both frames; a second object would add another Awake and OnEnable
            // pair.
            Spawned ??= new SceneObject("Spawned").AddComponent<Recorder>();
        }
    }
}
