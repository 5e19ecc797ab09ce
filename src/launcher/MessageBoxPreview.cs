using Ovrane.Core;
using Ovrane.Platform.Logging;

namespace Ovrane.Launcher;

/// <summary>
/// What the developer option <c>--preview-message-box</c> shows: the version check's network failure
/// question over the launcher scene, so that the dialog can be looked at in the window or in a
/// screenshot. Answers are only logged.
/// </summary>
public static class MessageBoxPreview
{
    public static MessageBox Show()
    {
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        box.onComplete = id => Log.Info($"The preview message box was answered {id}.");
        return box;
    }
}
