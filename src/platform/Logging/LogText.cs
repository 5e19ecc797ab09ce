using System.Buffers;
using System.Globalization;
using System.Text;

namespace Ovrane.Platform.Logging;

/// <summary>Makes a text that comes from outside (an address, an opening link, a request field) safe to write into a log line.</summary>
public static class LogText
{
    /// <summary>The most characters of one text that reach the log.</summary>
    public const int MaxLength = 200;

    /// <summary>
    /// The most characters of a text that a server sent (a reply, an error text, an address it
    /// named) that reach one log line: 2,000.
    /// </summary>
    public const int MaxServerTextLength = 2000;

    // The control characters (C0, DEL and C1, the line breaks among them) and the two separators
    // that some viewers also break a line at.
    private static readonly SearchValues<char> _unsafe = SearchValues.Create(
        string.Concat(Enumerable.Range(0x00, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c)) + "\u2028\u2029");

    /// <summary>
    /// Returns <paramref name="text"/> with every control character and every line or paragraph
    /// separator written as a <c>\uXXXX</c> escape, so that it can neither end the log line nor
    /// forge a new one, and cut after <see cref="MaxLength"/> characters with a note of how many
    /// were left out, so that it cannot flood the log. Every other character, non-ASCII ones
    /// included, is kept; null gives the empty text.
    /// </summary>
    public static string Printable(string? text) => Printable(text, MaxLength);

    /// <summary>As <see cref="Printable(string?)"/>, cut after <paramref name="maxLength"/> characters.</summary>
    public static string Printable(string? text, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        int kept = Math.Min(text.Length, maxLength);
        // Half a surrogate pair is no character: cut before the pair rather than through it.
        if (kept < text.Length && char.IsHighSurrogate(text[kept - 1]))
        {
            kept--;
        }
        ReadOnlySpan<char> head = text.AsSpan(0, kept);
        if (kept == text.Length && !head.ContainsAny(_unsafe))
        {
            return text;
        }
        var builder = new StringBuilder(kept + 32);
        foreach (char c in head)
        {
            if (_unsafe.Contains(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }
        if (kept < text.Length)
        {
            builder.Append("… (").Append((text.Length - kept).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        }
        return builder.ToString();
    }
}
