/*
 * Draws one playing card and animates it across the table. The constructor builds a shadow, a face
 * and a back under one rectangle and shows just one of the two sides. After that the owner sets
 * Target or calls TurnOver, and neither has a visible effect until Tick runs with the frame's
 * time. Sliding and turning are independent and may overlap; IsMoving stays true until both are
 * done.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>One card on the table: its face or back, sliding to its place and turning over when told.</summary>
internal sealed class CardView
{
    private const float FlipSeconds = 0.3f;
    /// <summary>
    /// Rate of the exponential approach, per second: a higher value closes the gap to the target
    /// faster.
    /// </summary>
    private const float Speed = 14f;

    /// <summary>
    /// Full size of the shadow. Tick scales from this rather than from the current size, so the
    /// narrowing does not build up from frame to frame.
    /// </summary>
    private static readonly Vector2 _shadowSize = new(208, 266);

    private readonly RectTransform _rect;
    private readonly RectTransform _shadow;
    private readonly SceneObject _face;
    private readonly SceneObject _back;
    /// <summary>
    /// Progress of the turn from 0 to 1; negative while the card is not turning.
    /// </summary>
    private float _flip = -1f;

    public CardView(SceneObject parent, TableArt art, Card card, bool faceDown, Vector2 from)
    {
        Card = card;
        _rect = Ui.Rect("Card " + card, parent, Ui.Centre, from, new Vector2(TableArt.CardWidth, TableArt.CardHeight));
        _shadow = Ui.Rect("Shadow", _rect.SceneObject, Ui.Centre, new Vector2(4, -8), _shadowSize);
        Ui.Picture(_shadow, art.CardShadow, Color.White);
        _face = BuildFace(_rect.SceneObject, art, card);
        _back = Ui.Fill("Back", _rect.SceneObject).SceneObject;
        Ui.Picture(_back.GetComponent<RectTransform>()!, art.CardBack, Color.White);
        FaceUp = !faceDown;
        _face.SetActive(FaceUp);
        _back.SetActive(!FaceUp);
        // A new card is at rest where it was created until a caller sets another target.
        Target = from;
    }

    public Card Card { get; }

    public bool FaceUp { get; private set; }

    public Vector2 Target { get; set; }

    /// <summary>True while the card is still moving or turning.</summary>
    public bool IsMoving => _flip >= 0f || Vector2.DistanceSquared(_rect.AnchoredPosition, Target) > 0.25f;

    public SceneObject Object => _rect.SceneObject;

    public RectTransform Rect => _rect;

    public RectTransform Shadow => _shadow;

    /// <summary>
    /// Calling this during a turn starts the turn again. A card that is already face up narrows and
    /// widens but keeps showing its face.
    /// </summary>
    public void TurnOver() => _flip = 0f;

    public void Tick(float dt)
    {
        Vector2 position = _rect.AnchoredPosition;
        // The share of the remaining way covered this frame, about 0.21 at 60 frames a second. It
        // stays below or at 1 however long the frame, so the card cannot overshoot.
        float k = 1f - MathF.Exp(-Speed * dt);
        position += (Target - position) * k;
        // The approach alone would only creep closer, so within half a unit the card snaps to its
        // target. IsMoving uses the same limit.
        if (Vector2.DistanceSquared(position, Target) <= 0.25f)
        {
            position = Target;
        }
        _rect.AnchoredPosition = position;

        if (_flip >= 0f)
        {
            // Squeezed to an edge and opened again, showing the other side from the middle on.
            _flip = MathF.Min(1f, _flip + dt / FlipSeconds);
            // The sides swap at half the turn, when the card is at its narrowest.
            if (_flip >= 0.5f && !FaceUp)
            {
                FaceUp = true;
                _face.SetActive(true);
                _back.SetActive(false);
            }
            // Goes from 1 to 0 and back to 1: a quarter of the way through, the card has about
            // 0.71 of its width.
            float squeeze = MathF.Abs(MathF.Cos(_flip * MathF.PI));
            if (_flip >= 1f)
            {
                squeeze = 1f;
                _flip = -1f;
            }
            _rect.SizeDelta = new Vector2(MathF.Max(2f, TableArt.CardWidth * squeeze), TableArt.CardHeight);
            // The shadow narrows with the card and moves in under it, so it never shows where the card is not.
            _shadow.SizeDelta = new Vector2(MathF.Max(2f, _shadowSize.X * squeeze), _shadowSize.Y);
            _shadow.AnchoredPosition = new Vector2(4f * squeeze, -8f);
        }
    }

    private static SceneObject BuildFace(SceneObject card, TableArt art, Card c)
    {
        RectTransform face = Ui.Fill("Face", card);
        Ui.Picture(face, art.CardFace, Color.White);
        Color ink = c.IsRed ? TableArt.RedSuit : TableArt.BlackSuit;
        var suit = art.Suits[c.Suit];
        var topLeft = new Vector2(0f, 1f);
        var bottomRight = new Vector2(1f, 0f);
        // Ten is the one rank with two characters, so it gets smaller type in the same box.
        int rankSize = c.Rank == 10 ? 34 : 38;
        Ui.Text(Ui.Rect("Rank", face.SceneObject, topLeft, new Vector2(28, -26), new Vector2(48, 40)), c.RankText, rankSize, ink, bold: true);
        Ui.Picture(Ui.Rect("Pip", face.SceneObject, topLeft, new Vector2(28, -62), new Vector2(26, 26)), suit, ink);
        Ui.Text(Ui.Rect("Rank2", face.SceneObject, bottomRight, new Vector2(-28, 62), new Vector2(48, 40)), c.RankText, rankSize, ink, bold: true);
        Ui.Picture(Ui.Rect("Pip2", face.SceneObject, bottomRight, new Vector2(-28, 26), new Vector2(26, 26)), suit, ink);
        if (c.Rank > 10)
        {
            // Court cards: the letter large in a frame, the suit under it.
            Ui.Picture(Ui.Rect("Frame", face.SceneObject, Ui.Centre, Vector2.Zero, new Vector2(64, 108)), art.Frame, ink.WithAlpha(0.8f), new Vector4(16, 16, 16, 16), 0.5f);
            Ui.Text(Ui.Rect("Court", face.SceneObject, Ui.Centre, new Vector2(0, 14), new Vector2(64, 64)), c.RankText, 54, ink, bold: true);
            Ui.Picture(Ui.Rect("Centre", face.SceneObject, Ui.Centre, new Vector2(0, -30), new Vector2(32, 32)), suit, ink);
        }
        else
        {
            float size = c.Rank == 1 ? 96 : 70;
            Ui.Picture(Ui.Rect("Centre", face.SceneObject, Ui.Centre, Vector2.Zero, new Vector2(size, size)), suit, ink);
        }
        return face.SceneObject;
    }
}
