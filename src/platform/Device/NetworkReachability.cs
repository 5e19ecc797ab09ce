namespace Ovrane.Platform.Device;

/// <summary>What kind of network the device can reach; the numbers are part of the engine's contract.</summary>
public enum NetworkReachability
{
    NotReachable = 0,

    /// <summary>A metered mobile data connection: large downloads ask the user first.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
