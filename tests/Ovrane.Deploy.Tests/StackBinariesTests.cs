using Ovrane.Testing.Stack;

namespace Ovrane.Deploy.Tests;

/// <summary>When a test that needs nginx, varnishd or haproxy runs, skips, or runs to fail.</summary>
public sealed class StackBinariesTests
{
    private static string? OnlyNginx(string program) => program == "nginx" ? "/usr/sbin/nginx" : null;

    [Theory]
    // Everything there: the test runs, on CI or not.
    [InlineData(false, new[] { "nginx" }, null)]
    [InlineData(true, new[] { "nginx" }, null)]
    // Missing on a developer's machine: skipped, naming what to install.
    [InlineData(false, new[] { "nginx", "varnishd" }, "varnishd is not installed (looked on PATH and in /usr/sbin): apt-get install varnish, as .ci/run does, to run this test.")]
    [InlineData(false, new[] { "nginx", "varnishd", "haproxy" }, "varnishd, haproxy are not installed (looked on PATH and in /usr/sbin): apt-get install varnish haproxy, as .ci/run does, to run this test.")]
    // Missing on CI: not skipped, so the test runs and fails when it starts the program.
    [InlineData(true, new[] { "nginx", "varnishd", "haproxy" }, null)]
    public void A_missing_program_skips_the_test_with_its_package_except_on_CI(bool onCi, string[] programs, string? reason)
    {
        Assert.Equal(reason, StackBinaries.SkipReason(programs, onCi, OnlyNginx));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    public void CI_counts_as_set_unless_empty_false_or_0(string? value, bool onCi)
    {
        Assert.Equal(onCi, StackBinaries.OnCi(value));
    }
}
