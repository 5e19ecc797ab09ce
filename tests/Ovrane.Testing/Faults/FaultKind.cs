namespace Ovrane.Testing.Faults;

/// <summary>What the proxy does wrong with one request.</summary>
public enum FaultKind
{
    None,

    /// <summary>The connection is reset as soon as it is accepted, before a byte is read: the server refuses it.</summary>
    Refused,

    /// <summary>The whole length is announced, part of the body sent, then the connection is reset.</summary>
    ResetMidBody,

    /// <summary>The right reply, after a pause shorter than the client's time-out.</summary>
    Delay,

    /// <summary>The whole length is announced, part of the body sent, then nothing more.</summary>
    Stall,

    /// <summary>"404 Not Found", the server never asked.</summary>
    NotFound,

    /// <summary>500, 502 or 503, the server never asked.</summary>
    ServerError,

    /// <summary>A whole-looking reply whose body and Content-Length are both cut short.</summary>
    Truncated,

    /// <summary>The right length with one to three bytes of the body changed.</summary>
    FlippedBytes,

    /// <summary>The right Content-Length, then far more bytes than it announced on the same connection.</summary>
    LongerThanAnnounced,

    /// <summary>No length announced (chunked) and a body far longer than the file.</summary>
    LongUnannounced,

    /// <summary>A Content-Length that is not the body's: more than is sent (then the connection closes), or less (and the rest follows anyway).</summary>
    WrongLength,
}
