namespace Ovrane.Deploy;

/// <summary>A program the stack runs, with the Debian package that brings it.</summary>
public sealed record StackTool(string Program, string DebianPackage)
{
    public static readonly StackTool Nginx = new("nginx", "nginx-light");
    public static readonly StackTool Varnishd = new("varnishd", "varnish");
    public static readonly StackTool Varnishstat = new("varnishstat", "varnish");
    public static readonly StackTool Haproxy = new("haproxy", "haproxy");

    /// <summary>Every program the whole stack needs.</summary>
    public static IReadOnlyList<StackTool> All { get; } = [Nginx, Varnishd, Varnishstat, Haproxy];

    /// <summary>The full path of the program on PATH or in the system folders that Debian puts daemons in; null when it is not installed.</summary>
    public string? Find()
    {
        IEnumerable<string> folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Append("/usr/sbin").Append("/usr/local/sbin").Append("/usr/bin");
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, Program)).FirstOrDefault(File.Exists);
    }

    /// <summary>The full path, or an error that says which package to install.</summary>
    public string Require() => Find() ?? throw new FileNotFoundException(MissingMessage);

    /// <summary>"varnishd is not installed (looked on PATH and in /usr/sbin): apt-get install varnish".</summary>
    public string MissingMessage => $"{Program} is not installed (looked on PATH and in /usr/sbin): apt-get install {DebianPackage}";
}
