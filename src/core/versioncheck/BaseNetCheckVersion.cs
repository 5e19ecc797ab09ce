using System.Collections;
using System.Text;
using System.Text.Json;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Net;
using Ovrane.Platform.Ui.Widgets;

/// <summary>
/// Asks the app server whether this app may go on and where its resources are, and acts on the
/// reply: the resource update, the download page of a new app, or a retry. Main thread only.
/// </summary>
public static class BaseNetCheckVersion
{
    /// <summary>Not sent: the request's <c>szVersion</c> is always empty.</summary>
    public const string Version = "1.0";

    /// <summary>How long the app-info request may take by default.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>What the update screen's status line says while "重试" connects again.</summary>
    public const string ReconnectingText = "正在重新连接服务器…";

    /// <summary>The app-info request's path below the app server's base address.</summary>
    internal const string CheckVersionPath = "/help/getAppInfo";

    private const int Channel = 200;

    private static TimeSpan _timeout = DefaultTimeout;

    /// <summary>The app's identifier at the app server, sent as <c>nAppID</c>.</summary>
    public static uint AppID = 1019;

    /// <summary>The resource base address of the last reply of update type 1.</summary>
    public static string? resURL;

    /// <summary>
    /// Run when the user answers "重试", before the new check is posted; the check waits, frame by
    /// frame, until its task has ended (a failure is logged and the check goes on). The launcher
    /// sets it to start its local server again when that has stopped.
    /// </summary>
    internal static Func<Task>? BeforeRetry;

    // What the status line said before "重试" replaced it, put back when the new attempt failed.
    private static string? _statusBeforeRetry;

    /// <summary>
    /// How long a request of <see cref="httpPostEx"/> may take before it fails as an error; a
    /// server that accepts and never answers would otherwise hold the launcher for good.
    /// </summary>
    public static TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The version check's time-out must be positive.");
            }
            _timeout = value;
        }
    }

    /// <summary>
    /// Starts one version check: posts the app-info request with this device's machine code and
    /// acts on the reply once it has arrived. Runs on the start-up component while there is one.
    /// </summary>
    public static void Http_CheckVersion()
    {
        Engine engine = Engine.Current;
        string url = AppSetting.AppNet + CheckVersionPath;
        var request = new NetPublic_CheckVersion
        {
            szMachineCode = MacAddress.GetMacAddress(),
            nAppID = unchecked((int)AppID),
            nChannel = getChannel(),
            szVersion = string.Empty,
            szEngineVersion = engine.App.Version,
        };
        string json = Json.Serialize(request);
        engine.Logger.Warning(json);
        Run(engine, httpPostEx(url, json, OnRequest_CheckVersion));
    }

    /// <summary>
    /// Posts <paramref name="postData"/> as UTF-8 JSON to <paramref name="url"/>, frame by frame on
    /// the main thread; run it as a coroutine. <paramref name="onPostCallback"/> is called exactly
    /// once, on the main thread, with (error text, null) or (null, reply body). A request that takes
    /// longer than <see cref="Timeout"/> fails with an error text.
    /// </summary>
    /// <param name="dicHeader">Extra headers, set in order after "Content-Type"; one of that name replaces it.</param>
    public static IEnumerator httpPostEx(string url, string postData, Action<string?, string?> onPostCallback, IEnumerable<KeyValuePair<string, string>>? dicHeader = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentNullException.ThrowIfNull(onPostCallback);
        return Post(url, postData, onPostCallback, dicHeader);
    }

    /// <summary>The channel number that the request carries.</summary>
    public static int getChannel() => Channel;

    internal static void ResetForTests()
    {
        AppID = 1019;
        resURL = null;
        _timeout = DefaultTimeout;
        BeforeRetry = null;
        _statusBeforeRetry = null;
    }

    // The check lives as long as the start-up component; without one (game code calling early) it runs on its own.
    private static void Run(Engine engine, IEnumerator work)
    {
        AotMainUse? owner = engine.Scenes.FindFirst<AotMainUse>();
        if (owner is not null)
        {
            owner.StartCoroutine(work);
        }
        else
        {
            engine.Coroutines.Start(work);
        }
    }

    private static IEnumerator Post(string url, string postData, Action<string?, string?> onPostCallback, IEnumerable<KeyValuePair<string, string>>? dicHeader)
    {
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", "application/json") };
        if (dicHeader is not null)
        {
            headers.AddRange(dicHeader);
        }
        Task<HttpReply> sending = Engine.Current.Http.PostAsync(url, Encoding.UTF8.GetBytes(postData), headers, _timeout);
        while (!sending.IsCompleted)
        {
            yield return null;
        }
        string? error;
        string? text = null;
        if (sending.IsCompletedSuccessfully)
        {
            HttpReply reply = sending.Result;
            error = reply.Error;
            if (error is null)
            {
                text = reply.Text;
            }
        }
        else
        {
            // The client reports its failures as replies; anything else still reaches the callback as an error.
            Exception failure = sending.Exception?.GetBaseException() ?? new OperationCanceledException();
            error = failure.Message;
        }
        onPostCallback(error, text);
    }

    private static void OnRequest_CheckVersion(string? err, string? dataStr)
    {
        EndReconnecting();
        if (err is not null)
        {
            // Error texts can carry what a server sent: kept on one line and cut, so none can forge a log line.
            Log.Info("OnRequest_CheckVersion error:" + ServerText(err));
            // No answer is still an answer the user can act on; the update screen alone has no way on.
            ShowNetworkError();
            return;
        }
        Log.Info("OnRequest_CheckVersion success:" + ServerText(dataStr));
        NetPublic_CheckVersion_Get? reply;
        try
        {
            reply = Json.Deserialize<NetPublic_CheckVersion_Get>(dataStr ?? string.Empty);
        }
        catch (JsonException e)
        {
            Log.Error("OnRequest_CheckVersion: the reply is not the app-info record: " + ServerText(e.Message));
            ShowNetworkError();
            return;
        }
        if (reply is null)
        {
            Log.Error("OnRequest_CheckVersion: the reply is not the app-info record: it is null.");
            ShowNetworkError();
            return;
        }
        if (reply.errcode != 0)
        {
            ShowNetworkError();
            return;
        }
        if (reply.body is null)
        {
            Log.Error("OnRequest_CheckVersion: the reply has errcode 0 but no body.");
            ShowNetworkError();
            return;
        }
        switch (reply.body.updateType)
        {
            case 2:
                ShowDownload(reply.body.url);
                break;
            case 1 when string.IsNullOrEmpty(reply.body.url):
                // Without an address the update could only fail later, out of the user's reach.
                Log.Error("OnRequest_CheckVersion: the reply has update type 1 but no url.");
                ShowNetworkError();
                break;
            case 1:
                resURL = reply.body.url;
                Log.Warning(ServerText(resURL));
                AotMainUse.StartUpdate(resURL);
                break;
            default:
                // An update type this app does not know would leave the user on the update screen with nothing to press.
                Log.Error($"OnRequest_CheckVersion: the reply has the unknown update type {reply.body.updateType}.");
                ShowNetworkError();
                break;
        }
    }

    private static string ServerText(string? text) => LogText.Printable(text, LogText.MaxServerTextLength);

    // The attempt that "重试" started is over: the status line no longer says it is connecting.
    private static void EndReconnecting()
    {
        if (_statusBeforeRetry is null)
        {
            return;
        }
        if (StatusLine() is Label status && status.Text == ReconnectingText)
        {
            status.Text = _statusBeforeRetry;
        }
        _statusBeforeRetry = null;
    }

    private static void ShowNetworkError()
    {
        MessageBox box = MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                Retry();
            }
            else
            {
                AotMainUse.Quit();
            }
        };
    }

    // A retry against a server that is still down fails within a frame or two; the status line
    // shows that something happened while it runs, and the box comes back only when it failed.
    private static void Retry()
    {
        if (StatusLine() is Label status)
        {
            _statusBeforeRetry = status.Text;
        }
        Engine.Current.Scenes.FindFirst<UpdateScreen>()?.OnMessage(ReconnectingText);
        Func<Task>? before = BeforeRetry;
        if (before is null)
        {
            Http_CheckVersion();
            return;
        }
        Run(Engine.Current, CheckAfter(before));
    }

    private static IEnumerator CheckAfter(Func<Task> before)
    {
        Task preparing;
        try
        {
            preparing = before();
        }
        catch (Exception e)
        {
            preparing = Task.FromException(e);
        }
        while (!preparing.IsCompleted)
        {
            yield return null;
        }
        if (!preparing.IsCompletedSuccessfully)
        {
            Exception failure = preparing.Exception?.GetBaseException() ?? new OperationCanceledException();
            Log.Error("Before the retry of the version check: " + LogText.Printable(failure.Message, LogText.MaxServerTextLength));
        }
        Http_CheckVersion();
    }

    private static Label? StatusLine() => Engine.Current.Scenes.FindFirst<UpdateScreen>()?.progressText;

    private static void ShowDownload(string? page)
    {
        MessageBox box = MessageBox.Show("版本更新", "客户端版本更新，点击前往官网下载最新客户端", "前往", "退出");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                // The opener takes only http and https addresses and never goes through a shell.
                Engine.Current.App.OpenUrl(page);
            }
            else
            {
                AotMainUse.Quit();
            }
        };
    }

    /// <summary>The app-info request, written in this member order.</summary>
    public sealed class NetPublic_CheckVersion
    {
        public string szMachineCode = string.Empty;
        public int nAppID;
        public int nChannel;
        public string szVersion = string.Empty;
        public string szEngineVersion = string.Empty;
    }

    /// <summary>The app-info reply.</summary>
    public sealed class NetPublic_CheckVersion_Get
    {
        public int errcode;
        public string? errmsg;
        public NetPublic_CheckVersion_Get_Body? body;
    }

    /// <summary>The body of a good app-info reply.</summary>
    public sealed class NetPublic_CheckVersion_Get_Body
    {
        public int updateType;
        public string? url;
        public string? desc;
        public int nFlag;
    }
}
