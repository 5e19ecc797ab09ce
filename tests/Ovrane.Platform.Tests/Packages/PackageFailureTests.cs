/*
 * Checks that PackageFailure.KindOf sorts exceptions into failure kinds by their type, error codes
 * and inner exceptions. Faults pairs a short label with the expected kind, and the test turns the
 * label into an exception, so a new case needs an entry in both places.
 */
using System.Net.Http;
using System.Net.Sockets;
using Ovrane.Platform.Packages;

namespace Ovrane.Platform.Tests.Packages;

public sealed class PackageFailureTests
{
    /// <summary>
    /// The full disk is recognised by error number 28, which has that meaning on Unix; on Windows
    /// the same exception counts as an ordinary write failure.
    /// </summary>
    public static TheoryData<string, PackageFailureKind> Faults => new()
    {
        { "refused", PackageFailureKind.NoConnection },
        { "name unknown", PackageFailureKind.NoConnection },
        { "connect error", PackageFailureKind.NoConnection },
        { "reset while reading", PackageFailureKind.Interrupted },
        { "response ended", PackageFailureKind.Interrupted },
        { "disk full", OperatingSystem.IsWindows() ? PackageFailureKind.CannotWrite : PackageFailureKind.NotEnoughSpace },
        { "file error", PackageFailureKind.CannotWrite },
        { "denied", PackageFailureKind.CannotWrite },
        { "bug", PackageFailureKind.Other },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_classified_from_its_exception_chain_not_its_text(string fault, PackageFailureKind kind)
    {
        // Several messages are deliberately meaningless. The first two also carry
        // HttpRequestError.Unknown, so just the inner SocketException can decide them. An unlisted
        // label falls to the last arm and is treated as a bug.
        Exception e = fault switch
        {
            "refused" => new HttpRequestException(HttpRequestError.Unknown, "whatever the text", new SocketException((int)SocketError.ConnectionRefused)),
            "name unknown" => new HttpRequestException(HttpRequestError.Unknown, "x", new SocketException((int)SocketError.HostNotFound)),
            "connect error" => new HttpRequestException(HttpRequestError.ConnectionError, "x"),
            "reset while reading" => new IOException("Unable to read data from the transport connection", new SocketException((int)SocketError.ConnectionReset)),
            "response ended" => new HttpIOException(HttpRequestError.ResponseEnded, "x"),
            "disk full" => new IOException("No space left on device", 28),
            "file error" => new IOException("The process cannot access the file"),
            "denied" => new UnauthorizedAccessException("x"),
            _ => new InvalidOperationException("x"),
        };

        Assert.Equal(kind, PackageFailure.KindOf(e));
    }
}
