using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Startup;

/// <summary>A launcher whose configuration is missing or unreadable says so, checks nothing and ends with exit code 1.</summary>
public sealed class ConfigurationFailureTests : StartupFixture
{
    private int _checks;

    public ConfigurationFailureTests()
        : base(ownBuiltIn: true)
    {
        // The launcher's own resources, all but its configuration.
        string launcher = Path.Combine(LauncherBuiltIn(), "Resources");
        foreach (string folder in new[] { "UIInit", "Fonts" })
        {
            Directory.CreateSymbolicLink(Path.Combine(Engine.Paths.BuiltInResourcesFolder, folder), Path.Combine(launcher, folder));
        }
        AotMainUse.CheckVersion = () => _checks++;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"IsDebug\": tru")]
    [InlineData("{ \"HotUpdateModel\": 9 }")]
    public void The_player_is_told_the_check_never_starts_and_the_app_ends_with_exit_code_1(string? config)
    {
        if (config is not null)
        {
            WriteConfig(config);
        }
        string file = Path.Combine(Engine.Paths.BuiltInResourcesFolder, "AppConfig.asset.json");

        new SceneObject("Start").AddComponent<AotMainUse>();
        T.Step();
        AotMainUse.StartGameLoad();
        AotMainUse.StartGameLoad();

        MessageBox box = Assert.Single(MessageBox.Showed);
        Assert.Equal(("错误", "无法读取配置文件 AppConfig.asset.json，请重新安装游戏。"), (Text(box, "Title"), Text(box, "Content/Text")));
        Assert.Contains($"The launcher cannot start: its configuration '{file}' is missing or cannot be read.", Logged(LogLevel.Error).Select(l => l.Message));
        Assert.Equal(0, _checks);
        Assert.Equal(1, Engine.App.ExitCode);

        // One way on: a single button, centred, that quits.
        Assert.Equal("退出", Text(box, "Buttons/Ok/Text"));
        Assert.False(box.Object!.Find("Buttons/No")!.ActiveSelf);
        RectTransform button = box.Object.Find("Buttons/Ok")!.GetComponent<RectTransform>()!;
        Assert.Equal((new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero), (button.Pivot, button.AnchoredPosition));
        box.Answer(MessageBox.EventId.Ok);
        Assert.True(Engine.QuitRequested);

        // The next question reuses the box with both of its buttons.
        MessageBox next = MessageBox.Show("提示", "?", "是", "否");
        Assert.Same(box, next);
        Assert.True(next.Object!.Find("Buttons/No")!.ActiveSelf);
        Assert.NotEqual(System.Numerics.Vector2.Zero, next.Object.Find("Buttons/Ok")!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    private static string Text(MessageBox box, string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;
}
