using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Testing.Http;

/// <summary>One request that a <see cref="TestHttpServer"/> received, and the connection to answer it on.</summary>
public sealed class HttpExchange
{
    private readonly TcpClient _client;

    internal HttpExchange(HttpMessage request, TcpClient client, Stream stream, CancellationToken stopping)
    {
        Request = request;
        _client = client;
        Stream = stream;
        Stopping = stopping;
    }

    public HttpMessage Request { get; }

    /// <summary>The connection's stream, for answers that must write in pieces.</summary>
    public Stream Stream { get; }

    /// <summary>Cancelled when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>Writes the head of a reply: status line, the given header lines ("Name: value\r\n" each) and the blank line.</summary>
    public Task WriteHeadAsync(int status, string reason, string headers) =>
        WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nConnection: close\r\n{headers}\r\n"));

    /// <summary>A whole reply: head, Content-Length of <paramref name="body"/>, body.</summary>
    public async Task ReplyAsync(int status, string reason, string headers, byte[] body)
    {
        await WriteHeadAsync(status, reason, headers + $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n");
        await WriteAsync(body);
    }

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        await Stream.WriteAsync(bytes, Stopping);
        await Stream.FlushAsync(Stopping);
    }

    /// <summary>Says nothing more until the server stops.</summary>
    public Task HoldAsync() => Task.Delay(Timeout.Infinite, Stopping);

    /// <summary>Ends the connection with a reset instead of a close.</summary>
    public void Reset()
    {
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Client.Close();
    }

    /// <summary>Ends the sending side: the client reads to the end of what was written.</summary>
    public void EndSending() => _client.Client.Shutdown(SocketShutdown.Send);
}
