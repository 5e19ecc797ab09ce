using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>One hand on the table: its cards side by side, centred on its place, and the pill with its score beside them.</summary>
internal sealed class HandView
{
    private readonly TableArt _art;
    private readonly string _who;
    private readonly bool _pillLeft;
    private readonly List<CardView> _cards = [];

    public HandView(string name, string pillName, SceneObject parent, Vector2 place, TableArt art, string who, bool pillLeft)
    {
        _art = art;
        _who = who;
        _pillLeft = pillLeft;
        Rect = Ui.Rect(name, parent, Ui.Centre, place, Vector2.Zero);
        Pill = Ui.Rect(pillName, Rect.SceneObject, Ui.Centre, Vector2.Zero, new Vector2(200, 60));
        Ui.Picture(Pill, art.Rounded, new Color(0, 0, 0, 0.55f), new Vector4(24, 24, 24, 24), 1f);
        Score = Ui.Text(Ui.Fill("Text", Pill.SceneObject), "", 32, Color.White, bold: true);
        Pill.SceneObject.SetActive(false);
    }

    public RectTransform Rect { get; }

    public RectTransform Pill { get; }

    public Label Score { get; }

    public IReadOnlyList<CardView> Cards => _cards;

    public bool IsMoving => _cards.Any(c => c.IsMoving);

    public void Tick(float dt)
    {
        foreach (CardView card in _cards)
        {
            card.Tick(dt);
        }
    }

    /// <summary>Adds a card that slides in from <paramref name="from"/> (canvas units); the hand makes room by sliding its cards apart.</summary>
    public void Add(Card card, bool faceDown, Vector2 from)
    {
        _cards.Add(new CardView(Rect.SceneObject, _art, card, faceDown, from - Rect.PivotInCanvas()));
        Arrange();
    }

    public void Clear()
    {
        foreach (CardView card in _cards)
        {
            card.Object.DestroyImmediate();
        }
        _cards.Clear();
        Pill.SceneObject.SetActive(false);
    }

    /// <summary>The pill shows the total of the cards face up, "7/17" while an ace can still count 11.</summary>
    public void ShowScore()
    {
        var hand = new Hand();
        foreach (CardView card in _cards)
        {
            if (card.FaceUp)
            {
                hand.Add(card.Card);
            }
        }
        int total = hand.Total;
        string score = hand.IsSoft && total < 21 ? $"{total - 10}/{total}" : total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Score.Text = _who + "  " + score;
    }

    private void Arrange()
    {
        float step = TableLayout.StepFor(_cards.Count);
        float width = TableArt.CardWidth + (_cards.Count - 1) * step;
        for (int i = 0; i < _cards.Count; i++)
        {
            _cards[i].Target = new Vector2(-width / 2 + TableArt.CardWidth / 2 + i * step, 0);
        }
        float side = width / 2 + 30 + Pill.SizeDelta.X / 2;
        Pill.AnchoredPosition = new Vector2(_pillLeft ? -side : side, 0);
        Pill.SceneObject.SetActive(true);
        // The pill stays in front of the cards sliding past it.
        Pill.SceneObject.SetSiblingIndex(Pill.SceneObject.Parent!.Children.Count - 1);
    }
}
