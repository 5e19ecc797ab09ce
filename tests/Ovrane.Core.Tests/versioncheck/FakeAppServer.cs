/*
 * Gives tests a scripted HTTP server on a real loopback socket. The constructor starts a
 * background accept loop, and each accepted connection gets its own task, which reads one request,
 * records it, takes the next scripted answer and then writes it or stalls. Tests queue their
 * answers before the client asks, since a request that finds the queue empty gets a 404. Disposing
 * cancels the shared token, which ends the loop and the stalls, and then closes the connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Core.Tests.VersionCheck;

/// <summary>
/// A plain HTTP/1.1 server on a loopback socket that keeps every request exactly as the bytes
/// arrived and answers from a script: a reply, or a stall that accepts and never answers.
/// </summary>
public sealed class FakeAppServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<Answer> _script = new();
    private readonly ConcurrentQueue<TcpClient> _connections = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _received, a plain list that the serving tasks add to while a test may be reading it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Received> _received = [];

    public FakeAppServer()
    {
        // Port 0 lets the system pick a free port, so servers running side by side do not collide;
        // Origin reads the chosen port back.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a test can walk through it while later requests are still being
                // added.
                return [.. _received];
            }
        }
    }

    /// <summary>An address where nothing listens.</summary>
    public static string DownOrigin()
    {
        // Binds once to learn a free port, then lets it go, so that a connection to the returned
        // address finds no listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Reply(string json, int status = 200) => _script.Enqueue(new Answer(status, json, Stall: false));

    public void Stall() => _script.Enqueue(new Answer(0, string.Empty, Stall: true));

    public void Dispose()
    {
        // Cancelling wakes the pending accept and the stalled answers; the exceptions this and the
        // closed sockets cause are caught in the loop and in ServeAsync.
        _stop.Cancel();
        _listener.Stop();
        while (_connections.TryDequeue(out TcpClient? client))
        {
            client.Dispose();
        }
    }

    private async Task AcceptLoopAsync()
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
                return;
            }
            _connections.Enqueue(client);
            // Not awaited, so a stalled connection does not keep the next one from being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            Received request = await ReadRequestAsync(stream);
            lock (_gate)
            {
                // Recorded before an answer is taken, so once a client has its reply, its request
                // is already in Requests.
                _received.Add(request);
            }
            Answer answer = _script.TryDequeue(out Answer? next) ? next : new Answer(404, """{"errcode":404,"errmsg":"no reply scripted"}""", Stall: false);
            if (answer.Stall)
            {
                // Holds the connection open and silent until the server is disposed.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Encoded first because Content-Length must count bytes, not characters: "é" is one
            // character but 2 bytes.
            byte[] body = Encoding.UTF8.GetBytes(answer.Json);
            string head = $"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Error")}\r\n"
                + "Content-Type: application/json; charset=utf-8\r\n"
                + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<Received> ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        byte[] buffer = new byte[4096];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                throw new IOException("The client closed before the end of the request head.");
            }
            bytes.AddRange(buffer.AsSpan(0, read));
            headEnd = IndexOfHeadEnd(bytes);
        }
        string head = Encoding.ASCII.GetString(bytes.GetRange(0, headEnd).ToArray());
        int length = ContentLength(head);
        // The 4 skips the blank line's bytes. For "GET / HTTP/1.1", "Host: x" and a blank line,
        // headEnd is 23 and the body starts at 27. The reads above may already hold part of the
        // body, or all of it.
        while (bytes.Count < headEnd + 4 + length)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                // A client that closes early leaves a short body, which is recorded as it came.
                break;
            }
            bytes.AddRange(buffer.AsSpan(0, read));
        }
        return new Received(head, bytes.GetRange(headEnd + 4, bytes.Count - headEnd - 4).ToArray());
    }

    /// <summary>
    /// Gives the index where the CR LF CR LF begins, or -1 while it is incomplete. The search
    /// restarts at 0 after each read because those four bytes may be split between two reads.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A head without this header counts as a body of 0 bytes, so the caller does not wait for
    /// more.
    /// </summary>
    private static int ContentLength(string head)
    {
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                return int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>One request as it arrived: the head (request line and headers) and the body bytes.</summary>
    public sealed record Received(string Head, byte[] Body)
    {
        public string RequestLine => Head.Split("\r\n")[0];

        /// <summary>The header lines in the order they arrived.</summary>
        public IReadOnlyList<string> HeaderLines => Head.Split("\r\n")[1..];

        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    private sealed record Answer(int Status, string Json, bool Stall);
}
