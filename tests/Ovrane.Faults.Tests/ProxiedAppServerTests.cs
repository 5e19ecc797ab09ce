/*
 * Sends the same JSON request to the app server twice, once directly and once through the fault
 * proxy, and requires equal reply bodies.
 */
using System.Text;
using Ovrane.Testing.Faults;

namespace Ovrane.Faults.Tests;

/// <summary>The fault proxy in front of the real app server: without a fault, a POST and its reply pass through unchanged.</summary>
public sealed class ProxiedAppServerTests
{
    [Fact]
    public async Task The_app_servers_reply_to_a_post_passes_through_unchanged()
    {
        await using AppServerHost app = await AppServerHost.StartAsync("http://127.0.0.1:7888/res");
        // The callback picks a fault for each request; here it answers None every time.
        using var proxy = new FaultProxy(FaultProxy.EndPointOf(app.BaseUrl), _ => FaultKind.None, 2);
        using var http = new HttpClient();
        const string request = """{"szMachineCode":"M","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";

        using HttpResponseMessage direct = await http.PostAsync(app.BaseUrl + "/ovrane/help/getAppInfo", new StringContent(request, Encoding.UTF8, "application/json"));
        using HttpResponseMessage proxied = await http.PostAsync(proxy.BaseUrl + "/ovrane/help/getAppInfo", new StringContent(request, Encoding.UTF8, "application/json"));

        // The direct reply is pinned first, so that two equally wrong replies cannot pass. Its url
        // is the address given to StartAsync.
        Assert.Equal("""{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888/res","desc":"","nFlag":0}}""", await direct.Content.ReadAsStringAsync());
        Assert.Equal(await direct.Content.ReadAsStringAsync(), await proxied.Content.ReadAsStringAsync());
        // The direct post went around the proxy, so only one request is counted.
        Assert.Equal(1, proxy.Requests);
    }
}
