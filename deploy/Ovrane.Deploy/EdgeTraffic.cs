namespace Ovrane.Deploy;

/// <summary>What one edge served to its clients, from its counters.</summary>
/// <param name="Name">"a", "b", ...</param>
/// <param name="BodyBytes">Body bytes sent to clients (MAIN.s_resp_bodybytes).</param>
/// <param name="HeaderBytes">Header bytes sent to clients (MAIN.s_resp_hdrbytes).</param>
/// <param name="Requests">Client requests received (MAIN.client_req).</param>
/// <param name="Hits">Lookups answered from the edge's copy (MAIN.cache_hit).</param>
/// <param name="Misses">Lookups that went to the origin (MAIN.cache_miss).</param>
/// <param name="BackendFetches">Fetches from the origin (MAIN.backend_req).</param>
public sealed record EdgeTraffic(string Name, long BodyBytes, long HeaderBytes, long Requests, long Hits, long Misses, long BackendFetches)
{
    internal static EdgeTraffic From(string name, IReadOnlyDictionary<string, long> counters)
    {
        long Counter(string key) => counters.TryGetValue(key, out long value) ? value : 0;
        return new EdgeTraffic(name, Counter("MAIN.s_resp_bodybytes"), Counter("MAIN.s_resp_hdrbytes"), Counter("MAIN.client_req"),
            Counter("MAIN.cache_hit"), Counter("MAIN.cache_miss"), Counter("MAIN.backend_req"));
    }
}
