namespace A_QMV.HotFix.Blackjack;

/// <summary>The table's rules and looks, read from the game's configuration.</summary>
public sealed class Rules
{
    public int StartingChips { get; set; } = 1000;

    public int MinimumBet { get; set; } = 10;

    public int[] ChipValues { get; set; } = [10, 50, 100, 500];

    public int Decks { get; set; } = 2;

    /// <summary>The shoe is shuffled anew before a round when fewer cards than this are left.</summary>
    public int ReshuffleBelow { get; set; } = 20;

    public bool DealerStandsOnSoft17 { get; set; } = true;

    public string CardBackColor { get; set; } = "#8E1B2B";

    public string CardBackAccent { get; set; } = "#D9A93B";

    /// <exception cref="InvalidOperationException">A value that no table can be played with.</exception>
    public void Validate()
    {
        if (MinimumBet <= 0 || StartingChips < MinimumBet || Decks is < 1 or > 8 || ReshuffleBelow is < 10 || ReshuffleBelow >= Decks * 52
            || ChipValues is not { Length: > 0 and <= 5 } || ChipValues.Any(v => v <= 0))
        {
            throw new InvalidOperationException("The blackjack rules are out of range: check the starting chips, the minimum bet, the decks, the reshuffle mark and the chip values.");
        }
    }
}
