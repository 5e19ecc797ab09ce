using System.Text;

namespace Ovrane.Platform.Net;

/// <summary>What came back from a request: the status and body when the server answered, and an error text when it failed.</summary>
public sealed class HttpReply
{
    private string? _text;

    public HttpReply(int statusCode, byte[] body, string? error)
    {
        StatusCode = statusCode;
        Body = body ?? throw new ArgumentNullException(nameof(body));
        Error = error;
    }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The reply body as received; empty when there was none.</summary>
    public byte[] Body { get; }

    /// <summary>The reply body read as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Why the request failed, in plain words ("HTTP 503 Service Unavailable", "The request timed
    /// out after 30 s"), or null when it succeeded.
    /// </summary>
    public string? Error { get; }

    public bool IsSuccess => Error is null;

    internal static HttpReply Failed(string error, int statusCode = 0, byte[]? body = null) => new(statusCode, body ?? [], error);
}
