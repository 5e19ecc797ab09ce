/*
 * Checks the screen's size, safe area and settings on a bare Screen object, without an engine.
 * Accepted changes of size or safe area raise Changed, while refused values throw and leave the
 * previous state in place.
 */
using Ovrane.Platform.Device;

namespace Ovrane.Platform.Tests.Device;

public sealed class ScreenTests
{
    [Fact]
    public void The_safe_area_is_the_whole_window_until_narrowed_and_a_resize_resets_it()
    {
        var screen = new Screen();
        int changes = 0;
        screen.Changed += () => changes++;

        screen.SetSize(1280, 720);
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), screen.SafeArea);

        screen.SetSafeArea(new ScreenRect(44, 0, 1192, 700));
        Assert.Equal(new ScreenRect(44, 0, 1192, 700), screen.SafeArea);

        // The narrowed area reached x = 44 + 1192 = 1236, which would lie outside an 800 wide
        // window if it were kept.
        screen.SetSize(800, 600);
        Assert.Equal(new ScreenRect(0, 0, 800, 600), screen.SafeArea);
        // One event for each of the three calls; resetting the safe area during a resize raises no
        // second one.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Out_of_range_values_are_refused_and_change_nothing()
    {
        var screen = new Screen();
        screen.SetSize(1280, 720);

        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(0, 720));
        // Each side fits by itself, but 100 + 1280 = 1380 passes the right edge at 1280.
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSafeArea(new ScreenRect(100, 0, 1280, 720)));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSafeArea(new ScreenRect(-1, 0, 10, 10)));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SleepTimeout = -3);
        // Accepted although 768 exceeds the current height of 720: setting a minimum does not
        // resize the screen, as the size check below shows.
        screen.MinimumSize = (1024, 768);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.MinimumSize = (-1, 600));

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), screen.SafeArea);
        Assert.Equal((1024, 768), screen.MinimumSize);
        screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, screen.SleepTimeout);
    }
}
