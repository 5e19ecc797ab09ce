namespace Ovrane.Swarm;

/// <summary>A version as the swarm's publisher packed it: every asset's path and the bytes it was packed from.</summary>
public sealed class PublishedVersion
{
    public PublishedVersion(string version, long sequence, IReadOnlyDictionary<string, byte[]> assets)
    {
        Version = version;
        Sequence = sequence;
        Assets = assets;
        TotalBytes = assets.Values.Sum(b => (long)b.Length);
    }

    public string Version { get; }

    /// <summary>The manifest's sequence number; a later version has a higher one.</summary>
    public long Sequence { get; }

    /// <summary>Asset path to the bytes that a client must load for it.</summary>
    public IReadOnlyDictionary<string, byte[]> Assets { get; }

    public long TotalBytes { get; }
}
