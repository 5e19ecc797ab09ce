/*
 * Checks a button's states, the colour it is drawn in and when it clicks. Input goes through the
 * engine's pointer at screen points, with helpers from PointerDispatchTests adding buttons and
 * clicking. The tint is read back from a freshly built draw list, so the whole path from pointer
 * to vertex colour is covered. HoldButton replaces the press and release handlers to show which
 * behaviour does not depend on them.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Tests.Ui.Events;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Widgets;

public sealed class ButtonTests
{
    [Fact]
    public void The_target_graphic_is_tinted_by_state_and_the_tint_reaches_the_drawn_colour()
    {
        using var ui = new UiScene();
        Button button = PointerDispatchTests.AddButton(ui, "Ok", 0, 0, 100, 100, []);
        button.NormalColor = new Color(1, 1, 1, 1);
        button.HighlightedColor = new Color(0.5f, 1, 1, 1);
        button.PressedColor = new Color(0, 0, 1, 1);
        button.DisabledColor = new Color(1, 0, 0, 0.5f);
        PointerInput pointer = ui.Engine.Ui.Pointer;
        var states = new List<string>();
        // Called after each step, it pairs the state with the colour really drawn at that moment.
        void Note() => states.Add($"{button.State} {DrawnColour(ui)}");

        Note();
        pointer.Move(PointerEventData.MouseLeft, new Vector2(50, 50));
        Note();
        pointer.Press(PointerEventData.MouseLeft, new Vector2(50, 50));
        Note();
        pointer.Release(PointerEventData.MouseLeft, new Vector2(50, 50));
        // The pointer still rests on the button, so Disabled has to win over Highlighted.
        button.Interactable = false;
        Note();

        // A channel of 0.5 becomes 0.5 x 255 = 127.5, rounded to 128.
        Assert.Equal(["Normal 255,255,255,255", "Highlighted 128,255,255,255", "Pressed 0,0,255,255", "Disabled 255,0,0,128"], states);
    }

    [Fact]
    public void A_disabled_button_or_one_in_a_non_interactable_group_does_not_click()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        Button off = PointerDispatchTests.AddButton(ui, "Off", 0, 0, 100, 100, clicks);
        off.Interactable = false;
        Button grouped = PointerDispatchTests.AddButton(ui, "Grouped", 200, 0, 100, 100, clicks);
        // The button's own Interactable is left alone; only the group on the same object blocks
        // it, and State must still report Disabled.
        grouped.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        PointerDispatchTests.AddButton(ui, "On", 400, 0, 100, 100, clicks);

        PointerDispatchTests.Click(ui, new Vector2(50, 50));
        PointerDispatchTests.Click(ui, new Vector2(250, 50));
        // This click must arrive, which shows that the two before it were refused and not merely
        // misplaced.
        PointerDispatchTests.Click(ui, new Vector2(450, 50));

        Assert.Equal(["On"], clicks);
        Assert.Equal(SelectionState.Disabled, grouped.State);
    }

    [Fact]
    public void A_subclass_can_take_over_press_and_release_and_keep_the_click()
    {
        using var ui = new UiScene();
        Image image = ui.Box("Hold", 0, 0, 100, 100, Color.White);
        HoldButton button = image.SceneObject.AddComponent<HoldButton>();
        button.PressedColor = Color.Red;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, new Vector2(50, 50));
        // Read between press and release, the only time the pressed tint could show.
        Color tintWhileHeld = image.Tint;
        ui.Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, new Vector2(50, 50));

        Assert.Equal(["down", "up"], button.Seen);
        Assert.Equal(1, clicks);
        // The override does not call the base handler, so the pressed colour is not applied, yet
        // the click above is still raised.
        Assert.NotEqual(Color.Red, tintWhileHeld);
    }

    private static string DrawnColour(UiScene ui)
    {
        UiDrawList list = ui.Engine.Ui.BuildDrawList();
        // Takes the first vertex of the list, so the button under test must be the first thing
        // drawn.
        Color32 c = list.Vertices[0].Color;
        return $"{c.R},{c.G},{c.B},{c.A}";
    }

    public sealed class HoldButton : Button
    {
        public List<string> Seen { get; } = [];

        public override void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        public override void OnPointerUp(PointerEventData eventData) => Seen.Add("up");
    }
}
