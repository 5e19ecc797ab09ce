namespace Ovrane.Platform.Packages.Setup;

public enum PlayMode
{
    /// <summary>Reads the development resources folder directly: no server, no packing.</summary>
    Simulate = 0,

    /// <summary>No network: the files shipped inside the app, and what an earlier update verified into the cache.</summary>
    Offline = 1,

    /// <summary>Updates from a default host and a fallback host; files shipped inside the app are used where they match.</summary>
    Host = 2,
}
