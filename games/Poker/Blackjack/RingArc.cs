using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui.Rendering;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// A ring filled clockwise from the top up to <see cref="Fill"/> (0 to 1), inside its rectangle:
/// the progress of a long press round a chip.
/// </summary>
internal sealed class RingArc : Graphic
{
    private const int Segments = 72;

    private float _fill = 1f;
    private float _thickness = 10f;

    public float Fill
    {
        get => _fill;
        set
        {
            float fill = Math.Clamp(value, 0f, 1f);
            if (fill != _fill)
            {
                _fill = fill;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The ring's width in canvas units, from the rectangle's edge inwards.</summary>
    public float Thickness
    {
        get => _thickness;
        set
        {
            _thickness = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        Rect r = RectTransform.Rect;
        Vector2 centre = r.Center;
        float outer = MathF.Min(r.Width, r.Height) / 2f;
        float inner = MathF.Max(0f, outer - _thickness);
        int steps = (int)MathF.Ceiling(Segments * _fill);
        Color32 c = Color.ToColor32();
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI / 2f - MathF.Tau * _fill * i / steps;
            float a1 = MathF.PI / 2f - MathF.Tau * _fill * (i + 1) / steps;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0));
            Vector2 d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            Span<UiVertex> quad =
            [
                UiVertex.At(centre + d0 * outer, c, Vector2.Zero),
                UiVertex.At(centre + d1 * outer, c, Vector2.Zero),
                UiVertex.At(centre + d1 * inner, c, Vector2.Zero),
                UiVertex.At(centre + d0 * inner, c, Vector2.Zero),
            ];
            mesh.AddQuad(quad);
        }
    }
}
