namespace Ovrane.Server;

/// <summary>
/// Where the request log goes and how much of it is kept: a file rolled by size, or the standard
/// output when no file is named, and the buffer between the requests and the one thread that
/// writes the log out.
/// </summary>
public sealed record RequestLogSettings
{
    public const string Section = "Ovrane:RequestLog";

    public static readonly RequestLogSettings Default = new();

    /// <summary>The log file; empty writes the lines to the standard output, unrolled.</summary>
    public string File { get; init; } = string.Empty;

    /// <summary>The size at which the file is rolled: it becomes "&lt;file&gt;.1", the older ones move up by one.</summary>
    public int MaxFileMiB { get; init; } = 32;

    /// <summary>Files kept, the one being written included; the oldest beyond that is deleted.</summary>
    public int MaxFiles { get; init; } = 4;

    /// <summary>Lines waiting for the writer at most; a line that finds it full is dropped and counted.</summary>
    public int BufferKiB { get; init; } = 4096;

    /// <summary>Reads the <c>Ovrane:RequestLog</c> section; <see cref="AppCatalogException"/> for a value that is not a whole number in range.</summary>
    public static RequestLogSettings Read(IConfiguration configuration)
    {
        IConfigurationSection section = configuration.GetSection(Section);
        string? file = section[nameof(File)];
        return new RequestLogSettings
        {
            File = string.IsNullOrWhiteSpace(file) ? string.Empty : Path.GetFullPath(file),
            MaxFileMiB = ServerLimits.Whole(section, nameof(MaxFileMiB), Default.MaxFileMiB, 1, 65536),
            MaxFiles = ServerLimits.Whole(section, nameof(MaxFiles), Default.MaxFiles, 1, 1000),
            BufferKiB = ServerLimits.Whole(section, nameof(BufferKiB), Default.BufferKiB, 64, 1024 * 1024),
        };
    }
}
