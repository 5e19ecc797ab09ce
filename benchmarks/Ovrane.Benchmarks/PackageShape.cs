using System.Globalization;

namespace Ovrane.Benchmarks;

/// <summary>A package to download: how many files, and how many bytes they hold in all.</summary>
public readonly record struct PackageShape(int Files, long TotalBytes)
{
    // Short enough for the summary table, which cuts parameter values after 20 characters.
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Files} files, {TotalBytes / (1024 * 1024)} MiB");
}
