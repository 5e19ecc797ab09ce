/*
 * Accepts one TCP connection on a loopback port picked by the system, wraps it in TLS when a
 * certificate is given, captures the request and writes prepared bytes back. The constructor
 * starts listening before it launches ServeAsync, so Port and BaseUrl can be read as soon as it
 * returns. The serving task is not awaited: its outcome reaches a test through the Request task.
 * Dispose cancels the token that the accept, the reads and the silent wait share, then closes the
 * listener and the accepted client.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Ovrane.Platform.Tests.Net;

/// <summary>
/// A one-request HTTP server on 127.0.0.1 that records the request's bytes as they arrived and
/// answers with a fixed reply, or never answers at all.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting Request does not resume inside
    /// ServeAsync and hold up the reply.
    /// </summary>
    private readonly TaskCompletionSource<byte[]> _request = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = [];

    public LoopbackServer(byte[]? reply, X509Certificate2? certificate = null)
    {
        _listener.Start();
        _ = ServeAsync(reply, certificate);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The whole request as received: head and body.</summary>
    public Task<byte[]> Request => _request.Task;

    /// <summary>
    /// Goes from 0 to at most 1, because ServeAsync accepts once; a further client is not counted.
    /// </summary>
    public int Connections { get; private set; }

    /// <summary>
    /// Content-Length counts the bytes of the body, not its characters, so a two-character body
    /// that encodes to 6 bytes is announced as 6.
    /// </summary>
    public static byte[] Reply(int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8") =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // ServeAsync adds its client from another thread, hence the lock on both sides.
        lock (_clients)
        {
            foreach (TcpClient client in _clients)
            {
                client.Dispose();
            }
        }
    }

    private async Task ServeAsync(byte[]? reply, X509Certificate2? certificate)
    {
        try
        {
            TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
            Connections++;
            lock (_clients)
            {
                _clients.Add(client);
            }
            Stream stream = client.GetStream();
            if (certificate is not null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(certificate);
                stream = tls;
            }
            byte[] request = await ReadRequestAsync(stream);
            _request.TrySetResult(request);
            // The wait ends only by cancellation, which throws, so the write below is not reached
            // with a null reply.
            if (reply is null)
            {
                // Accept and stay silent, like a server that hangs.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            await stream.WriteAsync(reply!);
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e)
        {
            // Has an effect only while the request is not yet recorded; a later failure, such as
            // the cancelled silent wait, leaves the captured bytes in place.
            _request.TrySetException(e);
        }
    }

    private async Task<byte[]> ReadRequestAsync(Stream stream)
    {
        var received = new MemoryStream();
        byte[] buffer = new byte[8192];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                return received.ToArray();
            }
            received.Write(buffer, 0, read);
            // Searches all bytes so far, because the blank line may be split between two reads.
            headEnd = received.ToArray().AsSpan().IndexOf("\r\n\r\n"u8);
        }
        string head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        int length = head.Split("\r\n")
            .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim()))
            .FirstOrDefault();
        // The 4 is the blank line's own length: with the head ending at 60 and a length of 5,
        // reading goes on to 69 bytes. Without a Content-Length header the length is 0 and nothing
        // more is awaited.
        while (received.Length < headEnd + 4 + length)
        {
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                break;
            }
            received.Write(buffer, 0, read);
        }
        return received.ToArray();
    }
}
