/*
 * Runs a background accept loop from construction and hands each connection to its own task, which
 * reads one request in full, counts it, sends a head and the body, and closes. Body and
 * ContentType are looked up while a reply is being built, so a test can set them between requests.
 * Dispose cancels the shared token and stops the listener, which ends the loop and any pending
 * read or write.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Reliability.Tests.Corpus;

/// <summary>
/// An HTTP/1.1 server on a loopback port that answers every request with the exact body bytes it
/// was given (status 200, "application/json; charset=utf-8" unless told otherwise), so a reply in
/// any encoding or of any size reaches the client as it is.
/// </summary>
public sealed class RawReplyServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so the number in Origin is known only once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public RawReplyServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public byte[] Body { get; set; } = [];

    public string ContentType { get; set; } = "application/json; charset=utf-8";

    /// <summary>
    /// A request is counted after it is read and before its reply is sent, so a client holding its
    /// reply is already included.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling the token or stopping the listener surfaces here as one of these
                // exceptions and ends the loop.
                return;
            }
            // Not awaited, so a slow client does not hold up the next connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                await ReadRequestAsync(stream);
                Interlocked.Increment(ref _requests);
                // Taken once, so Content-Length and the bytes sent agree even if Body is replaced
                // during the reply.
                byte[] body = Body;
                string head = "HTTP/1.1 200 OK\r\n"
                    + $"Content-Type: {ContentType}\r\n"
                    + $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        byte[] buffer = new byte[4096];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                throw new IOException("The client closed before the end of the request head.");
            }
            bytes.AddRange(buffer.AsSpan(0, read));
            // The search covers everything received so far, so a blank line split between two
            // reads is still found.
            headEnd = IndexOf(bytes, "\r\n\r\n"u8.ToArray());
        }
        string head = Encoding.ASCII.GetString(bytes.GetRange(0, headEnd).ToArray());
        int length = 0;
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        // The 4 is the blank line's length: a 100-byte head with Content-Length 20 is complete at
        // 124 bytes. A request without that header ends at the blank line.
        while (bytes.Count < headEnd + 4 + length)
        {
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                break;
            }
            bytes.AddRange(buffer.AsSpan(0, read));
        }
    }

    /// <summary>
    /// Gives the first position of the pattern, or -1 when it is absent or the list is shorter than
    /// the pattern.
    /// </summary>
    private static int IndexOf(List<byte> bytes, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= bytes.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && bytes[i + j] == pattern[j])
            {
                j++;
            }
            if (j == pattern.Length)
            {
                return i;
            }
        }
        return -1;
    }
}
