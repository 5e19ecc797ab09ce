/*
 * Checks how the machine code is chosen: the device identifier if there is one, else the code
 * stored in settings.json, else a made-up code that is then stored. Each test acts out launcher
 * starts through StartProcess, which resets the process-wide ShellState and builds a new engine
 * over the same data folder, so only the settings file carries over from one start to the next.
 * The remaining tests cover the random text and the millisecond time that a made-up code needs.
 */
using System.Text.Json;
using Ovrane.Platform;
using Ovrane.Platform.Device;
using Ovrane.Platform.Loop;

namespace Ovrane.Core.Tests.VersionCheck;

public sealed class MacAddressTests : IDisposable
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstuvwxyz";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and no
    /// settings file leaks between them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-tests", Guid.NewGuid().ToString("N"));

    public MacAddressTests() => ShellState.Reset();

    private string SettingsFile => Path.Combine(_root, "data", "settings.json");

    public void Dispose()
    {
        ShellState.Reset();
        // The tests of random text and time start no engine and may leave no folder behind.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Without_a_device_identifier_the_made_up_code_is_stored_once_and_reused_by_the_next_start()
    {
        string first;
        using (Engine engine = StartProcess(machineId: null, platformCode: PlatformCodes.Android))
        {
            first = MacAddress.GetMacAddress();
            // Later calls of the same process keep the code, even if the platform changes its answer.
            engine.Device.MachineIdSource = () => "appeared-later";
            // Same compares references, so an equal string built a second time would fail here.
            Assert.Same(first, MacAddress.GetMacAddress());
        }
        // Platform code, 13-digit Unix time in milliseconds and six random characters, as in
        // 11_1700000000000_Zz09Aa.
        Assert.Matches(@"^11_\d{13}_[A-Za-z0-9]{6}$", first);
        Assert.Equal(first, StoredCode());
        DateTime written = File.GetLastWriteTimeUtc(SettingsFile);

        using (StartProcess(machineId: null, platformCode: PlatformCodes.Android))
        {
            Assert.Equal(first, MacAddress.GetMacAddress());
        }
        // An unchanged write time shows that the second start only read the file; storing the same
        // code again would move it.
        Assert.Equal(written, File.GetLastWriteTimeUtc(SettingsFile));
    }

    [Fact]
    public void A_device_identifier_wins_and_the_setting_is_neither_read_nor_written()
    {
        string identifier;
        using (Engine engine = StartProcess(machineId: "machine-1", platformCode: PlatformCodes.LinuxDesktop))
        {
            identifier = engine.Device.UniqueIdentifier;
            Assert.Equal(identifier, MacAddress.GetMacAddress());
        }
        Assert.NotEmpty(identifier);
        Assert.False(File.Exists(SettingsFile));

        // A device that once had no identifier and now has one reports the identifier.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // Differs from the identifier on purpose, so a start that preferred the stored code would
        // be caught.
        File.WriteAllText(SettingsFile, """{ "mac_address": "13_1700000000000_OldOne" }""");
        ShellState.Reset();
        using (StartProcess(machineId: "machine-1", platformCode: PlatformCodes.LinuxDesktop))
        {
            Assert.Equal(identifier, MacAddress.GetMacAddress());
        }
        // The old code must also survive: finding an identifier neither replaces nor removes it.
        Assert.Equal("13_1700000000000_OldOne", StoredCode());
    }

    [Fact]
    public void A_stored_code_is_used_as_it_is_when_there_is_no_identifier()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, """{ "mac_address": "2_1700000000000_Zz09Aa" }""");

        // An empty identifier counts as none, just as null does in the other tests.
        using (StartProcess(machineId: "", platformCode: PlatformCodes.Android))
        {
            Assert.Equal("2_1700000000000_Zz09Aa", MacAddress.GetMacAddress());
        }
    }

    [Theory]
    [InlineData(PlatformCodes.WindowsDesktop, "2_")]
    [InlineData(PlatformCodes.MacDesktop, "1_")]
    [InlineData(PlatformCodes.LinuxDesktop, "13_")]
    [InlineData(PlatformCodes.IPhone, "8_")]
    public void The_made_up_code_starts_with_the_platform_code(int platformCode, string prefix)
    {
        using (StartProcess(machineId: null, platformCode))
        {
            string code = MacAddress.GetMacAddress();
            Assert.StartsWith(prefix, code);
            // The middle part is the time: "13_1700000000000_Zz09Aa" gives 1700000000000. The
            // range below allows a minute back, for a slow run.
            long millis = long.Parse(code.Split('_')[1], System.Globalization.CultureInfo.InvariantCulture);
            // The code rounds to the nearest millisecond, so it may lie one ahead of a truncated reading.
            Assert.InRange(millis, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1);
        }
    }

    [Theory]
    [InlineData(6, true, true, true, Alphabet)]
    [InlineData(400, true, false, false, "0123456789")]
    [InlineData(1000, false, true, false, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(1000, false, false, true, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(4000, true, true, true, Alphabet)]
    public void Random_text_has_the_length_asked_for_from_the_groups_switched_on(int n, bool number, bool lowercase, bool capital, string allowed)
    {
        string? text = MacAddress.getRandomStr(n, number, lowercase, capital);

        Assert.NotNull(text);
        Assert.Equal(n, text.Length);
        Assert.All(text, c => Assert.Contains(c, allowed));
        // The six-character row stops here, since six draws cannot show all 62 allowed characters.
        if (n >= 400)
        {
            // Every allowed character turns up in a draw this long (a character missing from it is
            // rarer than one run in 10^15), so no group is cut short.
            Assert.Equal(allowed.Length, text.Distinct().Count());
        }
    }

    [Fact]
    public void Random_text_of_no_length_is_empty_and_with_no_group_is_none()
    {
        Assert.Equal(string.Empty, MacAddress.getRandomStr(0, true, true, true));
        // A negative length is treated like 0 and gives empty text, while null is kept for the
        // case where no group is switched on.
        Assert.Equal(string.Empty, MacAddress.getRandomStr(-3, true, true, true));
        Assert.Null(MacAddress.getRandomStr(5, false, false, false));
        Assert.Equal(10, MacAddress.getRandomStr()!.Length);
    }

    [Fact]
    public void The_millisecond_ticket_is_the_unix_time_in_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ticket = MacAddress.getMilTicket();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The ticket may be rounded up: at 1000.6 ms the truncated readings say 1000 and the
        // ticket 1001, hence the extra 1.
        Assert.InRange(ticket, before, after + 1);
    }

    // One launcher process: its own engine over the shared data folder, and no machine code found yet.
    private Engine StartProcess(string? machineId, int platformCode)
    {
        ShellState.Reset();
        var engine = new Engine(new EngineOptions
        {
            Clock = new FakeClock(),
            Paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "builtin")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = false,
        });
        // Must be set before the first GetMacAddress call of this start, because the code found
        // then is kept.
        engine.Device.MachineIdSource = () => machineId;
        engine.App.PlatformCode = platformCode;
        return engine;
    }

    /// <summary>
    /// Reads the file itself rather than asking the engine, so it shows what was really written. It
    /// throws if the file is missing and gives null if the file has no such entry.
    /// </summary>
    private string? StoredCode()
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        return settings.RootElement.TryGetProperty("mac_address", out JsonElement value) ? value.GetString() : null;
    }
}
