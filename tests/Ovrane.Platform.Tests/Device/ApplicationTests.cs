/*
 * Checks which addresses the application agrees to open, how it reports the ones it refuses, and
 * how the system's opener is started. The constructor swaps the opener for one that records into
 * _opened, so OpenUrl can run without launching a browser. xUnit makes a new instance for each
 * case, which gives every case an empty list and a fresh engine log.
 */
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Device;

public sealed class ApplicationTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<Uri> _opened = [];

    public ApplicationTests()
    {
        _t.Engine.App.UrlOpener = _opened.Add;
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("https://example.com/download?app=1019&ch=200", "https://example.com/download?app=1019&ch=200")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("HTTPS://Example.com/新版", "https://example.com/%E6%96%B0%E7%89%88")]
    public void Web_addresses_are_opened(string url, string opened)
    {
        Assert.True(_t.Engine.App.OpenUrl(url));

        // AbsoluteUri is the normalised form: scheme and host in lower case, and non-ASCII path
        // characters percent-encoded as UTF-8.
        Assert.Equal(opened, Assert.Single(_opened).AbsoluteUri);
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ftp://example.com/app.apk", "ftp://example.com/app.apk")]
    [InlineData("file:///etc/passwd", "file:///etc/passwd")]
    [InlineData("javascript:alert(1)", "javascript:alert(1)")]
    [InlineData("mailto:a@example.com", "mailto:a@example.com")]
    [InlineData("www.example.com", "www.example.com")]
    [InlineData("/download", "/download")]
    [InlineData("https://", "https://")]
    [InlineData("https://example.com/\n[Error] forged", "https://example.com/\\u000a[Error] forged")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Anything_else_is_refused_with_a_warning(string? url, string shown)
    {
        Assert.False(_t.Engine.App.OpenUrl(url));

        Assert.Empty(_opened);
        Assert.Equal([$"Refused to open \"{shown}\": only absolute http and https addresses are opened."], _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when the program cannot be found.
        _t.Engine.App.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found");

        Assert.False(_t.Engine.App.OpenUrl("https://example.com/"));

        LogEntry entry = Assert.Single(_t.Logs, l => l.Level == LogLevel.Exception);
        Assert.Equal("Could not open https://example.com/ in the browser.", entry.Message);
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        Assert.True(Application.TryParseWebAddress("https://example.com/a b?q=1;rm -rf ~&x=\"y\"", out Uri? uri));

        System.Diagnostics.ProcessStartInfo info = SystemUrlOpener.CreateStartInfo(uri);

        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        // Spaces and quotes are percent-encoded, but ; & and ~ are legal in an address and stay as
        // they are. With no shell and a single ArgumentList entry they remain plain characters of
        // one argument.
        Assert.Equal(["https://example.com/a%20b?q=1;rm%20-rf%20~&x=%22y%22"], info.ArgumentList);
        string expected = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, info.FileName);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_and_the_platform_code_follows_the_system()
    {
        _t.Engine.App.Quit();

        Assert.True(_t.Engine.QuitRequested);
        // Follows the system the tests run on, so one run checks one of the three values.
        int expected = OperatingSystem.IsWindows() ? 2 : OperatingSystem.IsMacOS() ? 1 : 13;
        Assert.Equal(expected, _t.Engine.App.PlatformCode);
    }
}
