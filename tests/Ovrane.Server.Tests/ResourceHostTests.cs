/*
 * Tests how a running server hands out a packages folder over HTTP: whole files, byte ranges,
 * links, refusals and the settings behind them. Before each case of ResourceHostTests,
 * InitializeAsync builds a tree of proper packages and of entries that must stay hidden, then
 * starts a server on it; DisposeAsync stops the server and removes the tree. Ordinary requests go
 * through the server's HttpClient, while RawGetAsync writes to a socket where the path must arrive
 * unaltered. ResourceHostSettingsTests does without that tree and gives each start its own
 * arguments.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Server.Tests;

/// <summary>The packages folder served as the resource server at &lt;path base&gt;/res.</summary>
public sealed class ResourceHostTests : IAsyncLifetime
{
    /// <summary>
    /// Written into files that must not be served, so finding it in an answer proves a leak.
    /// </summary>
    private const string Secret = "not for clients";

    /// <summary>
    /// 7 and 256 share no factor, so the values repeat only after 256 positions: 0, 7, 14 and so on
    /// to 252, then 3. A range served one byte off therefore differs from the expected slice.
    /// </summary>
    private static readonly byte[] _bundle = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-res-tests", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    private string Packages => Path.Combine(_root, "packages");

    public async Task InitializeAsync()
    {
        string main = Path.Combine(Packages, "Android", "Main");
        Directory.CreateDirectory(main);
        // Beside the packages folder, where a path that climbs out would land.
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.txt"), Secret);
        await File.WriteAllTextAsync(Path.Combine(main, "Main.version"), "v2");
        await File.WriteAllTextAsync(Path.Combine(main, "Main_v2.manifest.json"), """{"Format":1}""");
        await File.WriteAllTextAsync(Path.Combine(main, "Main_v2.manifest.sig"), "c2ln");
        await File.WriteAllBytesAsync(Path.Combine(main, "Table-txt_ab.raw"), _bundle);
        await File.WriteAllBytesAsync(Path.Combine(main, "main-ui_cd.bundle"), _bundle);
        await File.WriteAllTextAsync(Path.Combine(main, ".tmp-0123"), "half written");
        // What a development folder collects besides the packages: a repository, downloads in
        // progress, and links that someone made to files elsewhere.
        Directory.CreateDirectory(Path.Combine(Packages, ".git"));
        await File.WriteAllTextAsync(Path.Combine(Packages, ".git", "config"), Secret);
        await File.WriteAllTextAsync(Path.Combine(main, "Main_v3.manifest.json.part"), Secret);
        await File.WriteAllTextAsync(Path.Combine(main, "NEXT.PART"), Secret);
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
        await File.WriteAllTextAsync(Path.Combine(_root, "elsewhere", "f.bundle"), Secret);
        // An absolute and a relative link to the same file. From Main, the three steps up lead to
        // Android, to packages and to _root.
        File.CreateSymbolicLink(Path.Combine(main, "outside.bundle"), Path.Combine(_root, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(main, "climbing.bundle"), "../../../secret.txt");
        Directory.CreateDirectory(Path.Combine(main, "linked"));
        // Here the link is a folder in the middle of the requested path, so a check of the last
        // name alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(main, "linked", "dir"), Path.Combine(_root, "elsewhere"));
        // The target is inside the packages folder but below a dot name, so lying inside is not
        // enough to be served.
        File.CreateSymbolicLink(Path.Combine(main, "to-git.bundle"), "../../.git/config");
        File.CreateSymbolicLink(Path.Combine(main, "dangling.bundle"), Path.Combine(_root, "gone"));
        File.CreateSymbolicLink(Path.Combine(main, "loop-a.bundle"), "loop-b.bundle");
        File.CreateSymbolicLink(Path.Combine(main, "loop-b.bundle"), "loop-a.bundle");
        MakeFifo(Path.Combine(main, "pipe.bundle"));
        // A link that stays inside is served by its target.
        File.CreateSymbolicLink(Path.Combine(main, "alias.bundle"), "main-ui_cd.bundle");
        Directory.CreateSymbolicLink(Path.Combine(Packages, "Latest"), "Android");
        // The server starts last because the packages folder has to exist by then, or the start
        // fails.
        _server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PackagesFolder", Packages);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that its folder is not deleted while it runs. The recursive
        // delete removes the links themselves and does not follow them.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Main.version", "application/octet-stream")]
    [InlineData("Main_v2.manifest.json", "application/json")]
    [InlineData("Main_v2.manifest.sig", "application/octet-stream")]
    [InlineData("Table-txt_ab.raw", "application/octet-stream")]
    [InlineData("main-ui_cd.bundle", "application/octet-stream")]
    public async Task A_file_is_served_whole_with_its_content_type(string name, string contentType)
    {
        using HttpResponseMessage response = await _server.Client.GetAsync("/ovrane/res/Android/Main/" + name);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Packages, "Android", "Main", name)), await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Theory]
    [InlineData(100, 199L)]
    [InlineData(0, 0L)]
    // Open-ended, as the package manager resumes a download.
    [InlineData(640, null)]
    public async Task A_range_request_gets_206_with_exactly_those_bytes(long from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/ovrane/res/Android/Main/Table-txt_ab.raw");
        request.Headers.Range = new RangeHeaderValue(from, to);

        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        // HTTP ranges include their last byte while the C# slice excludes its end, hence last + 1
        // below. 100 to 199 gives 100 bytes, 0 to 0 gives one, and 640 without an end runs to 999,
        // which is 360 bytes.
        long last = to ?? _bundle.Length - 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{last}/{_bundle.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(_bundle[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_not_satisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/ovrane/res/Android/Main/Table-txt_ab.raw");
        request.Headers.Range = new RangeHeaderValue(_bundle.Length, null);

        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{_bundle.Length}", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task Head_gives_the_length_without_the_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "/ovrane/res/Android/Main/Table-txt_ab.raw");

        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The paths climb in different spellings: plain dots, encoded dots, an encoded slash or
    /// backslash, and %252e, which is %2e after one decoding and a dot only after a second.
    /// </summary>
    [Theory]
    [InlineData("/ovrane/res/../secret.txt")]
    [InlineData("/ovrane/res/Android/../../secret.txt")]
    [InlineData("/ovrane/res/%2e%2e/secret.txt")]
    [InlineData("/ovrane/res/%2E%2E/%2E%2E/packages/../secret.txt")]
    [InlineData("/ovrane/res/..%2fsecret.txt")]
    [InlineData("/ovrane/res/Android/..%2f..%2fsecret.txt")]
    [InlineData("/ovrane/res/..%5csecret.txt")]
    [InlineData("/ovrane/res/%252e%252e/secret.txt")]
    public async Task A_path_that_tries_to_leave_the_folder_is_refused(string path)
    {
        (int status, string body) = await RawGetStatusAsync(path);

        // Either status will do, since a path may be rejected as malformed or simply match no
        // file. The text checked for the secret is the whole response, headers included.
        Assert.True(status is 404 or 400, $"{path} answered {status}");
        Assert.DoesNotContain(Secret, body);
    }

    [Theory]
    [InlineData("/ovrane/res/Android/Main/Main_v9.manifest.json")]
    [InlineData("/ovrane/res/Android/Main/")]
    [InlineData("/ovrane/res/Android/Main")]
    [InlineData("/ovrane/res/")]
    [InlineData("/ovrane/res/Android/Main/.tmp-0123")]
    public async Task Missing_files_folders_and_dot_files_are_404_with_no_listing(string path)
    {
        using HttpResponseMessage response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Main.version lies in Main, so a listing of that folder would show its name.
        Assert.DoesNotContain("Main.version", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Covers dot names, plain and percent-encoded, names ending in .part in both cases, links that
    /// lead outside, to a dot folder, nowhere or in a circle, and a plain folder. A difference from
    /// the answer for a missing file would tell a client that something is there.
    /// </summary>
    [Theory]
    [InlineData("/ovrane/res/.git/config")]
    [InlineData("/ovrane/res/%2egit/config")]
    [InlineData("/ovrane/res/%2Egit/config")]
    [InlineData("/ovrane/res/Android/Main/%2etmp-0123")]
    [InlineData("/ovrane/res/Android/Main/../../.git/config")]
    [InlineData("/ovrane/res/Android/Main/Main_v3.manifest.json.part")]
    [InlineData("/ovrane/res/Android/Main/NEXT.PART")]
    [InlineData("/ovrane/res/Android/Main/outside.bundle")]
    [InlineData("/ovrane/res/Android/Main/climbing.bundle")]
    [InlineData("/ovrane/res/Android/Main/linked/dir/f.bundle")]
    [InlineData("/ovrane/res/Android/Main/to-git.bundle")]
    [InlineData("/ovrane/res/Android/Main/dangling.bundle")]
    [InlineData("/ovrane/res/Android/Main/loop-a.bundle")]
    [InlineData("/ovrane/res/Android/Main/linked")]
    public async Task Hidden_partial_and_outside_files_answer_exactly_as_a_missing_file_does(string path)
    {
        string missing = await RawGetAsync("/ovrane/res/Android/Main/no-such.bundle");

        string answer = await RawGetAsync(path);

        // Without this check the two answers could agree on something other than 404.
        Assert.StartsWith("HTTP/1.1 404 Not Found\r\n", missing);
        Assert.Equal(WithoutDate(missing), WithoutDate(answer));
        Assert.DoesNotContain(Secret, answer);
    }

    [Theory]
    [InlineData("/ovrane/res/Android/Main/alias.bundle")]
    [InlineData("/ovrane/res/Latest/Main/main-ui_cd.bundle")]
    public async Task A_link_that_stays_inside_the_folder_is_served_as_its_target(string path)
    {
        using HttpResponseMessage response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Opening the pipe would block the request, and the ten-second limit makes that a failure.
    /// Where MakeFifo creates no pipe, the request is for a missing file and the body must be empty
    /// just the same.
    /// </summary>
    [Fact]
    public async Task A_named_pipe_in_the_folder_is_never_opened()
    {
        using HttpResponseMessage response = await _server.Client.GetAsync("/ovrane/res/Android/Main/pipe.bundle").WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_request_log_line_escapes_the_path()
    {
        (int status, _) = await RawGetStatusAsync("/ovrane/res/a%0d%0a%5bError%5d%20forged");

        Assert.Equal(404, status);
        // The line can appear after the client has its answer, so the test waits for it. The
        // logged path leaves out /ovrane/res.
        string line = await _server.WaitForLogLineAsync(l => l.StartsWith("res GET /a", StringComparison.Ordinal));
        Assert.Matches(@"^res GET /a\\u000d\\u000a\[Error\] forged 404 range=- 0 bytes \d+\.\d{3} ms$", line);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Only_get_and_head_are_answered(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "/ovrane/res/Android/Main/Main.version") { Content = new StringContent("v9") };

        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Equal("GET, HEAD", string.Join(", ", response.Content.Headers.Allow));
        // The request carried v9, so v2 on disk shows that it was refused without writing.
        Assert.Equal("v2", await File.ReadAllTextAsync(Path.Combine(Packages, "Android", "Main", "Main.version")));
    }

    [Fact]
    public async Task A_version_published_while_running_is_served_at_once()
    {
        using HttpResponseMessage before = await _server.Client.GetAsync("/ovrane/res/Android/Main/Main.version");
        // The new text is as long as the old, so a cache that compared only lengths would go on
        // serving v2.
        await File.WriteAllTextAsync(Path.Combine(Packages, "Android", "Main", "Main.version"), "v3");

        using HttpResponseMessage after = await _server.Client.GetAsync("/ovrane/res/Android/Main/Main.version");

        // GetAsync returns once the body is buffered, so this is the text from before the
        // overwrite although it is read only here.
        Assert.Equal("v2", await before.Content.ReadAsStringAsync());
        Assert.Equal("v3", await after.Content.ReadAsStringAsync());
        Assert.Equal("no-cache", after.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task The_health_address_says_that_resources_are_served()
    {
        using HttpResponseMessage response = await _server.Client.GetAsync("/ovrane/health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"status":"ok","resources":true}""", await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
    }

    // A named pipe: opening it to read would wait for a writer that never comes.
    private static void MakeFifo(string path)
    {
        // mkfifo is a Unix command; on other systems the pipe is left out and the rest of the tree
        // still serves the tests.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        // If mkfifo still runs after ten seconds, reading ExitCode throws, so the set-up fails
        // rather than going on without a pipe.
        mkfifo.WaitForExit(10_000);
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The Date header moves on with the clock, so two otherwise equal answers could differ in it.
    /// The other lines are kept in their order.
    /// </summary>
    private static string WithoutDate(string raw) =>
        string.Join("\r\n", raw.Split("\r\n").Where(line => !line.StartsWith("Date:", StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// The status is the second word of the first line: HTTP/1.1 404 Not Found gives 404. An empty
    /// answer has no second word and throws.
    /// </summary>
    private async Task<(int Status, string Raw)> RawGetStatusAsync(string path)
    {
        string raw = await RawGetAsync(path);
        return (int.Parse(raw.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), raw);
    }

    // HttpClient would clean the path up before sending it; this sends it as written.
    private async Task<string> RawGetAsync(string path)
    {
        var address = new Uri(_server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        using NetworkStream stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer, which is what
        // ReadToEndAsync waits for; a connection kept open would run into the time limit. HTTP/1.1
        // requires the Host header. The path must be ASCII, since other characters would turn into
        // question marks.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// Each test starts a server with its own arguments. Where the start must fail, ThrowsAsync accepts
/// exactly AppCatalogException, so a failure of another type, even a derived one, does not pass.
/// </summary>
public sealed class ResourceHostSettingsTests
{
    [Fact]
    public async Task Without_a_packages_folder_nothing_is_served_below_res()
    {
        await using RunningServer server = await RunningServer.StartAsync();

        using HttpResponseMessage file = await server.Client.GetAsync("/ovrane/res/appinfo.json");
        using HttpResponseMessage health = await server.Client.GetAsync("/ovrane/health");

        Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
        Assert.Equal("""{"status":"ok","resources":false}""", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_packages_folder_that_is_not_there_stops_the_start()
    {
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));

        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PackagesFolder", missing));

        Assert.StartsWith($"The packages folder {missing} does not exist", error.Message);
    }

    [Fact]
    public async Task The_resources_follow_the_path_base()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-res-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "Main.version"), "v1");
        try
        {
            // Declared inside the try block, so the server is disposed before finally deletes the
            // folder it serves.
            await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PathBase", "", "--Ovrane:PackagesFolder", folder);

            Assert.Equal("v1", await server.Client.GetStringAsync("/res/Main.version"));
            // Shows that the resources moved with the path base instead of being served at both
            // addresses.
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/ovrane/res/Main.version")).StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Zero and -4 are whole numbers but not above 0. 12ab begins with digits, so a parser that
    /// stopped at the first letter would take it for 12. The message must quote the value as given.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-4")]
    [InlineData("12ab")]
    public async Task A_parent_pid_that_is_not_a_process_id_stops_the_start(string pid)
    {
        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(RunningServer.Catalog, "--parent-pid", pid));

        Assert.Equal($"--parent-pid takes a process id, a whole number above 0, not \"{pid}\".", error.Message);
    }
}
