using System.Globalization;

namespace Ovrane.Deploy.Origin;

/// <summary>One line of the origin's access log: which edge asked (null for a client that came straight), what, and what it got.</summary>
public sealed record OriginRequest(string? Edge, string Method, string Path, int Status, long Bytes, string? Range)
{
    /// <summary>Reads "edge method path status bytes range" as nginx writes it, "-" for an absent field.</summary>
    public static OriginRequest Parse(string line)
    {
        string[] fields = line.Split(' ', 6);
        if (fields.Length != 6)
        {
            throw new FormatException($"Not an origin access log line: \"{line}\".");
        }
        return new OriginRequest(
            Dash(fields[0]),
            fields[1],
            fields[2],
            int.Parse(fields[3], CultureInfo.InvariantCulture),
            long.Parse(fields[4], CultureInfo.InvariantCulture),
            Dash(fields[5]));
    }

    /// <summary>"a GET /Android/Main/x.raw 200 1234", with "-" for no edge and the range at the end when there was one.</summary>
    public override string ToString() =>
        $"{Edge ?? "-"} {Method} {Path} {Status.ToString(CultureInfo.InvariantCulture)} {Bytes.ToString(CultureInfo.InvariantCulture)}" + (Range is null ? string.Empty : " " + Range);

    private static string? Dash(string field) => field == "-" ? null : field;
}
