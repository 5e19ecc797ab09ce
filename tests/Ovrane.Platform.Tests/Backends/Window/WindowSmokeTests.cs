/*
 * Draws a small UI scene in a real window, reads the screenshot back and checks it in two ways.
 * Two hand-computed pixels come first, then a comparison with the same scene drawn by the headless
 * backend. AppHost drives the frames and writes the file, while the test moves the clock by hand.
 */
using System.Numerics;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Backends.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void A_real_window_draws_the_same_frame_as_the_headless_backend()
    {
        using var ui = new UiScene(320, 180);
        ui.Box("Red", 0, 0, 960, 1080, Color.Red);
        ui.Box("Half green", 960, 0, 960, 540, new Color(0, 1, 0, 0.5f));
        // Anchored to the upper half, so the two sampled pixels, at y 150 and 170 of 180, stay
        // clear of glyphs.
        Label label = ui.Rect("Text", anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(1, 1), size: Vector2.Zero).SceneObject.AddComponent<Label>();
        label.Text = "窗口 Window 测试";
        label.FontSize = 120;
        label.Alignment = TextAnchor.MiddleCenter;
        string shot = Path.Combine(ui.Test.DataFolder, "window.png");
        using WindowBackend window = WindowBackend.Open(ui.Engine, new WindowOptions { Title = "Ovrane window test", Width = 320, Height = 180, VSync = false, Icon = new Platform.Ui.Rendering.Texture2D(2, 2, [.. Enumerable.Repeat((byte)200, 16)]) });
        window.ClearColor = Color.Blue;
        var host = new AppHost(ui.Engine, window) { ScreenshotPath = shot, ScreenshotAtSeconds = 0.05f };

        int frames = 0;
        // The test clock needs this push: at 1/60 s a frame, the 0.05 s screenshot time is three
        // frames away. The cap of 100 turns a screenshot that never comes into a failed assertion
        // instead of a hang.
        while (host.RunFrame() && frames++ < 100)
        {
            ui.Test.Clock.Advance(1.0 / 60);
        }

        Assert.True(host.ScreenshotWritten, "no screenshot was written");
        PixelImage image = Png.Load(shot);
        Assert.Equal((320, 180), (image.Width, image.Height));
        Assert.Equal(320, ui.Engine.Screen.Width);
        // Away from the text: left half red, bottom-right quarter half green over blue.
        AssertNear(new Color32(255, 0, 0, 255), image.GetPixel(40, 170));
        AssertNear(new Color32(0, 128, 127, 255), image.GetPixel(240, 150));
        var headless = new HeadlessBackend(ui.Engine, 320, 180) { ClearColor = Color.Blue };
        headless.Present(ui.Engine.Ui.BuildDrawList());
        ImageDifference difference = ImageComparison.Compare(headless.Image, image, channelTolerance: 24);
        // A share of 0.002 of 320 x 180 = 57600 pixels lets 115 differ by more than 24 in a
        // channel.
        Assert.True(difference.IsWithin(0.002), $"the window's frame differs from the headless one: {difference}");
    }

    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2 && actual.A == 255,
            $"expected about {expected}, got {actual}");
}
