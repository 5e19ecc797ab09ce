using System.Numerics;
using System.Runtime.CompilerServices;
using A_QMV.HotFix.Blackjack;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Game.Tests;

/// <summary>
/// One run of the app with the game entered as the launcher enters it (life-cycle manager, then
/// thread manager, then the entry method), on a headless 1920 x 1080 screen with a fake clock.
/// The game reads its assets from the resource package, simulated from a development folder
/// (the game's own folder unless told otherwise). On the launcher's road the update screen and
/// the game scene are there first. A second session on the same data folder is a restart.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    public GameSession(string dataFolder, int? seed = 7, Action<Engine>? beforeStart = null, string? resources = null, bool launcherRoad = false, bool expectTable = true,
        int width = Width, int height = Height)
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
        Backend = new HeadlessBackend(Engine, width, height);
        beforeStart?.Invoke(Engine);
        Step();
        SetUpPackage(resources ?? GameFolder);
        if (launcherRoad)
        {
            EnterAsTheLauncherDoes();
        }
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        BlackjackGame.Seed = seed;
        AppHotFixMain.InitGame();
        if (expectTable)
        {
            RunUntil(() => BlackjackGame.Current is not null, "The table did not come up.");
        }
    }

    /// <summary>The game's project folder, which holds its "Assets".</summary>
    public static string GameFolder => Path.Combine(RepositoryFolder(), "games", "Poker");

    /// <summary>The launcher's update screen on the road in, until the game takes it away.</summary>
    public UpdateScreen? UpdateScreen { get; private set; }

    public string DataFolder { get; }

    public FakeClock Clock { get; }

    public Engine Engine { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>The game once its table is up.</summary>
    public BlackjackGame Game => BlackjackGame.Current ?? throw new InvalidOperationException("The table is not up.");

    internal TableView View => Game.View;

    public List<LogEntry> Logs { get; } = [];

    /// <summary>The errors logged so far, with their exceptions' messages.</summary>
    public List<string> Errors()
    {
        lock (Logs)
        {
            return [.. Logs.Where(l => l.Level is LogLevel.Error or LogLevel.Exception)
                .Select(l => l.Exception is null ? l.Message : $"{l.Message} {l.Exception.Message}")];
        }
    }

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "ovrane-game-tests", Guid.NewGuid().ToString("N"), "data");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.Tick();
        }
    }

    /// <summary>
    /// A development folder for a variant of the game's package: the game's assets with the
    /// variant's folder laid over them, as the variant's package is built.
    /// </summary>
    public static string VariantResources(string variant, string target)
    {
        foreach (string from in new[] { Path.Combine(GameFolder, "Assets"), Path.Combine(GameFolder, "Variants", variant, "Assets") })
        {
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(target, "Assets", Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
        return target;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; package reads finish on workers, so real time passes too.</summary>
    public void RunUntil(Func<bool> done, string failure = "The condition did not come true in time.")
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException(failure);
            }
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Holds the mouse down on a button for <paramref name="seconds"/> of game time, then lets go.</summary>
    public void Hold(Button button, float seconds)
    {
        Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        PointerInput pointer = Engine.Ui.Pointer;
        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        Step((int)MathF.Ceiling(seconds * 60));
        pointer.Release(PointerEventData.MouseLeft, at);
        Step();
    }

    /// <summary>Clicks a screen point with the mouse.</summary>
    public void ClickAt(Vector2 at)
    {
        PointerInput pointer = Engine.Ui.Pointer;
        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        pointer.Release(PointerEventData.MouseLeft, at);
        Step();
    }

    /// <summary>The one message box on screen: its title and content, and its two buttons' captions.</summary>
    public (string Title, string Content, string Ok, string No) Box()
    {
        MessageBox box = Assert.Single(MessageBox.Showed);
        string Text(string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;
        return (Text("Title"), Text("Content/Text"), Text("Buttons/Ok/Text"), Text("Buttons/No/Text"));
    }

    /// <summary>Clicks a button of the one message box on screen.</summary>
    public void Answer(bool ok) => Click(Assert.Single(MessageBox.Showed).Object!.Find(ok ? "Buttons/Ok" : "Buttons/No")!.GetComponent<Button>()!);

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
        Engine.Packages.Dispose();
        Engine.Dispose();
        ResetShellStatics();
    }

    private static string RepositoryFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>The shell's and the game's class-level state start afresh, as in a new process.</summary>
    private static void ResetShellStatics()
    {
        ShellState.Reset();
        BlackjackGame.ResetForTests();
    }

    /// <summary>The package "Main" in the simulate play mode on the development folder <paramref name="resources"/>.</summary>
    private void SetUpPackage(string resources)
    {
        Engine.Packages.Settings.DevelopmentFolder = resources;
        AppSetting.GetAppConfig()!.HotUpdateModel = Updater.UpdateMode.Simulate;
        // The simulation reads no server, but the set-up wants addresses all the same.
        AppSetting.FallbackUrl = "http://127.0.0.1:9";
        Task setUp = AssetMgr.SetUpPackage(AppPackage.MainPackage, "http://127.0.0.1:9", null);
        RunUntil(() => setUp.IsCompleted, "The package was not set up.");
        setUp.GetAwaiter().GetResult();
    }

    /// <summary>
    /// What the launcher has done when it calls the game: the update screen on its canvas, kept
    /// across scenes, then the game scene loaded from the package in place of the others.
    /// </summary>
    private void EnterAsTheLauncherDoes()
    {
        var launcherCanvas = new SceneObject("LauncherCanvas");
        launcherCanvas.AddComponent<Canvas>().MatchWidthOrHeight = 1;
        Template template = Engine.Resources.Load<Template>(UpdateScreen.TemplateName)!;
        UpdateScreen = Engine.Instantiate(template, launcherCanvas).GetComponent<UpdateScreen>()!;
        Step();
        Task scene = AssetMgr.LoadSceneAsync(UpdateScreen.GameScenePath, additive: false);
        RunUntil(() => scene.IsCompleted, "The game scene did not load.");
        scene.GetAwaiter().GetResult();
    }
}
