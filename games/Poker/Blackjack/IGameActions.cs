namespace A_QMV.HotFix.Blackjack;

/// <summary>What the table's buttons ask of the game.</summary>
internal interface IGameActions
{
    public void AddChip(int value);

    public void ClearBet();

    public void Deal();

    public void Hit();

    public void Stand();

    public void Double();

    /// <summary>Switches the table's sound off, or on again.</summary>
    public void ToggleMute();

    /// <summary>Bets every chip the player has.</summary>
    public void BetAll();

    /// <summary>Explains the rule of a rule link, by its link text.</summary>
    public void ShowRule(string link);

    /// <summary>Explains the way to play.</summary>
    public void ShowHelp(string link);
}
