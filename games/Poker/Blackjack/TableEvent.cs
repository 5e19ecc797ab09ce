namespace A_QMV.HotFix.Blackjack;

public enum TableEventKind
{
    /// <summary>A card goes from the shoe to a hand.</summary>
    Deal,

    /// <summary>The dealer's face-down card is turned over.</summary>
    Reveal,

    /// <summary>The round's result is known.</summary>
    Settle,
}

/// <summary>One step of a round as the table shows it; the round decides at once, the table plays the steps out one by one.</summary>
public readonly record struct TableEvent(TableEventKind Kind, Card Card = default, bool ToDealer = false, bool FaceDown = false);
