using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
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
/// The partial file is opened first, shared with nobody, and stays open until it has been
/// renamed, so what enters the cache is the very file that was hashed, and its length, read from
/// the open file, is where the try resumes. (Windows renames an open file only when it was opened
/// to allow deleting, so there the share allows that alone.) The body is written where it is
/// received, straight to the file at its offset: the page cache takes it at once, and a hop to
/// another thread per piece would cost more than the write.
/// </remarks>
internal sealed class BundleDownload
{
    // Large enough that a fast body needs few reads, writes and hash calls (256 KiB is no faster
    // on loopback), small enough that the ten the pool keeps add little to the heap.
    private const int BufferSize = 128 * 1024;

    private readonly PackageHttp _http;
    private readonly string _url;
    private readonly ManifestBundle _bundle;
    private readonly string _partialPath;
    private readonly string _finalPath;
    private readonly TimeSpan _stallTimeout;
    private readonly Action<long> _onBytes;
    private readonly TransferRate _floor;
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
        using var watch = new TransferWatch(_stallTimeout, _floor, cancel);
        SafeFileHandle? file = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        PackageFailure? failure = null;
        bool done = false;
        try
        {
            file = File.OpenHandle(_partialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, Unshared);
            using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            (long resumeFrom, bool whole, PackageFailure? unplaced) = StartFromPartial(file, hash, buffer, watch.Token);
            if (whole || unplaced is not null)
            {
                done = whole;
                return failure = unplaced;
            }
            using HttpResponseMessage response = await _http.SendAsync(_url, resumeFrom > 0 ? resumeFrom : null, watch.Token).ConfigureAwait(false);
            (bool resumed, PackageFailure? refused) = CheckReply(response, resumeFrom, file);
            if (refused is null && resumed)
            {
                HashKept(file, resumeFrom, hash, buffer, watch.Token);
                Count(resumeFrom);
            }
            else if (refused is null && resumeFrom > 0)
            {
                // The server sent the whole file: the kept bytes go.
                RandomAccess.SetLength(file, 0);
            }
            failure = refused ?? await ReceiveAsync(response, file, resumed ? resumeFrom : 0, hash, buffer, watch).ConfigureAwait(false);
            done = failure is null;
            return failure;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return failure = new PackageFailure(PackageFailureKind.Stalled, watch.Verdict ?? $"the download stalled: nothing arrived for {PackageHttp.Seconds(_stallTimeout)}.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or PackageHttp.RedirectRefusedException)
        {
            return failure = PackageHttp.FromException(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (file is not null)
            {
                // A try that failed before its first byte leaves no empty partial file behind.
                if (!done && IsEmpty(file))
                {
                    PackageCache.TryDelete(_partialPath);
                }
                file.Dispose();
            }
            if (_counted != 0)
            {
                _onBytes(-_counted);
            }
        }
    }

    private static bool IsEmpty(SafeFileHandle file)
    {
        try
        {
            return RandomAccess.GetLength(file) == 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static FileShare Unshared => OperatingSystem.IsWindows() ? FileShare.Delete : FileShare.None;

    /// <summary>
    /// Where to resume: after a true prefix that an earlier try left, else from the start. A
    /// partial file that is whole already is renamed into place (an earlier try was stopped
    /// between its last write and the rename), or the reason it cannot be; one that is longer
    /// than the bundle, or whole but with another hash, is emptied.
    /// </summary>
    private (long ResumeFrom, bool Whole, PackageFailure? Unplaced) StartFromPartial(SafeFileHandle file, IncrementalHash hash, byte[] buffer, CancellationToken cancel)
    {
        long length = RandomAccess.GetLength(file);
        if (length > 0 && length < _bundle.Size)
        {
            return (length, false, null);
        }
        if (length > 0 && length == _bundle.Size)
        {
            HashKept(file, length, hash, buffer, cancel);
            if (string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), _bundle.Sha256, StringComparison.Ordinal))
            {
                try
                {
                    FilePlacement.Place(_partialPath, _finalPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return (0, false, CannotPlace(e));
                }
                _onBytes(_bundle.Size);
                return (0, true, null);
            }
        }
        if (length > 0)
        {
            RandomAccess.SetLength(file, 0);
        }
        return (0, false, null);
    }

    /// <summary>The kept bytes count towards the hash exactly as they are on disk.</summary>
    private static void HashKept(SafeFileHandle file, long kept, IncrementalHash hash, byte[] buffer, CancellationToken cancel)
    {
        for (long offset = 0; offset < kept;)
        {
            cancel.ThrowIfCancellationRequested();
            int read = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(BufferSize, kept - offset)), offset);
            if (read == 0)
            {
                throw new IOException($"the partial file ended after {offset} of its {kept} bytes.");
            }
            hash.AppendData(buffer, 0, read);
            offset += read;
        }
    }

    /// <summary>Whether the reply continues the partial file, or why it cannot be used.</summary>
    private (bool Resumed, PackageFailure? Refused) CheckReply(HttpResponseMessage response, long resumeFrom, SafeFileHandle file)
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
                RandomAccess.SetLength(file, 0);
            }
            return (false, PackageHttp.StatusFailure(response));
        }
        long expected = _bundle.Size - (resumed ? resumeFrom : 0);
        if (response.Content.Headers.ContentLength is long announced && announced > expected)
        {
            RandomAccess.SetLength(file, 0);
            return (false, NotGenuine($"the server announces {announced + (resumed ? resumeFrom : 0)} bytes; the manifest says {_bundle.Size}."));
        }
        return (resumed, null);
    }

    /// <summary>Writes the body after the <paramref name="kept"/> bytes, then checks the whole file and renames it into place while it is still held.</summary>
    private async Task<PackageFailure?> ReceiveAsync(HttpResponseMessage response, SafeFileHandle file, long kept, IncrementalHash hash, byte[] buffer, TransferWatch watch)
    {
        await using Stream body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
        long length = kept;
        watch.StartBody(_bundle.Size - length);
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), watch.Token).ConfigureAwait(false)) > 0)
        {
            watch.Arrived(read);
            if (length + read > _bundle.Size)
            {
                RandomAccess.SetLength(file, 0);
                return NotGenuine($"the body is longer than the {_bundle.Size} bytes the manifest gives; cut off.");
            }
            hash.AppendData(buffer, 0, read);
            RandomAccess.Write(file, buffer.AsSpan(0, read), length);
            length += read;
            Count(read);
        }
        if (length < _bundle.Size)
        {
            // A short body may still be a true prefix: keep it for a range request.
            return new PackageFailure(PackageFailureKind.Interrupted, $"the body ended after {length} of {_bundle.Size} bytes.");
        }
        // No fsync per bundle: it would double the update's time, and a file torn by a
        // power loss is caught by the size check and by the hash check when it is loaded.
        return VerifyAndRename(hash, length);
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
            FilePlacement.Place(_partialPath, _finalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotPlace(e);
        }
        _counted = 0;
        return null;
    }

    private static PackageFailure NotGenuine(string message) => new(PackageFailureKind.NotGenuine, message);

    private static PackageFailure CannotPlace(Exception e) => new(PackageFailure.KindOf(e), "the file cannot be written to the cache: " + e.Message);

    private void Count(long bytes)
    {
        _counted += bytes;
        _onBytes(bytes);
    }
}
