using System.Numerics;
using System.Runtime.CompilerServices;
using Ovrane.Platform;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.Ui;

/// <summary>
/// A fresh engine on the launcher's built-in resources (its font) with a headless backend, one
/// canvas at one screen pixel per unit, and short ways to add rectangles and use the pointer; the
/// shell's process-wide state is reset before and after.
/// </summary>
public sealed class UiComponentScene : IDisposable
{
    public UiComponentScene(int width = 1920, int height = 1080)
    {
        ShellState.Reset();
        Test = new TestEngine(LauncherBuiltIn());
        Backend = new HeadlessBackend(Engine, width, height) { ClearColor = Color.Black };
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(width, height);
        Test.Step();
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public HeadlessBackend Backend { get; }

    public Canvas Canvas { get; }

    public static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));

    /// <summary>A rectangle with its lower-left corner at (x, y) canvas units from the canvas's lower-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent ?? Canvas.SceneObject);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    public void Press(Vector2 screen) => Engine.Ui.Pointer.Press(PointerEventData.MouseLeft, screen);

    public void Release(Vector2 screen) => Engine.Ui.Pointer.Release(PointerEventData.MouseLeft, screen);

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Draws the current frame headless and returns it.</summary>
    public PixelImage Draw()
    {
        Backend.Present(Engine.Ui.BuildDrawList());
        return Backend.Capture();
    }

    /// <summary>Errors and exceptions written to the log so far.</summary>
    public List<string> Errors()
    {
        lock (Test.Logs)
        {
            return [.. Test.Logs.Where(l => l.Level is Platform.Logging.LogLevel.Error or Platform.Logging.LogLevel.Exception)
                .Select(l => l.Exception is null ? l.Message : $"{l.Message} {l.Exception.Message}")];
        }
    }

    public void Dispose()
    {
        Test.Dispose();
        ShellState.Reset();
    }
}
