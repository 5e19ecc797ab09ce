namespace Ovrane.Server;

/// <summary>Where the request log's writer puts its lines; called from that one thread only.</summary>
internal interface IRequestLogOutput : IDisposable
{
    /// <summary>Writes whole lines, each ending in a line feed.</summary>
    public void Write(ReadOnlySpan<byte> lines);
}
