/// <summary>The game's entry type; the launcher calls <see cref="InitGame"/> once its runtime services run.</summary>
public static class AppHotFixMain
{
    public static void InitGame()
    {
    }
}
