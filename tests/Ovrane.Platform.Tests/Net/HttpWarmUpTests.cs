using Ovrane.Platform.Net;

namespace Ovrane.Platform.Tests.Net;

public sealed class HttpWarmUpTests
{
    [Fact]
    public async Task The_warm_up_requests_get_their_reply_from_memory()
    {
        // The warm-up's host does not exist: only the in-memory connection can answer.
        Assert.True(await HttpWarmUp.RunAsync("/help/getAppInfo", "/res/Android/Main/Main.version").WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
