/*
 * Runs a real window and feeds it events from the display server, to test clicks, refused closes
 * and minimum sizes. FakeX11Input makes the events, while the host has to run frames before the
 * app sees them, so the tests alternate between the two. RunFrames advances the test clock with
 * each frame, and RunUntil repeats that until a condition holds or ten real seconds have passed.
 */
using System.Diagnostics;
using System.Numerics;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Tests.Ui.Events;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Backends.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// RequestClose finds the window by this title, so both must use the same one.
    /// </summary>
    private const string Title = "Ovrane input test";

    [WindowFact]
    public void Clicks_the_display_server_delivers_within_one_frame_each_reach_the_button_where_they_happened()
    {
        using var ui = new UiScene(320, 180);
        var clicks = new List<string>();
        // The window's left half.
        Button button = PointerDispatchTests.AddButton(ui, "Left", 0, 0, 960, 1080, clicks);
        using WindowBackend window = Open(ui);
        var host = new AppHost(ui.Engine, window);
        using var x = new FakeX11Input();
        Assert.True(window.ReadsButtonEvents, "the mouse button events were not hooked");
        Vector2 origin = window.Position;
        (int X, int Y) onButton = ((int)origin.X + 80, (int)origin.Y + 90), offButton = ((int)origin.X + 240, (int)origin.Y + 90);
        // The fake pointer works in screen pixels, so the window's position was added. The button
        // ends at pixel 160 of 320, which puts 80 on it and 240 off it.
        x.MoveTo(onButton.X, onButton.Y);
        RunUntil(host, ui, () => PointerAt(ui) == new Vector2(80, 90), "the pointer to reach the window");

        for (int i = 1; i <= 5; i++)
        {
            x.Click();
            RunUntil(host, ui, () => clicks.Count >= i, $"instant click {i}");
        }
        // Extra frames give a click counted twice the time to show up.
        RunFrames(host, ui, 5);
        Assert.Equal(5, clicks.Count);

        // Pressed and released on the button, then moved off it, all before the next frame.
        x.Click();
        // No frame runs between the click and this move. The click must still count at x = 80,
        // although the pointer is at 240 when the frame reads it.
        x.MoveTo(offButton.X, offButton.Y);
        RunUntil(host, ui, () => PointerAt(ui) == new Vector2(240, 90), "the pointer to leave the button");
        Assert.Equal(6, clicks.Count);

        // Held over several frames: still one click.
        x.MoveTo(onButton.X, onButton.Y);
        x.Press();
        RunUntil(host, ui, () => button.IsPointerDown, "the press");
        RunFrames(host, ui, 3);
        x.Release();
        RunUntil(host, ui, () => !button.IsPointerDown, "the release");
        RunFrames(host, ui, 3);
        // Five instant clicks, one followed by a move, and one held.
        Assert.Equal(7, clicks.Count);
    }

    [WindowFact]
    public void A_refused_close_keeps_the_window_open_and_is_not_asked_again_until_the_user_closes_again()
    {
        using var ui = new UiScene(320, 180);
        int asked = 0;
        bool letClose = false;
        ui.Engine.App.CloseRequestHandler = () =>
        {
            asked++;
            return letClose;
        };
        using WindowBackend window = Open(ui);
        var host = new AppHost(ui.Engine, window);
        using var x = new FakeX11Input();
        RunFrames(host, ui, 2);

        x.RequestClose(Title);
        RunUntil(host, ui, () => asked == 1, "the close handler");
        // If the refused request were still pending, the handler would be asked again during these
        // frames.
        RunFrames(host, ui, 10);
        Assert.Equal(1, asked);

        letClose = true;
        x.RequestClose(Title);
        // RunUntil does not fit here: it fails when the app ends, and that is the result awaited.
        var waited = Stopwatch.StartNew();
        while (host.RunFrame())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the window did not close when the handler let it");
        }
        Assert.Equal(2, asked);
    }

    [WindowFact]
    public void A_window_smaller_than_a_new_minimum_size_grows_to_it()
    {
        using var ui = new UiScene(320, 180);
        using WindowBackend window = Open(ui);
        var host = new AppHost(ui.Engine, window);
        RunFrames(host, ui, 2);

        // Set after the window has opened at 320 x 180, so it has to grow in both directions.
        ui.Engine.Screen.MinimumSize = (400, 300);

        RunUntil(host, ui, () => ui.Engine.Screen.Width == 400 && ui.Engine.Screen.Height == 300, "the window to grow");
        Assert.Equal((400, 300), (window.Width, window.Height));
    }

    private static WindowBackend Open(UiScene ui) =>
        WindowBackend.Open(ui.Engine, new WindowOptions { Title = Title, Width = 320, Height = 180, VSync = false });

    /// <summary>
    /// Null while there is no such pointer. A null never equals a position, so the waits above
    /// simply go on.
    /// </summary>
    private static Vector2? PointerAt(UiScene ui) => ui.Engine.Ui.Pointer.Get(PointerEventData.MouseLeft)?.Position;

    private static void RunFrames(AppHost host, UiScene ui, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(host.RunFrame(), "the app ended");
            ui.Test.Clock.Advance(1.0 / 60);
        }
    }

    /// <summary>
    /// Checks the condition before the first frame, so it may run none. The limit is in real time
    /// because the server's events do not follow the test clock.
    /// </summary>
    private static void RunUntil(AppHost host, UiScene ui, Func<bool> done, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"timed out waiting for {what}");
            RunFrames(host, ui, 1);
        }
    }
}
