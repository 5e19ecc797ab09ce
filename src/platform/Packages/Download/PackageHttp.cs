using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// The manager's HTTP side: small files read only up to a cap, bundles streamed to a temporary
/// file, resumed with a range request, cut off at their manifest size, checked against size and
/// SHA-256 and only then renamed into the cache. Redirects are followed by hand, a few at most,
/// and never from https to http. Error texts name the server and file, never a query.
/// </summary>
internal sealed class PackageHttp : IDisposable
{
    public const int MaxRedirects = 5;

    private const int BufferSize = 64 * 1024;

    private readonly HttpClient _client;

    public PackageHttp()
        : this(CreateHandler())
    {
    }

    /// <summary>A client on a handler made by <see cref="CreateHandler"/>, changed by the caller (the warm-up's in-memory connections).</summary>
    internal PackageHttp(SocketsHttpHandler handler)
    {
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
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
                return FetchResult.Failed($"{name}: {Status(response)}");
            }
            if (response.Content.Headers.ContentLength > cap)
            {
                return FetchResult.Failed($"{name}: the reply announces {response.Content.Headers.ContentLength} bytes, more than the {cap} allowed.");
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            byte[] chunk = new byte[Math.Min(BufferSize, cap + 1)];
            int read;
            while ((read = await body.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > cap)
                {
                    return FetchResult.Failed($"{name}: the reply is longer than the {cap} bytes allowed.");
                }
                buffer.Write(chunk, 0, read);
            }
            return new FetchResult(buffer.ToArray(), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return FetchResult.Failed($"{name}: no answer within {Seconds(timeout)}.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or RedirectRefusedException)
        {
            return FetchResult.Failed($"{name}: {Innermost(e).Message}");
        }
    }

    private static async Task<bool> IsWholeAsync(string path, ManifestBundle bundle, CancellationToken cancel)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
            byte[] hash = await SHA256.HashDataAsync(file, cancel).ConfigureAwait(false);
            return string.Equals(Convert.ToHexStringLower(hash), bundle.Sha256, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Downloads one bundle into <paramref name="partialPath"/>, resuming what an earlier try left
    /// there, and renames it to <paramref name="finalPath"/> once its size and SHA-256 match.
    /// <paramref name="onBytes"/> hears every piece written (negative when bytes are given up).
    /// Returns null on success, else why the try failed.
    /// </summary>
    public async Task<string?> DownloadAsync(string url, ManifestBundle bundle, string partialPath, string finalPath, TimeSpan stallTimeout, Action<long> onBytes, CancellationToken cancel)
    {
        long resumeFrom = 0;
        var partial = new FileInfo(partialPath);
        if (partial.Exists)
        {
            if (partial.Length > 0 && partial.Length < bundle.Size)
            {
                resumeFrom = partial.Length;
            }
            else if (partial.Length == bundle.Size && await IsWholeAsync(partialPath, bundle, cancel).ConfigureAwait(false))
            {
                // An earlier try was stopped between its last write and the rename.
                File.Move(partialPath, finalPath, overwrite: true);
                onBytes(bundle.Size);
                return null;
            }
            else
            {
                PackageCache.TryDelete(partialPath);
            }
        }
        long counted = 0;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(stallTimeout);
        try
        {
            using HttpResponseMessage response = await SendAsync(url, resumeFrom > 0 ? resumeFrom : null, deadline.Token).ConfigureAwait(false);
            bool resumed = false;
            if (response.StatusCode == HttpStatusCode.PartialContent && resumeFrom > 0)
            {
                ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                if (range?.From != resumeFrom)
                {
                    return $"the server answered the range request from byte {resumeFrom} with another range.";
                }
                resumed = true;
            }
            else if (!response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    PackageCache.TryDelete(partialPath);
                }
                return Status(response);
            }
            long expected = bundle.Size - (resumed ? resumeFrom : 0);
            if (response.Content.Headers.ContentLength is long announced && announced > expected)
            {
                PackageCache.TryDelete(partialPath);
                return $"the server announces {announced + (resumed ? resumeFrom : 0)} bytes; the manifest says {bundle.Size}.";
            }
            using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                long length;
                await using (var file = new FileStream(partialPath, resumed ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous))
                {
                    if (resumed)
                    {
                        // The kept bytes count towards the hash exactly as they are on disk.
                        int kept;
                        while ((kept = await file.ReadAsync(buffer.AsMemory(0, BufferSize), deadline.Token).ConfigureAwait(false)) > 0)
                        {
                            hash.AppendData(buffer, 0, kept);
                        }
                        file.SetLength(resumeFrom);
                        file.Position = resumeFrom;
                        onBytes(resumeFrom);
                        counted += resumeFrom;
                    }
                    await using Stream body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                    length = file.Position;
                    int read;
                    while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), deadline.Token).ConfigureAwait(false)) > 0)
                    {
                        deadline.CancelAfter(stallTimeout);
                        if (length + read > bundle.Size)
                        {
                            file.SetLength(0);
                            return $"the body is longer than the {bundle.Size} bytes the manifest gives; cut off.";
                        }
                        await file.WriteAsync(buffer.AsMemory(0, read), deadline.Token).ConfigureAwait(false);
                        hash.AppendData(buffer, 0, read);
                        length += read;
                        counted += read;
                        onBytes(read);
                    }
                    if (length < bundle.Size)
                    {
                        // A short body may still be a true prefix: keep it for a range request.
                        return $"the body ended after {length} of {bundle.Size} bytes.";
                    }
                    // No fsync per bundle: it would double the update's time, and a file torn by a
                    // power loss is caught by the size check and by the hash check when it is loaded.
                    await file.FlushAsync(deadline.Token).ConfigureAwait(false);
                }
                string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!string.Equals(actual, bundle.Sha256, StringComparison.Ordinal))
                {
                    PackageCache.TryDelete(partialPath);
                    return $"the SHA-256 of the {length} bytes received is {actual}; the manifest says {bundle.Sha256}.";
                }
                File.Move(partialPath, finalPath, overwrite: true);
                counted = 0;
                return null;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return $"the download stalled: nothing arrived for {Seconds(stallTimeout)}.";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or RedirectRefusedException)
        {
            return Innermost(e).Message;
        }
        finally
        {
            if (counted != 0)
            {
                onBytes(-counted);
            }
        }
    }

    public static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    private async Task<HttpResponseMessage> SendAsync(string url, long? rangeFrom, CancellationToken cancel)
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
            HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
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

    private static string Status(HttpResponseMessage response) =>
        string.IsNullOrWhiteSpace(response.ReasonPhrase) ? $"HTTP {(int)response.StatusCode}" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }

    internal readonly record struct FetchResult(byte[]? Body, string? Error)
    {
        public static FetchResult Failed(string error) => new(null, error);
    }

    private sealed class RedirectRefusedException : Exception
    {
        public RedirectRefusedException(string message)
            : base(message)
        {
        }
    }
}
