/*
 * Checks how the update screen starts the version check and how it shows version, progress,
 * messages and the end of an update. The shared base class swaps the static version check for a
 * counter and builds the screen from its template under a launcher canvas, so the tests need no
 * server. The check runs once both the screen exists and StartGameLoad has been called, in either
 * order. Tests feed the screen through its On... methods and step the engine where the effect
 * needs a frame.
 */
using System.Numerics;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Core.Tests.UpdateUi;

/// <summary>An engine with the version check replaced by a counter.</summary>
public abstract class UpdateScreenFixture : UpdateUiFixture
{
    /// <summary>
    /// The base constructor resets the shell's process-wide state and builds the engine first, so
    /// the hook is set on a clean start. xUnit makes a new instance per test, which starts Checks
    /// at zero.
    /// </summary>
    protected UpdateScreenFixture(string? builtInFolder = null)
        : base(builtInFolder)
    {
        AotMainUse.CheckVersion = () => Checks++;
    }

    protected int Checks { get; private set; }

    /// <summary>The launcher's screen canvas, the parent the scene mask places the update screen under.</summary>
    protected Canvas? Launcher { get; private set; }

    /// <summary>A copy of the shipped update screen template under the launcher's canvas.</summary>
    protected UpdateScreen Create()
    {
        // The canvas is made once and shared by later calls, but its match is set back to 0.5 each
        // time, so a test that wants another value must set it after Create.
        Launcher ??= new SceneObject("Launcher").AddComponent<Canvas>();
        Launcher.MatchWidthOrHeight = 0.5f;
        Template template = Engine.Resources.Load<Template>(UpdateScreen.TemplateName)!;
        return Engine.Instantiate(template, Launcher.SceneObject).GetComponent<UpdateScreen>()!;
    }
}

public sealed class UpdateScreenTests : UpdateScreenFixture
{
    [Fact]
    public void Creation_keeps_the_launcher_screen_across_scenes_and_counts_one_start_precondition()
    {
        UpdateScreen screen = Create();

        Assert.Equal(0, Checks);
        AotMainUse.StartGameLoad();
        Assert.Equal(1, Checks);

        Engine.Scenes.Load(new SceneData("Game", []));
        T.Step();

        Assert.False(screen.IsDestroyed);
        Assert.False(Launcher!.IsDestroyed);
        Assert.Same(screen, Engine.Scenes.FindFirst<UpdateScreen>());
    }

    [Fact]
    public void A_screen_made_after_the_fades_ended_starts_the_version_check_itself()
    {
        // The reverse order of the test above: with no screen yet the call only leaves its mark,
        // and creating the screen then supplies the missing half and triggers the check.
        AotMainUse.StartGameLoad();
        Assert.Equal(0, Checks);

        Create();

        Assert.Equal(1, Checks);
    }

    [Fact]
    public void The_first_frame_shows_the_configured_app_version_and_OnVersion_the_servers_one()
    {
        UpdateScreen screen = Create();
        string configured = Engine.Resources.Load<AppConfig>(AppSetting.ConfigName)!.AppVersion;
        // The label stays empty until the first step fills it. The configured version gets a "v"
        // in front, while OnVersion shows the server's text as it comes.
        Assert.Equal("", screen.version!.Text);

        T.Step();
        Assert.Equal("资源版本号: v" + configured, screen.version.Text);

        screen.OnVersion("1.0.3");
        Assert.Equal("资源版本号: 1.0.3", screen.version.Text);
    }

    /// <summary>
    /// The 0.999 case tells truncation from rounding: 99.9 is shown as 99%, where rounding would
    /// claim 100% before the work is done.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "45%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Progress_moves_the_bar_and_shows_the_truncated_percentage(float progress, string shown)
    {
        UpdateScreen screen = Create();
        T.Step();

        screen.OnProgress(progress);

        Assert.Equal(progress, screen.progressBar!.Value);
        Assert.Equal(shown, screen.progressV!.Text);
    }

    [Fact]
    public void Messages_replace_the_status_line()
    {
        UpdateScreen screen = Create();

        screen.OnMessage("正在检查更新");
        screen.OnMessage("正在下载资源");

        Assert.Equal("正在下载资源", screen.progressText!.Text);
    }

    /// <summary>
    /// Result 2 runs the relink action once, 1 tries to enter the game, and 0 and 7 do neither. The
    /// bar is hidden in all four cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(7, 0, false)]
    public void Finishing_hides_the_bar_and_retries_only_on_2(int result, int relinks, bool entersGame)
    {
        UpdateScreen screen = Create();
        int runs = 0;
        screen.OnUpdateRelink = () => runs++;
        T.Step();

        screen.OnUpdateFinish(result);
        T.Step();

        Assert.False(screen.progressBar!.SceneObject.ActiveSelf);
        Assert.Equal(relinks, runs);
        // Entering the game loads the game scene first; with no package set up that fails, is
        // logged, and the game is not entered.
        Assert.Equal(entersGame ? 1 : 0, LoggedExceptions().Count);
        Assert.DoesNotContain("成功进入热更场景", T.Lines(LogLevel.Info));
        // Late reports still reach both labels after the end, but must not bring the hidden bar
        // back.
        screen.OnProgress(0.5f);
        screen.OnMessage("继续");
        Assert.Equal("50%", screen.progressV!.Text);
        Assert.Equal("继续", screen.progressText!.Text);
        Assert.False(screen.progressBar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_retry_without_a_relink_action_does_nothing()
    {
        UpdateScreen screen = Create();

        screen.OnUpdateFinish(2);
        T.Step();

        Assert.Empty(T.Lines(LogLevel.Error));
        Assert.Empty(LoggedExceptions());
    }

    [Fact]
    public void The_fill_of_the_drawn_bar_follows_the_progress()
    {
        var backend = new HeadlessBackend(Engine, 960, 540);
        UpdateScreen screen = Create();
        T.Step();
        screen.OnProgress(0.63f);
        T.Step();
        backend.Present(Engine.Ui.BuildDrawList());
        PixelImage shot = backend.Capture();

        Rect track = screen.progressBar!.GetComponent<RectTransform>()!.ScreenRect;
        // Samples one row through the middle of the bar, flipped because the capture counts rows
        // from the top.
        int row = shot.Height - 1 - (int)track.Center.Y;
        int filled = 0;
        for (int x = (int)track.X; x < (int)(track.X + track.Width); x++)
        {
            Color32 c = shot.GetPixel(x, row);
            // Strong red and green with little blue marks a pixel as fill.
            if (c.R > 180 && c.G > 120 && c.B < 120)
            {
                filled++;
            }
        }

        // The count is divided by the track's width to give a fraction; the range around 0.63
        // leaves room for pixels at the ends that miss the colour test.
        Assert.InRange(filled / track.Width, 0.58f, 0.66f);
    }
}

/// <summary>The update screen in a launcher whose configuration asset is missing.</summary>
public sealed class UpdateScreenWithoutConfigTests : UpdateScreenFixture
{
    private readonly string _folder;

    /// <summary>
    /// The folder has to exist before the base constructor starts the engine on it, so it is made
    /// in the argument of a chained constructor, which also keeps the path for Cleanup.
    /// </summary>
    public UpdateScreenWithoutConfigTests()
        : this(CopyWithoutConfig())
    {
    }

    private UpdateScreenWithoutConfigTests(string folder)
        : base(folder)
    {
        _folder = folder;
    }

    [Fact]
    public void The_version_line_falls_back_to_the_initial_version()
    {
        UpdateScreen screen = Create();

        T.Step();

        Assert.Equal("初始版本", screen.version!.Text);
        screen.OnVersion("1.0.3");
        Assert.Equal("资源版本号: 1.0.3", screen.version.Text);
    }

    /// <summary>
    /// The engine is already disposed when this runs, so the folder is deleted only after its user
    /// is gone.
    /// </summary>
    protected override void Cleanup()
    {
        base.Cleanup();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The launcher's templates and pictures without its fonts and configuration.</summary>
    private static string CopyWithoutConfig()
    {
        string target = Path.Combine(Path.GetTempPath(), "ovrane-noconfig-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(LauncherBuiltIn(), "Resources");
        foreach (string folder in new[] { "ULoad", "UIInit" })
        {
            Directory.CreateDirectory(Path.Combine(target, "Resources", folder));
            // Copies top-level files only; a subfolder under either of the two would be left out.
            foreach (string file in Directory.GetFiles(Path.Combine(source, folder)))
            {
                File.Copy(file, Path.Combine(target, "Resources", folder, Path.GetFileName(file)));
            }
        }
        return target;
    }
}
