using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The betting spot: a gold ring with the bet as a stack of chips, largest at the bottom, each
/// chip a little above the one under it with its dark edge showing and a shadow under the stack,
/// the top chip's value printed on it, and the amount on a plate across the foot of the ring.
/// </summary>
internal sealed class BetSpot
{
    public const float ChipSize = 80f;

    /// <summary>How far each chip of a stack lies above the one under it.</summary>
    public const float ChipRise = 5f;

    /// <summary>A stack shows at most this many chips, so a big bet stays a neat stack; the plate tells the amount.</summary>
    public const int MostChips = 12;
    private const float StackFoot = -48f;

    private readonly Func<int, Texture2D> _chipTexture;
    private readonly GameTexts _texts;
    private readonly RectTransform _stack;
    private readonly RectTransform _plate;
    private int _shownBet = -1;
    private int[] _values = [];
    private bool _held;
    private int _arriving;

    public BetSpot(SceneObject parent, TableArt art, GameTexts texts, Func<int, Texture2D> chipTexture)
    {
        _texts = texts;
        _chipTexture = chipTexture;
        Rect = Ui.Rect("BetSpot", parent, Ui.Centre, Vector2.Zero, new Vector2(190, 190));
        Ui.Picture(Rect, art.Ring, TableArt.Gold.WithAlpha(0.85f));
        _stack = Ui.Rect("Stack", Rect.SceneObject, Ui.Centre, Vector2.Zero, new Vector2(ChipSize, ChipSize));
        _plate = Ui.Rect("BetPlate", Rect.SceneObject, Ui.Centre, new Vector2(0, -74), new Vector2(170, 36));
        Ui.Picture(_plate, art.Rounded, new Color(0, 0, 0, 0.7f), new Vector4(24, 24, 24, 24), 0.8f);
        Label = Ui.Text(Ui.Rect("BetAmount", Rect.SceneObject, Ui.Centre, new Vector2(0, -74), new Vector2(170, 36)), "", 28, Color.White, bold: true);
    }

    public RectTransform Rect { get; }

    public Label Label { get; }

    /// <summary>Where the next chip lands on the stack, in canvas units.</summary>
    public Vector2 TopInCanvas => Rect.PivotInCanvas() + new Vector2(0, StackFoot + ChipSize / 2 + Math.Min(ChipCount, MostChips - 1) * ChipRise);

    /// <summary>The chips that show on the spot.</summary>
    public int ChipCount => _stack.SceneObject.Children.Count(c => c.Name.StartsWith("Chip", StringComparison.Ordinal) && c.ActiveSelf);

    /// <summary>A chip is on its way to the stack: the stack's top chip waits for it, hidden, until <see cref="ChipLanded"/>.</summary>
    public void ChipComing()
    {
        _arriving++;
    }

    public void ChipLanded()
    {
        _arriving = Math.Max(0, _arriving - 1);
        if (!_held)
        {
            Build();
        }
    }

    /// <summary>The chips of the stack from the bottom up, as (value, centre in canvas units).</summary>
    public IEnumerable<(int Value, Vector2 At)> Chips()
    {
        List<int> values = Decompose(_shownBet, _values);
        Vector2 foot = Rect.PivotInCanvas() + new Vector2(0, StackFoot + ChipSize / 2);
        return values.Select((v, i) => (v, foot + new Vector2(0, i * ChipRise)));
    }

    /// <summary>Shows the bet: its amount on the plate and its chips on the spot, unless the stack is held empty while chips fly off.</summary>
    public void Show(int bet, int[] chipValues)
    {
        Label.Text = bet > 0 ? _texts.Bet + "  " + TableView.Amount(bet) : _texts.Bet;
        TableLayout.FitWidth(Label, 24f);
        _plate.SizeDelta = new Vector2(MathF.Max(150f, Label.GetComponent<RectTransform>()!.SizeDelta.X), _plate.SizeDelta.Y);
        if (bet == _shownBet && chipValues == _values)
        {
            return;
        }
        _shownBet = bet;
        _values = chipValues;
        if (!_held)
        {
            Build();
        }
    }

    /// <summary>Empties the spot until <see cref="Release"/>, while its chips are flying away.</summary>
    public void Hold()
    {
        _held = true;
        Clear();
    }

    public void Release()
    {
        _held = false;
        Build();
    }

    /// <summary>The chips that make an amount, largest first, at most <see cref="MostChips"/>.</summary>
    public static List<int> Decompose(int amount, int[] chipValues)
    {
        var chips = new List<int>();
        int left = amount;
        foreach (int value in chipValues.OrderDescending())
        {
            while (left >= value && chips.Count < MostChips)
            {
                chips.Add(value);
                left -= value;
            }
        }
        return chips;
    }

    private void Clear()
    {
        foreach (SceneObject chip in _stack.SceneObject.Children.ToArray())
        {
            chip.DestroyImmediate();
        }
    }

    private void Build()
    {
        Clear();
        List<int> chips = Decompose(_shownBet, _values);
        if (chips.Count == 0)
        {
            return;
        }
        _stack.AnchoredPosition = new Vector2(0, StackFoot + ChipSize / 2);
        // A soft shadow under the foot of the stack.
        Ui.Picture(Ui.Rect("Shadow", _stack.SceneObject, Ui.Centre, new Vector2(3, -4), new Vector2(ChipSize + 6, ChipSize + 6)), _chipTexture(0), new Color(0, 0, 0, 0.45f));
        for (int n = 0; n < chips.Count; n++)
        {
            // Each chip shows a dark rim below it, the edge of the chip's thickness.
            RectTransform chip = Ui.Rect("Chip" + n, _stack.SceneObject, Ui.Centre, new Vector2(0, n * ChipRise), new Vector2(ChipSize, ChipSize));
            Ui.Picture(Ui.Rect("Edge", chip.SceneObject, Ui.Centre, new Vector2(0, -3), new Vector2(ChipSize, ChipSize)), _chipTexture(chips[n]), new Color(0.45f, 0.45f, 0.45f));
            Ui.Picture(Ui.Fill("Face", chip.SceneObject), _chipTexture(chips[n]), Color.White);
        }
        for (int n = 0; n < chips.Count; n++)
        {
            SceneObject chip = _stack.SceneObject.FindChild("Chip" + n)!;
            if (n >= chips.Count - _arriving)
            {
                chip.SetActive(false);
            }
            else if (n == chips.Count - 1 - _arriving)
            {
                // The top chip that shows says what it is worth.
                Ui.Text(Ui.Fill("Value", chip), TableView.Amount(chips[n]), chips[n] >= 1000 ? 20 : 24, Color.White, bold: true);
            }
        }
    }
}
