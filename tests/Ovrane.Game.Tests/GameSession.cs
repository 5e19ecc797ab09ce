using System.Numerics;
using System.Reflection;
using A_QMV.HotFix.Blackjack;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Game.Tests;

/// <summary>
/// One run of the app with the game entered as the launcher enters it (life-cycle manager, then
/// thread manager, then the entry method), on a headless 1920 x 1080 screen with a fake clock.
/// A second session on the same data folder is a restart.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    public GameSession(string dataFolder, int? seed = 7, Action<Engine>? beforeStart = null)
    {
        ResetShellStatics();
        DataFolder = dataFolder;
        Clock = new FakeClock();
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            Paths = new AppPaths(dataFolder, Path.Combine(AppContext.BaseDirectory, "BuiltIn")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = false,
        });
        Engine.Logger.AddListener(e =>
        {
            lock (Logs)
            {
                Logs.Add(e);
            }
        });
        Backend = new HeadlessBackend(Engine, Width, Height);
        beforeStart?.Invoke(Engine);
        Step();
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        BlackjackGame.Seed = seed;
        AppHotFixMain.InitGame();
        Game = BlackjackGame.Current!;
    }

    public string DataFolder { get; }

    public FakeClock Clock { get; }

    public Engine Engine { get; }

    public HeadlessBackend Backend { get; }

    public BlackjackGame Game { get; }

    internal TableView View => Game.View;

    public List<LogEntry> Logs { get; } = [];

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "ovrane-game-tests", Guid.NewGuid().ToString("N"), "data");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.Tick();
        }
    }

    /// <summary>Runs frames until the table is still (nothing dealt, turned or shuffled); shuffles run on a worker, so real time passes too.</summary>
    public void SettleDown()
    {
        for (int i = 0; i < 2000; i++)
        {
            Step();
            if (Game.IsIdle)
            {
                return;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException("The table did not come to rest.");
    }

    /// <summary>Clicks the middle of a button with the mouse, as a player does.</summary>
    public void Click(Button button)
    {
        Assert.True(button.SceneObject.ActiveInHierarchy, $"The button '{button.Name}' is not on screen.");
        Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        PointerInput pointer = Engine.Ui.Pointer;
        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        pointer.Release(PointerEventData.MouseLeft, at);
        Step();
    }

    public Button ButtonAt(string path) =>
        Root.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button at '{path}'.");

    public string TextAt(string path) =>
        Root.Find(path)?.GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"No label at '{path}'.");

    public SceneObject Root => View.Root;

    /// <summary>The ranks printed on the cards of a hand, as the player reads them, left to right; "?" for a card face down.</summary>
    public List<string> Ranks(string hand) =>
        [.. Root.Find(hand)!.Children
            .Where(c => c.Name.StartsWith("Card ", StringComparison.Ordinal))
            .OrderBy(c => c.GetComponent<RectTransform>()!.AnchoredPosition.X)
            .Select(c => c.Find("Face") is { ActiveSelf: true } face ? face.Find("Rank")!.GetComponent<Label>()!.Text : "?")];

    public PixelImage Screenshot()
    {
        Backend.CaptureNextFrame();
        Backend.Present(Engine.Ui.BuildDrawList());
        return Backend.Capture();
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetShellStatics();
    }

    /// <summary>The shell's class-level state starts afresh, as in a new process.</summary>
    private static void ResetShellStatics()
    {
        foreach (Type type in new[] { typeof(ThreadMgr), typeof(LifeCycleMgr), typeof(MessageBox) })
        {
            MethodInfo reset = type.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)
                ?? throw new InvalidOperationException($"{type.Name} has no reset for tests.");
            reset.Invoke(null, null);
        }
    }
}
