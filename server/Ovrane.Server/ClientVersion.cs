/*
 * Turns dotted version text into four integers and puts the results in order. Parse wraps
 * TryParse, which builds through the private constructor, so a value holds four non-negative
 * parts, all zero for the default. The operators go through CompareTo, which agrees with the
 * record's generated equality because both use the same four fields.
 */
using System.Globalization;

namespace Ovrane.Server;

/// <summary>
/// A dotted app version such as "1.2.3": one to four whole numbers, compared part by part with a
/// missing part counting as 0. A pre-release or build tail ("-beta", "+abc") is ignored.
/// </summary>
public readonly record struct ClientVersion : IComparable<ClientVersion>
{
    private readonly int _major;
    private readonly int _minor;
    private readonly int _patch;
    private readonly int _build;

    private ClientVersion(int major, int minor, int patch, int build)
    {
        _major = major;
        _minor = minor;
        _patch = patch;
        _build = build;
    }

    public static bool TryParse(ReadOnlySpan<char> text, out ClientVersion version)
    {
        version = default;
        // Cutting at the first '-' or '+' keeps dots in the tail out of the count: "1.2-rc.1" is
        // read as "1.2".
        int tail = text.IndexOfAny('-', '+');
        if (tail >= 0)
        {
            text = text[..tail];
        }
        Span<int> parts = stackalloc int[4];
        int count = 0;
        while (true)
        {
            int dot = text.IndexOf('.');
            ReadOnlySpan<char> part = dot >= 0 ? text[..dot] : text;
            // The count test must come first: in "1.2.3.4.5" it fails the fifth part before
            // parts[4] is indexed. Empty parts ("1..2", "1.") and values above 2147483647 fail as
            // well.
            if (count == 4 || part.IsEmpty || part.ContainsAnyExceptInRange('0', '9') || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out parts[count]))
            {
                return false;
            }
            count++;
            if (dot < 0)
            {
                break;
            }
            text = text[(dot + 1)..];
        }
        version = new ClientVersion(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>
    /// A null string converts to an empty span, so it ends in the FormatException too.
    /// </summary>
    public static ClientVersion Parse(string text) =>
        TryParse(text, out ClientVersion version) ? version : throw new FormatException($"\"{text}\" is not a version of one to four dotted numbers.");

    public int CompareTo(ClientVersion other)
    {
        int c = _major.CompareTo(other._major);
        if (c == 0)
        {
            c = _minor.CompareTo(other._minor);
        }
        if (c == 0)
        {
            c = _patch.CompareTo(other._patch);
        }
        return c == 0 ? _build.CompareTo(other._build) : c;
    }

    public static bool operator <(ClientVersion left, ClientVersion right) => left.CompareTo(right) < 0;

    public static bool operator >(ClientVersion left, ClientVersion right) => left.CompareTo(right) > 0;

    public static bool operator <=(ClientVersion left, ClientVersion right) => left.CompareTo(right) <= 0;

    public static bool operator >=(ClientVersion left, ClientVersion right) => left.CompareTo(right) >= 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_major}.{_minor}.{_patch}.{_build}");
}
