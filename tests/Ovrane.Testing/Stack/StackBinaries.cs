namespace Ovrane.Testing.Stack;

/// <summary>
/// Finds the programs of the delivery stack and decides what a test that needs one does when it
/// is missing: on a developer's machine it skips, naming the Debian package to install; on CI
/// (the environment variable CI set) it runs, and fails with the same message when the program
/// is started, since a CI machine without the program is a broken CI machine.
/// </summary>
public static class StackBinaries
{
    public const string Nginx = "nginx";
    public const string Varnishd = "varnishd";
    public const string Haproxy = "haproxy";

    private static readonly Dictionary<string, string> _packages = new(StringComparer.Ordinal)
    {
        [Nginx] = "nginx-light",
        [Varnishd] = "varnish",
        [Haproxy] = "haproxy",
    };

    /// <summary>The program's full path on PATH or in /usr/sbin, /usr/local/sbin; null when it is not installed.</summary>
    public static string? Find(string program)
    {
        IEnumerable<string> folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Append("/usr/sbin").Append("/usr/local/sbin");
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, program)).FirstOrDefault(File.Exists);
    }

    /// <summary>True when the environment says this is a CI run: CI set to anything but empty, "false" or "0".</summary>
    public static bool OnCi(string? ciVariable) =>
        !string.IsNullOrEmpty(ciVariable) && ciVariable != "0" && !ciVariable.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Why a test needing <paramref name="programs"/> skips, or null when it runs: all are found,
    /// or <paramref name="onCi"/> holds.
    /// </summary>
    public static string? SkipReason(IEnumerable<string> programs, bool onCi, Func<string, string?> find)
    {
        string[] missing = [.. programs.Where(p => find(p) is null)];
        if (missing.Length == 0 || onCi)
        {
            return null;
        }
        string packages = string.Join(' ', missing.Select(p => _packages.TryGetValue(p, out string? package) ? package : p).Distinct());
        return $"{string.Join(", ", missing)} {(missing.Length == 1 ? "is" : "are")} not installed (looked on PATH and in /usr/sbin): apt-get install {packages}, as .ci/run does, to run this test.";
    }

    /// <summary><see cref="SkipReason(IEnumerable{string}, bool, Func{string, string?})"/> for this machine and this environment.</summary>
    public static string? SkipReason(params string[] programs) =>
        SkipReason(programs, OnCi(Environment.GetEnvironmentVariable("CI")), Find);
}
