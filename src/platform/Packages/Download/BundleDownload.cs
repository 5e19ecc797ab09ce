using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Ovrane.Platform.Packages.Cache;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// One try at one bundle: resume what an earlier try left in the partial file, ask for the rest,
/// write and hash the body up to the manifest size, and rename the file into the cache once its
/// size and SHA-256 match. Every piece written is reported to the progress; a try that fails
/// takes back what it reported, and keeps a true prefix for the next try's range request. A body
/// that arrives slower than the transfer floor fails the try.
/// </summary>
/// <remarks>
/// The partial file stays open, shared with nobody, from the first byte hashed until it has been
/// renamed, so what enters the cache is the very file that was hashed. (Windows renames an open
/// file only when it was opened to allow deleting, so there the share allows that alone.)
/// </remarks>
internal sealed class BundleDownload
{
    private const int BufferSize = 64 * 1024;

    private readonly PackageHttp _http;
    private readonly string _url;
    private readonly ManifestBundle _bundle;
    private readonly string _partialPath;
    private readonly string _finalPath;
    private readonly TimeSpan _stallTimeout;
    private readonly Action<long> _onBytes;
    private readonly TransferRate _floor;
    private TransferFloor? _transfer;
    private long _counted;

    public BundleDownload(PackageHttp http, string url, ManifestBundle bundle, string partialPath, string finalPath, TimeSpan stallTimeout, TransferRate floor, Action<long> onBytes)
    {
        _floor = floor;
        _http = http;
        _url = url;
        _bundle = bundle;
        _partialPath = partialPath;
        _finalPath = finalPath;
        _stallTimeout = stallTimeout;
        _onBytes = onBytes;
    }

    /// <summary>Null on success, else why the try failed.</summary>
    public async Task<PackageFailure?> RunAsync(CancellationToken cancel)
    {
        (long resumeFrom, bool whole) = await InspectPartialAsync(cancel).ConfigureAwait(false);
        if (whole)
        {
            return null;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(_stallTimeout);
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(_url, resumeFrom > 0 ? resumeFrom : null, deadline.Token).ConfigureAwait(false);
            (bool resumed, PackageFailure? refused) = CheckReply(response, resumeFrom);
            return refused ?? await ReceiveAsync(response, resumed ? resumeFrom : 0, deadline).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new PackageFailure(PackageFailureKind.Stalled, _transfer?.Verdict ?? $"the download stalled: nothing arrived for {PackageHttp.Seconds(_stallTimeout)}.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or PackageHttp.RedirectRefusedException)
        {
            return PackageHttp.FromException(e);
        }
        finally
        {
            _transfer?.Dispose();
            if (_counted != 0)
            {
                _onBytes(-_counted);
            }
        }
    }

    private static FileShare Unshared => OperatingSystem.IsWindows() ? FileShare.Delete : FileShare.None;

    /// <summary>
    /// Where to resume: after a true prefix that an earlier try left, else from the start. A
    /// partial file that is whole already is renamed into place (an earlier try was stopped
    /// between its last write and the rename).
    /// </summary>
    private async Task<(long ResumeFrom, bool Whole)> InspectPartialAsync(CancellationToken cancel)
    {
        var partial = new FileInfo(_partialPath);
        if (!partial.Exists)
        {
            return (0, false);
        }
        if (partial.Length > 0 && partial.Length < _bundle.Size)
        {
            return (partial.Length, false);
        }
        if (partial.Length == _bundle.Size && await RenameIfWholeAsync(cancel).ConfigureAwait(false))
        {
            _onBytes(_bundle.Size);
            return (0, true);
        }
        PackageCache.TryDelete(_partialPath);
        return (0, false);
    }

    /// <summary>Renames the partial file into place, still held, when its hash matches; a failed rename is the caller's error.</summary>
    private async Task<bool> RenameIfWholeAsync(CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(_partialPath, FileMode.Open, FileAccess.Read, Unshared, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (IOException)
        {
            return false;
        }
        await using (file.ConfigureAwait(false))
        {
            byte[] hash;
            try
            {
                hash = await SHA256.HashDataAsync(file, cancel).ConfigureAwait(false);
            }
            catch (IOException)
            {
                return false;
            }
            if (!string.Equals(Convert.ToHexStringLower(hash), _bundle.Sha256, StringComparison.Ordinal))
            {
                return false;
            }
            File.Move(_partialPath, _finalPath, overwrite: true);
            return true;
        }
    }

    /// <summary>Whether the reply continues the partial file, or why it cannot be used.</summary>
    private (bool Resumed, PackageFailure? Refused) CheckReply(HttpResponseMessage response, long resumeFrom)
    {
        bool resumed = false;
        if (response.StatusCode == HttpStatusCode.PartialContent && resumeFrom > 0)
        {
            ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
            if (range?.From != resumeFrom)
            {
                return (false, PackageFailure.Other($"the server answered the range request from byte {resumeFrom} with another range."));
            }
            resumed = true;
        }
        else if (!response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.PartialContent)
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                PackageCache.TryDelete(_partialPath);
            }
            return (false, PackageHttp.StatusFailure(response));
        }
        long expected = _bundle.Size - (resumed ? resumeFrom : 0);
        if (response.Content.Headers.ContentLength is long announced && announced > expected)
        {
            PackageCache.TryDelete(_partialPath);
            return (false, NotGenuine($"the server announces {announced + (resumed ? resumeFrom : 0)} bytes; the manifest says {_bundle.Size}."));
        }
        return (resumed, null);
    }

    /// <summary>Writes the body after the <paramref name="kept"/> bytes, then checks the whole file and renames it into place while it is still held.</summary>
    private async Task<PackageFailure?> ReceiveAsync(HttpResponseMessage response, long kept, CancellationTokenSource deadline)
    {
        using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var file = new FileStream(_partialPath, kept > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, Unshared, 1, FileOptions.Asynchronous);
            (long length, PackageFailure? error) = await WriteBodyAsync(file, response, kept, hash, buffer, deadline).ConfigureAwait(false);
            return error ?? VerifyAndRename(hash, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<(long Length, PackageFailure? Error)> WriteBodyAsync(FileStream file, HttpResponseMessage response, long kept, IncrementalHash hash, byte[] buffer, CancellationTokenSource deadline)
    {
        if (kept > 0)
        {
            await HashKeptAsync(file, kept, hash, buffer, deadline.Token).ConfigureAwait(false);
        }
        await using Stream body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        long length = file.Position;
        _transfer = new TransferFloor(_floor.BytesPerSecond, _floor.Window, _bundle.Size - length, deadline);
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), deadline.Token).ConfigureAwait(false)) > 0)
        {
            deadline.CancelAfter(_stallTimeout);
            _transfer.Add(read);
            if (length + read > _bundle.Size)
            {
                file.SetLength(0);
                return (length, NotGenuine($"the body is longer than the {_bundle.Size} bytes the manifest gives; cut off."));
            }
            await file.WriteAsync(buffer.AsMemory(0, read), deadline.Token).ConfigureAwait(false);
            hash.AppendData(buffer, 0, read);
            length += read;
            Count(read);
        }
        if (length < _bundle.Size)
        {
            // A short body may still be a true prefix: keep it for a range request.
            return (length, new PackageFailure(PackageFailureKind.Interrupted, $"the body ended after {length} of {_bundle.Size} bytes."));
        }
        // No fsync per bundle: it would double the update's time, and a file torn by a
        // power loss is caught by the size check and by the hash check when it is loaded.
        await file.FlushAsync(deadline.Token).ConfigureAwait(false);
        return (length, null);
    }

    /// <summary>The kept bytes count towards the hash exactly as they are on disk.</summary>
    private async Task HashKeptAsync(FileStream file, long kept, IncrementalHash hash, byte[] buffer, CancellationToken cancel)
    {
        int read;
        while ((read = await file.ReadAsync(buffer.AsMemory(0, BufferSize), cancel).ConfigureAwait(false)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }
        file.SetLength(kept);
        file.Position = kept;
        Count(kept);
    }

    private PackageFailure? VerifyAndRename(IncrementalHash hash, long length)
    {
        string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(actual, _bundle.Sha256, StringComparison.Ordinal))
        {
            PackageCache.TryDelete(_partialPath);
            return NotGenuine($"the SHA-256 of the {length} bytes received is {actual}; the manifest says {_bundle.Sha256}.");
        }
        try
        {
            File.Move(_partialPath, _finalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PackageFailure(PackageFailure.KindOf(e), "the file cannot be written to the cache: " + e.Message);
        }
        _counted = 0;
        return null;
    }

    private static PackageFailure NotGenuine(string message) => new(PackageFailureKind.NotGenuine, message);

    private void Count(long bytes)
    {
        _counted += bytes;
        _onBytes(bytes);
    }
}
