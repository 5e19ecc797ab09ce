namespace A_QMV.HotFix.Blackjack;

/// <summary>The table's sound effects; each is the file of its name in the game's sounds folder.</summary>
public enum TableSound
{
    /// <summary>A card leaves the shoe.</summary>
    Deal,

    /// <summary>A card turns over.</summary>
    Flip,

    /// <summary>A chip is placed on the bet.</summary>
    Chip,

    /// <summary>Chips fly to the player.</summary>
    ChipsWon,

    Win,

    Lose,

    Button,
}
