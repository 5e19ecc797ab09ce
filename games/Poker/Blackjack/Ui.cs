using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>Short ways to put rectangles, pictures, texts and buttons on the table.</summary>
internal static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    public static RectTransform Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? Centre;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that covers its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, SceneObject parent, float inset = 0f)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image Picture(RectTransform rt, Texture2D? texture, Color color, Vector4? slices = null, float sliceScale = 1f)
    {
        Image image = rt.SceneObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        if (slices is Vector4 border)
        {
            image.Type = ImageType.Sliced;
            image.Border = border;
            image.BorderScale = sliceScale;
        }
        return image;
    }

    public static Label Text(RectTransform rt, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        Label label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A button whose face is <paramref name="texture"/> tinted with <paramref name="color"/>, with a
    /// centred caption on it. The button's rectangle takes the pointer; its face ("Face", the
    /// caption "Face/Text" on it) shows the pressed look while held.
    /// </summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Texture2D texture, Color color,
        string caption, int fontSize, Color captionColor, Action onClick, Vector4? slices = null) =>
        Button<Button>(name, parent, anchor, position, size, texture, color, caption, fontSize, captionColor, onClick, slices);

    public static T Button<T>(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Texture2D texture, Color color,
        string caption, int fontSize, Color captionColor, Action onClick, Vector4? slices = null)
        where T : Button, new()
    {
        RectTransform rt = Rect(name, parent, anchor, position, size);
        // An unseen picture over the whole rectangle catches the pointer however the face moves.
        Image hit = Picture(rt, null, Color.Clear);
        hit.RaycastTarget = true;
        RectTransform faceRect = Fill("Face", rt.SceneObject);
        Image face = Picture(faceRect, texture, color, slices, 0.75f);
        T button = rt.SceneObject.AddComponent<T>();
        button.TargetGraphic = face;
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f);
        // The pressed look is the press look's own, not a tint on top of it.
        button.PressedColor = button.HighlightedColor;
        button.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f);
        button.OnClick.AddListener(onClick);
        Text(Fill("Text", faceRect.SceneObject), caption, fontSize, captionColor, bold: true);
        rt.SceneObject.AddComponent<PressLook>().Bind(faceRect, face);
        return button;
    }

    /// <summary>Switches a button on or off, dimming its caption with it.</summary>
    public static void SetUsable(Button button, bool usable)
    {
        if (button.Interactable == usable)
        {
            return;
        }
        button.Interactable = usable;
        Label? caption = button.SceneObject.Find("Face/Text")?.GetComponent<Label>();
        if (caption is not null)
        {
            caption.Color = caption.Color.WithAlpha(usable ? 1f : 0.45f);
        }
    }

    public static Color Hex(string html) => Color.TryParseHtml(html, out Color c) ? c : throw new ArgumentException($"'{html}' is not a colour.", nameof(html));
}
