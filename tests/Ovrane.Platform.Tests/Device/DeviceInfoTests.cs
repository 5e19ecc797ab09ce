/*
 * Checks the device's hashed identifier and its simulated network state. The machine id and user
 * name come from replaceable delegates, so the tests feed in fixed values and failures instead of
 * reading the real machine. The network state can also come from an environment variable, which
 * belongs to the whole process and outlives a test, so Dispose clears it.
 */
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Device;

// One class for everything that reads OVRANE_NETWORK, so no parallel test sees it set.
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DeviceInfo.NetworkVariable, null);
        _t.Dispose();
    }

    private DeviceInfo Device => _t.Engine.Device;

    [Fact]
    public void The_identifier_is_a_stable_one_way_hash_of_machine_and_user()
    {
        // The trailing line break must be trimmed before hashing: the expected text has none, and
        // the second engine below gets the id without it.
        Device.MachineIdSource = () => "4c4c4544004e3510804cb4c04f573432\n";
        Device.UserNameSource = () => "alice";
        string id = Device.UniqueIdentifier;

        string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("ovrane\n4c4c4544004e3510804cb4c04f573432\nalice")));
        Assert.Equal(expected, id);
        // A fresh engine with the same sources must give the same value, so the identifier cannot
        // hold anything random or specific to one engine.
        using (var restarted = new TestEngine())
        {
            restarted.Engine.Device.MachineIdSource = () => "4c4c4544004e3510804cb4c04f573432";
            restarted.Engine.Device.UserNameSource = () => "alice";
            Assert.Equal(id, restarted.Engine.Device.UniqueIdentifier);
        }

        // A new source takes effect on the next read, so an identifier already computed must not
        // be served again.
        Device.UserNameSource = () => "bob";
        Assert.NotEqual(id, Device.UniqueIdentifier);
        // Back to the first user, so that the machine id is the one input that differs in the last
        // check.
        Device.UserNameSource = () => "alice";
        Device.MachineIdSource = () => "ffffffffffffffffffffffffffffffff";
        Assert.NotEqual(id, Device.UniqueIdentifier);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    public void No_machine_id_means_an_empty_identifier(string? machineId)
    {
        Device.MachineIdSource = () => machineId;

        // Hashing a blank id instead would give the same identifier to different machines whose
        // users share a name.
        Assert.Equal("", Device.UniqueIdentifier);
    }

    [Fact]
    public void A_failing_source_is_logged_and_gives_an_empty_identifier()
    {
        Device.MachineIdSource = () => throw new UnauthorizedAccessException("denied");

        // The exception stays inside the property: the caller gets empty text, and the cause goes
        // to the log.
        Assert.Equal("", Device.UniqueIdentifier);
        Assert.Contains(_t.Logs, l => l.Level == LogLevel.Exception && l.Exception is UnauthorizedAccessException);
    }

    [Theory]
    [InlineData("4c4c4544004e3510804cb4c04f573432\n", "4c4c4544004e3510804cb4c04f573432")]
    [InlineData("uninitialized\n", null)]
    [InlineData("", null)]
    public void Machine_id_files_are_read_by_their_first_line(string content, string? expected)
    {
        string file = Path.Combine(_t.DataFolder, "machine-id");
        // File.WriteAllText does not create missing folders; CreateDirectory does nothing if the
        // folder exists.
        Directory.CreateDirectory(_t.DataFolder);
        File.WriteAllText(file, content);

        // "uninitialized" is what systemd writes before a machine has its id, so it counts as no
        // id, just as an empty or absent file does.
        Assert.Equal(expected, MachineId.ReadFirstLine(file));
        Assert.Null(MachineId.ReadFirstLine(Path.Combine(_t.DataFolder, "absent")));
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("mobile", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("LAN", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void The_name_the_variable_and_the_override_simulate_a_network(string value, NetworkReachability expected)
    {
        // "LAN" in capitals shows that case is ignored.
        Assert.True(DeviceInfo.TryParseNetwork(value, out NetworkReachability parsed));
        Assert.Equal(expected, parsed);

        Environment.SetEnvironmentVariable(DeviceInfo.NetworkVariable, value);
        Assert.Equal(expected, Device.Reachability);

        // The override (the launcher's command line or a test) wins over the variable.
        NetworkReachability other = expected == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        // Picked to differ from the variable's value, which stays set; otherwise the check would
        // pass even if the override were ignored.
        Device.ReachabilityOverride = other;
        Assert.Equal(other, Device.Reachability);
    }

    [Fact]
    public void A_bad_network_value_is_explained()
    {
        Assert.False(DeviceInfo.TryParseNetwork("wifi", out _));

        Environment.SetEnvironmentVariable(DeviceInfo.NetworkVariable, "wifi");
        // Read twice on purpose: the warning must appear once, not at every read.
        _ = Device.Reachability;
        _ = Device.Reachability;
        Assert.Equal(["OVRANE_NETWORK=\"wifi\" is ignored: use none, mobile or lan."], _t.Lines(LogLevel.Warning));
    }
}
