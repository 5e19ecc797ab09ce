namespace Ovrane.Testing.Faults;

/// <summary>
/// The request the proxy is about to forward, as the fault picker sees it. <see cref="Attempt"/>
/// counts the earlier requests for the same path on connections of the same tag (connections, for
/// a new connection), and <see cref="Dice"/> is seeded from the proxy's seed, the tag, the path and
/// the attempt alone, so a picker that draws only from it decides the same for the same request in
/// every run.
/// </summary>
public readonly record struct ProxyRequest(string Method, string Path, bool Ranged, int Attempt, Random Dice)
{
    /// <summary>True for the question asked once per new connection before anything is read; only <see cref="FaultKind.Refused"/> acts on it.</summary>
    public bool IsConnection => Method.Length == 0;

    public override string ToString() => IsConnection ? $"connection #{Attempt}" : $"{Method} {Path}{(Ranged ? " (ranged)" : string.Empty)} #{Attempt}";
}
