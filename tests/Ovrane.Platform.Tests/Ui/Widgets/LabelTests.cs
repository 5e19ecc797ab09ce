/*
 * Checks how labels lay out text at the screen's pixel size, shorten it, rebuild and find links.
 * The text generator measures in screen pixels, while the label and its rectangle use canvas
 * units, so widths are divided by PixelsPerUnit before they are compared. Layout runs on demand,
 * through BuildDrawList or by reading Links or Vertices. The scenes differ in screen size because
 * the canvas scale decides the pixel size of the glyphs.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Widgets;

public sealed class LabelTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Text_is_laid_out_at_the_screen_pixel_size_and_lands_on_whole_pixels(int width, int height)
    {
        using var ui = new UiScene(width, height);
        // The fractional position would put the glyphs between pixels if the vertices were not
        // rounded.
        Label label = ui.Rect("Text", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(100.3f, 200.7f), size: new Vector2(800, 200))
            .SceneObject.AddComponent<Label>();
        label.Text = "Hi 你好";
        label.FontSize = 60;

        UiDrawList list = ui.Engine.Ui.BuildDrawList();

        // Four glyphs with ink, no quad for the space.
        Assert.Equal(16, list.Vertices.Length);
        Assert.Equal(ui.Canvas.ScaleFactor, label.TextGenerator.PixelsPerUnit);
        foreach (DrawVertex v in list.Vertices)
        {
            Assert.True(v.X == MathF.Round(v.X) && v.Y == MathF.Round(v.Y), $"({v.X}, {v.Y}) is off the pixel grid");
        }
        Assert.Same(label.MainTexture, list.Commands[0].Texture);
        // The generator's width is in pixels; dividing by the pixels per unit gives the label's
        // width in canvas units, equal to three decimals.
        Assert.Equal(label.TextGenerator.PreferredWidth / label.PixelsPerUnit, label.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void A_label_that_shortens_with_an_ellipsis_draws_nothing_past_its_rectangle(int width, int height)
    {
        using var ui = new UiScene(width, height, match: 1f);
        RectTransform rect = ui.Rect("Status", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(40, 100), size: new Vector2(320, 60));
        Label label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = 40;
        label.VerticalOverflow = VerticalWrapMode.Ellipsis;
        label.Text = "下载A_QMV-HotFix-dll-bytes失败：无法连接服务器";

        UiDrawList list = ui.Engine.Ui.BuildDrawList();

        Assert.EndsWith("…", label.TextGenerator.Text);
        // Without the closing ellipsis, what remains must be an unchanged beginning of the full
        // text.
        Assert.StartsWith(label.TextGenerator.Text[..^1], label.Text);
        Assert.Single(label.TextGenerator.Lines.ToArray());
        Assert.True(label.TextGenerator.PreferredWidth / label.PixelsPerUnit <= 320, $"the line is {label.TextGenerator.PreferredWidth / label.PixelsPerUnit} units wide");
        Rect screen = rect.ScreenRect;
        // Keeps the loop below from passing on a label that draws nothing at all.
        Assert.NotEmpty(list.Vertices.ToArray());
        foreach (DrawVertex v in list.Vertices)
        {
            // Draw vertices are in screen pixels with y down.
            Assert.InRange(v.X, screen.X, screen.X + screen.Width);
            // ScreenRect has y up, so the vertex's y is flipped with the screen height before the
            // comparison.
            Assert.InRange(height - v.Y, screen.Y, screen.Y + screen.Height);
        }
    }

    [Fact]
    public void A_label_rebuilds_when_the_canvas_scale_changes_and_not_otherwise()
    {
        using var ui = new UiScene(1920, 1080);
        Label label = ui.Rect("Text", size: new Vector2(400, 100)).SceneObject.AddComponent<Label>();
        label.Text = "Ovrane";

        ui.Engine.Ui.BuildDrawList();
        ui.Engine.Ui.BuildDrawList();
        // Read after two builds, so a count of 1 shows that the second reused the mesh.
        int steady = label.RebuildCount;
        // No engine step follows; the next build alone must notice the new scale.
        ui.Resize(960, 540);
        ui.Engine.Ui.BuildDrawList();

        Assert.Equal(1, steady);
        Assert.Equal(2, label.RebuildCount);
        // Halving the screen from 1920 x 1080 to 960 x 540 halves the pixels per canvas unit.
        Assert.Equal(0.5f, label.TextGenerator.PixelsPerUnit);
    }

    [Fact]
    public void A_rich_text_label_finds_the_link_under_a_screen_point()
    {
        using var ui = new UiScene(1280, 720);
        RichTextLabel label = ui.Rect("Links", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(0, 0), size: new Vector2(1200, 100))
            .SceneObject.AddComponent<RichTextLabel>();
        // One id is quoted and the other is not; both forms must be read.
        label.Text = "看 <link=\"rules\">规则 Rules</link> or <link=help>help</link>";
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleLeft;
        ReadOnlySpan<TextLink> links = label.Links;

        Assert.Equal(2, links.Length);
        Assert.Equal(("rules", "规则 Rules"), (links[0].Id, links[0].Text));
        Assert.Equal(0, label.FindLinkAt(ScreenCentreOfQuad(label, links[0].FirstVertex), null));
        // Four vertices further on is the second glyph of the link, so a hit is not limited to the
        // first one.
        Assert.Equal(1, label.FindLinkAt(ScreenCentreOfQuad(label, links[1].FirstVertex + 4), null));
        // Vertex 0 belongs to the character before the first link, inside the label but outside
        // both links, which gives -1.
        Assert.Equal(-1, label.FindLinkAt(ScreenCentreOfQuad(label, 0), null));
        // At y 600 the point lies far above the label, which is 100 units high.
        Assert.Equal(-1, label.FindLinkAt(new Vector2(5, 600), null));
        Assert.Equal("help", label.GetLinkText(1));
    }

    /// <summary>
    /// Gives the screen point at the middle of one glyph. The index must be the first of that
    /// glyph's 4 vertices, since the vertex two further on is taken as the opposite corner.
    /// </summary>
    private static Vector2 ScreenCentreOfQuad(Label label, int firstVertex)
    {
        ReadOnlySpan<UiVertex> v = label.Vertices;
        Vector3 centre = (v[firstVertex].Position + v[firstVertex + 2].Position) / 2;
        return label.RectTransform.LocalToScreen(new Vector2(centre.X, centre.Y));
    }
}
