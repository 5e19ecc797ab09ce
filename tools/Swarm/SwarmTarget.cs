namespace Ovrane.Swarm;

/// <summary>Where the swarm goes: the app server's front (the load balancer) and the edges' resource base addresses.</summary>
public sealed record SwarmTarget(string AppServerUrl, IReadOnlyList<string> EdgeUrls)
{
    /// <summary>The other edge to fall back on when the reply names <paramref name="resourceUrl"/>; the same address when there is no other.</summary>
    public string FallbackFor(string resourceUrl)
    {
        string named = resourceUrl.TrimEnd('/');
        return EdgeUrls.Select(e => e.TrimEnd('/')).FirstOrDefault(e => !string.Equals(e, named, StringComparison.OrdinalIgnoreCase)) ?? named;
    }
}
