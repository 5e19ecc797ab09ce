/*
 * Round results that GameTexts.ResultOf turns into the text shown.
 */
namespace A_QMV.HotFix.Blackjack;

public enum Outcome
{
    /// <summary>
    /// The zero default; its result text is empty.
    /// </summary>
    None,
    Blackjack,
    Win,
    DealerBust,
    Push,
    Lose,
    Bust,
    DealerBlackjack,
}
