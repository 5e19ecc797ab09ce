using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Device;

/// <summary>This device: its stable identifier and the kind of network it can reach.</summary>
public sealed class DeviceInfo
{
    /// <summary>Set to "none", "mobile" or "lan" to act as if on that network.</summary>
    public const string NetworkVariable = "OVRANE_NETWORK";

    private readonly Logger _logger;
    private Func<string?> _machineIdSource = MachineId.Read;
    private Func<string> _userNameSource = () => Environment.UserName;
    private string? _uniqueIdentifier;
    private string? _ignoredVariable;

    internal DeviceInfo(Logger logger)
    {
        _logger = logger;
    }

    /// <summary>Where the machine's identifier comes from; tests replace it. Null or empty means none.</summary>
    public Func<string?> MachineIdSource
    {
        get => _machineIdSource;
        set
        {
            _machineIdSource = value ?? throw new ArgumentNullException(nameof(value));
            _uniqueIdentifier = null;
        }
    }

    /// <summary>Who runs the app; part of the identifier so two users of one machine differ.</summary>
    public Func<string> UserNameSource
    {
        get => _userNameSource;
        set
        {
            _userNameSource = value ?? throw new ArgumentNullException(nameof(value));
            _uniqueIdentifier = null;
        }
    }

    /// <summary>
    /// An identifier that stays the same for this machine and user across runs: the lowercase hex
    /// SHA-256 of the app's name, the machine's identifier and the user name, so the machine's own
    /// identifier never leaves the device. Empty where the machine has no identifier.
    /// </summary>
    public string UniqueIdentifier => _uniqueIdentifier ??= ComputeIdentifier();

    /// <summary>Wins over everything else when set: the launcher's command line or a test.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// The network that is forced on this run: the override if set, else the
    /// <see cref="NetworkVariable"/> environment variable; null when the network interfaces decide.
    /// </summary>
    public NetworkReachability? ForcedReachability
    {
        get
        {
            if (ReachabilityOverride is NetworkReachability forced)
            {
                return forced;
            }
            string? variable = Environment.GetEnvironmentVariable(NetworkVariable);
            if (string.IsNullOrEmpty(variable))
            {
                return null;
            }
            if (TryParseNetwork(variable, out NetworkReachability fromVariable))
            {
                return fromVariable;
            }
            // Reachability is polled; say it once per value, not on every poll.
            if (_ignoredVariable != variable)
            {
                _ignoredVariable = variable;
                _logger.Warning($"{NetworkVariable}=\"{variable}\" is ignored: use none, mobile or lan.");
            }
            return null;
        }
    }

    /// <summary>
    /// The network the device can reach: the override if set, else the <see cref="NetworkVariable"/>
    /// environment variable, else what the network interfaces say.
    /// </summary>
    public NetworkReachability Reachability => ForcedReachability ?? Detect();

    /// <summary>The network that the <see cref="NetworkVariable"/> variable forces; null when it is unset or not understood.</summary>
    public static NetworkReachability? ReachabilityFromVariable() =>
        TryParseNetwork(Environment.GetEnvironmentVariable(NetworkVariable), out NetworkReachability reachability) ? reachability : null;

    /// <summary>Reads a kind of network by its short name: "none", "mobile" or "lan", in any case.</summary>
    public static bool TryParseNetwork(string? name, out NetworkReachability reachability)
    {
        switch (name?.Trim().ToLowerInvariant())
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

    internal static string HashIdentifier(string machineId, string userName)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes($"ovrane\n{machineId}\n{userName}"));
        return Convert.ToHexStringLower(digest);
    }

    private string ComputeIdentifier()
    {
        string? machineId;
        try
        {
            machineId = _machineIdSource()?.Trim();
        }
        catch (Exception e)
        {
            _logger.Exception(e, "Could not read the machine's identifier; the device has none this run.");
            return string.Empty;
        }
        return string.IsNullOrEmpty(machineId) ? string.Empty : HashIdentifier(machineId, _userNameSource() ?? string.Empty);
    }

    private NetworkReachability Detect()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            _logger.Exception(e, "Could not list the network interfaces; taking the network as unreachable.");
            return NetworkReachability.NotReachable;
        }
        bool carrier = false;
        foreach (NetworkInterface item in interfaces)
        {
            if (item.OperationalStatus != OperationalStatus.Up || !HasRoutableAddress(item))
            {
                continue;
            }
            switch (item.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    break;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool HasRoutableAddress(NetworkInterface item)
    {
        try
        {
            foreach (UnicastIPAddressInformation address in item.GetIPProperties().UnicastAddresses)
            {
                System.Net.IPAddress ip = address.Address;
                if (!System.Net.IPAddress.IsLoopback(ip) && !ip.IsIPv6LinkLocal && !IsIPv4LinkLocal(ip))
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }

    private static bool IsIPv4LinkLocal(System.Net.IPAddress ip)
    {
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            return false;
        }
        byte[] bytes = ip.GetAddressBytes();
        return bytes[0] == 169 && bytes[1] == 254;
    }
}
