/*
 * Feeds damaged and odd app-info replies to the launcher's version check through a local HTTP
 * server and judges what the launcher does with each. Inputs yields the replies one at a time, and
 * Consume serves one, starts the check, steps the engine until something happens and compares the
 * boxes, recorded updates and log with the result of Read, which parses the same bytes
 * independently. The launcher is reached through static members such as AotMainUse.UpdatePackage
 * and BaseNetCheckVersion.resURL, so Consume clears what the previous input left before it sends
 * the next. Dispose must run at the end to stop the engine and server and reset the shell state.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Net;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Testing;
using Ovrane.Testing.Http;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// The app-info reply as the launcher's version check receives it from a real socket: every bad
/// reply must end in the box "网络异常" / "获取版本信息失败" with "重试" and "退出". A reply that is
/// still a good record goes on as documented (the update, the download box, or nothing for an
/// update type other than 1 and 2).
/// </summary>
public sealed class VersionCheckTarget : IDisposable
{
    public const string Name = "app-info reply (version check)";

    /// <summary>
    /// A good update record. Several generators damage it, so a variant that still parses must
    /// start an update, not show a box.
    /// </summary>
    public const string Sample = """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://res.test/cdn","desc":"","nFlag":0}}""";

    /// <summary>
    /// Same order as the tuple from Texts: title, text, Ok button, No button. All four must match
    /// for a box to be recognised.
    /// </summary>
    private static readonly (string, string, string, string) _errorBox = ("网络异常", "获取版本信息失败", "重试", "退出");
    private static readonly (string, string, string, string) _downloadBox = ("版本更新", "客户端版本更新，点击前往官网下载最新客户端", "前往", "退出");

    private readonly TestHttpServer _server = new();
    private readonly TestEngine _t;
    /// <summary>
    /// Resource addresses handed to AotMainUse.UpdatePackage since the last clear; its count is the
    /// number of updates started for the current input.
    /// </summary>
    private readonly List<string> _updates = [];

    /// <summary>
    /// The hooks set here are static, so a second target constructed while this one is alive would
    /// take them over, and updates would be recorded in its list instead.
    /// </summary>
    public VersionCheckTarget()
    {
        ShellState.Reset();
        _t = new TestEngine(LauncherBuiltIn());
        _t.Engine.Device.MachineIdSource = () => null;
        _t.Engine.Settings.SetString("mac_address", "ABC");
        _t.Engine.App.Version = "1.2.3";
        _t.Engine.App.UrlOpener = _ => { };
        AppSetting.OverrideAppNet(_server.BaseUrl + "/ovrane");
        // Half the 10 s that Consume waits, so a request that times out can still lead to its box
        // before the wait is reported as a hang.
        BaseNetCheckVersion.Timeout = TimeSpan.FromSeconds(5);
        new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        // Stands in for the real update: it notes the second argument and returns a finished task,
        // so nothing is downloaded.
        AotMainUse.UpdatePackage = (_, resource, _, _) =>
        {
            _updates.Add(resource);
            return Task.CompletedTask;
        };
    }

    public static IEnumerable<BadInput> Inputs()
    {
        byte[] sample = Encoding.UTF8.GetBytes(Sample);
        foreach (BadInput input in Mutations.NotAnObject())
        {
            yield return input;
        }
        foreach ((string name, string json) in Named())
        {
            yield return BadInput.Text(name, json);
        }
        // White space before a JSON value is legal, so size is the only oddity: 4,194,304 spaces
        // plus the record. Whether it should be accepted depends on HttpService.MaxReplyBytes,
        // which Read checks first.
        yield return BadInput.Text("4 MiB of spaces before the record", new string(' ', 4 << 20) + Sample);
        // Three dollar signs make three braces open an interpolation, so the two closing braces of
        // the JSON stay plain text.
        yield return BadInput.Text("4 MiB url", $$$"""{"errcode":0,"body":{"updateType":1,"url":"http://res.test/{{{new string('a', 4 << 20)}}}"}}""");
        foreach (BadInput input in Mutations.Encodings(Sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.Truncations(sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(sample, 16))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.TypeSwaps(Sample))
        {
            yield return input;
        }
    }

    /// <summary>
    /// Pairs of a name and a reply, with no expected result: Consume derives that from Read. For
    /// "errcode 5 with an update body" Read answers "refused", so the update in the body must not
    /// start.
    /// </summary>
    private static IEnumerable<(string, string)> Named() =>
    [
        ("errcode 5 with an update body", """{"errcode":5,"errmsg":"busy","body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("errcode -1", """{"errcode":-1}"""),
        ("errcode as a string", """{"errcode":"0","body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("errcode as a fraction", """{"errcode":0.5,"body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("errcode 1e400", """{"errcode":1e400}"""),
        ("errcode above 32 bits", """{"errcode":4294967296,"body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("errcode null", """{"errcode":null,"body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("no errcode and no body", "{}"),
        ("errcode 0 without body", """{"errcode":0}"""),
        ("body null", """{"errcode":0,"body":null}"""),
        ("body an array", """{"errcode":0,"body":[1]}"""),
        ("body a string", """{"errcode":0,"body":"updateType=1"}"""),
        ("updateType as a string", """{"errcode":0,"body":{"updateType":"1","url":"http://res.test/cdn"}}"""),
        ("updateType 1.0", """{"errcode":0,"body":{"updateType":1.0,"url":"http://res.test/cdn"}}"""),
        ("updateType 1e10", """{"errcode":0,"body":{"updateType":1e10,"url":"http://res.test/cdn"}}"""),
        ("updateType 0", """{"errcode":0,"body":{"updateType":0,"url":"http://res.test/cdn"}}"""),
        ("updateType -2147483648", """{"errcode":0,"body":{"updateType":-2147483648,"url":"http://res.test/cdn"}}"""),
        ("update type 1 without url", """{"errcode":0,"body":{"updateType":1}}"""),
        ("update type 1 with an empty url", """{"errcode":0,"body":{"updateType":1,"url":""}}"""),
        ("update type 1 with a null url", """{"errcode":0,"body":{"updateType":1,"url":null}}"""),
        ("url a number", """{"errcode":0,"body":{"updateType":1,"url":7888}}"""),
        ("url an object", """{"errcode":0,"body":{"updateType":1,"url":{"host":"res.test"}}}"""),
        ("update type 2 with a file url", """{"errcode":0,"body":{"updateType":2,"url":"file:///etc/passwd"}}"""),
        ("update type 2 without url", """{"errcode":0,"body":{"updateType":2}}"""),
        ("unexpected members everywhere", """{"errcode":0,"extra":{"deep":[1,{"x":null}]},"body":{"updateType":1,"url":"http://res.test/cdn","more":true},"tail":"x"}"""),
        ("members in another case", """{"ErrCode":0,"Body":{"UpdateType":1,"Url":"http://res.test/cdn"}}"""),
        ("errcode twice, last 5", """{"errcode":0,"errcode":5,"body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("unexpected member nested 1,000 deep", $$$"""{"errcode":0,"x":{{{Mutations.Nested(1000)}}},"body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("comment inside", """{"errcode":0, /* c */ "body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
        ("trailing comma", """{"errcode":0,"body":{"updateType":1,"url":"http://res.test/cdn"},}"""),
        ("record then garbage", Sample + "garbage"),
        ("escaped NUL in url", """{"errcode":0,"body":{"updateType":1,"url":"http://res.test/\u0000"}}"""),
        ("lone surrogate escape in errmsg", """{"errcode":0,"errmsg":"\ud800","body":{"updateType":1,"url":"http://res.test/cdn"}}"""),
    ];

    /// <summary>
    /// Returns Accepted or Refused when the launcher's action fits the reply, and Failed otherwise.
    /// The checks run from general to specific: hang, request count, logged exceptions, then boxes
    /// and updates, so a right box doesn't hide an exception.
    /// </summary>
    public Outcome Consume(BadInput input)
    {
        MessageBox.Dispose();
        _updates.Clear();
        BaseNetCheckVersion.resURL = null;
        // Taken before the check starts, so that the log searches below skip entries from earlier
        // inputs.
        int logMark = LogCount();
        int requests = _server.Requests.Count;
        // Status and content type are those of a good reply, so only the body can be at fault.
        _server.Default = CannedReply.Of(200, "OK", input.Bytes, "application/json; charset=utf-8");

        BaseNetCheckVersion.Http_CheckVersion();
        // The log line is the third way to finish because an update type such as 0 produces
        // neither box nor update; without it such a reply would run into the 10 s limit and count
        // as hung.
        string? failure = RunUntil(() => MessageBox.Showed.Count > 0 || _updates.Count > 0 || Logged(logMark, LogLevel.Info).Any(l => l.StartsWith("OnRequest_CheckVersion", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));
        // Gives late effects a chance to show, such as a second box or a second update, which the
        // counts below would then report.
        _t.Step(3);

        if (failure is not null)
        {
            return Outcome.Failed(failure);
        }
        // The server keeps its requests across inputs, hence the difference. A silent retry would
        // give 2 here and fail.
        if (_server.Requests.Count != requests + 1)
        {
            return Outcome.Failed($"{_server.Requests.Count - requests} requests reached the server, not 1");
        }
        if (Crashes(logMark) is string crash)
        {
            return Outcome.Failed("an exception reached the log: " + crash);
        }
        Reading reading = Read(input.Bytes);
        if (MessageBox.Showed.Count == 1 && Texts(MessageBox.Showed[0]) == _errorBox)
        {
            if (reading.Kind is "update" or "download")
            {
                return Outcome.Failed($"a good {reading.Kind} reply got the network error box");
            }
            // Prefers the first error message as the reason and falls back to the first info
            // message, which must then exist because First throws on an empty list.
            string why = Logged(logMark, LogLevel.Error).FirstOrDefault() ?? Logged(logMark, LogLevel.Info).First();
            return Outcome.Refused("box 网络异常 / 获取版本信息失败 [重试|退出]; log: " + why);
        }
        if (MessageBox.Showed.Count == 1 && Texts(MessageBox.Showed[0]) == _downloadBox)
        {
            // The address is not compared: Read answers "download" for update type 2 even when the
            // url is missing.
            return reading.Kind == "download" ? Outcome.Accepted("download box 版本更新 [前往|退出]") : Outcome.Failed("the download box for a reply that is not update type 2");
        }
        // Reached with one box of unknown texts or with several boxes, even if the first of them
        // is a known one.
        if (MessageBox.Showed.Count > 0)
        {
            return Outcome.Failed($"{MessageBox.Showed.Count} boxes, the first {Texts(MessageBox.Showed[0])}");
        }
        if (_updates.Count == 1)
        {
            // The parsed url, the recorded argument and the static resURL must be equal in full;
            // Shorten affects only the message.
            return reading.Kind == "update" && _updates[0] == reading.Url && BaseNetCheckVersion.resURL == reading.Url
                ? Outcome.Accepted("update started from " + Shorten(_updates[0]))
                : Outcome.Failed($"an update from \"{Shorten(_updates[0])}\" for a reply read as {reading.Kind}");
        }
        if (_updates.Count > 1)
        {
            return Outcome.Failed($"{_updates.Count} updates started");
        }
        // Update types other than 1 and 2 are left alone by design; anything else needed a box.
        return reading.Kind == "other type"
            ? Outcome.Accepted($"update type {reading.UpdateType}: nothing done, as documented")
            : Outcome.Failed("no box and no update: the launcher would wait for good");
    }

    /// <summary>
    /// The engine goes before the server it talks to, the reverse of the order in which they were
    /// created.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
        ShellState.Reset();
    }

    /// <summary>What a correct reading of the reply is, worked out here on its own, to hold the launcher's action against.</summary>
    private static Reading Read(byte[] bytes)
    {
        // The client takes no more than its cap of a reply; a longer one fails like a lost connection.
        if (bytes.Length > HttpService.MaxReplyBytes)
        {
            // For kinds other than "update", "download" and "other type" the number and url are
            // fillers that Consume doesn't use.
            return new Reading("too long", 0, null);
        }
        BaseNetCheckVersion.NetPublic_CheckVersion_Get? reply;
        try
        {
            // The launcher reads the reply as UTF-8 with replacement characters; so does this reading.
            var lenient = new UTF8Encoding(false, throwOnInvalidBytes: false);
            // Decoding to a string first matters: a broken byte inside the url becomes U+FFFD and
            // the record can still be good, whereas deserializing the raw bytes would reject it.
            reply = JsonSerializer.Deserialize<BaseNetCheckVersion.NetPublic_CheckVersion_Get>(lenient.GetString(bytes), Json.Options);
        }
        catch (JsonException)
        {
            // Covers broken JSON as well as values that don't fit the record's types.
            return new Reading("not the record", 0, null);
        }
        // The JSON text "null" gives a null reply without an exception, and "{}" ends here because
        // its body is null.
        if (reply is null || reply.errcode != 0 || reply.body is null)
        {
            return new Reading("refused", 0, null);
        }
        // The guarded arm has to precede the plain 1, which catches a null or empty url. Other
        // numbers, negative ones included, fall through to "other type".
        return reply.body.updateType switch
        {
            1 when !string.IsNullOrEmpty(reply.body.url) => new Reading("update", 1, reply.body.url),
            1 => new Reading("refused", 1, null),
            2 => new Reading("download", 2, reply.body.url),
            int other => new Reading("other type", other, null),
        };
    }

    /// <summary>
    /// Returns null on success and a message on time-out. The condition is tested before the clock,
    /// so a result produced by the last step counts even if the limit has just passed. The short
    /// sleep leaves time for the network between steps.
    /// </summary>
    private string? RunUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
            {
                return $"hung: nothing happened within {limit.TotalSeconds:0} s";
            }
            _t.Step();
            Thread.Sleep(1);
        }
        return null;
    }

    private int LogCount()
    {
        lock (_t.Logs)
        {
            return _t.Logs.Count;
        }
    }

    /// <summary>
    /// The copy is made inside the lock; a lazy query returned from here would read the list after
    /// the lock was released.
    /// </summary>
    private List<string> Logged(int mark, LogLevel level)
    {
        lock (_t.Logs)
        {
            return [.. _t.Logs.Skip(mark).Where(l => l.Level == level).Select(l => l.Message)];
        }
    }

    /// <summary>
    /// Either sign is enough: an attached exception at any level, or the Exception level without
    /// one.
    /// </summary>
    private string? Crashes(int mark)
    {
        lock (_t.Logs)
        {
            return _t.Logs.Skip(mark).Where(l => l.Exception is not null || l.Level == LogLevel.Exception).Select(l => l.FullText).FirstOrDefault();
        }
    }

    private static (string, string, string, string) Texts(MessageBox box) =>
        (Label(box, "Title"), Label(box, "Content/Text"), Label(box, "Buttons/Ok/Text"), Label(box, "Buttons/No/Text"));

    /// <summary>
    /// The paths are tied to the box's object tree; if a node or its label is not found, this
    /// throws rather than giving a mismatch.
    /// </summary>
    private static string Label(MessageBox box, string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Keeps messages readable for inputs such as the 4 MiB url: at most 60 characters and an
    /// ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "…" : text;

    /// <summary>
    /// To be called without an argument: the compiler fills in this source file's path. Three
    /// levels up from Targets is the root that holds src, so the source tree must still be where it
    /// was compiled.
    /// </summary>
    private static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));

    private sealed record Reading(string Kind, int UpdateType, string? Url);
}
