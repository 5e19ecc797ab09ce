/*
 * Draws the update screen into a headless backend at three window sizes and checks that a long
 * failure message gives way to the 100% reading beside it. Label rectangles and the generated text
 * are checked first, then the captured pixels, which catch ink drawn outside a rectangle that
 * measures correctly. The engine is stepped once the texts are set and before anything is
 * measured, so the measurements belong to the drawn frame.
 */
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.UpdateUi;

/// <summary>The shipped update screen at window sizes from wide to narrow portrait, drawn headless.</summary>
public sealed class UpdateScreenLayoutTests : UpdateScreenFixture
{
    private const string LongStatus = "下载A_QMV-HotFix-dll-bytes失败：服务器错误（HTTP 503）";

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(540, 960)]
    public void The_status_line_shortens_before_the_percentage_and_stays_on_screen(int width, int height)
    {
        var backend = new HeadlessBackend(Engine, width, height);
        UpdateScreen screen = Create();
        // The launcher's own canvas keeps the height: the narrower the window, the fewer units across.
        Launcher!.MatchWidthOrHeight = 1f;
        T.Step();
        screen.OnProgress(1f);
        screen.OnMessage(LongStatus);
        T.Step();
        backend.Present(Engine.Ui.BuildDrawList());
        PixelImage shot = backend.Capture();

        Label status = screen.progressText!, percent = screen.progressV!;
        Rect statusRect = status.RectTransform.ScreenRect, percentRect = percent.RectTransform.ScreenRect;
        // Takes the text as right-aligned: the digits start one text width left of the rectangle's
        // right edge, and the empty space before them is not counted.
        float percentInkLeft = percentRect.X + percentRect.Width - (percent.TextGenerator.PreferredWidth);
        string shown = status.TextGenerator.Text;

        Assert.Equal("100%", percent.Text);
        // A cut line must be an unbroken start of the message: the final ellipsis is dropped and
        // the rest compared as a prefix.
        Assert.True(shown == LongStatus || (shown.EndsWith('…') && LongStatus.StartsWith(shown[..^1], StringComparison.Ordinal)), $"the status line shows \"{shown}\"");
        Assert.True(shown.Length > 6, $"only \"{shown}\" is left of the status line");
        Assert.Single(status.TextGenerator.Lines.ToArray());
        Assert.True(status.TextGenerator.PreferredWidth <= statusRect.Width + 0.5f, $"the status text is {status.TextGenerator.PreferredWidth} px in a {statusRect.Width} px rectangle");
        Assert.True(statusRect.X >= 0 && statusRect.X + statusRect.Width < percentInkLeft, $"status {statusRect} reaches the percentage at {percentInkLeft} px");
        Assert.True(percentRect.X + percentRect.Width <= width, $"the percentage {percentRect} runs past the {width} px window");
        // No pixel in the status line's colour beyond its rectangle, on its rows.
        Color32 ink = status.Color.ToColor32();
        int right = (int)MathF.Ceiling(statusRect.X + statusRect.Width);
        for (int y = (int)statusRect.Y; y < (int)(statusRect.Y + statusRect.Height); y++)
        {
            for (int x = right + 1; x < width; x++)
            {
                // Screen rectangles count y upwards and the capture counts rows from the top, so
                // in a 1080 px window y 0 is row 1079.
                Color32 c = shot.GetPixel(x, height - 1 - y);
                Assert.False(Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B) < 30, $"status ink at ({x}, {y})");
            }
        }
    }
}
