using System.Net.Http.Headers;
using Ovrane.Deploy;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Stack;

namespace Ovrane.Deploy.Tests;

/// <summary>A published package folder ("v1": a 300,000-byte bundle, a small one) and a stack over it, shared by one test class.</summary>
public class StackFixture : IAsyncLifetime
{
    public const string Folder = "/Android/Main/";

    public PackagePublisher Publisher { get; } = new(basePath: "");

    public DeliveryStack Stack { get; private set; } = null!;

    public byte[] BigBytes { get; } = PackagePublisher.Filler(300_000, 3);

    /// <summary>The 300,000-byte bundle's file name.</summary>
    public string Big { get; private set; } = null!;

    /// <summary>A small bundle's file name.</summary>
    public string Small { get; private set; } = null!;

    protected virtual TimeSpan VersionTtl => TimeSpan.FromSeconds(5);

    protected virtual int? LaggingEdge => null;

    public virtual async Task InitializeAsync()
    {
        if (StackBinaries.SkipReason(StackBinaries.Nginx, StackBinaries.Varnishd, StackBinaries.Haproxy) is not null)
        {
            // The facts skip; nothing to start.
            return;
        }
        var v1 = Publisher.Publish("v1", 1,
        [
            new PublishedAsset("Assets/HotUpdateResources/Main/Data/big.bytes", BigBytes),
            new PublishedAsset("Assets/HotUpdateResources/Main/UI/Title.txt", "标题 v1"),
        ]);
        Big = v1.Bundles.Single(b => b.Size == BigBytes.Length).Name;
        Small = v1.Bundles.Single(b => b.Size != BigBytes.Length).Name;
        Stack = await DeliveryStack.StartAsync(new DeliveryStackOptions
        {
            PackagesRoot = Publisher.ServerRoot,
            VersionTtl = VersionTtl,
            LaggingEdge = LaggingEdge,
        });
    }

    public async Task DisposeAsync()
    {
        if (Stack is not null)
        {
            await Stack.DisposeAsync();
        }
        Publisher.Dispose();
    }

    /// <summary>A client as the launcher's would be: no proxy, a fresh connection per request, so no answer rides a connection opened before a change.</summary>
    public static HttpClient Client() => new(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    public static async Task<HttpResponseMessage> GetAsync(HttpClient http, string url, RangeHeaderValue? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = range;
        return await http.SendAsync(request);
    }

    /// <summary>The value of a response header (content headers included), or null.</summary>
    public static string? Header(HttpResponseMessage reply, string name) =>
        reply.Headers.NonValidated.TryGetValues(name, out HeaderStringValues values) || reply.Content.Headers.NonValidated.TryGetValues(name, out values)
            ? values.ToString()
            : null;

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after <paramref name="limit"/>.</summary>
    public static async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit, string what)
    {
        DateTime deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Waited {limit.TotalSeconds:0.#} s for {what}.");
            await Task.Delay(20);
        }
    }
}
