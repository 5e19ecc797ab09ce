/*
 * Pins down the life of a message box through its static lists, Showed and Hidden. Show takes a
 * box from Hidden or builds one from the template; an answer or Close moves it back to Hidden, and
 * Dispose destroys the boxes in both lists. The tests let a frame pass between showing a box and
 * clicking it, and look its parts up by path. A second class swaps in its own resource folder to
 * see Show fail on a missing or incomplete template.
 */
using System.Collections;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core.Tests.UpdateUi;

public sealed class MessageBoxTests : UpdateUiFixture
{
    [Fact]
    public void An_answered_box_comes_back_for_the_next_question_with_new_texts_and_no_callback()
    {
        var answers = new List<MessageBox.EventId>();
        MessageBox first = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        first.onComplete = answers.Add;
        T.Step();

        Click(first.Object!.Find("Buttons/Ok")!);

        Assert.Equal([MessageBox.EventId.Ok], answers);
        Assert.True(first.isOk);
        // Answering clears the callback, while isOk keeps the result until the box is shown again.
        Assert.Null(first.onComplete);
        Assert.False(first.Object!.ActiveSelf);
        Assert.Equal([first], MessageBox.Hidden);

        MessageBox second = MessageBox.Show("发现新版本", "请下载最新版本", "下载", "返回");

        Assert.Same(first, second);
        Assert.True(second.Object!.ActiveSelf);
        // Show resets the result, so the earlier Ok does not leak into the new question.
        Assert.False(second.isOk);
        Assert.Null(second.onComplete);
        Assert.Equal("发现新版本", Text(second, "Title"));
        Assert.Equal("请下载最新版本", Text(second, "Content/Text"));
        Assert.Equal("下载", Text(second, "Buttons/Ok/Text"));
        Assert.Equal("返回", Text(second, "Buttons/No/Text"));
        // Named after the title it was built with; reuse keeps the name.
        Assert.Equal("网络异常", second.Object.Name);
        Assert.Empty(MessageBox.Hidden);
        Assert.Equal([second], MessageBox.Showed);
    }

    [Fact]
    public void The_no_button_answers_No_and_the_labels_default_to_ok_and_cancel()
    {
        MessageBox box = MessageBox.Show("提示", "确定要退出吗？");
        // Starts as null so that a callback that never ran cannot pass for an answer.
        MessageBox.EventId? answer = null;
        box.onComplete = id => answer = id;
        T.Step();

        Assert.Equal("确定", Text(box, "Buttons/Ok/Text"));
        Assert.Equal("取消", Text(box, "Buttons/No/Text"));

        Click(box.Object!.Find("Buttons/No")!);

        Assert.Equal(MessageBox.EventId.No, answer);
        Assert.False(box.isOk);
    }

    [Fact]
    public void CloseAll_hides_every_box_without_answers_and_they_come_back_in_the_order_shown()
    {
        int calls = 0;
        MessageBox a = MessageBox.Show("A", "first");
        MessageBox b = MessageBox.Show("B", "second");
        a.onComplete = _ => calls++;
        b.onComplete = _ => calls++;

        MessageBox.CloseAll();

        Assert.Equal(0, calls);
        Assert.Empty(MessageBox.Showed);
        Assert.Equal([a, b], MessageBox.Hidden);
        Assert.False(a.Object!.ActiveSelf);
        Assert.False(b.Object!.ActiveSelf);
        // False ends the wait of a routine that yielded the box, even though nobody answered it.
        Assert.False(a.MoveNext());
        Assert.False(b.MoveNext());

        // The pool is first in, first out: a was hidden first, so it returns first.
        Assert.Same(a, MessageBox.Show("C", "third"));
        Assert.Same(b, MessageBox.Show("D", "fourth"));
        Assert.Equal([a, b], MessageBox.Showed);
    }

    /// <summary>
    /// Unlike an answer, Close neither calls the callback nor clears it, and Show does not clear it
    /// either. A caller that reuses a closed box without setting its own callback therefore answers
    /// to the previous one.
    /// </summary>
    [Fact]
    public void Close_keeps_the_callback_so_an_unset_reuse_answers_to_the_old_one()
    {
        var old = new List<MessageBox.EventId>();
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        box.onComplete = old.Add;
        T.Step();
        Click(box.Object!.Find("Buttons/Ok")!);
        // Drops the Ok of the first round, so a later entry can only come from the closed and
        // reused box.
        old.Clear();
        MessageBox again = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        again.onComplete = old.Add;

        again.Close();

        Assert.Empty(old);
        Assert.False(again.isOk);
        Assert.NotNull(again.onComplete);

        MessageBox reused = MessageBox.Show("提示", "no new callback set");
        T.Step();
        Click(reused.Object!.Find("Buttons/No")!);

        Assert.Same(box, reused);
        // The No arrives in the old list although this caller never set a callback.
        Assert.Equal([MessageBox.EventId.No], old);
    }

    [Fact]
    public void A_callback_that_disposes_every_box_leaves_the_answer_safe()
    {
        MessageBox other = MessageBox.Show("B", "also on screen, under the newer box");
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        // Kept separately because Dispose sets the box's Object to null, and the test still has to
        // see that the object was destroyed.
        SceneObject obj = box.Object!;
        // Destroys the box in the middle of its own click, while the answer is still being carried
        // out.
        box.onComplete = _ => MessageBox.Dispose();
        T.Step();

        Click(obj.Find("Buttons/Ok")!);
        // A further frame gives anything left over from the destroyed box the chance to fail
        // before the log is checked.
        T.Step();

        Assert.Empty(LoggedExceptions());
        Assert.True(obj.IsDestroyed);
        Assert.True(other.Object is null);
        Assert.Null(box.onComplete);
        // The answer was recorded before the callback ran and outlives the destroyed object.
        Assert.True(box.isOk);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);

        // The destroyed box stays out of the pool even when closed again.
        box.Close();
        MessageBox fresh = MessageBox.Show("新", "built again from the template");
        Assert.NotSame(box, fresh);
        Assert.NotSame(obj, fresh.Object);
        Assert.Equal("新", fresh.Object!.Name);
        Assert.Equal("built again from the template", Text(fresh, "Content/Text"));
    }

    [Fact]
    public void Dispose_destroys_shown_and_hidden_boxes_at_once()
    {
        MessageBox hidden = MessageBox.Show("A", "hidden");
        MessageBox shown = MessageBox.Show("B", "shown");
        hidden.Close();
        // Taken before Dispose, which sets both Object references to null.
        SceneObject[] objects = [hidden.Object!, shown.Object!];

        MessageBox.Dispose();

        // No frame has run since Dispose, so the objects must be gone at once and not at the end
        // of a frame.
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Null(hidden.Object);
        Assert.Null(shown.Object);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        Assert.False(shown.MoveNext());
    }

    [Fact]
    public void A_callback_that_asks_the_next_question_keeps_the_callback_it_set()
    {
        var trace = new List<string>();
        MessageBox first = MessageBox.Show("下载失败", "网络异常", "重试", "退出");
        // The box is already back in the pool and its callback cleared when this runs, so the
        // nested Show hands out the same box. Clearing the callback only afterwards would wipe the
        // one set here, and the second click would leave no trace.
        first.onComplete = _ =>
        {
            trace.Add("first");
            MessageBox next = MessageBox.Show("提示", "当前为移动网络，是否继续下载？", "继续", "返回");
            next.onComplete = id => trace.Add($"next {id}");
        };
        T.Step();

        Click(first.Object!.Find("Buttons/Ok")!);
        MessageBox shown = Assert.Single(MessageBox.Showed);
        Assert.Same(first, shown);
        Assert.True(shown.Object!.ActiveSelf);
        T.Step();
        Click(shown.Object.Find("Buttons/No")!);

        Assert.Equal(["first", "next No"], trace);
    }

    [Fact]
    public void Closing_a_box_twice_pools_it_once()
    {
        MessageBox box = MessageBox.Show("A", "once");

        box.Close();
        box.Close();

        Assert.Equal([box], MessageBox.Hidden);
        Assert.Same(box, MessageBox.Show("B", "reused"));
        // If the second Close had pooled the box again, this Show would hand out the box that is
        // already on screen as B.
        Assert.NotSame(box, MessageBox.Show("C", "a second box, not the same one again"));
    }

    [Fact]
    public void Answers_other_than_ok_and_no_are_refused()
    {
        MessageBox box = MessageBox.Show("A", "b");

        // The value 2 is neither Ok nor No. The refusal must come before any change of state, so
        // the box stays in Showed.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.Answer((MessageBox.EventId)2));

        Assert.Equal("id", e.ParamName);
        Assert.Equal([box], MessageBox.Showed);
    }

    [Fact]
    public void A_routine_waiting_on_a_box_resumes_once_it_is_answered()
    {
        var trace = new List<string>();
        MessageBox box = MessageBox.Show("提示", "等待回答");
        // The routine yields the box itself, which is an enumerator whose MoveNext stays true
        // while the question is open.
        Engine.Coroutines.Start(Wait(box, trace));
        T.Step(3);

        Assert.Equal(["waiting"], trace);
        Assert.True(box.MoveNext());
        Assert.Null(box.Current);
        // Reset must not end the wait or count as an answer.
        box.Reset();
        Assert.True(box.MoveNext());

        Click(box.Object!.Find("Buttons/Ok")!);
        T.Step();

        Assert.Equal(["waiting", "answered True"], trace);
    }

    [Fact]
    public void A_box_whose_object_went_with_a_scene_is_not_reused()
    {
        MessageBox box = MessageBox.Show("A", "in the first scene");
        box.Close();
        // The closed box waits in Hidden while the scene change destroys its object, so the pool
        // now holds a dead entry.
        Engine.Scenes.Load(new SceneData("Next", []));
        T.Step();

        MessageBox next = MessageBox.Show("B", "in the next scene");

        Assert.NotSame(box, next);
        Assert.False(next.Object!.IsDestroyed);
        Assert.True(next.Object.ActiveInHierarchy);
        Assert.Equal([next], MessageBox.Showed);
        // Show has thrown the dead entry out of the pool and not merely passed over it.
        Assert.Empty(MessageBox.Hidden);
    }

    private static IEnumerator Wait(MessageBox box, List<string> trace)
    {
        trace.Add("waiting");
        yield return box;
        // Reached only once the box's MoveNext returns false, by which time isOk holds the answer.
        trace.Add($"answered {box.isOk}");
    }
}

public sealed class MessageBoxTemplateFaultTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel or repeated runs from sharing a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ovrane-h2-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Box state is static and outlives a test, so it is reset before each test here and again in
    /// Dispose.
    /// </summary>
    public MessageBoxTemplateFaultTests() => ShellState.Reset();

    [Fact]
    public void A_missing_template_or_part_fails_the_show_with_the_name_of_what_is_missing()
    {
        using (var t = new Testing.TestEngine(_folder))
        {
            var missing = Assert.Throws<InvalidOperationException>(() => MessageBox.Show("A", "b"));
            Assert.Equal("The message box template 'UIInit/MessageBox' is missing from the built-in resources.", missing.Message);
        }
        // The second engine must not meet state left over from the first.
        ShellState.Reset();
        string templates = Path.Combine(_folder, "Resources", "UIInit");
        Directory.CreateDirectory(templates);
        // The labels for the title, the content and Ok are present and only Buttons/No/Text is
        // absent, so the message has to name exactly that path.
        File.WriteAllText(Path.Combine(templates, "MessageBox.template.json"), """
            { "objects": [ { "name": "Box", "children": [
              { "name": "Title", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Label" } ] },
              { "name": "Content", "children": [ { "name": "Text", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Label" } ] } ] },
              { "name": "Buttons", "children": [ { "name": "Ok", "children": [ { "name": "Text", "components": [ { "type": "Ovrane.Platform.Ui.Widgets.Label" } ] } ] } ] }
            ] } ] }
            """);
        using (var t = new Testing.TestEngine(_folder))
        {
            var broken = Assert.Throws<InvalidOperationException>(() => MessageBox.Show("A", "b"));
            Assert.Equal("The message box template 'UIInit/MessageBox' has no Label at 'Buttons/No/Text'.", broken.Message);
            // The half-built copy does not stay on screen.
            Assert.Empty(t.Engine.Scenes.ActiveScene.RootObjects);
            Assert.Empty(MessageBox.Showed);
        }
    }

    public void Dispose()
    {
        ShellState.Reset();
        // Deleting a folder that does not exist would throw, which would hide the real failure of
        // a test that stopped before creating it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
