/*
 * Runs the version check against a local socket server and follows each reply to its visible
 * result: a package update, a download box, a network error box or a quit. The constructor points
 * the app's address at the server and swaps the browser and the package updater for recorders, so
 * tests assert on lists instead of real side effects. A test queues replies first, starts the
 * check, then steps the engine until a request, box or update appears, since replies are handled
 * as frames advance. Settings on the shell's static classes are reset before and after each test.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Net;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing;
using Ovrane.Testing.Http;

namespace Ovrane.Core.Tests.VersionCheck;

/// <summary>
/// The version check against a real socket server: what goes out on the wire, and what the user
/// sees (message boxes, the browser, the package update, the quit) for each kind of reply.
/// </summary>
public sealed class BaseNetCheckVersionTests : IDisposable
{
    /// <summary>
    /// The body expected with the constructor's settings: the machine code comes from the stored
    /// mac_address "ABC" and the engine version from App.Version "1.2.3". The comparison is byte
    /// for byte, so member order and spacing count.
    /// </summary>
    private const string Request = """{"szMachineCode":"ABC","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";
    private const string UpdateReply = """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://res.test/cdn","desc":"","nFlag":0}}""";

    private readonly TestHttpServer _server = new();
    private readonly TestEngine _t;
    private readonly List<Uri> _opened = [];
    private readonly List<(string Package, string Resource, string Fallback, IUpdater Updater)> _updates = [];

    /// <summary>
    /// The state is reset before the engine is built and the hooks are set, so values left by an
    /// earlier test cannot leak in. The server is a field initialiser and already has its address
    /// here.
    /// </summary>
    public BaseNetCheckVersionTests()
    {
        ShellState.Reset();
        _t = new TestEngine(LauncherBuiltIn());
        // With no machine id from the device, the request carries the mac_address setting, which
        // lets a test choose the machine code.
        _t.Engine.Device.MachineIdSource = () => null;
        _t.Engine.Settings.SetString("mac_address", "ABC");
        _t.Engine.App.Version = "1.2.3";
        _t.Engine.App.UrlOpener = _opened.Add;
        AppSetting.OverrideAppNet(_server.BaseUrl + "/ovrane");
        // Records the call and reports it finished at once, so nothing is downloaded and the
        // arguments can be compared.
        AotMainUse.UpdatePackage = (package, resource, fallback, updater) =>
        {
            _updates.Add((package, resource, fallback, updater));
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// The engine goes first, so no running check is left to use the server when that closes.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
        ShellState.Reset();
    }

    [Theory]
    [InlineData("ABC", Request)]
    // Strings are escaped by the JSON rules; Chinese stays as it is, in UTF-8.
    [InlineData("A\"B\\中\n", """{"szMachineCode":"A\"B\\中\n","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""")]
    public void The_request_is_compact_utf8_json_in_member_order_posted_to_the_app_info_path(string machineCode, string expected)
    {
        _t.Engine.Settings.SetString("mac_address", machineCode);
        // The test ends when the request has arrived, so what update type 0 leads to plays no part
        // here; another test covers it.
        _server.Enqueue(CannedReply.Json("""{"errcode":0,"body":{"updateType":0}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        RunUntil(() => _server.Requests.Count == 1);

        HttpMessage request = _server.Requests[0];
        Assert.Equal("POST /ovrane/help/getAppInfo HTTP/1.1", request.StartLine);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.Body);
        Assert.Contains("Content-Type: application/json", request.HeaderLines);
        // The request text is also logged, as a warning, and unescaped beyond what JSON itself
        // does.
        Assert.Contains(expected, _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Update_type_1_starts_the_package_update_from_the_address_in_the_reply()
    {
        // The screen has to exist before the reply is handled, because the check passes it to the
        // package update as the updater.
        UpdateScreen screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        // errmsg, desc and nFlag may be absent.
        _server.Enqueue(CannedReply.Json("""{"errcode":0,"body":{"updateType":1,"url":"http://res.test/cdn"}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        RunUntil(() => _updates.Count == 1);

        // The one address from the reply serves as both the main and the fallback resource
        // address.
        Assert.Equal(("Poker", "http://res.test/cdn", "http://res.test/cdn", (IUpdater)screen), _updates[0]);
        Assert.Equal("http://res.test/cdn", BaseNetCheckVersion.resURL);
        Assert.Contains("http://res.test/cdn", _t.Lines(LogLevel.Warning));
        Assert.Contains("OnRequest_CheckVersion success:{\"errcode\":0,\"body\":{\"updateType\":1,\"url\":\"http://res.test/cdn\"}}", _t.Lines(LogLevel.Info));
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void Update_type_2_offers_the_download_page_and_go_opens_it_in_the_browser()
    {
        _server.Enqueue(CannedReply.Json("""{"errcode":0,"errmsg":"","body":{"updateType":2,"url":"https://example.test/download?from=app","desc":"","nFlag":0}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        MessageBox box = WaitForBox();

        Assert.Equal(("版本更新", "客户端版本更新，点击前往官网下载最新客户端", "前往", "退出"), Texts(box));
        Click(box, "Ok");
        // The extra frames give a wrongly started retry or update time to show up before the
        // assertions that there is none.
        _t.Step(3);

        Assert.Equal([new Uri("https://example.test/download?from=app")], _opened);
        Assert.Empty(MessageBox.Showed);
        Assert.False(_t.Engine.QuitRequested);
        Assert.Single(_server.Requests);
        Assert.Empty(_updates);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("calc.exe")]
    public void A_download_page_that_is_not_http_or_https_is_not_opened(string page)
    {
        // Three dollar signs make triple braces the placeholder, so the JSON's own double closing
        // braces stay literal.
        _server.Enqueue(CannedReply.Json($$$"""{"errcode":0,"body":{"updateType":2,"url":"{{{page}}}"}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        // The box comes up as for any type 2 reply. Pressing the button is what must neither reach
        // the opener nor pass without a warning in the log.
        Click(WaitForBox(), "Ok");

        Assert.Empty(_opened);
        Assert.Contains(_t.Lines(LogLevel.Warning), l => l.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_in_the_download_box_quits_the_app()
    {
        _server.Enqueue(CannedReply.Json("""{"errcode":0,"body":{"updateType":2,"url":"https://example.test/download"}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "No");

        Assert.True(_t.Engine.QuitRequested);
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_non_zero_errcode_shows_the_network_error_box_even_with_an_update_type_1_body()
    {
        // The body alone would start an update, so this shows that errcode is judged before the
        // body and that resURL is left unset.
        _server.Enqueue(CannedReply.Json("""{"errcode":5,"errmsg":"busy","body":{"updateType":1,"url":"http://res.test/cdn"}}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        MessageBox box = WaitForBox();

        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Texts(box));
        Assert.Empty(_updates);
        Assert.Null(BaseNetCheckVersion.resURL);
    }

    [Fact]
    public void Retry_sends_a_second_request_with_the_same_machine_code_and_goes_on_with_its_reply()
    {
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        // Replies are handed out in queue order: the first brings up the error box, the second
        // answers the retry.
        _server.Enqueue(CannedReply.Json("""{"errcode":5}"""));
        _server.Enqueue(CannedReply.Json(UpdateReply));

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "Ok");
        RunUntil(() => _updates.Count == 1);

        Assert.Equal(2, _server.Requests.Count);
        Assert.All(_server.Requests, r => Assert.Equal(Encoding.UTF8.GetBytes(Request), r.Body));
        Assert.Equal("http://res.test/cdn", _updates[0].Resource);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void Quit_in_the_network_error_box_quits_without_asking_again()
    {
        _server.Enqueue(CannedReply.Json("""{"errcode":5}"""));

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "No");
        _t.Step(3);

        Assert.True(_t.Engine.QuitRequested);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Each row holds the server's behaviour, the start of the expected info line and the start of
    /// the expected error line; an empty last column means no error line is looked for. Transport
    /// failures are logged as "error:" at info level. A reply that arrives but cannot be used is
    /// first logged as "success:" and then explained at error level.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // What the server does, and the line the log keeps about it.
        { "stall", "OnRequest_CheckVersion error:The request timed out after 0.3 s.", "" },
        { "down", "OnRequest_CheckVersion error:Could not connect to ", "" },
        { "HTTP 500", "OnRequest_CheckVersion error:HTTP 500 Error", "" },
        { "<html>busy</html>", "OnRequest_CheckVersion success:<html>busy</html>", "OnRequest_CheckVersion: the reply is not the app-info record: " },
        { "", "OnRequest_CheckVersion success:", "OnRequest_CheckVersion: the reply is not the app-info record: " },
        { "null", "OnRequest_CheckVersion success:null", "OnRequest_CheckVersion: the reply is not the app-info record: it is null." },
        { """{"errcode":"0"}""", "OnRequest_CheckVersion success:{\"errcode\":\"0\"}", "OnRequest_CheckVersion: the reply is not the app-info record: " },
        { """{"errcode":0}""", "OnRequest_CheckVersion success:{\"errcode\":0}", "OnRequest_CheckVersion: the reply has errcode 0 but no body." },
        { """{"errcode":0,"body":{"updateType":1}}""", "OnRequest_CheckVersion success:", "OnRequest_CheckVersion: the reply has update type 1 but no url." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_check_without_a_usable_answer_shows_the_network_error_box(string server, string infoLine, string errorLine)
    {
        // Three rows are keywords for a server behaviour; any other text is sent to the client as
        // the reply body itself.
        switch (server)
        {
            case "stall":
                // Shortened so the stalled request gives up quickly; the log line in the table
                // quotes this same 0.3 s.
                BaseNetCheckVersion.Timeout = TimeSpan.FromSeconds(0.3);
                _server.Enqueue(CannedReply.Silence);
                break;
            case "down":
                AppSetting.OverrideAppNet(ClosedPort.BaseUrl + "/ovrane");
                break;
            case "HTTP 500":
                // The body is a valid type 1 answer, so only the status can make the check fail.
                _server.Enqueue(CannedReply.Json("""{"errcode":0,"body":{"updateType":1,"url":"http://res.test/cdn"}}""", status: 500));
                break;
            default:
                _server.Enqueue(CannedReply.Json(server));
                break;
        }
        // Started before the check so the measured time covers the whole wait.
        var clock = Stopwatch.StartNew();

        BaseNetCheckVersion.Http_CheckVersion();
        MessageBox box = WaitForBox();

        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Texts(box));
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.StartsWith(infoLine, StringComparison.Ordinal));
        if (errorLine.Length > 0)
        {
            Assert.Contains(_t.Lines(LogLevel.Error), l => l.StartsWith(errorLine, StringComparison.Ordinal));
        }
        if (server == "stall")
        {
            // The lower bound sits a little under the 0.3 s timeout to allow for timer inaccuracy
            // and proves the wait took place; the upper one is wide for slow machines.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
        }
        Assert.Empty(_updates);
        Assert.Single(MessageBox.Showed);
    }

    /// <summary>
    /// A timeout must leave the check able to run again: the second request carries the same body
    /// as the first, and its reply starts the update.
    /// </summary>
    [Fact]
    public void A_stalled_check_can_be_retried_and_the_second_answer_is_acted_on()
    {
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        BaseNetCheckVersion.Timeout = TimeSpan.FromSeconds(0.3);
        _server.Enqueue(CannedReply.Silence);
        _server.Enqueue(CannedReply.Json(UpdateReply));

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "Ok");
        RunUntil(() => _updates.Count == 1);

        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(_server.Requests[0].Body, _server.Requests[1].Body);
    }

    /// <summary>
    /// Type 0 is treated like an unknown number such as 3: an error is logged and the retry box
    /// shown, and the url in the reply is not kept.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Other_update_types_offer_a_retry(int updateType)
    {
        string reply = $$$"""{"errcode":0,"body":{"updateType":{{{updateType}}},"url":"http://res.test/cdn"}}""";
        _server.Enqueue(CannedReply.Json(reply));

        BaseNetCheckVersion.Http_CheckVersion();
        RunUntil(() => MessageBox.Showed.Count == 1);

        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Texts(Assert.Single(MessageBox.Showed)));
        Assert.Contains(_t.Lines(LogLevel.Error), l => l.Contains($"unknown update type {updateType}", StringComparison.Ordinal));
        Assert.Empty(_updates);
        Assert.Empty(_opened);
        Assert.Null(BaseNetCheckVersion.resURL);
    }

    [Fact]
    public void HttpPostEx_sets_the_extra_headers_after_the_content_type_and_calls_back_once_on_the_main_thread()
    {
        _server.Enqueue(CannedReply.Json("""{"ok":"好"}"""));
        _server.Enqueue(CannedReply.Json("""{"errcode":1}""", status: 503));
        var calls = new List<(string? Error, string? Text, int Thread)>();
        // Keeps the thread of each callback, which is compared below with the thread that steps
        // the engine.
        void Record(string? error, string? text) => calls.Add((error, text, Environment.CurrentManagedThreadId));
        // Content-Type here replaces the default one instead of adding a second line, which the
        // single-element comparison below checks.
        var headers = new Dictionary<string, string> { ["X-Token"] = "t1", ["Content-Type"] = "application/json; charset=utf-8" };

        _t.Engine.Coroutines.Start(BaseNetCheckVersion.httpPostEx(_server.BaseUrl + "/a", "{\"名\":1}", Record, headers));
        RunUntil(() => calls.Count == 1);
        // Sent without extra headers and answered with 503: the callback gets the status as its
        // error and null as its text, although the reply has a body.
        _t.Engine.Coroutines.Start(BaseNetCheckVersion.httpPostEx(_server.BaseUrl + "/b", "{}", Record));
        RunUntil(() => calls.Count == 2);
        // A callback made twice would arrive during these extra frames and break the exact list
        // below.
        _t.Step(5);

        HttpMessage first = _server.Requests[0];
        Assert.Equal(Encoding.UTF8.GetBytes("{\"名\":1}"), first.Body);
        Assert.Equal(["Content-Type: application/json; charset=utf-8"], first.HeaderLines.Where(h => h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)));
        Assert.Contains("X-Token: t1", first.HeaderLines);
        Assert.Equal([(null, """{"ok":"好"}""", Environment.CurrentManagedThreadId), ("HTTP 503 Error", null, Environment.CurrentManagedThreadId)], calls);
    }

    [Fact]
    public void Retry_says_it_is_connecting_again_and_the_box_comes_back_only_when_the_new_attempt_failed()
    {
        Label status = StatusLine("正在检查版本");
        var release = new TaskCompletionSource();
        int requests = 0;
        // Refuses the first request at once; holds the second until released, then refuses it too.
        using var server = new TestHttpServer(async exchange =>
        {
            // Handlers may run on server threads, so the count is raised atomically. The first
            // request sees 1 and is refused at once; the second sees 2 and waits.
            if (Interlocked.Increment(ref requests) > 1)
            {
                // Also ends when the server stops, so a test that fails before the release does
                // not leave the exchange hanging.
                await release.Task.WaitAsync(exchange.Stopping);
            }
            exchange.Reset();
        });
        AppSetting.OverrideAppNet(server.BaseUrl + "/ovrane");

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "Ok");
        RunUntil(() => server.Requests.Count == 2);
        // The second request is known to be held, so these frames show the state during a retry:
        // the connecting text is up and the box stays away.
        _t.Step(10);

        Assert.Equal("正在重新连接服务器…", status.Text);
        Assert.Empty(MessageBox.Showed);

        release.SetResult();
        MessageBox again = WaitForBox();

        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Texts(again));
        // A failed retry puts back the status text that stood there before it.
        Assert.Equal("正在检查版本", status.Text);
        Assert.Equal(2, _t.Lines(LogLevel.Info).Count(l => l.StartsWith("OnRequest_CheckVersion error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Retry_waits_for_the_work_before_it_then_posts_the_check_and_acts_on_the_answer()
    {
        Label status = StatusLine(string.Empty);
        _server.Enqueue(CannedReply.Json("""{"errcode":5}"""));
        _server.Enqueue(CannedReply.Json(UpdateReply));
        var restarted = new TaskCompletionSource();
        int calls = 0;
        // Returns a task the test completes itself, which holds the retry between the click and
        // the second request.
        BaseNetCheckVersion.BeforeRetry = () =>
        {
            calls++;
            return restarted.Task;
        };

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "Ok");
        _t.Step(10);

        // After ten frames the hook has run once and the server has still seen only the first
        // request, so the check does wait for the task.
        Assert.Equal((1, 1), (calls, _server.Requests.Count));
        Assert.Equal("正在重新连接服务器…", status.Text);
        Assert.Empty(MessageBox.Showed);

        restarted.SetResult();
        RunUntil(() => _updates.Count == 1);

        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal("http://res.test/cdn", _updates[0].Resource);
    }

    [Fact]
    public void Work_before_the_retry_that_fails_is_logged_and_the_check_still_goes_out()
    {
        _server.Enqueue(CannedReply.Json("""{"errcode":5}"""));
        _server.Enqueue(CannedReply.Json("""{"errcode":5}"""));
        // The message contains a line break, so the log assertion also shows that exception text
        // is escaped to stay on one line.
        BaseNetCheckVersion.BeforeRetry = () => Task.FromException(new InvalidOperationException("the server did not start\n[ERROR] forged"));

        BaseNetCheckVersion.Http_CheckVersion();
        Click(WaitForBox(), "Ok");
        // The box count alone could already be met by the first box; asking for two requests as
        // well makes sure this is the box of the retry.
        RunUntil(() => MessageBox.Showed.Count == 1 && _server.Requests.Count == 2);

        Assert.Contains("Before the retry of the version check: the server did not start\\u000a[ERROR] forged", _t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The first row has real line breaks in the raw reply. In the second they are JSON escapes
    /// that turn into line breaks only when the url is decoded, so the decoded value has to be
    /// escaped for the log too.
    /// </summary>
    public static TheoryData<string, LogLevel, string> ForgedLines => new()
    {
        // What the server sends, and the one line the log keeps of it.
        { "{\"errcode\":5}\r\n2026-12-25 08:00:00.000 ERROR forged", LogLevel.Info, "OnRequest_CheckVersion success:{\"errcode\":5}\\u000d\\u000a2026-12-25 08:00:00.000 ERROR forged" },
        { """{"errcode":0,"body":{"updateType":1,"url":"http://res.test/a\r\n[ERROR] forged"}}""", LogLevel.Warning, "http://res.test/a\\u000d\\u000a[ERROR] forged" },
    };

    [Theory]
    [MemberData(nameof(ForgedLines))]
    public void Server_text_with_line_breaks_stays_on_one_log_line(string reply, LogLevel level, string line)
    {
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        _server.Enqueue(CannedReply.Json(reply));

        BaseNetCheckVersion.Http_CheckVersion();
        // One row ends in an error box and the other in an update, so the sum reaches 1 either
        // way.
        RunUntil(() => MessageBox.Showed.Count + _updates.Count == 1);

        Assert.Contains(line, _t.Lines(level));
        Assert.DoesNotContain(_t.Logs, e => e.Message.Contains('\n') || e.Message.Contains('\r'));
    }

    [Fact]
    public void A_reply_just_under_the_cap_is_acted_on_and_logged_cut()
    {
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        const string Head = """{"errcode":0,"body":{"updateType":1,"url":"http://res.test/cdn"},"errmsg":" """;
        // Fills errmsg so that the reply is exactly MaxReplyBytes long: the 2 taken off is the
        // closing quote and brace. All characters are ASCII, so the length in characters equals
        // the length in bytes.
        string reply = Head + new string('x', HttpService.MaxReplyBytes - Head.Length - 2) + "\"}";
        _server.Enqueue(CannedReply.Json(reply));

        BaseNetCheckVersion.Http_CheckVersion();
        RunUntil(() => _updates.Count == 1);

        Assert.Equal(HttpService.MaxReplyBytes, reply.Length);
        // The log keeps the first 2000 characters and states how many were dropped: with a cap of
        // 1048576 that is 1046576.
        string expected = "OnRequest_CheckVersion success:" + reply[..2000] + $"… ({reply.Length - 2000} more characters)";
        Assert.Contains(expected, _t.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_reply_over_the_cap_fails_the_check_as_a_transport_error_does()
    {
        // Trailing spaces are valid after a JSON value, so the reply would be acted on but for its
        // length, which exceeds the cap by the length of UpdateReply.
        _server.Enqueue(CannedReply.Json(UpdateReply + new string(' ', HttpService.MaxReplyBytes)));

        BaseNetCheckVersion.Http_CheckVersion();
        MessageBox box = WaitForBox();

        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Texts(box));
        Assert.Contains($"OnRequest_CheckVersion error:The reply from {_server.BaseUrl} is longer than the 1048576 bytes allowed.", _t.Lines(LogLevel.Info));
        Assert.Empty(_updates);
    }

    /// <summary>
    /// Builds a bare update screen with only its status label set, enough for the check to write
    /// its messages to. The given text is what a failed retry is expected to restore.
    /// </summary>
    private static Label StatusLine(string text)
    {
        UpdateScreen screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        screen.progressText = new SceneObject("Status").AddComponent<Label>();
        screen.progressText.Text = text;
        return screen.progressText;
    }

    /// <summary>
    /// Steps the engine until the condition holds, with a limit of 10 seconds unless told
    /// otherwise. Requests finish on frames, so waiting without stepping would never see a result.
    /// </summary>
    private void RunUntil(Func<bool> done, double seconds = 10) => _t.StepUntil(done, seconds);

    /// <summary>
    /// Returns the first box showing, so after a click the earlier box must be gone before this is
    /// called again, or it would be returned instead.
    /// </summary>
    private MessageBox WaitForBox()
    {
        RunUntil(() => MessageBox.Showed.Count > 0);
        return MessageBox.Showed[0];
    }

    private static (string Title, string Content, string Ok, string No) Texts(MessageBox box) =>
        (Label(box, "Title"), Label(box, "Content/Text"), Label(box, "Buttons/Ok/Text"), Label(box, "Buttons/No/Text"));

    private static string Label(MessageBox box, string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Raises the button's click event directly, so neither the layout nor the pointer position
    /// matters.
    /// </summary>
    private static void Click(MessageBox box, string button) => box.Object!.Find("Buttons/" + button)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted. Three folders up
    /// from its directory is the repository root, so the tests need the source tree at the place
    /// where they were built.
    /// </summary>
    private static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));
}
