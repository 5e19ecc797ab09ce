namespace Ovrane.Platform.Packages.Download;

/// <summary>The package's folders on its default and fallback host, without a trailing slash.</summary>
internal sealed class HostServers
{
    public static readonly HostServers None = new(string.Empty, string.Empty);

    public HostServers(string defaultHost, string fallbackHost)
    {
        Default = defaultHost.TrimEnd('/');
        Fallback = fallbackHost.TrimEnd('/');
    }

    public string Default { get; }

    public string Fallback { get; }

    /// <summary>The host of a bundle's try: the fallback host on every second try, when there is one.</summary>
    public string ForAttempt(int attempt) => attempt % 2 == 1 && Fallback.Length > 0 ? Fallback : Default;

    /// <summary>Runs a request against the default host, then the fallback host when the default one failed.</summary>
    /// <remarks>When both fail, the failure keeps the default host's kind and tells both texts.</remarks>
    public async Task<(T?, PackageFailure?)> RequestAsync<T>(Func<string, Task<(T?, PackageFailure?)>> request)
        where T : class
    {
        (T? value, PackageFailure? error) = await request(Default).ConfigureAwait(false);
        if (value is not null || Fallback.Length == 0 || Fallback == Default)
        {
            return (value, error);
        }
        (T? fallback, PackageFailure? fallbackError) = await request(Fallback).ConfigureAwait(false);
        return fallback is not null ? (fallback, null) : (null, error! with { Message = $"{error!.Message} Fallback: {fallbackError?.Message}" });
    }
}
