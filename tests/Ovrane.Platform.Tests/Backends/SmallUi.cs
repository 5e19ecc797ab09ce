using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Backends;

/// <summary>A small screen of every widget kind, laid out against the 1920 x 1080 reference.</summary>
internal static class SmallUi
{
    public static void Build(UiScene ui)
    {
        ui.Canvas.MatchWidthOrHeight = 0.5f;
        SceneObject root = ui.Canvas.SceneObject;

        // A framed panel stretched over the canvas with a margin, nine-sliced from a 16 x 16 frame texture.
        RectTransform panelRect = ui.Rect("Panel", root, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-160, -160));
        Image panel = panelRect.SceneObject.AddComponent<Image>();
        panel.Texture = FrameTexture();
        panel.Type = ImageType.Sliced;
        panel.Border = new Vector4(4, 4, 4, 4);
        panel.BorderScale = 6f;
        panel.Color = new Color(0.2f, 0.5f, 0.9f);

        // A slider across the lower part, half full.
        RectTransform track = ui.Rect("Slider", panelRect.SceneObject, anchorMin: new Vector2(0.1f, 0.2f), anchorMax: new Vector2(0.9f, 0.2f), size: new Vector2(0, 60));
        track.SceneObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.15f);
        RectTransform fill = ui.Rect("Fill", track.SceneObject, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-12, -12));
        fill.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.85f, 0.35f);
        Slider slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 0.5f;

        // A button in the top-right corner, shown in its disabled tint.
        RectTransform buttonRect = ui.Rect("Button", panelRect.SceneObject, anchorMin: Vector2.One, pivot: Vector2.One, position: new Vector2(-60, -60), size: new Vector2(400, 160));
        buttonRect.SceneObject.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.2f);
        Button button = buttonRect.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        RectTransform buttonText = ui.Rect("Text", buttonRect.SceneObject, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        Label buttonLabel = buttonText.SceneObject.AddComponent<Label>();
        buttonLabel.Text = "开始 Start";
        buttonLabel.FontSize = 64;
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        buttonLabel.Color = Color.Black;

        // Mixed Chinese and Latin text with a colour tag, wrapping in the middle of the panel.
        RectTransform textRect = ui.Rect("Text", panelRect.SceneObject, anchorMin: new Vector2(0.4f, 0.35f), anchorMax: new Vector2(0.95f, 0.62f), size: Vector2.Zero);
        Label text = textRect.SceneObject.AddComponent<Label>();
        text.Text = "欢迎来到 Ovrane！Mixed 中文 and <color=#FFD040>Latin</color> text，全角标点：（）【】《》。";
        text.FontSize = 56;
        text.LineSpacing = 1.1f;

        // Two overlapping squares in a half-transparent group.
        RectTransform group = ui.Rect("Group", panelRect.SceneObject, anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), position: new Vector2(60, -60), size: new Vector2(500, 400));
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Box("Red", 0, 100, 300, 300, Color.Red, group.SceneObject);
        ui.Box("White", 200, 0, 300, 300, Color.White, group.SceneObject);
    }

    /// <summary>A white frame, 2 texels wide with a 2-texel grey inner ring, around a transparent centre tinted at 40 %.</summary>
    private static Texture2D FrameTexture()
    {
        var texture = new Texture2D(16, 16, name: "Frame") { Filter = TextureFilter.Point };
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                int ring = Math.Min(Math.Min(x, y), Math.Min(15 - x, 15 - y));
                (byte v, byte a) = ring switch { < 2 => ((byte)255, (byte)255), < 4 => ((byte)160, (byte)255), _ => ((byte)255, (byte)100) };
                int i = (y * 16 + x) * 4;
                texture.Pixels[i] = v;
                texture.Pixels[i + 1] = v;
                texture.Pixels[i + 2] = v;
                texture.Pixels[i + 3] = a;
            }
        }
        return texture;
    }
}
