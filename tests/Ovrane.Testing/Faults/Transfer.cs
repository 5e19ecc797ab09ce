namespace Ovrane.Testing.Faults;

/// <summary>
/// One reply that passed through the proxy: what was asked, what the server answered and how many
/// body bytes reached the client before the reply ended or the client went away. <see cref="Tag"/>
/// is the proxy's <see cref="FaultProxy.Tag"/> when the request arrived.
/// </summary>
public sealed record Transfer(
    int Tag,
    string Method,
    string Path,
    long? RangeFrom,
    int Status,
    long? ContentLength,
    long BodyBytes,
    bool BodyComplete,
    FaultKind Fault,
    TimeSpan Started,
    TimeSpan Ended);
