namespace A_QMV.HotFix.Blackjack;

/// <summary>What the table's buttons ask of the game.</summary>
internal interface IGameActions
{
    void AddChip(int value);

    void ClearBet();

    void Deal();

    void Hit();

    void Stand();

    void Double();

    /// <summary>Bets every chip the player has.</summary>
    void BetAll();

    /// <summary>Explains the rule of a rule link, by its link text.</summary>
    void ShowRule(string link);

    /// <summary>Explains the way to play.</summary>
    void ShowHelp(string link);
}
