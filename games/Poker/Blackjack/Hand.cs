namespace A_QMV.HotFix.Blackjack;

/// <summary>The cards of one side and their total, an ace counting 11 whenever that does not bust.</summary>
public sealed class Hand
{
    private readonly List<Card> _cards = [];

    public IReadOnlyList<Card> Cards => _cards;

    public int Count => _cards.Count;

    public int Total => TotalOf(_cards.Count);

    /// <summary>True when an ace is counted as 11 in <see cref="Total"/>.</summary>
    public bool IsSoft => SoftOf(_cards.Count);

    public bool IsBust => Total > 21;

    /// <summary>An ace and a ten-point card as the first two cards.</summary>
    public bool IsBlackjack => _cards.Count == 2 && Total == 21;

    public void Add(Card card) => _cards.Add(card);

    public void Clear() => _cards.Clear();

    /// <summary>The total of the first <paramref name="count"/> cards: what the table shows while the rest lie face down.</summary>
    public int TotalOf(int count)
    {
        (int hard, bool ace) = Hard(count);
        return ace && hard + 10 <= 21 ? hard + 10 : hard;
    }

    public bool SoftOf(int count)
    {
        (int hard, bool ace) = Hard(count);
        return ace && hard + 10 <= 21;
    }

    private (int Hard, bool Ace) Hard(int count)
    {
        int hard = 0;
        bool ace = false;
        for (int i = 0; i < Math.Min(count, _cards.Count); i++)
        {
            hard += _cards[i].Points;
            ace |= _cards[i].Rank == 1;
        }
        return (hard, ace);
    }
}
