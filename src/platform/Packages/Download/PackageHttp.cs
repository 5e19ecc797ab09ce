using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// The manager's HTTP side: small files read only up to a cap, and bundles (each try a
/// <see cref="BundleDownload"/>) streamed to a temporary file, resumed with a range request, cut
/// off at their manifest size, checked against size and SHA-256 and only then renamed into the
/// cache. Redirects are followed by hand, a few at most, and never from https to http. Error
/// texts name the server and file, never a query.
/// </summary>
internal sealed class PackageHttp : IDisposable
{
    public const int MaxRedirects = 5;

    private const int BufferSize = 64 * 1024;

    // The handler itself, without HttpClient's layer: that adds a linked cancellation source and
    // a state machine to every request, and gives nothing here (no time-out, no default headers,
    // the body is always streamed).
    private readonly HttpMessageInvoker _client;

    public PackageHttp()
        : this(CreateHandler())
    {
    }

    /// <summary>A client on a handler made by <see cref="CreateHandler"/>, changed by the caller (the warm-up's in-memory connections).</summary>
    internal PackageHttp(SocketsHttpHandler handler)
    {
        _client = new HttpMessageInvoker(handler, disposeHandler: true);
    }

    public void Dispose() => _client.Dispose();

    internal static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        // Sizes and hashes are of the bytes as stored; a transfer encoding must not change them.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 64,
        ConnectCallback = Ovrane.Platform.Net.NetworkGate.ConnectAsync,
    };

    /// <summary>Fetches a small file whole; a body over <paramref name="cap"/> bytes is an error, not truncated.</summary>
    public async Task<FetchResult> GetSmallAsync(string url, int cap, TimeSpan timeout, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        string name = Describe(url);
        try
        {
            using HttpResponseMessage response = await SendAsync(url, null, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return FetchResult.Failed(StatusFailure(response).Prefixed(name + ": "));
            }
            if (response.Content.Headers.ContentLength > cap)
            {
                return FetchResult.Failed(new PackageFailure(PackageFailureKind.NotGenuine, $"{name}: the reply announces {response.Content.Headers.ContentLength} bytes, more than the {cap} allowed."));
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            // A body of announced length is read into an array of that size, so a manifest of
            // megabytes is held once, not in a growing buffer and then a copy of it.
            long announced = response.Content.Headers.ContentLength ?? -1;
            byte[] whole = new byte[announced >= 0 ? announced : Math.Min(BufferSize, cap + 1)];
            int length = 0;
            int read;
            while ((read = await body.ReadAsync(whole.AsMemory(length), deadline.Token).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > cap)
                {
                    return FetchResult.Failed(new PackageFailure(PackageFailureKind.NotGenuine, $"{name}: the reply is longer than the {cap} bytes allowed."));
                }
                if (length == whole.Length)
                {
                    if (announced >= 0)
                    {
                        // Whatever follows the announced length is read as HTTP does: not at all.
                        break;
                    }
                    Array.Resize(ref whole, (int)Math.Min((long)whole.Length * 2, (long)cap + 1));
                }
            }
            if (length < whole.Length)
            {
                Array.Resize(ref whole, length);
            }
            return new FetchResult(whole, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return FetchResult.Failed(new PackageFailure(PackageFailureKind.NoAnswer, $"{name}: no answer within {Seconds(timeout)}."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or RedirectRefusedException)
        {
            return FetchResult.Failed(FromException(e).Prefixed(name + ": "));
        }
    }

    /// <summary>
    /// Downloads one bundle into <paramref name="partialPath"/>, resuming what an earlier try left
    /// there, and renames it to <paramref name="finalPath"/> once its size and SHA-256 match.
    /// <paramref name="onBytes"/> hears every piece written (negative when bytes are given up).
    /// A body slower than <paramref name="floor"/> fails the try. Returns null on success, else why
    /// the try failed.
    /// </summary>
    public Task<PackageFailure?> DownloadAsync(string url, ManifestBundle bundle, string partialPath, string finalPath, TimeSpan stallTimeout, TransferRate floor, Action<long> onBytes, CancellationToken cancel) =>
        new BundleDownload(this, url, bundle, partialPath, finalPath, stallTimeout, floor, onBytes).RunAsync(cancel);

    public static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    /// <summary>Sends a GET, following redirects by hand; the caller disposes the reply.</summary>
    internal async Task<HttpResponseMessage> SendAsync(string url, long? rangeFrom, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new HttpRequestException($"not an absolute http or https address: \"{url}\".");
        }
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (rangeFrom is long from)
            {
                request.Headers.Range = new RangeHeaderValue(from, null);
            }
            // The handler answers once the headers are in; the body is read from the stream.
            HttpResponseMessage response = await _client.SendAsync(request, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is null)
            {
                return response;
            }
            Uri next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
            response.Dispose();
            if (redirects >= MaxRedirects)
            {
                throw new RedirectRefusedException($"more than {MaxRedirects} redirects from {uri.GetLeftPart(UriPartial.Path)}.");
            }
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new RedirectRefusedException($"refused a redirect from https to {next.Scheme} ({next.GetLeftPart(UriPartial.Authority)}).");
            }
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new RedirectRefusedException($"refused a redirect to the scheme \"{next.Scheme}\".");
            }
            uri = next;
        }
    }

    internal static string Status(HttpResponseMessage response) =>
        string.IsNullOrWhiteSpace(response.ReasonPhrase) ? $"HTTP {(int)response.StatusCode}" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";

    internal static PackageFailure StatusFailure(HttpResponseMessage response) =>
        new(PackageFailureKind.HttpStatus, Status(response)) { HttpStatus = (int)response.StatusCode };

    /// <summary>A failed try from what it raised: the innermost message, with the kind the exception chain tells.</summary>
    internal static PackageFailure FromException(Exception e) =>
        new(e is RedirectRefusedException ? PackageFailureKind.Other : PackageFailure.KindOf(e), Innermost(e).Message);

    internal static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    internal static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }

    internal readonly record struct FetchResult(byte[]? Body, PackageFailure? Error)
    {
        public static FetchResult Failed(PackageFailure error) => new(null, error);
    }

    internal sealed class RedirectRefusedException : Exception
    {
        public RedirectRefusedException(string message)
            : base(message)
        {
        }
    }
}
