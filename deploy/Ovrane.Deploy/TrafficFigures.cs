using Ovrane.Deploy.Origin;

namespace Ovrane.Deploy;

/// <summary>What the origin served (from its access log) and what each edge served (from its counters), at one moment.</summary>
public sealed class TrafficFigures
{
    public TrafficFigures(IReadOnlyList<OriginRequest> originRequests, IReadOnlyList<OriginRequest> mirrorRequests, IReadOnlyList<EdgeTraffic> edges)
    {
        OriginRequests = originRequests;
        MirrorRequests = mirrorRequests;
        Edges = edges;
    }

    /// <summary>Every request the origin answered, in order.</summary>
    public IReadOnlyList<OriginRequest> OriginRequests { get; }

    /// <summary>Every request the lagging mirror answered (empty without a lagging edge); not counted in the origin's figures.</summary>
    public IReadOnlyList<OriginRequest> MirrorRequests { get; }

    /// <summary>Per edge, in the order of <see cref="DeliveryStack.EdgeUrls"/>.</summary>
    public IReadOnlyList<EdgeTraffic> Edges { get; }

    /// <summary>Body bytes the origin sent, to edges and to anyone else.</summary>
    public long OriginBytes => OriginRequests.Sum(r => r.Bytes);

    /// <summary>Body bytes the origin sent to one edge ("a", ...).</summary>
    public long OriginBytesTo(string edge) => OriginRequests.Where(r => r.Edge == edge).Sum(r => r.Bytes);

    /// <summary>How often the origin answered <paramref name="path"/> ("/Android/Main/x.raw"), from any edge or, when given, from one.</summary>
    public int OriginFetches(string path, string? edge = null) => OriginRequests.Count(r => r.Path == path && (edge is null || r.Edge == edge));

    /// <summary>Body bytes all edges sent to clients.</summary>
    public long EdgeBytes => Edges.Sum(e => e.BodyBytes);

    /// <summary>Share of the bytes clients got that the origin did not have to send: 1 - origin / edges; 0 when the edges sent nothing.</summary>
    public double EdgeOffload => EdgeBytes == 0 ? 0 : 1.0 - ((double)OriginBytes / EdgeBytes);
}
