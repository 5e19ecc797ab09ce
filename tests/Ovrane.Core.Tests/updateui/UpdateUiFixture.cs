using System.Numerics;
using System.Runtime.CompilerServices;
using Ovrane.Platform;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.UpdateUi;

/// <summary>
/// A fresh engine on the launcher's own built-in resources (the shipped templates and fonts),
/// with the shell's process-wide state reset before and after.
/// </summary>
public abstract class UpdateUiFixture : IDisposable
{
    protected UpdateUiFixture(string? builtInFolder = null)
    {
        ShellState.Reset();
        T = new TestEngine(builtInFolder ?? LauncherBuiltIn());
        T.Engine.Screen.SetSize(1920, 1080);
    }

    protected TestEngine T { get; }

    protected Engine Engine => T.Engine;

    /// <summary>The launcher's built-in folder in the source tree.</summary>
    public static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));

    /// <summary>Presses and releases the mouse at the middle of the object's rectangle.</summary>
    protected void Click(SceneObject target)
    {
        Vector2 at = Middle(target);
        Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, at);
        Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, at);
    }

    /// <summary>The middle of the object's rectangle in screen pixels (y up).</summary>
    protected static Vector2 Middle(SceneObject target) => target.GetComponent<RectTransform>()!.ScreenRect.Center;

    protected static string Text(MessageBox box, string path) =>
        box.Object!.Find(path)!.GetComponent<Platform.Ui.Widgets.Label>()!.Text;

    protected List<Exception> LoggedExceptions()
    {
        lock (T.Logs)
        {
            return [.. T.Logs.Where(l => l.Level == Platform.Logging.LogLevel.Exception).Select(l => l.Exception!)];
        }
    }

    public void Dispose()
    {
        T.Dispose();
        Cleanup();
        ShellState.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes what a subclass made; runs after the engine is gone, before the shell's state is reset.</summary>
    protected virtual void Cleanup()
    {
    }
}
