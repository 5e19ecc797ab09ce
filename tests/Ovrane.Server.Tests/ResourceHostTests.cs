using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Server.Tests;

/// <summary>The packages folder served as the resource server at &lt;path base&gt;/res.</summary>
public sealed class ResourceHostTests : IAsyncLifetime
{
    private const string Secret = "not for clients";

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
        _server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PackagesFolder", Packages);
    }

    public async Task DisposeAsync()
    {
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
        (int status, string body) = await RawGetAsync(path);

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
        Assert.DoesNotContain("Main.version", await response.Content.ReadAsStringAsync());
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
        Assert.Equal("v2", await File.ReadAllTextAsync(Path.Combine(Packages, "Android", "Main", "Main.version")));
    }

    [Fact]
    public async Task A_version_published_while_running_is_served_at_once()
    {
        using HttpResponseMessage before = await _server.Client.GetAsync("/ovrane/res/Android/Main/Main.version");
        await File.WriteAllTextAsync(Path.Combine(Packages, "Android", "Main", "Main.version"), "v3");

        using HttpResponseMessage after = await _server.Client.GetAsync("/ovrane/res/Android/Main/Main.version");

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

    // HttpClient would clean the path up before sending it; this sends it as written.
    private async Task<(int Status, string Body)> RawGetAsync(string path)
    {
        var address = new Uri(_server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        using NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string raw = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return (int.Parse(raw.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), raw);
    }
}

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
            await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PathBase", "", "--Ovrane:PackagesFolder", folder);

            Assert.Equal("v1", await server.Client.GetStringAsync("/res/Main.version"));
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/ovrane/res/Main.version")).StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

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
