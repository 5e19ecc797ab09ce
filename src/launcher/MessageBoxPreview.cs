using Ovrane.Core;
using Ovrane.Platform.Logging;

namespace Ovrane.Launcher;

/// <summary>
/// The developer option <c>--preview-message-box</c>: shows the version check's network failure
/// question over the launcher scene, so the dialog can be looked at in the window or in a
/// screenshot. Answers are only logged.
/// </summary>
public static class MessageBoxPreview
{
    public const string Option = "--preview-message-box";

    public static bool Requested { get; private set; }

    /// <summary>Takes the option out of the command line, so that the launcher's own options parse as before.</summary>
    public static string[] Consume(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Requested = Array.IndexOf(args, Option) >= 0;
        return Requested ? [.. args.Where(a => a != Option)] : args;
    }

    /// <summary>Shows the preview box when the option was given; call it once the launcher scene is loaded.</summary>
    public static void ShowIfRequested()
    {
        if (Requested)
        {
            Show();
        }
    }

    public static MessageBox Show()
    {
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        box.onComplete = id => Log.Info($"The preview message box was answered {id}.");
        return box;
    }
}
