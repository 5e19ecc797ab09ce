/*
 * Checks how the server treats its settings, its catalog file and client version numbers. Settings
 * and catalog cases go through RunningServer.StartAsync, which writes the given catalog text to an
 * appinfo.json in a new temporary folder and hands extra arguments on to AppServer.Build. The
 * missing-file case calls Build directly, and the version cases use ClientVersion with no server
 * at all. The tests share only the constant request body, so they need no order among themselves.
 */
using System.Net;
using System.Text;

namespace Ovrane.Server.Tests;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// The sample test swaps the engine version by replacing the text 1.2.3, so that exact text has
    /// to stay here; otherwise the replacement would silently change nothing.
    /// </summary>
    private const string Request = """{"szMachineCode":"ABC","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";

    [Fact]
    public async Task The_path_base_is_a_setting()
    {
        // The value has a trailing slash and no leading one, yet the requests below use /games/,
        // so the setting has to be normalised before it is matched.
        await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:PathBase", "games/");

        using HttpResponseMessage moved = await server.Client.PostAsync("/games/help/getAppInfo", Json(Request));
        using HttpResponseMessage old = await server.Client.PostAsync("/ovrane/help/getAppInfo", Json(Request));

        Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
        // Without the setting, the sample test reaches the same endpoint under /ovrane, so 404
        // here shows that the setting replaces that base instead of adding a second one.
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
    }

    [Fact]
    public async Task The_shipped_sample_answers_the_local_launcher_with_the_local_resource_server()
    {
        // Reads the catalog in the source tree, so an edit to the shipped file is tested here
        // directly.
        string sample = await File.ReadAllTextAsync(System.IO.Path.Combine(RepoRoot(), "server", "Ovrane.Server", "appinfo.json"));
        await using RunningServer server = await RunningServer.StartAsync(sample);

        using HttpResponseMessage response = await server.Client.PostAsync("/ovrane/help/getAppInfo", Json(Request.Replace("1.2.3", "1.0.0")));

        // Compares the whole reply as text, so property order and spacing count, and the url is
        // the sample's own: a new address there needs a new one here.
        Assert.Equal("""{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7880/ovrane/res","desc":"","nFlag":0}}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row breaks one rule and expects the message to say which. Entries are named by
    /// zero-based index: when two share app 1 and channel 2, the second is reported, as apps[1].
    /// The "minversion" row shows that a property differing only in case is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("""{"apps":[{"appId":1,"channel":2,"minVersion":"x","resourceUrl":"http://a","downloadUrl":"http://b"}]}""", "apps[0] needs \"minVersion\"")]
    [InlineData("""{"apps":[{"appId":1,"channel":2,"minVersion":"1","resourceUrl":"file:///etc","downloadUrl":"http://b"}]}""", "apps[0] needs \"resourceUrl\" as an absolute http or https address")]
    [InlineData("""{"apps":[{"appId":1,"channel":2,"minVersion":"1","resourceUrl":"http://a","downloadUrl":"javascript:alert(1)"}]}""", "apps[0] needs \"downloadUrl\"")]
    [InlineData("""{"apps":[{"appId":1,"minVersion":"1","resourceUrl":"http://a","downloadUrl":"http://b"}]}""", "apps[0] needs \"appId\" and \"channel\"")]
    [InlineData("""{"apps":[{"appId":1,"channel":2,"minVersion":"1","resourceUrl":"http://a","downloadUrl":"http://b"},{"appId":1,"channel":2,"minVersion":"1","resourceUrl":"http://a","downloadUrl":"http://b"}]}""", "apps[1] repeats app 1 on channel 2")]
    [InlineData("""{"apps":[{"appId":1,"channel":2,"minVersion":"1","resourceUrl":"http://a","downloadUrl":"http://b","minversion":"2"}]}""", "is not valid JSON of the expected shape")]
    [InlineData("{}", "has no \"apps\" list")]
    public async Task A_damaged_catalog_stops_the_start_with_its_reason(string catalog, string reason)
    {
        // ThrowsAsync wants this exact exception type, so a derived or wrapping exception would
        // fail the test.
        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(catalog));

        Assert.Contains("appinfo.json is not usable: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_missing_catalog_names_the_file()
    {
        // The folder with the new GUID is never created, so the file cannot exist.
        string missing = System.IO.Path.Combine(System.IO.Path.GetTempPath(), Guid.NewGuid().ToString("N"), "appinfo.json");

        // Build alone has to throw, which means the catalog is read before the server is started.
        var error = Assert.Throws<AppCatalogException>(() => AppServer.Build(["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", missing]));

        Assert.StartsWith($"Cannot read the app-info file {missing}: ", error.Message);
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2", "1.2.0.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "1.99.99.99", 1)]
    [InlineData("1.2.3-rc1", "1.2.3", 0)]
    [InlineData("0.9", "1.0", -1)]
    public void Versions_compare_part_by_part(string left, string right, int sign)
    {
        // Only the sign of CompareTo has a meaning, so Math.Sign reduces it to -1, 0 or 1.
        Assert.Equal(sign, Math.Sign(ClientVersion.Parse(left).CompareTo(ClientVersion.Parse(right))));
    }

    /// <summary>
    /// The rows cover empty text, a leading letter, a fifth part, a negative part, a number beyond
    /// the 32-bit range and a leading space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("v1.2")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("99999999999.0")]
    [InlineData(" 1.2")]
    public void Versions_that_are_not_dotted_numbers_do_not_parse(string text)
    {
        Assert.False(ClientVersion.TryParse(text, out _));
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out. Two folders up
    /// from tests/Ovrane.Server.Tests is the repository root, so moving this file to another depth
    /// breaks the result.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "..", ".."));
}
