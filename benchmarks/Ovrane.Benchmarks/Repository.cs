namespace Ovrane.Benchmarks;

/// <summary>The repository, which holds the fonts and built-in resources the benchmarks read.</summary>
internal static class Repository
{
    /// <summary>Found above the working folder or the binaries, or named by OVRANE_REPO.</summary>
    public static string Find()
    {
        string? named = Environment.GetEnvironmentVariable("OVRANE_REPO");
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (string? folder = start; folder is not null; folder = Path.GetDirectoryName(folder))
            {
                if (File.Exists(Path.Combine(folder, "Ovrane.slnx")))
                {
                    return folder;
                }
            }
        }
        throw new InvalidOperationException("Run from inside the repository or set OVRANE_REPO.");
    }
}
