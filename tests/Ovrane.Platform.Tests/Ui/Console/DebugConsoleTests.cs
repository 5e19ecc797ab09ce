using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Console;
using Ovrane.Platform.Ui.Events;

namespace Ovrane.Platform.Tests.Ui.Console;

public sealed class DebugConsoleTests
{
    [Fact]
    public void The_toggle_key_shows_log_lines_coloured_by_level_and_the_filter_hides_levels()
    {
        using var ui = new UiScene(1280, 720);
        DebugConsole console = DebugConsole.Initialize(ui.Engine);
        ui.Engine.Logger.Info("资源已就绪 ready");
        ui.Engine.Logger.Warning("slow network");
        ui.Engine.Logger.Exception(new InvalidOperationException("broken"), "Update failed");
        ui.Test.Step();

        Assert.False(console.Visible);
        Assert.Empty(ui.Engine.Ui.RaycastAll(new Vector2(640, 700)));

        ui.Engine.Ui.PressKey(Key.Backquote);
        (string Text, Color Color)[] all = [.. console.ShownRows];
        console.Log.Filter = ConsoleLevels.Warning | ConsoleLevels.Error;
        ui.Test.Step();
        string[] filtered = [.. console.ShownRows.Select(r => r.Text[9..])];

        Assert.True(console.Visible);
        Assert.Equal(["资源已就绪 ready", "slow network", "Update failed …"], all.Select(r => r.Text[9..]));
        Assert.Equal([new Color(0.86f, 0.86f, 0.86f), new Color(1f, 0.82f, 0.3f), new Color(1f, 0.42f, 0.42f)], all.Select(r => r.Color));
        Assert.Equal(["slow network", "Update failed …"], filtered);
        Assert.NotEmpty(ui.Engine.Ui.RaycastAll(new Vector2(640, 700)));
        Assert.Same(console, DebugConsole.Initialize(ui.Engine));

        ui.Engine.Ui.PressKey(Key.F1);

        Assert.False(console.Visible);
    }

    [Fact]
    public void Scrolling_moves_back_through_older_lines_and_new_lines_keep_the_view_in_place()
    {
        var log = new ConsoleLog(capacity: 50);
        for (int i = 0; i < 60; i++)
        {
            log.Add(new LogEntry(DateTime.UtcNow, LogLevel.Info, $"line {i}", null));
        }
        log.Pump();

        Assert.Equal(50, log.Count);
        Assert.Equal(["line 57", "line 58", "line 59"], log.Page(3).Select(e => e.Message));

        log.ScrollBy(5, 3);
        log.Add(new LogEntry(DateTime.UtcNow, LogLevel.Info, "line 60", null));
        log.Pump();

        Assert.Equal(["line 52", "line 53", "line 54"], log.Page(3).Select(e => e.Message));

        log.ScrollBy(1000, 3);

        Assert.Equal(["line 11", "line 12", "line 13"], log.Page(3).Select(e => e.Message));
    }

    [Fact]
    public void The_wheel_over_the_panel_scrolls_and_the_toolbar_buttons_filter()
    {
        using var ui = new UiScene(1280, 720);
        DebugConsole console = DebugConsole.Initialize(ui.Engine);
        for (int i = 0; i < 30; i++)
        {
            ui.Engine.Logger.Info($"info {i}");
        }
        ui.Engine.Logger.Error("the one error");
        ui.Engine.Ui.PressKey(Key.Backquote);
        ui.Test.Step();
        int rows = console.PageRows;

        ui.Engine.Ui.Pointer.Scroll(PointerEventData.MouseLeft, new Vector2(640, 500), 1f);
        ui.Test.Step();
        string newestAfterScroll = console.ShownRows.Last().Text[9..];
        // The Info button sits first on the toolbar, 18 units below the top edge.
        ui.Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, new Vector2(70, 702));
        ui.Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, new Vector2(70, 702));
        ui.Test.Step();

        Assert.InRange(rows, 5, 20);
        Assert.Equal($"info {30 - 3}", newestAfterScroll);
        Assert.Equal(ConsoleLevels.Warning | ConsoleLevels.Error, console.Log.Filter);
        Assert.Equal(["the one error"], console.ShownRows.Select(r => r.Text[9..]));
    }
}
