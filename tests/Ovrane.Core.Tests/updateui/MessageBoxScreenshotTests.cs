/*
 * Renders the message box at several screen sizes and judges it by the pixels. Each test makes a
 * headless backend, shows a box, and calls Draw, which runs a frame and captures the picture. At
 * then reads single points and InkPixels counts text-coloured pixels in a rectangle. Layout
 * rectangles and pointer positions have y up while the image stores its top row first, so pixel
 * reads go through At, which flips the row. Engine and T come from the fixture.
 */
using System.Numerics;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.UpdateUi;

/// <summary>The shipped message box as a user sees it, drawn by the headless renderer over a light screen.</summary>
public sealed class MessageBoxScreenshotTests : UpdateUiFixture
{
    /// <summary>
    /// Paints the screen under the box and is also the reference for the dimming check, so both
    /// always agree.
    /// </summary>
    private static readonly Color32 _background = new(230, 230, 230, 255);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void The_box_dims_the_screen_and_shows_its_texts_with_a_standing_out_ok_button(int width, int height)
    {
        var backend = new HeadlessBackend(Engine, width, height);
        int clicksBelow = 0;
        Button below = LightScreenWithButton(() => clicksBelow++);
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        PixelImage shot = Draw(backend);
        // Sizes are judged against a 1920 pixel wide screen, so a width of 960 gives 0.5.
        float scale = width / 1920f;

        // The backdrop covers the whole screen and darkens it to well under half.
        foreach (Vector2 corner in new[] { new Vector2(5, 5), new Vector2(width - 5, height - 5), Middle(below.SceneObject) })
        {
            Color32 dimmed = At(shot, corner);
            // The light screen has a brightness of 230/255, about 0.90, so a dimmed pixel must
            // stay below about 0.32.
            Assert.True(Brightness(dimmed) < 0.35f * Brightness(_background), $"({corner}) is {dimmed}, not dimmed");
        }

        // The buttons are plainly different: the going-on one is bright and warm, the leaving one dark.
        SceneObject ok = box.Object!.Find("Buttons/Ok")!, no = box.Object.Find("Buttons/No")!;
        Color32 okFace = At(shot, Face(ok)), noFace = At(shot, Face(no));
        Assert.True(Brightness(okFace) > Brightness(noFace) + 0.3f, $"Ok {okFace} does not stand out from No {noFace}");
        // Warm means red leads blue by more than 100 of 255 levels, which a merely bright grey or
        // white face would fail.
        Assert.True(okFace.R > okFace.B + 100, $"Ok {okFace} is not warm");

        // Text is drawn in the title, the content and on both buttons, centred in each.
        foreach ((string path, float minimum) in new[] { ("Title", 4f), ("Content/Text", 8f), ("Buttons/Ok/Text", 2f), ("Buttons/No/Text", 2f) })
        {
            Label label = box.Object.Find(path)!.GetComponent<Label>()!;
            Rect area = label.RectTransform.ScreenRect;
            int ink = InkPixels(shot, area, label.Color.ToColor32());
            // Ink covers an area, so the minimum shrinks with the square of the scale: the title
            // needs more than 400 pixels at 1920 wide and more than 100 at 960.
            Assert.True(ink > minimum * 100 * scale * scale, $"{path} has {ink} pixels of its text colour");
            // Centred text leaves the left quarter almost empty, so less than a tenth of the ink
            // may lie there. Text aligned to the left would put far more into it.
            Assert.True(InkPixels(shot, LeftQuarter(area), label.Color.ToColor32()) < ink / 10, $"{path} is not centred");
        }
        // The No label's colour may not occur anywhere on the Ok button, so the two labels have to
        // differ in colour as well as the faces.
        Assert.Equal(0, InkPixels(shot, ok.GetComponent<RectTransform>()!.ScreenRect, box.Object.Find("Buttons/No/Text")!.GetComponent<Label>()!.Color.ToColor32()));

        // The backdrop takes the click meant for the button under it.
        Vector2 at = Middle(below.SceneObject);
        // Press and release at the same point would click the lower button if the pointer reached
        // it.
        Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, at);
        Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, at);
        Assert.Equal(0, clicksBelow);
    }

    [Fact]
    public void The_ok_button_lights_up_under_the_pointer_and_darkens_when_pressed()
    {
        var backend = new HeadlessBackend(Engine, 960, 540);
        LightScreenWithButton(() => { });
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        SceneObject ok = box.Object!.Find("Buttons/Ok")!;
        // Taken before the pointer moves, as the reference for both later states.
        Color32 normal = At(Draw(backend), Face(ok));

        // Each pointer change gets a frame of its own before it is sampled. The press is not
        // released, so the third picture shows the button held down and the box still unanswered.
        Engine.Ui.Pointer.Move(PointerEventData.MouseLeft, Face(ok));
        Color32 hovered = At(Draw(backend), Face(ok));
        Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, Face(ok));
        Color32 pressed = At(Draw(backend), Face(ok));

        // A margin of 0.05 is about 13 of 255 levels, enough to rule out rounding noise.
        Assert.True(Brightness(hovered) > Brightness(normal) + 0.05f, $"hovered {hovered} vs normal {normal}");
        Assert.True(Brightness(pressed) < Brightness(normal) - 0.05f, $"pressed {pressed} vs normal {normal}");
    }

    [Fact]
    public void Long_content_wraps_inside_the_panel()
    {
        var backend = new HeadlessBackend(Engine, 960, 540);
        const string content = "当前为移动网络，本次更新需要下载 128.5MB 资源，继续下载将消耗流量。建议连接无线网络后再更新，是否继续下载？";
        MessageBox box = MessageBox.Show("提示", content, "继续", "返回");
        PixelImage shot = Draw(backend);

        Label label = box.Object!.Find("Content/Text")!.GetComponent<Label>()!;
        Rect panel = box.Object.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        Rect text = label.RectTransform.ScreenRect;
        Color32 ink = label.Color.ToColor32();
        Assert.True(label.TextGenerator.Lines.Length >= 2, "the content did not wrap");
        // One laid-out character for each character of the content shows that wrapping dropped
        // nothing and no ellipsis cut the text short.
        Assert.Equal(content.Length, label.TextGenerator.Characters.Length);
        int inside = InkPixels(shot, text, ink);
        // A high count proves that the colour match finds this text. Without it the zero counts
        // beside the panel would prove nothing.
        Assert.True(inside > 1500, $"only {inside} pixels of content text");
        // Nothing of the content spills out beside the panel.
        Assert.Equal(0, InkPixels(shot, new Rect(0, text.Y, panel.X, text.Height), ink));
        Assert.Equal(0, InkPixels(shot, new Rect(panel.X + panel.Width, text.Y, shot.Width - panel.X - panel.Width, text.Height), ink));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void Content_too_long_for_the_box_ends_in_an_ellipsis_above_the_buttons(int width, int height)
    {
        var backend = new HeadlessBackend(Engine, width, height);
        // Five characters and twelve repeats of sixteen make 197, too many for the content
        // rectangle in either orientation.
        string content = "下载失败：" + string.Concat(Enumerable.Repeat("服务器错误（HTTP 503），", 12));
        MessageBox box = MessageBox.Show("错误", content, "重试", "退出");
        PixelImage shot = Draw(backend);

        Label label = box.Object!.Find("Content/Text")!.GetComponent<Label>()!;
        string shown = label.TextGenerator.Text;
        Rect text = label.RectTransform.ScreenRect;
        Rect buttons = box.Object.Find("Buttons")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.EndsWith("…", shown);
        // Without the ellipsis, what is shown must be an unchanged beginning of the content, so
        // the text is cut only at its end.
        Assert.StartsWith(shown[..^1], content);
        // Every glyph lies inside the rectangle (the generator's space has the rectangle's middle at the origin).
        foreach (TextVertex v in label.TextGenerator.Vertices)
        {
            Assert.InRange(v.Position.X, -text.Width / 2, text.Width / 2);
            Assert.InRange(v.Position.Y, -text.Height / 2, text.Height / 2);
        }
        // Nothing of the content is drawn between its rectangle and the buttons.
        Assert.Equal(0, InkPixels(shot, new Rect(text.X, buttons.Y + buttons.Height, text.Width, text.Y - buttons.Y - buttons.Height), label.Color.ToColor32()));
    }

    /// <summary>A light full-screen canvas with a button in the middle of its lower part.</summary>
    private static Button LightScreenWithButton(Action onClick)
    {
        var canvas = new SceneObject("Screen").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        var back = new SceneObject("Back", canvas.SceneObject);
        RectTransform.Of(back).Stretch();
        back.AddComponent<Image>().Color = new Color(_background.R / 255f, _background.G / 255f, _background.B / 255f);
        var buttonObject = new SceneObject("Start", canvas.SceneObject);
        RectTransform rect = RectTransform.Of(buttonObject);
        // Both anchors share one point, at half the width and 12 percent of the height, so
        // SizeDelta gives the button's size directly.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.12f);
        rect.SizeDelta = new Vector2(400, 100);
        // The button has the colour of the screen behind it, so the dimming check can sample its
        // middle against the same reference as the corners.
        buttonObject.AddComponent<Image>().Color = new Color(_background.R / 255f, _background.G / 255f, _background.B / 255f);
        Button button = buttonObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private PixelImage Draw(HeadlessBackend backend)
    {
        // The frame must run before the draw list is built, so that a box just shown or a pointer
        // just moved appears in the picture.
        T.Step();
        backend.Present(Engine.Ui.BuildDrawList());
        return backend.Capture();
    }

    /// <summary>A point on a button's face beside its label, in screen pixels (y up).</summary>
    private static Vector2 Face(SceneObject button)
    {
        Rect r = button.GetComponent<RectTransform>()!.ScreenRect;
        // A tenth of the width in from the left stays clear of a centred label: 40 pixels on a
        // button 400 wide.
        return new Vector2(r.X + r.Width * 0.1f, r.Y + r.Height * 0.5f);
    }

    private static Rect LeftQuarter(Rect r) => new(r.X, r.Y, r.Width / 4, r.Height);

    /// <summary>The pixel at a screen point given with y up.</summary>
    private static Color32 At(PixelImage image, Vector2 point)
    {
        int x = Math.Clamp((int)point.X, 0, image.Width - 1);
        // Flips y, since row 0 is the top of the image: in a picture 540 high, y 5 is row 534. A
        // point on the upper edge, y 540, would give row -1 and is clamped to 0.
        int y = Math.Clamp(image.Height - 1 - (int)point.Y, 0, image.Height - 1);
        // Four bytes per pixel, row after row: x 5 in row 534 of a picture 960 wide starts at byte
        // 2050580.
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>Pixels inside the screen rectangle within a small distance of the text colour.</summary>
    private static int InkPixels(PixelImage image, Rect area, Color32 ink)
    {
        // The edges are cut to whole pixels and the far ones are excluded, so a rectangle without
        // extent counts 0. Points outside the picture are clamped by At and would count its border
        // pixels again.
        int count = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (int x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                Color32 c = At(image, new Vector2(x, y));
                // The three channel differences are added up: 13 off in each makes 39 and counts,
                // 14 in each makes 42 and does not. This takes in slightly blended glyph edges but
                // not the faint ones.
                if (Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B) < 40)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// The weights add up to 1, so the result runs from 0 for black to 1 for white, with green
    /// counting most. Alpha is ignored.
    /// </summary>
    private static float Brightness(Color32 c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
}
