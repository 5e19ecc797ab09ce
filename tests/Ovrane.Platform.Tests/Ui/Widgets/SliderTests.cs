/*
 * Checks a slider's value, its fill rectangle and its change event, set from code and by the
 * pointer. MakeSlider builds a track from x 100 to 500 with a stretched fill as its child, so a
 * value maps to a fill width of value x 400.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Widgets;

public sealed class SliderTests
{
    [Fact]
    public void The_value_is_clamped_drives_the_fill_and_notifies_only_on_change()
    {
        using var ui = new UiScene();
        (Slider slider, RectTransform fill) = MakeSlider(ui);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.45f;
        float fillWidth = fill.ScreenRect.Width;
        // Setting the same value again must not notify.
        slider.Value = 0.45f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.25f);
        // NaN is stored as 0. That differs from the silent 0.25 before it, so listeners are told.
        slider.Value = float.NaN;

        Assert.Equal([0.45f, 1f, 0f], seen);
        // 0.45 x 400 = 180 units.
        Assert.Equal(180f, fillWidth, 3);
        Assert.Equal(0f, fill.ScreenRect.Width);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointer()
    {
        using var ui = new UiScene();
        (Slider slider, RectTransform fill) = MakeSlider(ui);
        PointerInput pointer = ui.Engine.Ui.Pointer;

        // The press alone sets the value: (200 - 100) / 400 = 0.25. Dragging to 400 gives 300 /
        // 400 = 0.75.
        pointer.Press(PointerEventData.MouseLeft, new Vector2(200, 110));
        float pressed = slider.Value;
        pointer.Move(PointerEventData.MouseLeft, new Vector2(400, 110));
        pointer.Release(PointerEventData.MouseLeft, new Vector2(400, 110));

        Assert.Equal(0.25f, pressed, 3);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(300f, fill.ScreenRect.Width, 3);
    }

    private static (Slider, RectTransform) MakeSlider(UiScene ui)
    {
        Image track = ui.Box("Slider", 100, 100, 400, 20, Color.Grey);
        var fillObject = new SceneObject("Fill", track.SceneObject);
        RectTransform fill = fillObject.AddComponent<RectTransform>();
        fill.Stretch();
        fillObject.AddComponent<Image>().Color = Color.Green;
        Slider slider = track.SceneObject.AddComponent<Slider>();
        // Links the fill to the slider, which from then on sizes it to match the value.
        slider.FillRect = fill;
        return (slider, fill);
    }
}
