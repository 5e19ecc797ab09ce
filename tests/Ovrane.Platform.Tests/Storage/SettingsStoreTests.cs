/*
 * Checks that SettingsStore keeps typed values across restarts and survives crashes, damaged
 * files, failed writes and concurrent callers. A restart is simulated by opening another store on
 * the same path, so what it reads must already be on disk. Tests plant or inspect the settings
 * file and its neighbours with the suffixes .tmp and .damaged. A listener on the logger collects
 * entries, from which Errors picks the error messages.
 */
using System.Text;
using System.Text.Json;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Storage;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A folder per test instance, so planted files and leftovers cannot reach another test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ovrane-tests", "settings-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _logger = new();
    private readonly List<LogEntry> _logs = [];

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_folder);
        // The lock is needed because a store used from several threads may log from any of them.
        _logger.AddListener(e =>
        {
            lock (_logs)
            {
                _logs.Add(e);
            }
        });
    }

    private string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Must match the name the store itself uses, since tests read and plant this file directly.
    /// </summary>
    private string TempPath => FilePath + ".tmp";

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    // A restart is a new store on the same file.
    private SettingsStore Open() => new(FilePath, _logger);

    /// <summary>
    /// Only error entries count, so messages at other levels do not break the checks for an empty
    /// list.
    /// </summary>
    private List<string> Errors() => _logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        // Uses the engine's own store to check as well that it keeps its file in the data folder.
        using (var t = new TestEngine())
        {
            SettingsStore settings = t.Engine.Settings;
            settings.SetString("mac_address", "11_1700000000000_Ab3xYz");
            settings.SetString("title", "网络异常 \"引号\"");
            settings.SetInt("count", 7);
            settings.SetFloat("volume", 1.0f);
            settings.SetFloat("ratio", 0.1f);

            string file = Path.Combine(t.DataFolder, "settings.json");
            Assert.Equal(file, settings.FilePath);
            using JsonDocument written = JsonDocument.Parse(File.ReadAllBytes(file));
            // The spelling of a number carries its kind: 7 is whole, while 1.0 keeps its fraction
            // part so that it reads back as a float.
            Assert.Equal("7", written.RootElement.GetProperty("count").GetRawText());
            Assert.Equal("1.0", written.RootElement.GetProperty("volume").GetRawText());

            // The first store is still open and was never flushed, so each setter must have
            // written its change.
            var reopened = new SettingsStore(file, t.Engine.Logger);
            Assert.Equal("11_1700000000000_Ab3xYz", reopened.GetString("mac_address"));
            Assert.Equal("网络异常 \"引号\"", reopened.GetString("title"));
            Assert.Equal(7, reopened.GetInt("count"));
            Assert.Equal(1.0f, reopened.GetFloat("volume"));
            Assert.Equal(0.1f, reopened.GetFloat("ratio"));
            // A whole number reads as a fraction, but neither reads as text nor a fraction as a whole number.
            Assert.Equal(7f, reopened.GetFloat("count"));
            // A value of the wrong kind gives the caller's fallback, not a conversion: 1.0 is not
            // read as 1.
            Assert.Equal(-1, reopened.GetInt("volume", -1));
            Assert.Equal("none", reopened.GetString("count", "none"));
            Assert.Equal("", reopened.GetString("absent"));
        }
    }

    [Fact]
    public void Deletions_are_persisted()
    {
        SettingsStore settings = Open();
        settings.SetString("a", "1");
        settings.SetString("b", "2");
        settings.DeleteKey("a");
        // A fresh store reads the file, so this shows that the deletion reached the disk and not
        // just memory.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));

        settings.DeleteAll();
        Assert.False(Open().HasKey("b"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file()
    {
        SettingsStore settings = Open();
        settings.SetString("mac_address", "old");
        // The process dies between the written temporary file and its rename: nothing after runs.
        settings.BeforeCommit = _ => throw new SimulatedCrash();

        Assert.Throws<SimulatedCrash>(() => settings.SetString("mac_address", "new"));

        // The new value is already in the temporary file when the hook throws. This has to be read
        // before the store is reopened, because opening removes the file.
        Assert.Contains("\"new\"", File.ReadAllText(TempPath));
        SettingsStore restarted = Open();
        Assert.Equal("old", restarted.GetString("mac_address"));
        Assert.False(File.Exists(TempPath));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_half_written_temp_file_is_ignored_and_removed()
    {
        Open().SetString("mac_address", "kept");
        // JSON cut off in the middle of a value, as an interrupted write would leave it.
        File.WriteAllText(TempPath, "{\"mac_address\":\"ne");

        SettingsStore restarted = Open();

        Assert.Equal("kept", restarted.GetString("mac_address"));
        Assert.False(File.Exists(TempPath));
        Assert.Empty(Errors());
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("mac_address=abc") },
        { "cut off", Encoding.UTF8.GetBytes("{\"mac_address\":\"abc") },
        { "empty", [] },
        { "an array", Encoding.UTF8.GetBytes("[\"abc\"]") },
        { "a nested value", Encoding.UTF8.GetBytes("{\"mac_address\":{\"v\":1}}") },
        { "a boolean value", Encoding.UTF8.GetBytes("{\"on\":true}") },
        { "two objects", Encoding.UTF8.GetBytes("{}{}") },
        { "UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"a\":\"b\"}")).ToArray() },
        { "invalid UTF-8", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'] },
        { "an escaped lone surrogate", Encoding.UTF8.GetBytes("{\"mac_address\":\"\\ud800\"}") },
        { "an escaped lone surrogate in a name", Encoding.UTF8.GetBytes("{\"\\udc00\":1}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_read_as_empty(string kind, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);

        SettingsStore settings = Open();

        Assert.False(settings.HasKey("mac_address"), kind);
        // Exactly one error per damaged file, naming its path.
        string error = Assert.Single(Errors());
        Assert.Contains(FilePath, error);
        Assert.Contains("is damaged", error);
        // Compared as bytes, so the user's data is kept exactly as found.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".damaged"));

        // The store must stay usable afterwards: a new value is saved and read back.
        settings.SetString("mac_address", "fresh");
        Assert.Equal("fresh", Open().GetString("mac_address"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first()
    {
        File.WriteAllText(FilePath, "first");
        // Opening alone moves the damaged file aside, so the store is not kept.
        Open();
        File.WriteAllText(FilePath, "second");
        Open();

        Assert.Equal("first", File.ReadAllText(FilePath + ".damaged"));
        // The name .damaged is taken by then, so a number is added.
        Assert.Equal("second", File.ReadAllText(FilePath + ".damaged.1"));
    }

    [Fact]
    public void A_hand_edited_file_with_mark_comments_and_trailing_comma_reads()
    {
        // A UTF-8 mark, a comment and a trailing comma are all accepted, while a file marked as
        // UTF-16 counts as damaged.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{\n  // edited by hand\n  \"count\": 3,\n}")]);

        Assert.Equal(3, Open().GetInt("count"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_failed_write_keeps_the_change_and_flush_writes_it_later()
    {
        // A folder in the file's place makes every rename fail, as a full or locked disk would.
        Directory.CreateDirectory(FilePath);
        SettingsStore settings = Open();

        // The failed save is logged, not thrown, and the value stays readable from memory.
        settings.SetString("mac_address", "abc");

        Assert.Equal("abc", settings.GetString("mac_address"));
        Assert.Contains(Errors(), e => e.StartsWith($"Could not save the settings to {FilePath}"));
        // Flush reports failure while the folder blocks the path, and it leaves no temporary file
        // behind.
        Assert.False(settings.Flush());
        Assert.False(File.Exists(TempPath));

        Directory.Delete(FilePath);
        // No setter is called again, so the value written now is the one kept in memory since the
        // failure.
        Assert.True(settings.Flush());
        Assert.Equal("abc", Open().GetString("mac_address"));
    }

    [Fact]
    public void Bad_values_are_refused_without_touching_the_file()
    {
        SettingsStore settings = Open();
        settings.SetFloat("volume", 0.5f);

        // JSON has no number form for NaN or infinity, so they must be refused before anything is
        // written. Assert.Throws wants the exact type, so an empty key and a null value must raise
        // different exceptions.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetFloat("volume", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetFloat("volume", float.PositiveInfinity));
        Assert.Throws<ArgumentException>(() => settings.SetString("", "x"));
        Assert.Throws<ArgumentNullException>(() => settings.SetString("a", null!));

        Assert.Equal(0.5f, Open().GetFloat("volume"));
    }

    [Fact]
    public void Concurrent_writers_lose_no_change()
    {
        SettingsStore settings = Open();

        // Four workers write 25 keys each, all distinct, so 100 values must be in the file at the
        // end.
        Parallel.For(0, 4, worker =>
        {
            for (int i = 0; i < 25; i++)
            {
                settings.SetInt($"w{worker}_{i}", i);
            }
        });

        SettingsStore restarted = Open();
        for (int worker = 0; worker < 4; worker++)
        {
            for (int i = 0; i < 25; i++)
            {
                // The fallback -1 lies outside 0 to 24, so a lost key cannot pass as a stored 0.
                Assert.Equal(i, restarted.GetInt($"w{worker}_{i}", -1));
            }
        }
        Assert.Empty(Errors());
    }

    /// <summary>
    /// A type of its own, so that Assert.Throws cannot mistake a real storage error for the planned
    /// crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }
}
