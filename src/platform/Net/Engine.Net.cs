/*
 * Creates the engine's HTTP client on first use, under a lock, so racing callers share one.
 */
using Ovrane.Platform.Net;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private HttpService? _http;
    private object? _httpGate;

    /// <summary>The app's HTTP client.</summary>
    public HttpService Http => LazyInitializer.EnsureInitialized(ref _http, ref _httpGate, () => new HttpService());
}
