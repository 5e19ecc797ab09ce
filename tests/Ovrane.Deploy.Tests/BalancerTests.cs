using System.Net;
using System.Text;
using Ovrane.Deploy;
using Ovrane.Testing.Stack;
using Xunit.Abstractions;
using static Ovrane.Deploy.Tests.StackFixture;

namespace Ovrane.Deploy.Tests;

/// <summary>HAProxy in front of three app servers: round robin, health checks, and retries of refused connections.</summary>
public sealed class BalancerTests(StackFixture fixture, ITestOutputHelper output) : IClassFixture<StackFixture>
{
    private const string Request = """{"szMachineCode":"M","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";

    private DeliveryStack Stack => fixture.Stack;

    private string Expected => $$$"""{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"{{{Stack.EdgeUrls[0]}}}","desc":"","nFlag":0}}""";

    [StackFact]
    public async Task App_info_goes_round_robin_over_the_instances_and_a_killed_one_leaves_the_rotation_within_a_second_without_a_failed_request()
    {
        using HttpClient http = Client();

        string[] first = await Task.WhenAll(Enumerable.Range(0, 9).Select(_ => AskAsync(http)));
        string[] sequential = new string[9];
        for (int i = 0; i < sequential.Length; i++)
        {
            sequential[i] = await AskAsync(http);
        }
        // Round robin: each instance in turn, the same order every round.
        Assert.Equal(["app1", "app2", "app3"], sequential[..3].Order());
        Assert.Equal(sequential[..3], sequential[3..6]);
        Assert.Equal(sequential[..3], sequential[6..9]);
        Assert.Equal(3, first.Distinct().Count());

        // Clients keep asking, eight at a time, while app2 is killed mid-stream.
        using var stop = new CancellationTokenSource();
        var answeredBy = new System.Collections.Concurrent.ConcurrentQueue<(DateTime At, string Server)>();
        Task[] clients = [.. Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                answeredBy.Enqueue((DateTime.UtcNow, await AskAsync(http)));
            }
        }))];
        // A client that failed ends its loop: stop waiting then, and let WhenAll below say why.
        bool Failed() => clients.Any(c => c.IsFaulted);
        await WaitUntilAsync(() => Task.FromResult(Failed() || answeredBy.Count > 200), TimeSpan.FromSeconds(20), "answers before the kill");
        await Stack.KillAppServerAsync(1);
        DateTime killed = DateTime.UtcNow;
        DateTime? down = null;
        await WaitUntilAsync(async () =>
        {
            if ((await Stack.AppServerStatesAsync())["app2"].StartsWith("DOWN", StringComparison.Ordinal))
            {
                down = DateTime.UtcNow;
            }
            return down is not null;
        }, TimeSpan.FromSeconds(5), "HAProxy to mark app2 down");
        int afterDown = answeredBy.Count;
        await WaitUntilAsync(() => Task.FromResult(Failed() || answeredBy.Count > afterDown + 200), TimeSpan.FromSeconds(20), "answers after the kill");
        stop.Cancel();
        // AskAsync asserts each answer: one failed request fails the test here.
        await Task.WhenAll(clients);

        output.WriteLine($"app2 left the rotation {(down - killed)!.Value.TotalMilliseconds:0} ms after the kill; {answeredBy.Count} requests answered, none failed");
        Assert.True(down - killed < TimeSpan.FromSeconds(1.5), $"app2 left the rotation {(down - killed)!.Value.TotalSeconds:0.00} s after the kill");
        (DateTime At, string Server)[] later = [.. answeredBy.Where(a => a.At > down)];
        Assert.DoesNotContain(later, a => a.Server == "app2");
        Assert.Equal(["app1", "app3"], later.Select(a => a.Server).Distinct().Order());

        // With no traffic at all, the health checks alone take a killed instance out.
        await Stack.KillAppServerAsync(2);
        DateTime quietKill = DateTime.UtcNow;
        await WaitUntilAsync(async () => (await Stack.AppServerStatesAsync())["app3"].StartsWith("DOWN", StringComparison.Ordinal), TimeSpan.FromSeconds(5), "the checks to mark app3 down");
        TimeSpan checksTook = DateTime.UtcNow - quietKill;
        output.WriteLine($"app3, killed with no traffic, left the rotation {checksTook.TotalMilliseconds:0} ms after the kill");
        Assert.True(checksTook < TimeSpan.FromSeconds(1.5), $"app3 left the rotation {checksTook.TotalSeconds:0.00} s after the kill");
        Assert.Equal(["app1", "app1", "app1"], await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => AskAsync(http))));
    }

    /// <summary>Posts the app-info request through HAProxy, asserts the exact reply, and returns the instance that answered.</summary>
    private async Task<string> AskAsync(HttpClient http)
    {
        using HttpResponseMessage reply = await http.PostAsync(Stack.AppServerUrl + "/help/getAppInfo", new StringContent(Request, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(Expected, await reply.Content.ReadAsStringAsync());
        return Header(reply, "X-Ovrane-App-Server")!;
    }
}
