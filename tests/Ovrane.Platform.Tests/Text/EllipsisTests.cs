/*
 * Checks how TextGenerator shortens text that overflows its rectangle in ellipsis mode. Tests
 * populate a generator with text and settings, then read back its text, lines, vertices and
 * preferred width. Extents are in units while widths come back in pixels, so the scale factor has
 * to be applied when they are compared.
 */
using System.Numerics;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

/// <summary>Text that does not fit its rectangle, laid out with the ellipsis mode.</summary>
public sealed class EllipsisTests
{
    /// <summary>
    /// The pivot (0, 1) puts the origin at the top left corner, so visible points have x from 0 to
    /// width and y from -height to 0.
    /// </summary>
    private static TextSettings Settings(float width, float height, HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap, float scale = 1) => new()
    {
        Font = TestFonts.Default,
        FontSize = 40,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
        HorizontalOverflow = horizontal,
        VerticalOverflow = VerticalWrapMode.Ellipsis,
        ScaleFactor = scale,
    };

    /// <summary>
    /// Halving the scale must not move the cut. Tags take no room and are closed after the
    /// ellipsis, as in the red row. A height of 110 leaves room for two lines, and only the last is
    /// cut. Where the width of 30 or the height of 20 is too small, nothing is shown, not even an
    /// ellipsis.
    /// </summary>
    public static TheoryData<string, float, float, HorizontalWrapMode, float, string> Cases => new()
    {
        // text, width, height (units), wrapping, scale, what is shown
        { "下载A_QMV-HotFix失败：无法连接服务器", 300, 60, HorizontalWrapMode.Wrap, 1, "下载A_QMV-H…" },
        { "下载A_QMV-HotFix失败：无法连接服务器", 300, 60, HorizontalWrapMode.Overflow, 1, "下载A_QMV-H…" },
        { "下载A_QMV-HotFix失败：无法连接服务器", 300, 60, HorizontalWrapMode.Wrap, 0.5f, "下载A_QMV-H…" },
        { "Connection refused by the server", 330, 60, HorizontalWrapMode.Wrap, 1, "Connection ref…" },
        { "<color=red>正在下载，总进度</color>1.25MB/5.00MB", 300, 60, HorizontalWrapMode.Wrap, 1, "<color=red>正在下载，总…</color>" },
        { "<b>资源</b>版本号: v1.0.3 build 20261225", 400, 60, HorizontalWrapMode.Overflow, 1, "<b>资源</b>版本号: v1.0.3…" },
        { "无法获取服务器资源信息：服务器错误（HTTP 404），请稍后重试或联系客服", 400, 110, HorizontalWrapMode.Wrap, 1, "无法获取服务器资源信\n息：服务器错误（H…" },
        { "短", 300, 60, HorizontalWrapMode.Wrap, 1, "短" },
        { "下载失败", 30, 60, HorizontalWrapMode.Wrap, 1, "" },
        { "下载失败", 300, 20, HorizontalWrapMode.Wrap, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_that_does_not_fit_ends_in_an_ellipsis_and_stays_inside_the_rectangle(string text, float width, float height, HorizontalWrapMode horizontal, float scale, string shown)
    {
        var generator = new TextGenerator();
        TextSettings settings = Settings(width, height, horizontal, scale);

        generator.Populate(text, settings);

        // Line breaks that wrapping made stand as "\n" in the expectation.
        Assert.Equal(shown, string.Join("\n", generator.Lines.ToArray().Select(l => generator.Text.Substring(l.StartCharIndex, l.CharCount))));
        ReadOnlySpan<TextVertex> vertices = generator.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            // Vertices are in pixels; dividing by the scale brings them back to the units of the
            // rectangle.
            Vector2 p = vertices[i].Position / scale;
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, -height, 0);
        }
        // For width 300 at scale 0.5 the limit is 150 px, plus 0.01 for rounding.
        Assert.True(generator.PreferredWidth <= width * scale + 0.01f, $"the lines are {generator.PreferredWidth} px wide");
    }

    [Fact]
    public void The_cut_is_the_longest_that_fits_and_a_text_that_fits_again_is_shown_whole()
    {
        var generator = new TextGenerator();
        var measure = new TextGenerator();
        TextSettings settings = Settings(300, 60);

        generator.Populate("下载A_QMV-HotFix失败：无法连接服务器", settings);
        // Saved now because the next Populate replaces Text.
        string cut = generator.Text;
        // One more character would not have fitted on the line.
        float longer = measure.GetPreferredWidth("下载A_QMV-Ho…", settings);
        // The same generator is used again, so nothing of the earlier cut may remain.
        generator.Populate("下载失败", settings);

        Assert.Equal("下载A_QMV-H…", cut);
        // The cut shows "H…"; with "Ho…" the line must exceed 300, which proves that the cut did
        // not come too early.
        Assert.True(longer > 300, $"\"下载A_QMV-Ho…\" is {longer} px and would have fitted");
        Assert.Equal("下载失败", generator.Text);
    }
}
