namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// One round of 21 against the dealer: the cards, the bet and the result. Every decision is taken
/// at once and recorded as <see cref="Events"/>, which the table plays out at its own pace.
/// </summary>
public sealed class Round
{
    private readonly Rules _rules;
    private readonly Shoe _shoe;
    private readonly Queue<TableEvent> _events = new();

    public Round(Rules rules, Shoe shoe)
    {
        _rules = rules;
        _shoe = shoe;
    }

    public Hand Player { get; } = new();

    public Hand Dealer { get; } = new();

    public int Bet { get; private set; }

    /// <summary>True while the player may hit, stand or double.</summary>
    public bool PlayerToAct { get; private set; }

    public bool CanDouble => PlayerToAct && Player.Count == 2;

    public bool IsSettled => Outcome != Outcome.None;

    public Outcome Outcome { get; private set; }

    /// <summary>The chips handed back when the round is settled, the stake included.</summary>
    public int Payout { get; private set; }

    public Queue<TableEvent> Events => _events;

    /// <summary>True once the player's hand is done and stands, so that the dealer plays his hand out.</summary>
    public bool DealerDraws { get; private set; }

    /// <summary>Takes the bet and deals two cards each, the dealer's second face down.</summary>
    public void Start(int bet)
    {
        if (bet < _rules.MinimumBet)
        {
            throw new ArgumentOutOfRangeException(nameof(bet), bet, $"The bet is below the table's minimum of {_rules.MinimumBet}.");
        }
        Bet = bet;
        Deal(Player, false, false);
        Deal(Dealer, true, false);
        Deal(Player, false, false);
        Deal(Dealer, true, true);
        // The dealer looks at the hole card at once, so a natural on either side ends the round.
        if (Player.IsBlackjack || Dealer.IsBlackjack)
        {
            Reveal();
            Settle();
            return;
        }
        PlayerToAct = true;
    }

    public void Hit()
    {
        RequireTurn();
        Deal(Player, false, false);
        if (Player.IsBust)
        {
            PlayerToAct = false;
            Reveal();
            Settle();
        }
        else if (Player.Total == 21)
        {
            Stand();
        }
    }

    /// <summary>Doubles the bet for exactly one more card; the caller has taken the second stake.</summary>
    public void Double()
    {
        if (!CanDouble)
        {
            throw new InvalidOperationException("Doubling is only possible on the first two cards.");
        }
        Bet *= 2;
        Deal(Player, false, false);
        PlayerToAct = false;
        if (Player.IsBust)
        {
            Reveal();
            Settle();
            return;
        }
        DealerPlays();
    }

    public void Stand()
    {
        RequireTurn();
        PlayerToAct = false;
        DealerPlays();
    }

    private void DealerPlays()
    {
        DealerDraws = true;
        Reveal();
        while (Dealer.Total < 17 || (Dealer.Total == 17 && Dealer.IsSoft && !_rules.DealerStandsOnSoft17))
        {
            Deal(Dealer, true, false);
        }
        Settle();
    }

    private void Settle()
    {
        int player = Player.Total;
        int dealer = Dealer.Total;
        (Outcome, Payout) = 0 switch
        {
            _ when Player.IsBlackjack && Dealer.IsBlackjack => (Outcome.Push, Bet),
            _ when Player.IsBlackjack => (Outcome.Blackjack, Bet + Bet * 3 / 2),
            _ when Dealer.IsBlackjack => (Outcome.DealerBlackjack, 0),
            _ when Player.IsBust => (Outcome.Bust, 0),
            _ when Dealer.IsBust => (Outcome.DealerBust, Bet * 2),
            _ when player > dealer => (Outcome.Win, Bet * 2),
            _ when player == dealer => (Outcome.Push, Bet),
            _ => (Outcome.Lose, 0),
        };
        _events.Enqueue(new TableEvent(TableEventKind.Settle));
    }

    private void Reveal() => _events.Enqueue(new TableEvent(TableEventKind.Reveal, Dealer.Cards[1], ToDealer: true));

    private void Deal(Hand hand, bool toDealer, bool faceDown)
    {
        Card card = _shoe.Draw();
        hand.Add(card);
        _events.Enqueue(new TableEvent(TableEventKind.Deal, card, toDealer, faceDown));
    }

    private void RequireTurn()
    {
        if (!PlayerToAct)
        {
            throw new InvalidOperationException("It is not the player's turn.");
        }
    }
}
