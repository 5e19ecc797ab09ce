using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The progress of a long press on a chip: a ring round the chip fills while the chip is held and
/// is gone once the long press has fired or the chip was let go early.
/// </summary>
internal sealed class LongPressRing : Component
{
    private ButtonEventEx? _button;
    private SceneObject? _ring;
    private RingArc? _arc;

    /// <summary>The ring's fill now, 0 when none shows.</summary>
    public float Progress => _ring is { ActiveSelf: true } && _arc is not null ? _arc.Fill : 0f;

    public static LongPressRing AddTo(ButtonEventEx chip, float size)
    {
        RectTransform ring = Ui.Rect("PressRing", chip.SceneObject, Ui.Centre, Vector2.Zero, new Vector2(size, size));
        RingArc track = ring.SceneObject.AddComponent<RingArc>();
        track.Color = new Color(0, 0, 0, 0.55f);
        track.Thickness = 14f;
        track.RaycastTarget = false;
        RectTransform fill = Ui.Fill("Fill", ring.SceneObject, 2f);
        RingArc arc = fill.SceneObject.AddComponent<RingArc>();
        arc.Color = Ui.Hex("#FFD966");
        arc.Thickness = 10f;
        arc.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        LongPressRing progress = chip.SceneObject.AddComponent<LongPressRing>();
        progress._button = chip;
        progress._ring = ring.SceneObject;
        progress._arc = arc;
        return progress;
    }

    protected override void LateUpdate()
    {
        if (_button is null || _ring is null || _arc is null)
        {
            return;
        }
        bool holding = _button.IsDown && _button.IsInteractable;
        if (holding)
        {
            _arc.Fill = (Engine.Time.Time - _button.LastDownTime) / _button.Delay;
        }
        if (_ring.ActiveSelf != holding)
        {
            _ring.SetActive(holding);
        }
    }
}
