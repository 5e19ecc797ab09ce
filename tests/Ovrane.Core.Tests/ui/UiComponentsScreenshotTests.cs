using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Ui;

/// <summary>The four components on one game screen, drawn headless, as a player sees them.</summary>
public sealed class UiComponentsScreenshotTests
{
    /// <summary>Set to a folder to keep the screenshots for looking at them.</summary>
    private const string ShotsVariable = "OVRANE_UI_SHOTS";

    [Fact]
    public void The_title_has_an_even_outline_that_goes_when_the_effect_is_switched_off()
    {
        using var ui = new UiComponentScene(1280, 720);
        var demo = new UiComponentsDemo(ui);

        PixelImage on = ui.Draw();
        demo.Outline.Enabled = false;
        PixelImage off = ui.Draw();
        Keep(on, "components-outline-on.png");
        Keep(off, "components-outline-off.png");

        // Around the straight strokes of "H" and "I" the ring is as wide as the outline on all four sides.
        for (int glyph = 0; glyph < 2; glyph++)
        {
            (int x, int y) = GlyphCentre(demo.Title, glyph);
            Assert.True(IsInk(on.GetPixel(x, y)), $"glyph {glyph} has no ink at its centre ({x}, {y})");
            float[] widths = [Ring(on, x, y, -1, 0), Ring(on, x, y, 1, 0), Ring(on, x, y, 0, -1), Ring(on, x, y, 0, 1)];
            string all = string.Join(", ", widths);
            Assert.All(widths, w => Assert.InRange(w, 2.5f, 3.5f));
            Assert.True(widths.Max() - widths.Min() <= 0.6f, $"glyph {glyph} ring widths {all}");
            Assert.InRange(Ring(off, x, y, -1, 0), 0f, 0.3f);
        }
        // The shadow lies below and to the right, darker than the green background.
        (int hx, int hy) = GlyphCentre(demo.Title, 0);
        Assert.True(IsInk(off.GetPixel(hx, hy)));
        Assert.Contains(Enumerable.Range(1, 12).Select(d => on.GetPixel(hx + d, hy + d)), c => c.R < 30 && c.G < 30 && c.B < 30);
    }

    [Fact]
    public void Each_link_is_underlined_under_its_own_text_and_clicks_reach_the_game()
    {
        using var ui = new UiComponentScene(1280, 720);
        var demo = new UiComponentsDemo(ui);
        PixelImage shot = ui.Draw();

        HyperlinkClick.HrefInfo first = demo.Rules.HrefInfos[0];
        Rect box = Assert.Single(first.boxes);
        Vector2 min = demo.Rules.RectTransform.LocalToScreen(box.Min), max = demo.Rules.RectTransform.LocalToScreen(box.Max);
        int top = shot.Height - (int)MathF.Round(max.Y), bottom = shot.Height - (int)MathF.Round(min.Y);
        // The underline band hangs from one unit above the text's bottom to three below it, the text's width long.
        int underlineRow = bottom + 1;
        int covered = Enumerable.Range((int)min.X + 1, (int)(max.X - min.X) - 2).Count(x => Near(shot.GetPixel(x, underlineRow), UiComponentsDemo.FirstLinkColour));
        Assert.True(covered >= (int)(max.X - min.X) - 4, $"the underline covers {covered} of {(int)(max.X - min.X)} pixels");
        Assert.False(Near(shot.GetPixel((int)min.X - 6, underlineRow), UiComponentsDemo.FirstLinkColour), "the underline starts before the link text");
        Assert.False(Near(shot.GetPixel((int)max.X + 6, underlineRow), UiComponentsDemo.FirstLinkColour), "the underline runs past the link text");
        int glyphPixels = 0;
        for (int y = top; y < bottom - 2; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                glyphPixels += Near(shot.GetPixel(x, y), UiComponentsDemo.FirstLinkColour) ? 1 : 0;
            }
        }
        Assert.True(glyphPixels > 200, $"only {glyphPixels} pixels of the link's colour above its underline");

        foreach (HyperlinkClick.HrefInfo link in demo.Rules.HrefInfos)
        {
            ui.Click(demo.Rules.RectTransform.LocalToScreen(link.boxes[0].Center));
        }
        TextGenerator actions = demo.Actions.TextGenerator;
        TextCharacter stand = actions.Characters[actions.Links[1].StartCharIndex + 2];
        ui.Click(demo.Actions.RectTransform.LocalToScreen(new Vector2(stand.Cursor.X + 2, actions.Lines[0].TopY - actions.Lines[0].Height / 2) / actions.PixelsPerUnit));
        Vector2 button = Ovrane.Platform.Ui.Elements.RectTransform.Of(demo.Button.SceneObject).ScreenRect.Center;
        ui.Press(button);
        ui.Test.Step(70);
        ui.Release(button);

        Assert.Equal(["the full rules", "常见问题", "爆牌", "停牌 Stand", "long press"], demo.Clicked);
    }

    private static (int X, int Y) GlyphCentre(Label label, int character)
    {
        TextGenerator g = label.TextGenerator;
        int q = g.Characters[character].FirstVertex;
        ReadOnlySpan<TextVertex> v = g.Vertices;
        Vector2 centre = (v[q].Position + v[q + 2].Position) / 2 / g.PixelsPerUnit;
        Vector2 screen = label.RectTransform.LocalToScreen(centre);
        return ((int)screen.X, label.Engine.Screen.Height - 1 - (int)screen.Y);
    }

    /// <summary>
    /// How many pixels of outline red lie beyond the ink going outwards in one direction, soft
    /// edges counted by their share of red (red minus green: 1 for the ring, 0 for white or the background).
    /// </summary>
    private static float Ring(PixelImage shot, int x, int y, int dx, int dy)
    {
        while (IsInk(shot.GetPixel(x, y)))
        {
            x += dx;
            y += dy;
        }
        float width = 0;
        for (int step = 0; step < 8; step++, x += dx, y += dy)
        {
            Color32 c = shot.GetPixel(x, y);
            width += Math.Clamp((c.R - c.G) / 255f, 0f, 1f);
        }
        return width;
    }

    private static bool IsInk(Color32 c) => c.R > 230 && c.G > 230 && c.B > 230;

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 40 && Math.Abs(a.G - b.G) <= 40 && Math.Abs(a.B - b.B) <= 40;

    private static void Keep(PixelImage image, string name)
    {
        string? folder = Environment.GetEnvironmentVariable(ShotsVariable);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            Png.Save(image, Path.Combine(folder, name));
        }
    }
}
