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

    private static readonly Color _ink = Ui.Hex("#2B1D05");
    private static readonly Color _primary = Ui.Hex("#E2B24A");
    private static readonly Color _secondary = Ui.Hex("#4C8069");

    private readonly TableArt _art;
    private readonly TableSounds _sounds;
    private readonly GameTexts _texts;
    private readonly Canvas _canvas;
    private readonly ChipPictures _chips = new();
    private readonly HandView _dealer;
    private readonly HandView _player;
    private readonly RectTransform _shoe;
    private readonly BetSpot _spot;
    private readonly ChipFlights _flights;
    private readonly RectTransform _chipIcon;
    private int _chipsToShow;
    private bool _chipsHeld;
    private readonly SceneObject _banner;

    public TableView(TableArt art, GameAssets assets, IGameActions actions, TableSounds sounds)
    {
        _art = art;
        _sounds = sounds;
        GameTexts texts = assets.Texts;
        Rules rules = assets.Rules;
        _texts = texts;
        SceneObject root = SceneRoot() ?? new SceneObject(RootName);
        _canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        TableLayout.Fit(_canvas, Ovrane.Platform.Engine.Current.Ui.ScreenSize);
        Root = root;

        Ui.Picture(Ui.Fill("Felt", root), art.Felt, Color.White);

        // The top bar: the emblem and the game's name in an outline, the sound switch, the way to play, the player's chips.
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
        Mute = Ui.Button("Mute", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-660, 0), new Vector2(60, 60), art.Speaker, Color.White.WithAlpha(0.9f), "", 20, Color.White,
            () =>
            {
                // Switched first, so that turning the sound off is silent and turning it on is heard.
                actions.ToggleMute();
                sounds.Play(TableSound.Button);
            });
        Help = Ui.Rect("Help", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-470, 0), new Vector2(220, 60), new Vector2(1, 0.5f)).SceneObject.AddComponent<RichTextLabel>();
        Help.Text = texts.HelpLink;
        Help.FontSize = 32;
        Help.Alignment = TextAnchor.MiddleRight;
        Help.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Help.VerticalOverflow = VerticalWrapMode.Overflow;
        HelpClick = Help.SceneObject.AddComponent<TMPTextClick>();
        HelpClick.SetStrAction(actions.ShowHelp);
        _chipIcon = Ui.Rect("ChipIcon", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-410, 0), new Vector2(54, 54));
        Ui.Picture(_chipIcon, ChipTexture(rules.ChipValues[0]), Color.White);
        ChipsLabel = Ui.Text(Ui.Rect("Chips", top.SceneObject, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(330, 60), new Vector2(1, 0.5f)), "", 38, Color.White, TextAnchor.MiddleLeft, bold: true);

        // The play area keeps to the middle of the canvas: on a tall screen the bars go to the
        // edges and the felt between grows, the hands and the texts stay together.
        // Printed on the felt between the hands: the payout, then the rules as links that explain themselves.
        RuleLine = Ui.Text(Ui.Rect("Rule1", root, Ui.Centre, new Vector2(0, 154), new Vector2(900, 46)), texts.RuleLine1, 38, TableArt.Gold.WithAlpha(0.75f), bold: true);
        RuleLinks = Ui.Rect("RuleLinks", root, Ui.Centre, new Vector2(0, 104), new Vector2(1100, 40)).SceneObject.AddComponent<HyperlinkClick>();
        RuleLinks.FontSize = 28;
        RuleLinks.Color = TableArt.Gold.WithAlpha(0.7f);
        RuleLinks.Alignment = TextAnchor.MiddleCenter;
        RuleLinks.HorizontalOverflow = HorizontalWrapMode.Overflow;
        RuleLinks.VerticalOverflow = VerticalWrapMode.Overflow;
        RuleLinks.text = texts.RuleLinks;
        RuleLinks.SetStrAction(actions.ShowRule);
        _dealer = new HandView("DealerHand", "DealerScore", root, new Vector2(0, 290), art, texts.Dealer, pillLeft: true);
        _player = new HandView("PlayerHand", "PlayerScore", root, new Vector2(0, -145), art, texts.Player, pillLeft: false);

        // The shoe at the dealer's right, with the cards left in it.
        _shoe = Ui.Rect("Shoe", root, new Vector2(1, 0.5f), new Vector2(-210, 290), new Vector2(TableArt.CardWidth, TableArt.CardHeight));
        for (int i = 0; i < 3; i++)
        {
            Ui.Picture(Ui.Rect("Back" + i, _shoe.SceneObject, Ui.Centre, new Vector2(-8 + i * 6, 8 - i * 6), new Vector2(TableArt.CardWidth, TableArt.CardHeight)), art.CardBack, Color.White);
        }
        ShoeLabel = Ui.Text(Ui.Rect("Left", _shoe.SceneObject, BottomCentreOf, new Vector2(0, -36), new Vector2(240, 40)), "", 26, Color.White.WithAlpha(0.85f));

        // The betting spot at the player's left.
        _spot = new BetSpot(root, art, texts, ChipTexture);
        _spot.Rect.AnchoredPosition = new Vector2(-560, -145);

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
        BottomBar = bar;
        // A click on a chip adds it to the bet; holding one down bets every chip the player has.
        var chipButtons = new List<ButtonEventEx>();
        var rings = new List<LongPressRing>();
        for (int i = 0; i < rules.ChipValues.Length; i++)
        {
            int value = rules.ChipValues[i];
            ButtonEventEx chip = Ui.Button<ButtonEventEx>("Chip" + value, bar.SceneObject, new Vector2(0, 0.5f), new Vector2(110 + i * 135, 0), new Vector2(116, 116),
                ChipTexture(value), Color.White, Amount(value), value >= 1000 ? 26 : 32, Color.White, () => actions.AddChip(value));
            chip.SetTimeEvent(actions.BetAll, LongPressSeconds);
            chipButtons.Add(chip);
            rings.Add(LongPressRing.AddTo(chip, 116));
        }
        ChipButtons = chipButtons;
        PressRings = rings;
        Hint = Ui.Text(Ui.Rect("LongPressHint", root, Vector2.Zero, new Vector2(110 + (rules.ChipValues.Length - 1) * 135 / 2f, 178), new Vector2(700, 36)),
            texts.LongPressHint, 26, Color.White.WithAlpha(0.7f));
        var slices = new Vector4(32, 32, 32, 32);
        var size = new Vector2(230, 92);
        Clear = Ui.Button("Clear", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-420, 0), size, art.ButtonFace, _secondary, texts.Clear, 36, Color.White, () => Clicked(actions.ClearBet), slices);
        Deal = Ui.Button("Deal", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-160, 0), size, art.ButtonFace, _primary, texts.Deal, 36, _ink, () => Clicked(actions.Deal), slices);
        Double = Ui.Button("Double", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-680, 0), size, art.ButtonFace, _secondary, texts.Double, 36, Color.White, () => Clicked(actions.Double), slices);
        Hit = Ui.Button("Hit", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-420, 0), size, art.ButtonFace, _primary, texts.Hit, 36, _ink, () => Clicked(actions.Hit), slices);
        Stand = Ui.Button("Stand", bar.SceneObject, new Vector2(1, 0.5f), new Vector2(-160, 0), size, art.ButtonFace, _primary, texts.Stand, 36, _ink, () => Clicked(actions.Stand), slices);

        // Chips in the air fly over everything else on the table.
        SceneObject flights = Ui.Fill("Flights", root).SceneObject;
        _flights = new ChipFlights(flights);
        ShowMuted(sounds.Muted);

        TableLayout.FitWidth(RuleLine);
        TableLayout.FitWidth(RuleLinks);
        TableLayout.FitWidth(Hint);
        TableLayout.FitWidth(Title);
        TableLayout.FitWidth(Help, 8f);
    }

    public SceneObject Root { get; }

    public RectTransform TopBar { get; }

    public RectTransform BottomBar { get; }

    public Button Mute { get; }

    public Label RuleLine { get; }

    public BetSpot Spot => _spot;

    public RectTransform ShoeRect => _shoe;

    public RectTransform Banner => _banner.GetComponent<RectTransform>()!;

    public RectTransform DealerPill => _dealer.Pill;

    public RectTransform PlayerPill => _player.Pill;

    public IReadOnlyList<LongPressRing> PressRings { get; }

    public Label Title { get; }

    public Text2D_Outline TitleOutline { get; }

    public RichTextLabel Help { get; }

    public TMPTextClick HelpClick { get; }

    public HyperlinkClick RuleLinks { get; }

    public Label Hint { get; }

    public TableArt Art => _art;

    public Label ChipsLabel { get; }

    public Label BetLabel => _spot.Label;

    public Label ShoeLabel { get; }

    public Label Message { get; }

    public Label DealerScore => _dealer.Score;

    public Label PlayerScore => _player.Score;

    public IReadOnlyList<ButtonEventEx> ChipButtons { get; }

    public Button Clear { get; }

    public Button Deal { get; }

    public Button Double { get; }

    public Button Hit { get; }

    public Button Stand { get; }

    public IReadOnlyList<CardView> DealerCards => _dealer.Cards;

    public IReadOnlyList<CardView> PlayerCards => _player.Cards;

    public bool IsMoving => _flights.IsMoving || _dealer.IsMoving || _player.IsMoving;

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
        TableLayout.Fit(_canvas, Ovrane.Platform.Engine.Current.Ui.ScreenSize);
        _dealer.Tick(dt);
        _player.Tick(dt);
    }

    /// <summary>Sends a card from the shoe to a hand; the hand makes room by sliding its cards apart.</summary>
    public void DealCard(Card card, bool toDealer, bool faceDown)
    {
        (toDealer ? _dealer : _player).Add(card, faceDown, _shoe.PivotInCanvas());
        _sounds.Play(TableSound.Deal);
    }

    public void RevealHoleCard()
    {
        if (_dealer.Cards.Count > 1 && !_dealer.Cards[1].FaceUp)
        {
            _dealer.Cards[1].TurnOver();
            _sounds.Play(TableSound.Flip);
        }
    }

    public void ClearCards()
    {
        _dealer.Clear();
        _player.Clear();
    }

    /// <summary>The score pills show the total of the cards face up, "7/17" while an ace can still count 11.</summary>
    public void ShowScores()
    {
        _dealer.ShowScore();
        _player.ShowScore();
    }

    /// <summary>Shows the player's chips; while won chips are flying to the count it shows the new count when they are there.</summary>
    public void ShowChips(int chips)
    {
        _chipsToShow = chips;
        if (!_chipsHeld)
        {
            ChipsLabel.Text = _texts.Chips + "  " + Amount(chips);
        }
    }

    public void ShowShoe(int left, bool shuffling)
    {
        ShoeLabel.Text = shuffling ? _texts.Shuffling : GameTexts.Format(_texts.ShoeLeft, left);
        TableLayout.FitWidth(ShoeLabel);
    }

    public void ShowMuted(bool muted)
    {
        var icon = (Image)Mute.TargetGraphic!;
        icon.Texture = muted ? _art.SpeakerMuted : _art.Speaker;
    }

    public void ShowMessage(string text)
    {
        Message.Text = text;
        _banner.SetActive(text.Length > 0);
    }

    /// <summary>Shows the bet on the spot: its chips as a stack and its amount on the plate.</summary>
    public void ShowBet(int bet, int[] chipValues) => _spot.Show(bet, chipValues);

    /// <summary>A chip leaves its button for the top of the stack on the spot, which shows it once it has landed.</summary>
    public void FlyChipToSpot(int value)
    {
        ButtonEventEx? button = ChipButtons.FirstOrDefault(b => b.Name == "Chip" + value);
        if (button is null)
        {
            return;
        }
        Vector2 from = button.GetComponent<RectTransform>()!.PivotInCanvas();
        Vector2 to = _spot.TopInCanvas;
        _spot.ChipComing();
        _flights.Fly(ChipTexture(value), BetSpot.ChipSize, from, to, landed: _spot.ChipLanded);
    }

    /// <summary>Chips for a further stake (a double) fly from the player's chip count to the stack.</summary>
    public void FlyStakeToSpot(int amount, int[] chipValues)
    {
        List<int> chips = BetSpot.Decompose(amount, chipValues);
        Vector2 from = _chipIcon.PivotInCanvas();
        for (int i = 0; i < chips.Count; i++)
        {
            Vector2 to = _spot.TopInCanvas + new Vector2(0, i * BetSpot.ChipRise);
            _spot.ChipComing();
            _flights.Fly(ChipTexture(chips[i]), BetSpot.ChipSize, from, to, delay: i * ChipFlights.Stagger, landed: _spot.ChipLanded);
        }
    }

    /// <summary>
    /// Settles the stack on the spot: the chips paid out fly to the player's chip count, or the
    /// stake flies to the dealer's side when it is lost; the spot stays empty till they are there.
    /// </summary>
    public void SettleStack(int payout, bool toPlayer, int[] chipValues)
    {
        List<(int Value, Vector2 At)> stake = [.. _spot.Chips()];
        Vector2 foot = _spot.Rect.PivotInCanvas();
        List<int> flying = toPlayer ? BetSpot.Decompose(payout, chipValues) : [.. stake.Select(c => c.Value)];
        Vector2 target = toPlayer ? _chipIcon.PivotInCanvas() : _shoe.PivotInCanvas();
        if (flying.Count == 0)
        {
            return;
        }
        if (toPlayer)
        {
            _sounds.Play(TableSound.ChipsWon);
            _chipsHeld = true;
        }
        _spot.Hold();
        for (int i = 0; i < flying.Count; i++)
        {
            Vector2 from = i < stake.Count ? stake[i].At : foot + new Vector2(0, i * BetSpot.ChipRise);
            _flights.Fly(ChipTexture(flying[i]), BetSpot.ChipSize, from, target, delay: i * ChipFlights.Stagger, landed: () =>
            {
                if (!_flights.IsMoving)
                {
                    _spot.Release();
                    _chipsHeld = false;
                    ShowChips(_chipsToShow);
                }
            });
        }
    }

    public static string Amount(int value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    private void Clicked(Action action)
    {
        _sounds.Play(TableSound.Button);
        action();
    }

    private Texture2D ChipTexture(int value) => _chips.For(value);
}
