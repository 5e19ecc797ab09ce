using System.Globalization;

namespace Ovrane.Server;

/// <summary>
/// What one client may hold of the server: its share of the connections and how long it may keep
/// one without sending a request, spend on a request's headers or on an app-info body. A client
/// that stays idle or trickles its bytes is cut off, so a flood of such connections costs the
/// server a fixed number of file handles and a bounded amount of memory.
/// </summary>
public sealed record ServerLimits
{
    public const string Section = "Ovrane:Limits";

    public static readonly ServerLimits Default = new();

    /// <summary>Open connections at most; past it the longest idle one is closed to make room, and a newcomer is refused only when every connection is inside a request.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>How long a connection may wait for its first or next request.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a request's line and headers may take to arrive, from their first byte.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an app-info body (64 KiB at most) may take to arrive once its headers are in.</summary>
    public TimeSpan RequestBodyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Reads the <c>Ovrane:Limits</c> section; <see cref="AppCatalogException"/> for a value that is not a whole number in range.</summary>
    public static ServerLimits Read(IConfiguration configuration)
    {
        IConfigurationSection section = configuration.GetSection(Section);
        return new ServerLimits
        {
            MaxConnections = Whole(section, nameof(MaxConnections), Default.MaxConnections, 1, 1_000_000),
            KeepAliveTimeout = Seconds(section, "KeepAliveSeconds", Default.KeepAliveTimeout),
            RequestHeadersTimeout = Seconds(section, "RequestHeadersSeconds", Default.RequestHeadersTimeout),
            RequestBodyTimeout = Seconds(section, "RequestBodySeconds", Default.RequestBodyTimeout),
        };
    }

    private static TimeSpan Seconds(IConfigurationSection section, string key, TimeSpan fallback) =>
        TimeSpan.FromSeconds(Whole(section, key, (int)fallback.TotalSeconds, 1, 3600));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or <paramref name="fallback"/> when the setting is empty.</summary>
    internal static int Whole(IConfigurationSection section, string key, int fallback, int min, int max)
    {
        string? text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new AppCatalogException($"--{section.Path}:{key} takes a whole number from {min} to {max}, not \"{text}\".");
        }
        return value;
    }
}
