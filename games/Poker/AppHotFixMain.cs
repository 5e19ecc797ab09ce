using A_QMV.HotFix.Blackjack;

/// <summary>The game's entry type; the launcher calls <see cref="InitGame"/> once its runtime services run.</summary>
public static class AppHotFixMain
{
    /// <summary>Opens the blackjack table on a canvas of its own.</summary>
    public static void InitGame() => BlackjackGame.Start();
}
