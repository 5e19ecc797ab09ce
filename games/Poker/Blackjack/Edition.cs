namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// What this build of the game adds to the table. A variant build of the game (see the project
/// file's <c>GameVariant</c>) compiles its own file of this name in place of this one.
/// </summary>
internal static class Edition
{
    public const string Name = "v1";

    public static void Decorate(TableView view)
    {
    }
}
