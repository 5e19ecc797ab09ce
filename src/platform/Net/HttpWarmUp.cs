using Ovrane.Platform.Packages.Download;

namespace Ovrane.Platform.Net;

/// <summary>
/// Sends two requests through clients of its own, set up as the app's HTTP service and the
/// package manager's client are, whose connections are in memory and answer a fixed reply: a JSON
/// post and a small fetch, to the paths the caller's first real requests will use. The
/// first request of a process spends tens of milliseconds compiling and setting up the client's
/// code; after this it finds that done. No socket is opened and nothing leaves the process.
/// </summary>
public static class HttpWarmUp
{
    private const string Address = "http://warm-up.invalid/ovrane";

    private static readonly byte[] _cannedReply =
        "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray();

    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    /// <summary>Runs the requests; true when both got the fixed reply. A failure only leaves the code cold.</summary>
    /// <param name="postPath">The path, from "/", that the HTTP service posts a JSON body to.</param>
    /// <param name="fetchPath">The path, from "/", that the package client fetches a small file from.</param>
    public static async Task<bool> RunAsync(string postPath, string fetchPath)
    {
        ArgumentNullException.ThrowIfNull(postPath);
        ArgumentNullException.ThrowIfNull(fetchPath);
        SocketsHttpHandler serviceHandler = HttpService.CreateHandler();
        serviceHandler.ConnectCallback = Connect;
        HttpReply reply;
        using (var service = new HttpService(serviceHandler))
        {
            reply = await service.PostAsync(Address + postPath, "{}"u8.ToArray(), [new("Content-Type", "application/json")], _limit).ConfigureAwait(false);
        }
        SocketsHttpHandler packageHandler = PackageHttp.CreateHandler();
        packageHandler.ConnectCallback = Connect;
        using var packages = new PackageHttp(packageHandler);
        PackageHttp.FetchResult small = await packages.GetSmallAsync(Address + fetchPath, 1024, _limit, CancellationToken.None).ConfigureAwait(false);
        return reply.Error is null && reply.Text == "{}" && small.Error is null && small.Body is [(byte)'{', (byte)'}'];
    }

    private static ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancellationToken) =>
        ValueTask.FromResult<Stream>(new CannedConnection(_cannedReply));

    /// <summary>One connection: what the client writes is dropped, what it reads is the fixed reply, then the end.</summary>
    private sealed class CannedConnection(byte[] reply) : Stream
    {
        private readonly MemoryStream _reply = new(reply, writable: false);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => _reply.Read(buffer, offset, count);

        public override int Read(Span<byte> buffer) => _reply.Read(buffer);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(_reply.Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(_reply.Read(buffer, offset, count));

        public override void Write(byte[] buffer, int offset, int count)
        {
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _reply.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
