/*
 * Tests the request log at three levels: the lines that RequestLog formats and buffers, the way
 * RollingLogFile spreads them over files by size, and the log settings and shutdown of a whole
 * server. The RequestLog tests use MemoryOutput in place of a file and keep one order: log,
 * dispose the log, then read the lines, since disposing is what makes the writer finish. The file
 * tests work in a folder of their own that Dispose deletes.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Ovrane.Server.Tests;

public sealed partial class RequestLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder. NewFolder
    /// has to create it, since Directory.Delete throws on a missing folder and several tests put
    /// nothing there.
    /// </summary>
    private readonly string _folder = ServerProcess.NewFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_kind_of_request_has_its_line_after_a_utc_time_stamp()
    {
        var output = new MemoryOutput();
        var log = new RequestLog(output, 64 * 1024);
        DateTime before = DateTime.UtcNow;

        log.Answered(IPAddress.Parse("203.0.113.27"), 200, 0, 1, 1019, 200, "1.2.0", 12.3456);
        log.Answered(IPAddress.Parse("2001:db8::1"), 404, 2, 0, 7, 300, "2.0", 0.0004);
        log.Refused(null, 400, 10, "not JSON", 0.02);
        log.Resource("GET", "/Android/Main/Main.version", 206, "bytes=5-", 9, 1500);
        log.Dispose();
        DateTime after = DateTime.UtcNow;

        string[] lines = output.Lines();
        // Durations are rounded to three decimals: 12.3456 becomes 12.346 and 0.0004 becomes
        // 0.000. A null address is written as a dash.
        Assert.Equal(
            [
                "getAppInfo 203.0.113.27 200 errcode=0 updateType=1 app=1019 channel=200 version=1.2.0 12.346 ms",
                "getAppInfo 2001:db8::1 404 errcode=2 updateType=0 app=7 channel=300 version=2.0 0.000 ms",
                "getAppInfo - 400 errcode=10 refused: not JSON 0.020 ms",
                "res GET /Android/Main/Main.version 206 range=bytes=5- 9 bytes 1500.000 ms",
            ],
            lines.Select(l => Stamped().Match(l).Groups[2].Value));
        foreach (string line in lines)
        {
            DateTime stamp = DateTime.ParseExact(Stamped().Match(line).Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // The stamp holds whole milliseconds, so it can lie just under one before the finer
            // start time: 10:00:00.1239 is written as 10:00:00.123.
            Assert.InRange(stamp, before.AddMilliseconds(-1), after);
        }
        Assert.Equal((4, 0), (log.LinesWritten, log.LinesDropped));
    }

    [Fact]
    public void A_text_too_long_for_a_line_is_cut_and_the_line_still_ends()
    {
        var output = new MemoryOutput();
        var log = new RequestLog(output, 64 * 1024);

        log.Refused(IPAddress.Loopback, 400, 11, new string('x', 5000), 0.1);
        log.Answered(IPAddress.Loopback, 200, 0, 1, 1019, 200, "1.0", 0.1);
        log.Dispose();

        string[] lines = output.Lines();
        Assert.Equal(2, lines.Length);
        // Lines() has taken off the newline, so the line is 4096 bytes with it. The cut costs the
        // duration at the end, which is why the pattern below ends in x+.
        Assert.Equal(4095, Encoding.UTF8.GetByteCount(lines[0]));
        Assert.Matches(StampPattern + @"getAppInfo 127\.0\.0\.1 400 errcode=11 refused: x+$", lines[0]);
        Assert.EndsWith(" version=1.0 0.100 ms", lines[1]);
    }

    [Fact]
    public async Task Lines_logged_from_many_threads_before_the_log_closes_are_all_written_in_each_threads_order()
    {
        var output = new MemoryOutput();
        // Large enough that nothing drops even if the writer gets no turn: a line here is at most
        // 68 bytes, so 20000 take no more than 1360000 of the 4194304 bytes.
        var log = new RequestLog(output, 4 * 1024 * 1024);

        await Task.WhenAll(Enumerable.Range(0, 4).Select(thread => Task.Run(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                log.Resource("GET", $"/t{thread}", 200, "-", i, 0);
            }
        })));
        log.Dispose();

        string[] lines = output.Lines();
        Assert.Equal(20000, lines.Length);
        for (int thread = 0; thread < 4; thread++)
        {
            string path = $" /t{thread} ";
            // Split by spaces, a resource line has its byte count in field 7, and the loop passed
            // i as that count. The values are not sorted, so a line out of order within its thread
            // fails, while the threads may mix freely.
            Assert.Equal(Enumerable.Range(0, 5000), lines.Where(l => l.Contains(path, StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[7], CultureInfo.InvariantCulture)));
        }
        Assert.Equal((20000, 0), (log.LinesWritten, log.LinesDropped));
    }

    [Fact]
    public async Task A_full_buffer_drops_lines_without_waiting_and_the_log_says_how_many()
    {
        var output = new MemoryOutput { Held = true };
        var log = new RequestLog(output, 4096);
        log.Resource("GET", "/first", 200, "-", 0, 0);
        // The writer now holds the first line and waits on the output; the buffer is empty again.
        await output.Writing.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // 4096 bytes hold 40 lines of 100 bytes; the other 60 find it full.
        string path = "/" + new string('p', 100 - "2026-12-25 10:00:00.000 res GET / 200 range=- 0 bytes 0.000 ms\n".Length);
        await Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                log.Resource("GET", path, 200, "-", 0, 0);
            }
        }).WaitAsync(TimeSpan.FromSeconds(10));
        output.Release();
        log.Dispose();

        string[] lines = output.Lines();
        // The first line, 40 from the buffer and the report of the 60 dropped make 42. The report
        // is not counted in LinesWritten, which is 41.
        Assert.Equal(42, lines.Length);
        Assert.All(lines[1..41], l => Assert.Equal(100, l.Length + 1));
        Assert.Matches(StampPattern + "request log: 60 lines dropped, the buffer was full$", lines[41]);
        Assert.Equal((41, 60), (log.LinesWritten, log.LinesDropped));
    }

    /// <summary>
    /// With 17 lines per write the file gets 340 bytes at once and must split them itself at line
    /// ends; the result has to equal that of single lines.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    public void The_file_rolls_by_size_between_lines_and_keeps_the_newest_files(int linesPerWrite)
    {
        string path = Path.Combine(_folder, "logs", "requests.log");
        string[] lines = [.. Enumerable.Range(0, 17).Select(i => $"request line {i:00}....\n")];
        Assert.All(lines, l => Assert.Equal(20, l.Length));

        // Five lines of 20 bytes fill a file exactly, giving groups 0-4, 5-9, 10-14 and 15-16.
        // maxFiles includes the current file, so three remain and the oldest group is gone.
        using (var file = new RollingLogFile(path, maxBytes: 100, maxFiles: 3))
        {
            foreach (string[] chunk in lines.Chunk(linesPerWrite))
            {
                file.Write(Encoding.UTF8.GetBytes(string.Concat(chunk)));
            }
        }

        Assert.Equal(["requests.log", "requests.log.1", "requests.log.2"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
        Assert.Equal(string.Concat(lines[15..17]), File.ReadAllText(path));
        Assert.Equal(string.Concat(lines[10..15]), File.ReadAllText(path + ".1"));
        Assert.Equal(string.Concat(lines[5..10]), File.ReadAllText(path + ".2"));
    }

    [Fact]
    public void A_line_longer_than_the_limit_gets_a_file_of_its_own_and_an_old_file_counts_what_it_holds()
    {
        string path = Path.Combine(_folder, "requests.log");
        File.WriteAllText(path, "earlier\n");

        // The 8 bytes already there count: with the 6 of the first write they exceed 10, so the
        // file rolls first. The 30-byte line stays whole, and x then needs a new file.
        using (var file = new RollingLogFile(path, maxBytes: 10, maxFiles: 4))
        {
            file.Write("short\n"u8);
            file.Write("a line of thirty bytes ......\nx\n"u8);
        }

        Assert.Equal("x\n", File.ReadAllText(path));
        Assert.Equal("a line of thirty bytes ......\n", File.ReadAllText(path + ".1"));
        Assert.Equal("short\n", File.ReadAllText(path + ".2"));
        Assert.Equal("earlier\n", File.ReadAllText(path + ".3"));
    }

    [Fact]
    public async Task A_graceful_stop_writes_every_line_to_the_file_before_the_process_ends()
    {
        string file = Path.Combine(_folder, "requests.log");
        await using ServerProcess server = await ServerProcess.StartAsync("--Ovrane:RequestLog:File", file);
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}") };

        HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i =>
        {
            using var content = new StringContent(
                $$"""{"szMachineCode":"M{{i}}","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.{{i}}"}""", Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await client.PostAsync("/ovrane/help/getAppInfo", content);
            return response.StatusCode;
        }));
        int exitCode = await server.TerminateAsync(TimeSpan.FromSeconds(20));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(0, exitCode);
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(300, lines.Length);
        Assert.All(lines, l => Assert.Matches(StampPattern + @"getAppInfo 127\.0\.0\.1 200 errcode=0 updateType=1 app=1019 channel=200 version=1\.2\.\d+ \d+\.\d{3} ms$", l));
        // Field 9 is version=1.2.N, where N came in through szEngineVersion. Parallel requests
        // finish in no set order, so the numbers are sorted; each of 0 to 299 must appear once.
        Assert.Equal(Enumerable.Range(0, 300), lines.Select(l => int.Parse(l.Split(' ')[9]["version=1.2.".Length..], CultureInfo.InvariantCulture)).Order());
        Assert.Contains("Request log closed: 300 lines written, 0 dropped", server.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("MaxFileMiB", "0", "--Ovrane:RequestLog:MaxFileMiB takes a whole number from 1 to 65536, not \"0\".")]
    [InlineData("MaxFiles", "many", "--Ovrane:RequestLog:MaxFiles takes a whole number from 1 to 1000, not \"many\".")]
    [InlineData("BufferKiB", "8", "--Ovrane:RequestLog:BufferKiB takes a whole number from 64 to 1048576, not \"8\".")]
    public async Task A_log_setting_out_of_range_stops_the_start(string key, string value, string message)
    {
        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(RunningServer.Catalog, $"--Ovrane:RequestLog:{key}", value));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public async Task A_log_file_that_cannot_be_made_stops_the_start()
    {
        // A plain file stands where the log's parent folder would be, so the folder cannot be
        // created, whatever rights the test runs with.
        string blocker = Path.Combine(_folder, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "");

        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:RequestLog:File", Path.Combine(blocker, "requests.log")));

        Assert.StartsWith($"The request log {Path.Combine(blocker, "requests.log")} cannot be written: ", error.Message);
    }

    private const string StampPattern = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ";

    /// <summary>
    /// Group 1 is the stamp, group 2 what follows its space. Without a match both are empty, so a
    /// line lacking a stamp fails the comparisons.
    /// </summary>
    [GeneratedRegex(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) (.*)$")]
    private static partial Regex Stamped();

    /// <summary>Keeps what the writer puts out; when held, its first write waits until released.</summary>
    private sealed class MemoryOutput : IRequestLogOutput
    {
        private readonly MemoryStream _bytes = new();
        private readonly ManualResetEventSlim _released = new(false);

        public bool Held { get; init; }

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume on the
        /// writer's thread, which is about to block.
        /// </summary>
        public TaskCompletionSource Writing { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Write(ReadOnlySpan<byte> lines)
        {
            // Signalled before the wait, or the test would not get as far as Release. Later writes
            // come through here again, and a second SetResult would throw.
            Writing.TrySetResult();
            if (Held)
            {
                _released.Wait();
            }
            _bytes.Write(lines);
        }

        public void Release() => _released.Set();

        /// <summary>
        /// Call this after the log is disposed, since the writer fills _bytes without a lock.
        /// Taking off the last newline keeps Split from adding an empty line; output that is empty
        /// or ends in mid-line fails.
        /// </summary>
        public string[] Lines()
        {
            string text = Encoding.UTF8.GetString(_bytes.ToArray());
            Assert.EndsWith("\n", text);
            return text[..^1].Split('\n');
        }

        public void Dispose()
        {
        }
    }
}
