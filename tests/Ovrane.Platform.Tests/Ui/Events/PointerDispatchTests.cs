/*
 * Sends pointer input straight to the UI and checks which object receives it: by stacking order,
 * raycast settings, parent handlers and canvas sorting order. Buttons add their name to a shared
 * click list, while a Recorder component writes its pointer events as text, so a test can compare
 * both order and positions. AddButton, Click and Recorder are also used by PointerEventQueueTests.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Events;

public sealed class PointerDispatchTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_target_and_needs_press_and_release_on_it()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button back = AddButton(ui, "Back", 0, 0, 200, 200, clicks);
        Button front = AddButton(ui, "Front", 100, 100, 200, 200, clicks);

        // The buttons overlap from 100 to 200, so this point lies on both and goes to the front
        // one, added later. (50, 50) lies only on the back button.
        Click(ui, new Vector2(150, 150));
        Click(ui, new Vector2(50, 50));
        // Pressed on the front button, released on the back one: no click at all.
        ui.Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, new Vector2(250, 250));
        ui.Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, new Vector2(50, 50));

        Assert.Equal(["Front", "Back"], clicks);
        // Releasing elsewhere still clears the pressed state of the button that was pressed.
        Assert.False(front.IsPointerDown);
        Assert.False(back.IsPointerDown);
    }

    [Fact]
    public void Targets_that_do_not_take_raycasts_let_the_pointer_through()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        AddButton(ui, "Below", 0, 0, 300, 300, clicks);
        Image cover = ui.Box("Cover", 0, 0, 100, 100, Color.Red);
        // Three boxes cover the button side by side. The first opts out by itself, the second
        // through its group, and the third blocks.
        cover.RaycastTarget = false;
        Image glass = ui.Box("Glass", 100, 0, 100, 100, Color.Red);
        glass.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Image wall = ui.Box("Wall", 200, 0, 100, 100, Color.Red);

        Click(ui, new Vector2(50, 50));
        Click(ui, new Vector2(150, 50));
        Click(ui, new Vector2(250, 50));

        // The wall takes the third click. It has no handler and is not a child of the button, so
        // that click reaches nobody.
        Assert.Equal(["Below", "Below"], clicks);
        Assert.Same(wall, ui.Engine.Ui.RaycastTopmost(new Vector2(250, 50), out _));
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_reaches_the_button_above_it()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button button = AddButton(ui, "Ok", 0, 0, 300, 100, clicks);
        // The label is hit first but handles nothing, so the event climbs to its parent, the
        // button.
        ui.Box("Label", 10, 10, 100, 50, Color.Black, button.SceneObject);

        Click(ui, new Vector2(20, 20));

        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Canvas overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 10;
        ui.Test.Step();
        Button onOverlay = AddButton(ui, "Overlay button", 0, 0, 100, 100, clicks, overlay.SceneObject);
        // Added last at the same place: by creation order alone this button would win, so only the
        // sorting order can put the overlay on top.
        AddButton(ui, "Canvas button", 0, 0, 100, 100, clicks);

        Click(ui, new Vector2(50, 50));

        Assert.Equal(["Overlay button"], clicks);
        Assert.Same(onOverlay.TargetGraphic, ui.Engine.Ui.RaycastAll(new Vector2(50, 50))[0]);
    }

    [Fact]
    public void Events_carry_positions_and_enter_and_exit_follow_the_pointer()
    {
        // At two thirds scale the 300-unit box covers 200 pixels, and local positions are 1.5
        // times the screen ones: (180, 150) becomes (270, 225).
        using var ui = new UiScene(1280, 720);
        Image box = ui.Box("Box", 0, 0, 300, 300, Color.White);
        Recorder recorder = box.SceneObject.AddComponent<Recorder>();
        PointerInput pointer = ui.Engine.Ui.Pointer;

        pointer.Move(PointerEventData.MouseLeft, new Vector2(500, 500));
        pointer.Move(PointerEventData.MouseLeft, new Vector2(100, 100));
        pointer.Press(PointerEventData.MouseLeft, new Vector2(100, 100));
        pointer.Move(PointerEventData.MouseLeft, new Vector2(150, 120));
        pointer.Release(PointerEventData.MouseLeft, new Vector2(180, 150));
        pointer.Move(PointerEventData.MouseLeft, new Vector2(500, 500));

        // The first move is outside the box and leaves no line, nor does the move while pressed.
        // The press position stays (100, 100) to the end, and up comes before click.
        Assert.Equal(
            [
                "enter (100, 100)",
                "down (100, 100) from (100, 100) local (150, 150)",
                "up (180, 150) from (100, 100) local (270, 225)",
                "click (180, 150) from (100, 100) local (270, 225)",
                "exit (500, 500)",
            ],
            recorder.Lines);
    }

    [Fact]
    public void A_touch_enters_on_press_and_exits_when_lifted()
    {
        using var ui = new UiScene();
        Image box = ui.Box("Box", 0, 0, 300, 300, Color.White);
        Recorder recorder = box.SceneObject.AddComponent<Recorder>();

        // Pointer 0 acts as a finger: with no hover, pressing brings the enter and lifting brings
        // the exit, where the mouse above needs a move to leave.
        ui.Engine.Ui.Pointer.Press(0, new Vector2(10, 10));
        ui.Engine.Ui.Pointer.Release(0, new Vector2(20, 20));

        Assert.Equal(["enter (10, 10)", "down (10, 10) from (10, 10) local (10, 10)", "up (20, 20) from (10, 10) local (20, 20)", "click (20, 20) from (10, 10) local (20, 20)", "exit (20, 20)"], recorder.Lines);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button button = AddButton(ui, "Ok", 0, 0, 100, 100, clicks);
        // Sits between the listener added by AddButton and the one below, so "second" in the list
        // proves that the exception did not stop the rest.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("second"));

        Click(ui, new Vector2(50, 50));

        Assert.Equal(["Ok", "second"], clicks);
        Assert.Contains(ui.Test.Logs, l => l.Exception?.Message == "boom");
    }

    /// <summary>
    /// The name labels the object and is also what a click adds to the list. Without a parent the
    /// choice of where to put the box is left to ui.Box.
    /// </summary>
    internal static Button AddButton(UiScene ui, string name, float x, float y, float w, float h, List<string> clicks, SceneObject? parent = null)
    {
        Image image = ui.Box(name, x, y, w, h, Color.White, parent);
        Button button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Presses without moving there first, so the press itself has to find its target.
    /// </summary>
    internal static void Click(UiScene ui, Vector2 at)
    {
        ui.Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, at);
        ui.Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, at);
    }

    /// <summary>
    /// Lines appear in the order the events are dispatched. Enter and exit give just the current
    /// position; the other events add where the press began and the position local to this object.
    /// </summary>
    public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Lines { get; } = [];

        public void OnPointerDown(PointerEventData e) => Lines.Add($"down {P(e.Position)} from {P(e.PressPosition)} local {Local(e)}");

        public void OnPointerUp(PointerEventData e) => Lines.Add($"up {P(e.Position)} from {P(e.PressPosition)} local {Local(e)}");

        public void OnPointerClick(PointerEventData e) => Lines.Add($"click {P(e.Position)} from {P(e.PressPosition)} local {Local(e)}");

        public void OnPointerEnter(PointerEventData e) => Lines.Add($"enter {P(e.Position)}");

        public void OnPointerExit(PointerEventData e) => Lines.Add($"exit {P(e.Position)}");

        private string Local(PointerEventData e)
        {
            e.ScreenToLocal(SceneObject.GetComponent<RectTransform>()!, out Vector2 local);
            return P(local);
        }

        /// <summary>
        /// Rounds to whole numbers, so that scaling by 2/3 cannot turn 150 into 149.99998 in the
        /// compared text.
        /// </summary>
        private static string P(Vector2 v) => $"({MathF.Round(v.X):0}, {MathF.Round(v.Y):0})";
    }
}
