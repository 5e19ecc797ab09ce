namespace Ovrane.Core;

/// <summary>What the player is told when the game cannot be entered, by what stopped it.</summary>
internal static class EnterGameFailure
{
    public const string Title = "错误";
    public const string ContentPrefix = "进入游戏失败：";
    public const string Retry = "重试";
    public const string Quit = "退出";

    public const string SceneReason = "游戏场景无法加载";
    public const string ModuleMissingReason = "游戏代码缺失";
    public const string ModuleDamagedReason = "游戏代码已损坏";
    public const string EntryMissingReason = "游戏入口缺失";
    public const string EntryFailedReason = "游戏启动出错";

    /// <summary>The box's content for an entry that <paramref name="failure"/> ended.</summary>
    public static string Content(Exception failure, bool sceneFailed) => ContentPrefix + Reason(failure, sceneFailed);

    private static string Reason(Exception failure, bool sceneFailed)
    {
        if (sceneFailed)
        {
            return SceneReason;
        }
        return failure switch
        {
            FileNotFoundException or DllNotFoundException => ModuleMissingReason,
            InvalidDataException or BadImageFormatException => ModuleDamagedReason,
            TypeLoadException or MissingMethodException => EntryMissingReason,
            _ => EntryFailedReason,
        };
    }
}
