using System.Globalization;
using System.Text;

namespace Ovrane.Testing.Http;

/// <summary>A request or reply as it came off the wire: its first line, its headers in order and its whole body.</summary>
public sealed record HttpMessage(string StartLine, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    /// <summary>The head exactly as it arrived, without the blank line that ends it.</summary>
    public string Head { get; init; } = string.Empty;

    public string Method => StartLine.Split(' ')[0];

    /// <summary>The request target as sent, query included.</summary>
    public string Target => StartLine.Split(' ') is { Length: > 1 } parts ? parts[1] : "/";

    /// <summary>The request target without its query.</summary>
    public string Path => Target.Split('?')[0];

    /// <summary>The status code of a reply, 0 for a request.</summary>
    public int Status => StartLine.Split(' ') is { Length: > 1 } parts && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int code) ? code : 0;

    public long? ContentLength => long.TryParse(Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;

    /// <summary>The first byte of a "bytes=N-" range, or null without one.</summary>
    public long? RangeFrom =>
        Header("Range") is string range && range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)
        && long.TryParse(range[6..].Split('-')[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long from) ? from : null;

    /// <summary>The header lines in the order they arrived.</summary>
    public IReadOnlyList<string> HeaderLines => Head.Split("\r\n")[1..];

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Head, blank line and body: the bytes as they arrived.</summary>
    public byte[] Bytes => [.. Encoding.Latin1.GetBytes(Head + "\r\n\r\n"), .. Body];

    public string? Header(string name) => Headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
}
