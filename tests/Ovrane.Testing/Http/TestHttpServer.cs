using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Ovrane.Testing.Net;

namespace Ovrane.Testing.Http;

/// <summary>
/// A small HTTP/1.1 server for tests on 127.0.0.1, on a port the system gave it. It reads each
/// request to its end by content, keeps it exactly as it arrived, and answers one request per
/// connection: with the handler it was made with, or else with the canned replies queued by
/// <see cref="Enqueue"/> and then <see cref="Default"/>. Optionally over TLS.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly LoopbackListener _listener;
    private readonly Func<HttpExchange, Task>? _handler;
    private readonly X509Certificate2? _certificate;
    private readonly ConcurrentQueue<CannedReply> _script = new();
    private readonly TaskCompletionSource<HttpMessage> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly List<HttpMessage> _received = [];

    public TestHttpServer(Func<HttpExchange, Task>? handler = null, X509Certificate2? certificate = null)
    {
        _handler = handler;
        _certificate = certificate;
        _listener = new LoopbackListener(ServeAsync);
    }

    public int Port => _listener.Port;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => _listener.BaseUrl;

    /// <summary>The answer when no handler was given and nothing is queued: a 404 until set.</summary>
    public CannedReply Default { get; set; } = CannedReply.Json("""{"errcode":404,"errmsg":"no reply scripted"}""", 404);

    /// <summary>Connections accepted so far.</summary>
    public int Connections => _listener.Connections;

    /// <summary>Every whole request, in arrival order.</summary>
    public IReadOnlyList<HttpMessage> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>The first request as it arrived; fails with the reason when the first connection breaks before one did.</summary>
    public Task<HttpMessage> FirstRequest => _first.Task;

    /// <summary>Queues the answer to the next request that finds no earlier one queued.</summary>
    public void Enqueue(CannedReply reply) => _script.Enqueue(reply);

    public void Dispose() => _listener.Dispose();

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(_certificate);
                stream = tls;
            }
            HttpMessage? request = await new HttpReader(stream).ReadRequestAsync(_listener.Stopping);
            if (request is null)
            {
                return;
            }
            lock (_gate)
            {
                _received.Add(request);
            }
            _first.TrySetResult(request);
            var exchange = new HttpExchange(request, client, stream, _listener.Stopping);
            if (_handler is not null)
            {
                await _handler(exchange);
            }
            else if ((_script.TryDequeue(out CannedReply? next) ? next : Default).Bytes is byte[] bytes)
            {
                await exchange.WriteAsync(bytes);
            }
            else
            {
                await exchange.HoldAsync();
            }
            if (client.Connected)
            {
                exchange.EndSending();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException or System.Security.Authentication.AuthenticationException)
        {
            _first.TrySetException(e);
        }
    }
}
