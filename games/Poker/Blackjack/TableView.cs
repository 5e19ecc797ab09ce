using System.Numerics;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The table on screen: its own canvas with the felt, the two hands, the shoe, the betting spot,
/// the chip count and the buttons. It shows what the game tells it and reports clicks; it keeps
/// no rules of its own.
/// </summary>
internal sealed class TableView
{
    public const string RootName = "BlackjackTable";

    /// <summary>How long a chip is held down to bet everything, in seconds.</summary>
    public const float LongPressSeconds = 1f;

    private const float CardStep = 112f;

    private static readonly Color _ink = Ui.Hex("#2B1D05");
    private static readonly Color _primary = Ui.Hex("#E2B24A");
    private static readonly Color _secondary = Ui.Hex("#4C8069");

    private readonly TableArt _art;
    private readonly GameTexts _texts;
    private readonly List<CardView> _dealerCards = [];
    private readonly List<CardView> _playerCards = [];
    private readonly Dictionary<int, Texture2D> _chipTextures = [];
    private readonly RectTransform _dealerHand;
    private readonly RectTransform _playerHand;
    private readonly RectTransform _shoe;
    private readonly RectTransform _betStack;
    private readonly RectTransform _dealerPill;
    private readonly RectTransform _playerPill;
    private readonly SceneObject _banner;

    public TableView(TableArt art, GameAssets assets, IGameActions actions)
    {
        _art = art;
        GameTexts texts = assets.Texts;
        Rules rules = assets.Rules;
        _texts = texts;
        SceneObject root = SceneRoot() ?? new SceneObject(RootName);
        Canvas canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        Root = root;

        Ui.Picture(Ui.Fill("Felt", root), art.Felt, Color.White);

        // The top bar: the emblem and the game's name in an outline, the way to play, the player's chips.
        RectTransform top = Ui.Fill("TopBar", root);
        top.AnchorMin = new Vector2(0, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 84);
        Ui.Picture(top, null, new Color(0, 0, 0, 0.35f));
        TopBar = top;
        Ui.Picture(Ui.Rect("Emblem", top.SceneObject, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(64, 64), new Vector2(0, 0.5f)), assets.Emblem, Color.White);
        Title = Ui.Text(Ui.Rect("Title", top.SceneObject, new Vector2(0, 0.5f), new Vector2(116, 0), new Vector2(400, 60), new Vector2(0, 0.5f)), texts.Title, 44, TableArt.Gold, TextAnchor.MiddleLeft, bold: true);
        TitleOutline = Title.SceneObject.AddComponent<Text2D_Outline>();
        TitleOutline.OutlineColor = Ui.Hex("#3A2306");
        TitleOutline.OutlineWidth = 3;
        TitleOutline.ShadowGradient = new Gradient([new GradientColorKey(new Color(0, 0, 0, 0.6f), 0)]);
        TitleOutline.ShadowOutlineColor = new Color(0, 0, 0, 0.45f);
        TitleOutline.ShadowOutlineWidth = 3;
        TitleOutline.ShadowOutlineOffset = new Vector2(3, -4);
        TitleOutline.BUseShadow = true;
        Help = Ui.Rect("Help", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-470, 0), new Vector2(220, 60), new Vector2(1, 0.5f)).SceneObject.AddComponent<RichTextLabel>();
        Help.Text = texts.HelpLink;
        Help.FontSize = 32;
        Help.Alignment = TextAnchor.MiddleRight;
        Help.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Help.VerticalOverflow = VerticalWrapMode.Overflow;
        HelpClick = Help.SceneObject.AddComponent<TMPTextClick>();
        HelpClick.SetStrAction(actions.ShowHelp);
        Ui.Picture(Ui.Rect("ChipIcon", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-410, 0), new Vector2(54, 54)), ChipTexture(rules.ChipValues[0]), Color.White);
        ChipsLabel = Ui.Text(Ui.Rect("Chips", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(330, 60), new Vector2(1, 0.5f)), "", 38, Color.White, TextAnchor.MiddleLeft, bold: true);

        // Printed on the felt between the hands: the payout, then the rules as links that explain themselves.
        Ui.Text(Ui.Rect("Rule1", root, Ui.Centre, new Vector2(0, 150), new Vector2(900, 50)), texts.RuleLine1, 38, TableArt.Gold.WithAlpha(0.75f), bold: true);
        RuleLinks = Ui.Rect("RuleLinks", root, Ui.Centre, new Vector2(0, 104), new Vector2(1100, 44)).SceneObject.AddComponent<HyperlinkClick>();
        RuleLinks.FontSize = 28;
        RuleLinks.Color = TableArt.Gold.WithAlpha(0.7f);
        RuleLinks.Alignment = TextAnchor.MiddleCenter;
        RuleLinks.HorizontalOverflow = HorizontalWrapMode.Overflow;
        RuleLinks.VerticalOverflow = VerticalWrapMode.Overflow;
        RuleLinks.text = texts.RuleLinks;
        RuleLinks.SetStrAction(actions.ShowRule);
        _dealerHand = Ui.Rect("DealerHand", root, Ui.TopCentre, new Vector2(0, -250), Vector2.Zero);
        _playerHand = Ui.Rect("PlayerHand", root, Ui.BottomCentre, new Vector2(0, 395), Vector2.Zero);
        _dealerPill = Pill("DealerScore", _dealerHand.SceneObject, out Label dealerScore);
        _playerPill = Pill("PlayerScore", _playerHand.SceneObject, out Label playerScore);
        DealerScore = dealerScore;
        PlayerScore = playerScore;

        // The shoe at the dealer's right, with the cards left in it.
        _shoe = Ui.Rect("Shoe", root, new Vector2(1, 1), new Vector2(-210, -250), new Vector2(TableArt.CardWidth, TableArt.CardHeight));
        for (int i = 0; i < 3; i++)
        {
            Ui.Picture(Ui.Rect("Back" + i, _shoe.SceneObject, Ui.Centre, new Vector2(-8 + i * 6, 8 - i * 6), new Vector2(TableArt.CardWidth, TableArt.CardHeight)), art.CardBack, Color.White);
        }
        ShoeLabel = Ui.Text(Ui.Rect("Left", _shoe.SceneObject, BottomCentreOf, new Vector2(0, -36), new Vector2(240, 40)), "", 26, Color.White.WithAlpha(0.85f));

        // The betting spot in front of the player.
        RectTransform spot = Ui.Rect("BetSpot", root, Ui.BottomCentre, new Vector2(-600, 395), new Vector2(190, 190));
        Ui.Picture(spot, art.Ring, TableArt.Gold.WithAlpha(0.85f));
        _betStack = Ui.Rect("Stack", spot.SceneObject, Ui.Centre, new Vector2(0, -18), new Vector2(96, 96));
        BetLabel = Ui.Text(Ui.Rect("BetAmount", spot.SceneObject, Ui.TopCentre, new Vector2(0, 34), new Vector2(300, 44)), "", 32, Color.White, bold: true);

        // The message in the middle of the table.
        RectTransform banner = Ui.Rect("Banner", root, Ui.Centre, new Vector2(0, 30), new Vector2(760, 86));
        Ui.Picture(banner, art.Rounded, new Color(0.02f, 0.08f, 0.05f, 0.72f), new Vector4(24, 24, 24, 24), 1f);
        Ui.Picture(Ui.Fill("Edge", banner.SceneObject), art.Frame, TableArt.Gold.WithAlpha(0.7f), new Vector4(16, 16, 16, 16), 1f);
        Message = Ui.Text(Ui.Fill("Text", banner.SceneObject), "", 38, TableArt.Gold, bold: true);
        _banner = banner.SceneObject;

        // The bottom bar: chips to bet with on the left, the actions on the right.
        RectTransform bar = Ui.Fill("BottomBar", root);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 150);
        Ui.Picture(bar, null, new Color(0, 0, 0, 0.3f));
        // A click on a chip adds it to the bet; holding one down bets every chip the player has.
        var chipButtons = new List<ButtonEventEx>();
        for (int i = 0; i < rules.ChipValues.Length; i++)
        {
            int value = rules.ChipValues[i];
            ButtonEventEx chip = Ui.Button<ButtonEventEx>("Chip" + value, bar.SceneObject, new Vector2(0, 0.5f), new Vector2(110 + i * 135, 0), new Vector2(116, 116),
                ChipTexture(value), Color.White, Amount(value), value >= 1000 ? 26 : 32, Color.White, () => actions.AddChip(value));
            chip.SetTimeEvent(actions.BetAll, LongPressSeconds);
            chipButtons.Add(chip);
        }
        ChipButtons = chipButtons;
        Hint = Ui.Text(Ui.Rect("LongPressHint", root, Vector2.Zero, new Vector2(110 + (rules.ChipValues.Length - 1) * 135 / 2f, 178), new Vector2(700, 36)),
            texts.LongPressHint, 26, Color.White.WithAlpha(0.7f));
        var slices = new Vector4(32, 32, 32, 32);
        var size = new Vector2(230, 92);
        Clear = Ui.Button("Clear", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-420, 0), size, art.ButtonFace, _secondary, texts.Clear, 36, Color.White, actions.ClearBet, slices);
        Deal = Ui.Button("Deal", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-160, 0), size, art.ButtonFace, _primary, texts.Deal, 36, _ink, actions.Deal, slices);
        Double = Ui.Button("Double", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-680, 0), size, art.ButtonFace, _secondary, texts.Double, 36, Color.White, actions.Double, slices);
        Hit = Ui.Button("Hit", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-420, 0), size, art.ButtonFace, _primary, texts.Hit, 36, _ink, actions.Hit, slices);
        Stand = Ui.Button("Stand", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-160, 0), size, art.ButtonFace, _primary, texts.Stand, 36, _ink, actions.Stand, slices);
    }

    public SceneObject Root { get; }

    public RectTransform TopBar { get; }

    public Label Title { get; }

    public Text2D_Outline TitleOutline { get; }

    public RichTextLabel Help { get; }

    public TMPTextClick HelpClick { get; }

    public HyperlinkClick RuleLinks { get; }

    public Label Hint { get; }

    public TableArt Art => _art;

    public Label ChipsLabel { get; }

    public Label BetLabel { get; }

    public Label ShoeLabel { get; }

    public Label Message { get; }

    public Label DealerScore { get; }

    public Label PlayerScore { get; }

    public IReadOnlyList<ButtonEventEx> ChipButtons { get; }

    public Button Clear { get; }

    public Button Deal { get; }

    public Button Double { get; }

    public Button Hit { get; }

    public Button Stand { get; }

    public IReadOnlyList<CardView> DealerCards => _dealerCards;

    public IReadOnlyList<CardView> PlayerCards => _playerCards;

    public bool IsMoving => _dealerCards.Any(c => c.IsMoving) || _playerCards.Any(c => c.IsMoving);

    private static Vector2 BottomCentreOf => new(0.5f, 0f);

    /// <summary>
    /// The table's root from the game scene, when that scene is loaded: its canvas is reused and
    /// what it shows while the game starts is cleared away.
    /// </summary>
    private static SceneObject? SceneRoot()
    {
        SceneObject? root = Ovrane.Platform.Engine.Current.Scenes.FindObject("/" + RootName);
        if (root is null)
        {
            return null;
        }
        foreach (SceneObject placeholder in root.Children.ToArray())
        {
            placeholder.DestroyImmediate();
        }
        return root;
    }

    public void Tick(float dt)
    {
        foreach (CardView card in _dealerCards)
        {
            card.Tick(dt);
        }
        foreach (CardView card in _playerCards)
        {
            card.Tick(dt);
        }
    }

    /// <summary>Sends a card from the shoe to a hand; the hand makes room by sliding its cards apart.</summary>
    public void DealCard(Card card, bool toDealer, bool faceDown)
    {
        RectTransform hand = toDealer ? _dealerHand : _playerHand;
        List<CardView> cards = toDealer ? _dealerCards : _playerCards;
        Vector2 from = _shoe.PivotInCanvas() - hand.PivotInCanvas();
        cards.Add(new CardView(hand.SceneObject, _art, card, faceDown, from));
        Arrange(cards, toDealer ? _dealerPill : _playerPill);
    }

    public void RevealHoleCard()
    {
        if (_dealerCards.Count > 1 && !_dealerCards[1].FaceUp)
        {
            _dealerCards[1].TurnOver();
        }
    }

    public void ClearCards()
    {
        foreach (CardView card in _dealerCards.Concat(_playerCards))
        {
            card.Object.DestroyImmediate();
        }
        _dealerCards.Clear();
        _playerCards.Clear();
        _dealerPill.SceneObject.SetActive(false);
        _playerPill.SceneObject.SetActive(false);
    }

    /// <summary>The score pills show the total of the cards face up, "7/17" while an ace can still count 11.</summary>
    public void ShowScores()
    {
        DealerScore.Text = ScoreText(_texts.Dealer, _dealerCards);
        PlayerScore.Text = ScoreText(_texts.Player, _playerCards);
    }

    public void ShowChips(int chips) => ChipsLabel.Text = _texts.Chips + "  " + Amount(chips);

    public void ShowShoe(int left, bool shuffling) => ShoeLabel.Text = shuffling ? _texts.Shuffling : GameTexts.Format(_texts.ShoeLeft, left);

    public void ShowMessage(string text)
    {
        Message.Text = text;
        _banner.SetActive(text.Length > 0);
    }

    /// <summary>Shows the bet as a stack of chips, largest at the bottom, with its amount above the spot.</summary>
    public void ShowBet(int bet, int[] chipValues)
    {
        BetLabel.Text = bet > 0 ? _texts.Bet + "  " + Amount(bet) : _texts.Bet;
        foreach (SceneObject chip in _betStack.SceneObject.Children.ToArray())
        {
            chip.DestroyImmediate();
        }
        int left = bet;
        int n = 0;
        foreach (int value in chipValues.OrderDescending())
        {
            while (left >= value && n < 10)
            {
                Ui.Picture(Ui.Rect("Chip" + n, _betStack.SceneObject, Ui.Centre, new Vector2(0, n * 7), new Vector2(96, 96)), ChipTexture(value), Color.White);
                left -= value;
                n++;
            }
        }
    }

    public static string Amount(int value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    private static string ScoreText(string who, List<CardView> cards)
    {
        var hand = new Hand();
        foreach (CardView card in cards)
        {
            if (card.FaceUp)
            {
                hand.Add(card.Card);
            }
        }
        int total = hand.Total;
        string score = hand.IsSoft && total < 21 ? $"{total - 10}/{total}" : total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return who + "  " + score;
    }

    private void Arrange(List<CardView> cards, RectTransform pill)
    {
        float width = TableArt.CardWidth + (cards.Count - 1) * CardStep;
        for (int i = 0; i < cards.Count; i++)
        {
            cards[i].Target = new Vector2(-width / 2 + TableArt.CardWidth / 2 + i * CardStep, 0);
        }
        pill.AnchoredPosition = new Vector2(-width / 2 - 30 - pill.SizeDelta.X / 2, 0);
        pill.SceneObject.SetActive(true);
        // The pill stays in front of the cards sliding past it.
        pill.SceneObject.SetSiblingIndex(pill.SceneObject.Parent!.Children.Count - 1);
    }

    private RectTransform Pill(string name, SceneObject hand, out Label label)
    {
        RectTransform pill = Ui.Rect(name, hand, Ui.Centre, Vector2.Zero, new Vector2(200, 60));
        Ui.Picture(pill, _art.Rounded, new Color(0, 0, 0, 0.55f), new Vector4(24, 24, 24, 24), 1f);
        label = Ui.Text(Ui.Fill("Text", pill.SceneObject), "", 32, Color.White, bold: true);
        pill.SceneObject.SetActive(false);
        return pill;
    }

    private Texture2D ChipTexture(int value)
    {
        if (!_chipTextures.TryGetValue(value, out Texture2D? texture))
        {
            Color color = value switch
            {
                <= 10 => Ui.Hex("#2F6DB5"),
                <= 50 => Ui.Hex("#C23B32"),
                <= 100 => Ui.Hex("#2E7D4F"),
                <= 500 => Ui.Hex("#6B3FA0"),
                _ => Ui.Hex("#222222"),
            };
            texture = TableArt.Chip(color);
            _chipTextures.Add(value, texture);
        }
        return texture;
    }
}
