using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Ovrane.Platform.Net;

/// <summary>
/// The app's HTTP client: one shared connection pool, server certificates checked by the
/// platform's ordinary rules (never switched off), a time-out on every request. Failures come back
/// as a reply with an error text rather than as exceptions; only the caller's own cancellation
/// throws. Safe to use from any thread.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most bytes of a reply body that <see cref="PostAsync(string, byte[], IEnumerable{KeyValuePair{string, string}}?, TimeSpan?, CancellationToken)"/>
    /// and <see cref="GetAsync"/> take, counted after decompression: 1 MiB. A longer body fails the
    /// request; an error reply's longer body is dropped.
    /// </summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private const int CopyBufferSize = 81920;

    // The first buffer for a body of unknown length; most replies fit.
    private const int ReadPiece = 16 * 1024;

    // Message framing belongs to the client; a caller's value here would corrupt the request.
    private static readonly HashSet<string> _reservedHeaders = new(StringComparer.OrdinalIgnoreCase) { "Content-Length", "Transfer-Encoding", "Connection" };

    // Headers that describe the body; they travel with the content, not with the request.
    private static readonly HashSet<string> _contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Location",
        "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private readonly HttpClient _client;
    private TimeSpan _timeout = DefaultTimeout;

    public HttpService()
        : this(CreateHandler())
    {
    }

    /// <summary>A service on a handler made by <see cref="CreateHandler"/>, changed by the caller (the warm-up's in-memory connections).</summary>
    internal HttpService(SocketsHttpHandler handler)
    {
        // The service enforces its own time-out so that it can say which limit was hit.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long a request may take (for downloads: how long they may go without receiving anything). Infinite is allowed.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive or infinite.");
            }
            _timeout = value;
        }
    }

    /// <summary>
    /// Posts <paramref name="body"/> to <paramref name="url"/> and collects the whole reply. Headers
    /// are set in the order given and a later header of the same name replaces an earlier one;
    /// "Content-Type" and the other body headers go with the body.
    /// </summary>
    /// <param name="timeout">Replaces <see cref="Timeout"/> for this request.</param>
    public Task<HttpReply> PostAsync(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return SendAsync(HttpMethod.Post, url, new ByteArrayContent(body), headers, timeout, cancellationToken);
    }

    /// <summary>Posts <paramref name="body"/> as UTF-8 without a byte-order mark.</summary>
    /// <inheritdoc cref="PostAsync(string, byte[], IEnumerable{KeyValuePair{string, string}}?, TimeSpan?, CancellationToken)"/>
    public Task<HttpReply> PostAsync(string url, string body, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return PostAsync(url, System.Text.Encoding.UTF8.GetBytes(body), headers, timeout, cancellationToken);
    }

    /// <summary>Fetches <paramref name="url"/> and collects the whole reply.</summary>
    public Task<HttpReply> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, url, null, headers, timeout, cancellationToken);

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="destination"/> as it arrives, reporting
    /// progress after each piece. The time-out counts from the last piece received, so a long
    /// download keeps going as long as bytes flow. The reply's body is empty; the bytes are in the
    /// stream, which may hold a partial download when the reply reports an error.
    /// </summary>
    public async Task<HttpReply> DownloadAsync(string url, Stream destination, IProgress<HttpProgress>? progress = null, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(destination);
        TimeSpan limit = timeout ?? _timeout;
        HttpRequestMessage? request = Prepare(HttpMethod.Get, url, null, headers, out string invalid);
        if (request is null)
        {
            return HttpReply.Failed(invalid);
        }
        using (request)
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
        {
            deadline.CancelAfter(limit);
            try
            {
                using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    (byte[] errorBody, _) = await ReadCappedAsync(response.Content, deadline.Token).ConfigureAwait(false);
                    return HttpReply.Failed(DescribeStatus(response), (int)response.StatusCode, errorBody);
                }
                long? total = response.Content.Headers.ContentLength;
                await using Stream source = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                byte[] buffer = new byte[CopyBufferSize];
                long received = 0;
                progress?.Report(new HttpProgress(0, total));
                int read;
                while ((read = await source.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    deadline.CancelAfter(limit);
                    await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    received += read;
                    progress?.Report(new HttpProgress(received, total));
                }
                return new HttpReply((int)response.StatusCode, [], null);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                return HttpReply.Failed($"The download stalled: nothing arrived for {FormatSeconds(limit)}.");
            }
            catch (HttpRequestException e)
            {
                return HttpReply.Failed(DescribeFailure(request.RequestUri!, e));
            }
            catch (IOException e)
            {
                return HttpReply.Failed($"The download from {Origin(request.RequestUri!)} broke off: {e.Message}");
            }
        }
    }

    public void Dispose() => _client.Dispose();

    internal static SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        // Re-resolve host names now and then so a moved server is found without a restart.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = NetworkGate.ConnectAsync,
    };

    private async Task<HttpReply> SendAsync(HttpMethod method, string url, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan? timeout, CancellationToken cancellationToken)
    {
        TimeSpan limit = timeout ?? _timeout;
        HttpRequestMessage? request = Prepare(method, url, content, headers, out string invalid);
        if (request is null)
        {
            content?.Dispose();
            return HttpReply.Failed(invalid);
        }
        using (request)
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
        {
            deadline.CancelAfter(limit);
            try
            {
                // Headers only: the body is read here, piece by piece, so no more than the cap is ever held.
                using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                (byte[] body, bool whole) = await ReadCappedAsync(response.Content, deadline.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    return HttpReply.Failed(DescribeStatus(response), status, body);
                }
                return whole ? new HttpReply(status, body, null) : HttpReply.Failed($"The reply from {Origin(request.RequestUri!)} is longer than the {MaxReplyBytes} bytes allowed.", status);
            }
            catch (IOException e)
            {
                return HttpReply.Failed($"The reply from {Origin(request.RequestUri!)} broke off: {Innermost(e).Message}");
            }
            catch (InvalidDataException e)
            {
                return HttpReply.Failed($"The reply from {Origin(request.RequestUri!)} cannot be decompressed: {e.Message}");
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                return HttpReply.Failed($"The request timed out after {FormatSeconds(limit)}.");
            }
            catch (HttpRequestException e)
            {
                return HttpReply.Failed(DescribeFailure(request.RequestUri!, e));
            }
        }
    }

    // Reads at most MaxReplyBytes of the decoded body, and one byte more to tell a body of exactly
    // the cap from a longer one; the rest is never read, so a compressed bomb or an endless body
    // costs no more than the cap. The pieces come from the shared pool, so the one array kept is
    // the body itself. Whole is false, and the body empty, when it went past the cap.
    private static async Task<(byte[] Body, bool Whole)> ReadCappedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            return ([], false);
        }
        var pieces = new List<byte[]>();
        int total = 0;
        int last = ReadPiece;
        try
        {
            await using Stream source = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            while (true)
            {
                if (last == ReadPiece)
                {
                    pieces.Add(ArrayPool<byte>.Shared.Rent(ReadPiece));
                    last = 0;
                }
                int read = await source.ReadAsync(pieces[^1].AsMemory(last, ReadPiece - last), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                last += read;
                total += read;
                if (total > MaxReplyBytes)
                {
                    return ([], false);
                }
            }
            byte[] body = new byte[total];
            for (int i = 0; i < pieces.Count; i++)
            {
                int length = i == pieces.Count - 1 ? last : ReadPiece;
                pieces[i].AsSpan(0, length).CopyTo(body.AsSpan(i * ReadPiece));
            }
            return (body, true);
        }
        finally
        {
            foreach (byte[] piece in pieces)
            {
                ArrayPool<byte>.Shared.Return(piece);
            }
        }
    }

    // Builds the request, or says why it cannot be sent.
    private static HttpRequestMessage? Prepare(HttpMethod method, string url, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers, out string error)
    {
        error = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"Not an absolute http or https address: \"{url}\".";
            return null;
        }
        var message = new HttpRequestMessage(method, uri) { Content = content };
        foreach ((string name, string value) in headers ?? [])
        {
            if (CheckHeader(name, value) is string bad)
            {
                message.Dispose();
                error = bad;
                return null;
            }
            HttpHeaders target;
            if (!_contentHeaders.Contains(name))
            {
                target = message.Headers;
            }
            else if (content is not null)
            {
                target = content.Headers;
            }
            else
            {
                message.Dispose();
                error = $"The header \"{name}\" describes a body, and a {method} request has none.";
                return null;
            }
            // The later header of a name wins over the earlier one.
            target.Remove(name);
            if (!target.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                error = $"The header \"{name}\" cannot be set on a request.";
                return null;
            }
        }
        return message;
    }

    private static string? CheckHeader(string? name, string? value)
    {
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
        {
            return $"\"{name}\" is not a valid header name.";
        }
        if (_reservedHeaders.Contains(name))
        {
            return $"The header \"{name}\" is set by the HTTP client and cannot be given.";
        }
        // A line break would end the header and start another one the caller never meant.
        if (value is null || value.Any(c => (c < ' ' && c != '\t') || c == '\u007f'))
        {
            return $"The value of the header \"{name}\" holds a line break or another control character.";
        }
        return null;
    }

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || "!#$%&'*+-.^_`|~".Contains(c);

    private static string DescribeStatus(HttpResponseMessage response)
    {
        string reason = response.ReasonPhrase ?? string.Empty;
        return string.IsNullOrWhiteSpace(reason) ? $"HTTP {(int)response.StatusCode}" : $"HTTP {(int)response.StatusCode} {reason}";
    }

    // Names only the server, never the path or query, which may carry tokens.
    private static string DescribeFailure(Uri uri, HttpRequestException e)
    {
        string origin = Origin(uri);
        string detail = Innermost(e).Message;
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError || HasInner<AuthenticationException>(e))
        {
            return $"TLS failure with {origin}: {detail}";
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Could not find the server {uri.Host}: {detail}",
            HttpRequestError.ConnectionError => $"Could not connect to {origin}: {detail}",
            _ => $"The request to {origin} failed: {detail}",
        };
    }

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }

    private static bool HasInner<T>(Exception e)
        where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is T)
            {
                return true;
            }
        }
        return false;
    }

    private static string FormatSeconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
