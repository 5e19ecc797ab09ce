namespace Ovrane.Testing.Http;

/// <summary>What the server does wrong for one request.</summary>
public enum Fault
{
    None,
    Status500,

    /// <summary>Announces the whole file, sends half, then resets the connection.</summary>
    DropMidFile,

    /// <summary>Announces and sends only half the file, as a complete reply.</summary>
    Truncated,

    /// <summary>The right length with one byte changed.</summary>
    WrongBytes,

    /// <summary>Sends half the file and then nothing more.</summary>
    Stall,

    /// <summary>Sends the file and more, with no length announced.</summary>
    Longer,

    /// <summary>Answers every request with a redirect to itself.</summary>
    RedirectLoop,
}
