namespace A_QMV.HotFix.Blackjack;

public enum Suit
{
    Spades,
    Hearts,
    Diamonds,
    Clubs,
}

/// <summary>A playing card; <see cref="Rank"/> runs from 1 (ace) to 13 (king).</summary>
public readonly record struct Card(int Rank, Suit Suit)
{
    public bool IsRed => Suit is Suit.Hearts or Suit.Diamonds;

    /// <summary>The card's points, with an ace counted as 1.</summary>
    public int Points => Math.Min(Rank, 10);

    public string RankText => Rank switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => Rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public override string ToString() => RankText + "SHDC"[(int)Suit];
}
