namespace A_QMV.HotFix.Blackjack;

/// <summary>The cards still to be dealt, drawn from the top.</summary>
public sealed class Shoe
{
    private Card[] _cards = [];
    private int _next;

    public int Remaining => _cards.Length - _next;

    /// <summary>Makes a fresh shoe when a round empties this one; without it an empty shoe is an error.</summary>
    public Func<Card[]>? Refill { get; set; }

    /// <summary>A fresh shuffle of <paramref name="decks"/> full decks (Fisher–Yates); pure, so it may run on any thread.</summary>
    public static Card[] Shuffled(int decks, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(decks);
        var cards = new Card[decks * 52];
        int i = 0;
        for (int d = 0; d < decks; d++)
        {
            foreach (Suit suit in Enum.GetValues<Suit>())
            {
                for (int rank = 1; rank <= 13; rank++)
                {
                    cards[i++] = new Card(rank, suit);
                }
            }
        }
        for (int n = cards.Length - 1; n > 0; n--)
        {
            int k = random.Next(n + 1);
            (cards[n], cards[k]) = (cards[k], cards[n]);
        }
        return cards;
    }

    public void Load(Card[] cards)
    {
        _cards = cards;
        _next = 0;
    }

    /// <exception cref="InvalidOperationException">The shoe is empty and cannot be refilled.</exception>
    public Card Draw()
    {
        if (_next >= _cards.Length)
        {
            // Only a freak round gets here: the shoe is shuffled anew below its mark between rounds.
            Load(Refill?.Invoke() ?? throw new InvalidOperationException("The shoe is empty."));
        }
        return _cards[_next++];
    }
}
