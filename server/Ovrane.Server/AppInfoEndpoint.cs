using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.Net.Http.Headers;

namespace Ovrane.Server;

/// <summary>
/// POST &lt;base&gt;/help/getAppInfo: reads the launcher's app-info request and answers from the
/// catalog. Every reply, good or bad, is the reply record; bad requests get a 4xx status and a
/// non-zero <c>errcode</c>, never a stack. Each request is logged on one line.
/// </summary>
public sealed partial class AppInfoEndpoint
{
    public const int MaxBodyBytes = 64 * 1024;

    private static readonly byte[] _notJson = ReplyWriter.Failure(ErrorCodes.NotJson, "The request body is not a JSON object.");
    private static readonly byte[] _tooLarge = ReplyWriter.Failure(ErrorCodes.BodyTooLarge, "The request body is larger than 64 KiB.");
    private static readonly byte[] _wrongType = ReplyWriter.Failure(ErrorCodes.WrongContentType, "The request must be sent as application/json.");
    private static readonly byte[] _unknownApp = ReplyWriter.Failure(ErrorCodes.UnknownApp, "This app and channel are not known here.");
    private static readonly byte[] _badVersion = ReplyWriter.Failure(ErrorCodes.BadClientVersion, "szEngineVersion is not a version of dotted numbers.");
    private static readonly byte[] _badFraming = ReplyWriter.Failure(ErrorCodes.BadFraming, "The request body is not framed correctly.");
    private static readonly byte[] _serverError = ReplyWriter.Failure(ErrorCodes.ServerError, "The server could not answer.");

    private static readonly byte[] _tooSlow = ReplyWriter.Failure(ErrorCodes.BadFraming, "The request body did not arrive in time.");

    private readonly AppCatalog _catalog;
    private readonly ILogger _logger;
    private readonly RequestLog _requestLog;
    private readonly TimeSpan _bodyTimeout;

    /// <param name="logger">Faults inside the server; its Information level also switches the request lines on.</param>
    /// <param name="requestLog">Where each request's line goes.</param>
    /// <param name="bodyTimeout">How long the body may take once the headers are in; none (the default) waits as long as Kestrel's data rate allows.</param>
    internal AppInfoEndpoint(AppCatalog catalog, ILogger logger, RequestLog requestLog, TimeSpan? bodyTimeout = null)
    {
        _catalog = catalog;
        _logger = logger;
        _requestLog = requestLog;
        _bodyTimeout = bodyTimeout ?? Timeout.InfiniteTimeSpan;
    }

    public async Task HandleAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        Outcome outcome;
        try
        {
            outcome = await AnswerAsync(context.Request).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // Broken framing (a bad chunk, a body past the server's own limit): the client is still
            // there, and without an answer of ours it would get an empty 200.
            outcome = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Outcome(e.StatusCode, ErrorCodes.BodyTooLarge, _tooLarge) { Note = "body over the server's limit" }
                : new Outcome(StatusCodes.Status400BadRequest, ErrorCodes.BadFraming, _badFraming) { Note = "bad framing" };
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException)
        {
            // The client went away mid-body; there is nobody left to answer.
            context.Abort();
            LogRequest(context, new Outcome(499, ErrorCodes.BadFraming, _badFraming) { Note = "the client went away" }, started);
            return;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "The app-info request failed inside the server");
            outcome = new Outcome(StatusCodes.Status500InternalServerError, ErrorCodes.ServerError, _serverError) { Note = "server error" };
        }
        HttpResponse response = context.Response;
        response.StatusCode = outcome.Status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = outcome.Reply.Length;
        // No cancellation token: asking Kestrel for one costs each request, and a write to a
        // client that has gone completes at once.
        await response.Body.WriteAsync(outcome.Reply).ConfigureAwait(false);
        LogRequest(context, outcome, started);
    }

    private async ValueTask<Outcome> AnswerAsync(HttpRequest request)
    {
        if (!IsJsonContentType(request.ContentType))
        {
            return new Outcome(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.WrongContentType, _wrongType) { Note = "content type " + LogText.Printable(request.ContentType ?? "none") };
        }
        if (request.ContentLength > MaxBodyBytes)
        {
            return new Outcome(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, _tooLarge) { Note = "body over 64 KiB" };
        }
        if (TryAnswerFromBuffer(request.BodyReader, out Outcome atOnce))
        {
            return atOnce;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        // A body that trickles in would hold its connection, which the gate never closes while a request is in it.
        using var deadline = new CancellationTokenSource(_bodyTimeout);
        using CancellationTokenSource read = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, request.HttpContext.RequestAborted);
        try
        {
            int length = await ReadBodyAsync(request.Body, buffer, read.Token).ConfigureAwait(false);
            if (length > MaxBodyBytes)
            {
                return new Outcome(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, _tooLarge) { Note = "body over 64 KiB" };
            }
            return Answer(buffer.AsSpan(0, length));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // The rest of the body is still on its way; the connection cannot carry another request.
            request.HttpContext.Response.Headers.Connection = "close";
            return new Outcome(StatusCodes.Status408RequestTimeout, ErrorCodes.BadFraming, _tooSlow) { Note = $"body not in within {_bodyTimeout.TotalSeconds:0} s" };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Nearly every body comes in with its headers: answered from what Kestrel holds already, it
    // needs no copy and no clock of its own. Anything still on its way takes the timed read.
    private bool TryAnswerFromBuffer(PipeReader reader, out Outcome outcome)
    {
        outcome = default;
        if (!reader.TryRead(out ReadResult read))
        {
            return false;
        }
        ReadOnlySequence<byte> body = read.Buffer;
        if (!read.IsCompleted || body.Length > MaxBodyBytes)
        {
            reader.AdvanceTo(body.Start);
            return false;
        }
        try
        {
            if (body.IsSingleSegment)
            {
                outcome = Answer(body.FirstSpan);
            }
            else
            {
                byte[] copy = ArrayPool<byte>.Shared.Rent((int)body.Length);
                try
                {
                    body.CopyTo(copy);
                    outcome = Answer(copy.AsSpan(0, (int)body.Length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(copy);
                }
            }
        }
        finally
        {
            reader.AdvanceTo(body.End);
        }
        return true;
    }

    // Reads up to one byte past the limit, so a body without a length that runs over is caught without reading it all.
    private static async Task<int> ReadBodyAsync(Stream body, byte[] buffer, CancellationToken cancel)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int read = await body.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return total;
    }

    private Outcome Answer(ReadOnlySpan<byte> body)
    {
        AppInfoRequest request;
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            return new Outcome(StatusCodes.Status400BadRequest, ErrorCodes.NotJson, _notJson) { Note = "not UTF-8" };
        }
        try
        {
            if (!AppInfoRequest.TryRead(body, out request, out string? missing))
            {
                return new Outcome(StatusCodes.Status400BadRequest, ErrorCodes.BadMembers, ReplyWriter.Failure(ErrorCodes.BadMembers, missing!)) { Note = missing };
            }
        }
        catch (JsonException)
        {
            return new Outcome(StatusCodes.Status400BadRequest, ErrorCodes.NotJson, _notJson) { Note = "not JSON" };
        }
        if (!_catalog.TryGet(request.AppId, request.Channel, out AppEntry entry))
        {
            return new Outcome(StatusCodes.Status404NotFound, ErrorCodes.UnknownApp, _unknownApp, request);
        }
        if (entry.Maintenance)
        {
            return new Outcome(StatusCodes.Status200OK, ErrorCodes.Maintenance, entry.MaintenanceReply, request);
        }
        if (!ClientVersion.TryParse(request.EngineVersion, out ClientVersion version))
        {
            return new Outcome(StatusCodes.Status400BadRequest, ErrorCodes.BadClientVersion, _badVersion, request);
        }
        return version < entry.MinVersion
            ? new Outcome(StatusCodes.Status200OK, ErrorCodes.Ok, entry.TooOldReply, request) { UpdateType = 2 }
            : new Outcome(StatusCodes.Status200OK, ErrorCodes.Ok, entry.UpToDateReply, request) { UpdateType = 1 };
    }

    private static bool IsJsonContentType(string? contentType)
    {
        if (string.Equals(contentType, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? parsed)
            && parsed.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            && (parsed.Charset.Length == 0 || parsed.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));
    }

    private void LogRequest(HttpContext context, in Outcome outcome, long started)
    {
        if (!_logger.IsEnabled(LogLevel.Information))
        {
            return;
        }
        double elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        System.Net.IPAddress? remote = context.Connection.RemoteIpAddress;
        if (outcome.Request is AppInfoRequest request)
        {
            _requestLog.Answered(remote, outcome.Status, outcome.Errcode, outcome.UpdateType, request.AppId, request.Channel, LogText.Printable(request.EngineVersion), elapsed);
        }
        else
        {
            _requestLog.Refused(remote, outcome.Status, outcome.Errcode, outcome.Note ?? "-", elapsed);
        }
    }

    private readonly record struct Outcome(int Status, int Errcode, byte[] Reply, AppInfoRequest? Request = null)
    {
        public int UpdateType { get; init; }

        public string? Note { get; init; }
    }
}
