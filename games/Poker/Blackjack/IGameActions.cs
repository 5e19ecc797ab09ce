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
}
