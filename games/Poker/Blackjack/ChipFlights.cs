using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tweens;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

namespace A_QMV.HotFix.Blackjack;

/// <summary>Chips in the air over the table, each a picture flown by the engine's tweens on an arc from one point of the canvas to another.</summary>
internal sealed class ChipFlights
{
    public const float Seconds = 0.35f;

    /// <summary>The pause between chips of one stack leaving, so that they fly one after the other.</summary>
    public const float Stagger = 0.05f;

    private readonly SceneObject _layer;
    private int _inFlight;

    public ChipFlights(SceneObject layer)
    {
        _layer = layer;
    }

    public bool IsMoving => _inFlight > 0;

    /// <summary>Flies a chip from <paramref name="from"/> to <paramref name="to"/> (canvas units) after <paramref name="delay"/>; <paramref name="landed"/> runs when it is there.</summary>
    public void Fly(Texture2D chip, float size, Vector2 from, Vector2 to, float delay = 0f, Action? landed = null)
    {
        RectTransform rt = Ui.Rect("FlyingChip", _layer, Vector2.Zero, from, new Vector2(size, size));
        Ui.Picture(rt, chip, Color.White);
        _inFlight++;
        float t = 0f;
        // The arc rises by a share of the distance, as a tossed chip does.
        float lift = MathF.Min(160f, Vector2.Distance(from, to) * 0.25f);
        void Place(float v)
        {
            t = v;
            rt.AnchoredPosition = Vector2.Lerp(from, to, v) + new Vector2(0, lift * 4f * v * (1f - v));
        }
        Ovrane.Platform.Engine.Current.Tweens.Sequence()
            .AppendInterval(delay)
            .AppendTween(() => t, Place, 1f, Seconds, Ease.InOutQuad)
            .AppendCallback(() =>
            {
                _inFlight--;
                rt.SceneObject.DestroyImmediate();
                landed?.Invoke();
            })
            .SetTarget(_layer);
    }
}
