namespace Ovrane.Platform.Device;

/// <summary>
/// The launcher's <c>--network none|mobile|lan</c> switch, which makes the app act as if it had
/// no network, a metered mobile connection, or a local network.
/// </summary>
public static class NetworkSwitch
{
    public const string Option = "--network";

    /// <summary>Reads a switch value; fails with a message fit for the command line.</summary>
    public static NetworkReachability Parse(string value)
    {
        if (TryParse(value, out NetworkReachability reachability))
        {
            return reachability;
        }
        throw new ArgumentException($"The option '{Option}' takes none, mobile or lan, not '{value}'.");
    }

    public static bool TryParse(string? value, out NetworkReachability reachability)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case "none":
                reachability = NetworkReachability.NotReachable;
                return true;
            case "mobile":
                reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
                return true;
            case "lan":
                reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
                return true;
            default:
                reachability = default;
                return false;
        }
    }
}
