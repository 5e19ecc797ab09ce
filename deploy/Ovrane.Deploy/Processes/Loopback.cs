using System.Net.Sockets;

namespace Ovrane.Deploy.Processes;

/// <summary>Ports on 127.0.0.1 for programs that bind their port themselves.</summary>
internal static class Loopback
{
    private const int Attempts = 20;

    /// <summary>
    /// nginx, varnishd and haproxy bind their port themselves, so no other process can take it
    /// between a choice and the bind. The candidate lies below the range the system hands out by
    /// itself; when something holds it the program ends at start and the next one is tried.
    /// </summary>
    public static async Task<T> StartOnFreePortAsync<T>(string what, Func<int, Task<T?>> tryStart)
        where T : class
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = Random.Shared.Next(20_000, 32_000);
            T? started = await tryStart(port).ConfigureAwait(false);
            if (started is not null)
            {
                return started;
            }
            if (attempt == Attempts)
            {
                throw new InvalidOperationException($"{what} found no free loopback port in {Attempts} tries.");
            }
        }
    }

    /// <summary>Polls <paramref name="ready"/> until it holds, the child ends (false) or the deadline passes (an error).</summary>
    public static async Task<bool> WaitUntilReadyAsync(ChildProcess child, Func<Task<bool>> ready, TimeSpan limit)
    {
        DateTime deadline = DateTime.UtcNow + limit;
        while (true)
        {
            if (child.HasExited)
            {
                return false;
            }
            if (await ready().ConfigureAwait(false))
            {
                return true;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{child.Name} did not answer within {limit.TotalSeconds:0} s; its output is in {child.LogFile}.");
            }
            await Task.WhenAny(child.Exited, Task.Delay(25)).ConfigureAwait(false);
        }
    }

    /// <summary>True when the answer to a GET of <paramref name="url"/> satisfies <paramref name="check"/>; false on any connection failure.</summary>
    public static async Task<bool> AnswersAsync(HttpClient http, string url, Func<HttpResponseMessage, bool> check)
    {
        try
        {
            using HttpResponseMessage reply = await http.GetAsync(url).ConfigureAwait(false);
            return check(reply);
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>An HTTP client for probes: no connection reuse, so a probe never rides a connection to a process that is gone.</summary>
    public static HttpClient ProbeClient() => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(2),
    };
}
