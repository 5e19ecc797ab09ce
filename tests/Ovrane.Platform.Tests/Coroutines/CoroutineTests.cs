/*
 * Checks how coroutines are stepped, timed, stopped and refused on a TestEngine whose frames
 * advance when Step is called. The iterators at the bottom append to the shared _seen list, so a
 * test reads the order of events from it. StartCoroutine runs the body up to its first wait at
 * once, which is why entries appear before any Step. Dialog stands for an object that is stepped
 * by hand through MoveNext, and the two component classes act as owners.
 */
using System.Collections;
using Ovrane.Platform.Coroutines;
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Coroutines;

public sealed class CoroutineTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _seen = [];

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Nested_step_wise_objects_are_stepped_each_frame_until_they_answer_false()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        var dialog = new Dialog(answerAfter: 3);

        host.StartCoroutine(Outer(dialog));
        Assert.Equal(["outer begins", "inner begins"], _seen);
        // Starting already stepped the dialog once, through both nested iterators.
        Assert.Equal(1, dialog.Steps);

        _t.Step(2);
        Assert.Equal(3, dialog.Steps);
        Assert.Equal(["outer begins", "inner begins"], _seen);
        // MoveNext answers true for steps 1 to 3 and false on the fourth. Inner and Outer then
        // both finish within that same frame, with no extra frame per nesting level.
        _t.Step(1);
        Assert.Equal(4, dialog.Steps);
        Assert.Equal(["outer begins", "inner begins", "inner ends", "outer ends"], _seen);
    }

    [Fact]
    public void Timed_waits_count_game_or_real_time()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        host.StartCoroutine(Timed());
        // Set after the start, which has already logged "start" and begun the game-time wait.
        _t.Engine.Time.TimeScale = 0.5f;

        // At half speed 0.23 s of game time takes five frames of 0.1 s; the real-time wait three.
        _t.Step(4, 0.1);
        Assert.Equal(["start"], _seen);
        // Each frame adds 0.05 s of game time: four give 0.20, short of 0.23, and the fifth gives
        // 0.25.
        _t.Step(1, 0.1);
        Assert.Equal(["start", "game"], _seen);
        _t.Step(2, 0.1);
        Assert.Equal(["start", "game"], _seen);
        // The real-time wait began in the fifth frame and ignores the time scale: 0.2 s after two
        // more frames, 0.3 s after the third. WaitUntil is already true, so "until" follows in the
        // same frame.
        _t.Step(1, 0.1);
        Assert.Equal(["start", "game", "real", "until"], _seen);
    }

    [Fact]
    public void A_coroutine_ends_with_its_owner_and_a_failure_is_logged()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        Coroutine forever = host.StartCoroutine(Forever());
        Coroutine failing = host.StartCoroutine(Failing());
        // Failing throws in the first of these frames. The exception ends that coroutine and
        // reaches the log instead of coming out of Step, and its neighbour on the same component
        // runs on.
        _t.Step(2);
        Assert.False(failing.IsRunning);
        Assert.Contains(_t.Logs, l => l.Exception?.Message == "step failed");
        Assert.True(forever.IsRunning);

        host.SceneObject.SetActive(false);
        Assert.False(forever.IsRunning);
        // Counted after the switch-off, so a single further tick from Forever would change it.
        int ticks = _seen.Count;
        _t.Step(3);
        Assert.Equal(ticks, _seen.Count);
    }

    [Fact]
    public void A_component_may_start_one_in_its_creation_callback_but_not_while_switched_off()
    {
        var starter = new SceneObject("Starter").AddComponent<AwakeStarter>();
        // AddComponent has run Awake by the time it returns, so the coroutine is set without a
        // Step.
        Assert.NotNull(starter.Started);
        _t.Step(3);
        Assert.True(starter.Ticks >= 3);

        starter.Enabled = false;
        // Calling Forever() merely creates the iterator; its body waits for the first MoveNext, so
        // a refused start adds no "tick".
        Assert.Throws<InvalidOperationException>(() => starter.StartCoroutine(Forever()));
        var inactive = new SceneObject("Off");
        inactive.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => inactive.AddComponent<Host>().StartCoroutine(Forever()));
    }

    private IEnumerator Outer(Dialog dialog)
    {
        _seen.Add("outer begins");
        yield return Inner(dialog);
        _seen.Add("outer ends");
    }

    private IEnumerator Inner(Dialog dialog)
    {
        _seen.Add("inner begins");
        yield return dialog;
        _seen.Add("inner ends");
    }

    private IEnumerator Timed()
    {
        _seen.Add("start");
        yield return new WaitForSeconds(0.23f);
        _seen.Add("game");
        yield return new WaitForSecondsRealtime(0.23f);
        _seen.Add("real");
        yield return new WaitUntil(() => true);
        _seen.Add("until");
    }

    private IEnumerator Forever()
    {
        while (true)
        {
            _seen.Add("tick");
            yield return null;
        }
    }

    private IEnumerator Failing()
    {
        // Yields first, so the exception arises in a later frame and not inside StartCoroutine.
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    private sealed class Host : Component
    {
    }

    private sealed class AwakeStarter : Component
    {
        public Coroutine? Started { get; private set; }

        public int Ticks { get; private set; }

        protected override void Awake() => Started = StartCoroutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>A step-wise object like a message box: true while it waits for an answer.</summary>
    private sealed class Dialog(int answerAfter) : IEnumerator
    {
        public int Steps { get; private set; }

        public object? Current => null;

        /// <summary>
        /// Counts the call before comparing, so Steps includes the final call that answers false.
        /// </summary>
        public bool MoveNext() => ++Steps <= answerAfter;

        public void Reset()
        {
        }
    }
}
