using A_QMV.HotFix.Blackjack;
using Ovrane.Platform.Async;

/// <summary>The game's entry type; the launcher calls <see cref="InitGame"/> once its runtime services run.</summary>
public static class AppHotFixMain
{
    /// <summary>Reads the game's assets from the package and opens the blackjack table; returns at the first wait.</summary>
    public static void InitGame() => BlackjackGame.StartAsync().Forget();
}
