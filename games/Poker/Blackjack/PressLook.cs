using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The pressed look of a table button while it is held: its face (and caption) darker, a little
/// smaller and pushed down. The button's own rectangle, which takes the pointer, stays as it is,
/// so a press near the edge still ends on the button.
/// </summary>
internal sealed class PressLook : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float Scale = 0.94f;
    public const float Drop = 5f;
    public const float Darken = 0.78f;

    private RectTransform? _face;
    private Image? _faceImage;
    private Color _color;

    public bool IsPressed { get; private set; }

    public void Bind(RectTransform face, Image faceImage)
    {
        _face = face;
        _faceImage = faceImage;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsPressed || _face is null || _faceImage is null || GetComponent<Selectable>() is not { IsInteractable: true })
        {
            return;
        }
        IsPressed = true;
        Vector2 size = _face.Parent!.Rect.Size;
        _face.SizeDelta = -size * (1f - Scale);
        _face.AnchoredPosition = new Vector2(0, -Drop);
        _color = _faceImage.Color;
        _faceImage.Color = new Color(_color.R * Darken, _color.G * Darken, _color.B * Darken, _color.A);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!IsPressed || _face is null || _faceImage is null)
        {
            return;
        }
        IsPressed = false;
        _face.SizeDelta = Vector2.Zero;
        _face.AnchoredPosition = Vector2.Zero;
        _faceImage.Color = _color;
    }
}
