using System.Globalization;
using System.Text;

namespace Ovrane.Testing.Http;

/// <summary>An answer a <see cref="TestHttpServer"/> gives without looking at the request: exact bytes, or silence.</summary>
public sealed record CannedReply(byte[]? Bytes)
{
    /// <summary>Takes the connection and the request and never answers, like a server that hangs.</summary>
    public static CannedReply Silence { get; } = new((byte[]?)null);

    /// <summary>A whole reply with its length announced and the connection closed after it.</summary>
    public static CannedReply Of(int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8") =>
        new([.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n"), .. body]);

    /// <summary>A JSON reply: "OK" for 200, "Error" for anything else.</summary>
    public static CannedReply Json(string json, int status = 200) =>
        Of(status, status == 200 ? "OK" : "Error", Encoding.UTF8.GetBytes(json), "application/json; charset=utf-8");
}
