using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Ui;

public sealed class ButtonEventExTests
{
    private static readonly Vector2 _onButton = new(150, 150);

    [Fact]
    public void Holding_for_two_and_a_half_seconds_fires_the_long_press_once_at_one_second()
    {
        using var ui = new UiComponentScene();
        (ButtonEventEx button, List<string> events) = Make(ui);
        float pressed = ui.Engine.Time.Time;
        button.SetTimeEvent(() => events.Add($"long after {ui.Engine.Time.Time - pressed:0.00} s"));

        ui.Press(_onButton);
        for (int frame = 0; frame < 25; frame++)
        {
            ui.Test.Step(1, 0.1);
        }
        ui.Release(_onButton);

        Assert.Equal(["down", "long after 1.00 s", "up", "click"], events);
        Assert.Single(ui.Test.Lines(LogLevel.Info), "长按按钮");
        Assert.False(button.IsDown);
    }

    [Fact]
    public void Releasing_before_the_delay_reports_press_and_release_only()
    {
        using var ui = new UiComponentScene();
        (ButtonEventEx button, List<string> events) = Make(ui);
        button.SetTimeEvent(() => events.Add("long"), 1.5f);

        ui.Press(_onButton);
        ui.Test.Step(14, 0.1);
        ui.Release(_onButton);
        ui.Test.Step(20, 0.1);

        Assert.Equal(["down", "up", "click"], events);
    }

    [Fact]
    public void With_no_delay_the_long_press_fires_at_the_first_frame_after_the_press()
    {
        using var ui = new UiComponentScene();
        (ButtonEventEx button, List<string> events) = Make(ui);
        button.SetTimeEvent(() => events.Add($"long in frame {ui.Engine.Time.FrameCount}"), 0f);
        int pressFrame = ui.Engine.Time.FrameCount;

        ui.Press(_onButton);
        ui.Test.Step(3);

        Assert.Equal(["down", $"long in frame {pressFrame + 1}"], events);
    }

    [Fact]
    public void A_time_event_without_a_delay_holds_for_one_second_and_the_button_shows_no_pressed_look()
    {
        using var ui = new UiComponentScene();
        (ButtonEventEx button, List<string> events) = Make(ui);
        button.SetTimeEvent(() => events.Add("long"), 3f);
        button.SetTimeEvent(() => events.Add("long"));

        ui.Press(_onButton);
        ui.Test.Step(1);
        Color tint = button.TargetGraphic!.Tint;

        Assert.Equal(1f, button.Delay);
        Assert.True(button.IsDown);
        Assert.NotEqual(button.PressedColor, tint);
    }

    [Fact]
    public void A_throwing_long_press_fires_once_per_press_and_is_logged_once_with_its_stack()
    {
        using var ui = new UiComponentScene();
        (ButtonEventEx button, List<string> events) = Make(ui);
        button.SetTimeEvent(() =>
        {
            events.Add("long");
            throw new InvalidOperationException("the game's handler broke");
        });

        ui.Press(_onButton);
        ui.Test.Step(15, 0.1);
        ui.Release(_onButton);
        ui.Press(_onButton);
        ui.Test.Step(15, 0.1);

        Assert.Equal(["down", "long", "up", "click", "down", "long"], events);
        Platform.Logging.LogEntry[] failures;
        lock (ui.Test.Logs)
        {
            failures = [.. ui.Test.Logs.Where(l => l.Exception is not null)];
        }
        Assert.Equal(2, failures.Length);
        Assert.All(failures, f =>
        {
            Assert.Equal("the game's handler broke", f.Exception!.Message);
            Assert.Contains(nameof(A_throwing_long_press_fires_once_per_press_and_is_logged_once_with_its_stack), f.Exception.StackTrace);
        });
        Assert.False(button.IsDown);
    }

    private static (ButtonEventEx, List<string>) Make(UiComponentScene ui)
    {
        var rect = ui.Rect("Button", 100, 100, 200, 100);
        rect.SceneObject.AddComponent<Image>();
        ButtonEventEx button = rect.SceneObject.AddComponent<ButtonEventEx>();
        var events = new List<string>();
        button.SetDownUpEvent(down => events.Add(down ? "down" : "up"));
        button.OnClick.AddListener(() => events.Add("click"));
        return (button, events);
    }
}
