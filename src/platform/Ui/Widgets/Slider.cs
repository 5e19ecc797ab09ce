using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;

namespace Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 to 1 by default) shown by
/// a fill rectangle that grows from the left, and optionally a handle. Dragging over the slider
/// sets the value when it is interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    /// <summary>The rectangle that covers the filled part; its anchors are driven by the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>A rectangle placed at the value; its horizontal anchors are driven by the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: false);
        }
    }

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from <see cref="MinValue"/> to <see cref="MaxValue"/>.</summary>
    [SceneIgnore]
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    [SceneIgnore]
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected override void Awake()
    {
        base.Awake();
        Set(_value, notify: false);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!IsInteractable)
        {
            return;
        }
        RectTransform area = FillRect?.Parent ?? RectTransform.Of(SceneObject);
        if (area.ScreenToLocal(eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            Rect r = area.Rect;
            NormalizedValue = r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f;
        }
    }

    private void Set(float value, bool notify)
    {
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        float v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is { IsDestroyed: false } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }
}
