/*
 * Checks that BaseUpdater hands each notification to the delegate passed for it at construction
 * and accepts calls whose delegate was left out. The tests call it directly or through IUpdater,
 * then compare what the recording delegates gathered, in order.
 */
namespace Ovrane.Core.Tests.UpdateUi;

public sealed class BaseUpdaterTests
{
    [Fact]
    public void Without_callbacks_every_call_is_accepted_and_does_nothing()
    {
        var updater = new BaseUpdater();
        IUpdater receiver = updater;

        receiver.OnMessage("正在下载");
        receiver.OnProgress(0.5f);
        receiver.OnVersion("1.0.3");
        receiver.OnUpdateFinish(1);
        updater.OnLoadSceneProgress(0.2f);
        updater.OnLoadSceneFinish();
    }

    [Fact]
    public void With_only_a_finish_callback_each_code_passes_through_and_the_rest_is_ignored()
    {
        var codes = new List<int>();
        IUpdater receiver = new BaseUpdater(onUpdateFinish: codes.Add);

        receiver.OnMessage("ignored");
        receiver.OnProgress(1f);
        receiver.OnVersion("ignored");
        // Zero, a negative code and int.MaxValue show that no code is filtered or clamped on its
        // way to the callback.
        foreach (int code in new[] { 0, 1, 2, -7, int.MaxValue })
        {
            receiver.OnUpdateFinish(code);
        }

        Assert.Equal([0, 1, 2, -7, int.MaxValue], codes);
    }

    [Fact]
    public void The_constructor_takes_the_scene_finish_before_the_update_finish_and_each_call_reaches_its_own()
    {
        var trace = new List<string>();
        // Message and version both take text and the two progress callbacks both take a number, so
        // swapped arguments would still compile. The distinct prefixes in one shared trace expose
        // a swap.
        var updater = new BaseUpdater(
            m => trace.Add($"message {m}"),
            p => trace.Add($"progress {p}"),
            v => trace.Add($"version {v}"),
            p => trace.Add($"scene progress {p}"),
            () => trace.Add("scene finish"),
            r => trace.Add($"finish {r}"));

        updater.OnMessage("检查更新");
        updater.OnProgress(0.25f);
        updater.OnVersion("1.0.3");
        updater.OnLoadSceneProgress(0.75f);
        updater.OnLoadSceneFinish();
        updater.OnUpdateFinish(2);

        Assert.Equal(["message 检查更新", "progress 0.25", "version 1.0.3", "scene progress 0.75", "scene finish", "finish 2"], trace);
    }
}
