/*
 * Exercises the debug console through the engine: lines go in by the logger, keys and pointer
 * events operate the panel, and the results are read from ShownRows, the row labels or a rendered
 * image. One test works on ConsoleLog alone, to pin down its capacity and scrolling. Pointer
 * positions count y upwards from the bottom of the 1280 x 720 screen, so a y near 700 lies in the
 * panel at the top.
 */
using System.Numerics;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Console;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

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
        // While hidden, the console must not catch the pointer; the same point hits the panel once
        // it is shown.
        Assert.Empty(ui.Engine.Ui.RaycastAll(new Vector2(640, 700)));

        ui.Engine.Ui.PressKey(Key.Backquote);
        (string Text, Color Color)[] all = [.. console.ShownRows];
        // The unfiltered rows were copied to an array above, so changing the filter cannot alter
        // them. The shown rows are read again after a step.
        console.Log.Filter = ConsoleLevels.Warning | ConsoleLevels.Error;
        ui.Test.Step();
        // Drops the nine-character prefix of a row, leaving the message to compare.
        string[] filtered = [.. console.ShownRows.Select(r => r.Text[9..])];

        Assert.True(console.Visible);
        // A logged exception shows its message with an ellipsis, and the Error level lets it
        // through the filter.
        Assert.Equal(["资源已就绪 ready", "slow network", "Update failed …"], all.Select(r => r.Text[9..]));
        Assert.Equal([new Color(0.86f, 0.86f, 0.86f), new Color(1f, 0.82f, 0.3f), new Color(1f, 0.42f, 0.42f)], all.Select(r => r.Color));
        Assert.Equal(["slow network", "Update failed …"], filtered);
        Assert.NotEmpty(ui.Engine.Ui.RaycastAll(new Vector2(640, 700)));
        // Setting up twice on one engine gives back the existing console, not a second panel.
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

        // One wheel notch moves three lines: the newest row goes from the error, which follows
        // info 29, back to info 27.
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
        // The view had been scrolled back, yet the single line left by the filter still shows.
        Assert.Equal(["the one error"], console.ShownRows.Select(r => r.Text[9..]));
    }

    [Fact]
    public void Lines_logged_before_the_console_was_set_up_show_on_an_opaque_panel()
    {
        using var ui = new UiScene(1280, 720);
        ui.Engine.Logger.Info("logged before the console");
        ui.Engine.Logger.Warning("also before");
        DebugConsole console = DebugConsole.Initialize(ui.Engine);
        ui.Engine.Logger.Info("logged after");
        ui.Engine.Ui.PressKey(Key.Backquote);
        ui.Test.Step();
        // A white background makes any transparency in the panel visible as a lighter pixel.
        var backend = new HeadlessBackend(ui.Engine, 1280, 720) { ClearColor = Color.White };
        backend.Present(ui.Engine.Ui.BuildDrawList());
        PixelImage frame = backend.Image;

        // Keeps only lines with these words, so other lines in the log do not matter.
        Assert.Equal(["logged before the console", "also before", "logged after"], console.ShownRows.Select(r => r.Text[9..]).Where(t => t.Contains("log", StringComparison.Ordinal) || t.Contains("before", StringComparison.Ordinal)));
        // The right edge of the panel, past the text, 120 pixels from the top: the panel's own colour, nothing of the white behind.
        Assert.Equal(new Color32(13, 13, 18, 255), frame.GetPixel(1275, 120));
        // Below the panel the white shows.
        Assert.Equal(new Color32(255, 255, 255, 255), frame.GetPixel(1275, 600));
    }

    [Fact]
    public void A_long_line_wraps_inside_the_panel_and_the_lines_after_it_still_show()
    {
        using var ui = new UiScene(1280, 720);
        DebugConsole console = DebugConsole.Initialize(ui.Engine);
        // The 40 segments make a path of 390 characters without a space, so there is hardly a word
        // gap to wrap at.
        string longLine = "GET " + string.Concat(Enumerable.Range(0, 40).Select(i => $"/segment{i}")) + " took too long";
        ui.Engine.Logger.Info("first");
        ui.Engine.Logger.Info(longLine);
        ui.Engine.Logger.Info("last");
        ui.Engine.Ui.PressKey(Key.Backquote);
        ui.Test.Step();
        // The draw list itself is not used; the call runs a full build before text lines and
        // rectangles are read.
        ui.Engine.Ui.BuildDrawList();
        // Empty rows are left out. The lookups below match the end of the text because a prefix
        // comes before the message, and Single fails if a row is missing or doubled.
        Label[] rows = [.. console.SceneObject.GetComponentsInChildren<Label>().Where(l => l.SceneObject.Name == "Row" && l.Text.Length > 0)];
        Label wrapped = rows.Single(l => l.Text.EndsWith("took too long", StringComparison.Ordinal));
        Label last = rows.Single(l => l.Text.EndsWith("last", StringComparison.Ordinal));
        Rect panel = wrapped.SceneObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;

        Assert.Equal(["first", longLine, "last"], console.ShownRows.Select(r => r.Text[9..]).TakeLast(3));
        Assert.True(wrapped.TextGenerator.Lines.Length >= 2, $"{wrapped.TextGenerator.Lines.Length} line(s)");
        Assert.True(wrapped.RectTransform.ScreenRect.Height >= 2 * 20, $"row height {wrapped.RectTransform.ScreenRect.Height}");
        // PreferredWidth is the width without wrapping, so this proves that the text really had to
        // wrap.
        Assert.True(wrapped.PreferredWidth > panel.Width, "the line is longer than the panel is wide");
        Assert.True(wrapped.RectTransform.ScreenRect.YMax <= panel.YMax + 0.5f && last.RectTransform.ScreenRect.YMin >= panel.YMin - 0.5f, "both rows lie inside the panel");
        // With y growing upwards, below means that the last row's top is at or under the wrapped
        // row's bottom; half a unit allows for rounding.
        Assert.True(last.RectTransform.ScreenRect.YMax <= wrapped.RectTransform.ScreenRect.YMin + 0.5f, "the last line sits below the wrapped one");
    }
}
