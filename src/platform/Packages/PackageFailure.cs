using System.Net.Http;
using System.Net.Sockets;

namespace Ovrane.Platform.Packages;

/// <summary>
/// Why an operation of the package manager failed: its kind, with the status or the bytes it
/// concerns, and the technical text for the log (English, naming the server and file, never a
/// query). The kind lets a caller tell the player in their own words without reading the text.
/// </summary>
public sealed record PackageFailure(PackageFailureKind Kind, string Message)
{
    /// <summary>The status of the reply, for <see cref="PackageFailureKind.HttpStatus"/>; 0 otherwise.</summary>
    public int HttpStatus { get; init; }

    /// <summary>The bytes the disk still lacks, for <see cref="PackageFailureKind.NotEnoughSpace"/>; 0 when not known.</summary>
    public long BytesNeeded { get; init; }

    public static PackageFailure Other(string message) => new(PackageFailureKind.Other, message);

    /// <summary>The same failure with <paramref name="prefix"/> before its text, as "Main.version: " + text.</summary>
    public PackageFailure Prefixed(string prefix) => this with { Message = prefix + Message };

    /// <summary>
    /// The kind of a fault raised while talking to a server or writing the cache: socket errors
    /// that never connected, breaks of a connection that was up, a full disk and other file errors.
    /// </summary>
    public static PackageFailureKind KindOf(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NetworkDown
                        or SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData or SocketError.TimedOut or SocketError.AddressNotAvailable => PackageFailureKind.NoConnection,
                    _ => PackageFailureKind.Interrupted,
                };
            }
        }
        if (e is HttpRequestException request)
        {
            return request.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError => PackageFailureKind.NoConnection,
                HttpRequestError.ResponseEnded => PackageFailureKind.Interrupted,
                _ => PackageFailureKind.Other,
            };
        }
        if (e is HttpIOException)
        {
            return PackageFailureKind.Interrupted;
        }
        if (e is IOException io)
        {
            return IsDiskFull(io) ? PackageFailureKind.NotEnoughSpace : PackageFailureKind.CannotWrite;
        }
        return e is UnauthorizedAccessException ? PackageFailureKind.CannotWrite : PackageFailureKind.Other;
    }

    public override string ToString() => Message;

    // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x27 or 0x70 : e.HResult == 28;
}
