/*
 * Checks the queue that collects pointer events during a frame and later hands them to the UI's
 * pointer. The tests fill it with Press, Release and Move, then call Replay, which dispatches the
 * events in order and empties the queue; handlers see nothing before that call. The buttons, the
 * click list and the Recorder come from PointerDispatchTests.
 */
using System.Numerics;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Events;

public sealed class PointerEventQueueTests
{
    private const int Mouse = PointerEventData.MouseLeft;

    [Fact]
    public void A_press_and_release_inside_one_frame_click_the_button_once()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button button = PointerDispatchTests.AddButton(ui, "Ok", 0, 0, 200, 200, clicks);
        PointerDispatchTests.Recorder recorder = button.SceneObject.AddComponent<PointerDispatchTests.Recorder>();
        var queue = new PointerEventQueue();

        queue.Press(Mouse, new Vector2(50, 50));
        queue.Release(Mouse, new Vector2(50, 50));
        // The frame passes before Replay, so both events are waiting together; looking only at the
        // final button state would miss the click.
        ui.Test.Step();
        queue.Replay(ui.Engine.Ui.Pointer);

        Assert.Equal(["Ok"], clicks);
        // No move was queued: the enter comes from the press itself.
        Assert.Equal(["enter (50, 50)", "down (50, 50) from (50, 50) local (50, 50)", "up (50, 50) from (50, 50) local (50, 50)", "click (50, 50) from (50, 50) local (50, 50)"], recorder.Lines);
        Assert.Equal(0, queue.Count);
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_clicks_in_a_row()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        PointerDispatchTests.AddButton(ui, "Ok", 0, 0, 200, 200, clicks);
        var queue = new PointerEventQueue();

        for (int i = 0; i < 2; i++)
        {
            queue.Press(Mouse, new Vector2(50, 50));
            queue.Release(Mouse, new Vector2(50, 50));
        }
        queue.Replay(ui.Engine.Ui.Pointer);

        Assert.Equal(["Ok", "Ok"], clicks);
        // Two clicks at one spot in quick succession count up, so the pointer reports the second
        // of a row.
        Assert.Equal(2, ui.Engine.Ui.Pointer.Get(Mouse)!.ClickCount);
    }

    [Fact]
    public void A_press_in_one_frame_and_its_release_in_the_next_are_one_click()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button button = PointerDispatchTests.AddButton(ui, "Ok", 0, 0, 200, 200, clicks);
        var queue = new PointerEventQueue();

        queue.Press(Mouse, new Vector2(50, 50));
        queue.Replay(ui.Engine.Ui.Pointer);
        ui.Test.Step();
        // The press has been replayed and the queue is empty, yet the button stays down across the
        // frame until a release arrives.
        Assert.True(button.IsPointerDown);
        Assert.Empty(clicks);
        // Ten units away but still on the same button, so it counts as a click.
        queue.Release(Mouse, new Vector2(60, 60));
        queue.Replay(ui.Engine.Ui.Pointer);
        ui.Test.Step();
        // Replaying an empty queue must not repeat the click.
        queue.Replay(ui.Engine.Ui.Pointer);

        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void Each_event_happens_at_its_own_position_in_the_order_it_came()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button left = PointerDispatchTests.AddButton(ui, "Left", 0, 0, 200, 200, clicks);
        PointerDispatchTests.Recorder recorder = left.SceneObject.AddComponent<PointerDispatchTests.Recorder>();
        PointerDispatchTests.AddButton(ui, "Right", 400, 0, 200, 200, clicks);
        var queue = new PointerEventQueue();

        // Clicked on the left, then moved over the right and clicked there, then away to nothing.
        queue.Move(Mouse, new Vector2(20, 20));
        queue.Move(Mouse, new Vector2(50, 50));
        queue.Press(Mouse, new Vector2(50, 50));
        queue.Release(Mouse, new Vector2(50, 50));
        queue.Move(Mouse, new Vector2(300, 50));
        queue.Move(Mouse, new Vector2(450, 50));
        queue.Press(Mouse, new Vector2(450, 50));
        queue.Release(Mouse, new Vector2(450, 50));
        queue.Move(Mouse, new Vector2(900, 900));
        // Nine events went in. Moves directly after one another merge into the latest, so (20, 20)
        // and (300, 50) disappear and seven remain. A press or release in between keeps moves
        // apart.
        Assert.Equal(7, queue.Count);
        queue.Replay(ui.Engine.Ui.Pointer);

        Assert.Equal(["Left", "Right"], clicks);
        // The enter at (50, 50) and the exit at (450, 50) show the merged positions. The exit
        // comes only after the click on the left, so order is kept.
        Assert.Equal(["enter (50, 50)", "down (50, 50) from (50, 50) local (50, 50)", "up (50, 50) from (50, 50) local (50, 50)", "click (50, 50) from (50, 50) local (50, 50)", "exit (450, 50)"], recorder.Lines);
        Assert.Equal(new Vector2(900, 900), ui.Engine.Ui.Pointer.Get(Mouse)!.Position);
    }

    [Fact]
    public void A_drag_inside_one_frame_is_seen_between_its_press_and_release()
    {
        using var ui = new UiScene();
        DragRecorder drag = ui.Box("Handle", 0, 0, 400, 400, Platform.Basics.Color.White).SceneObject.AddComponent<DragRecorder>();
        var queue = new PointerEventQueue();

        queue.Press(Mouse, new Vector2(50, 50));
        // Must not be merged away or moved past the release, or the drag would be lost.
        queue.Move(Mouse, new Vector2(150, 50));
        queue.Release(Mouse, new Vector2(150, 50));
        queue.Replay(ui.Engine.Ui.Pointer);

        // The delta is 150 - 50 = 100. The release at the same point adds no second drag.
        Assert.Equal(["drag (100, 0)"], drag.Lines);
    }

    /// <summary>
    /// Records how far each drag event moved, in whole units, rather than where it happened.
    /// </summary>
    private sealed class DragRecorder : Platform.Scenes.Component, IDragHandler
    {
        public List<string> Lines { get; } = [];

        public void OnDrag(PointerEventData e) => Lines.Add($"drag ({e.Delta.X:0}, {e.Delta.Y:0})");
    }
}
