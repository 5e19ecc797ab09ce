/*
 * Turns the value of a rich-text colour tag into a Color32. RichTextParser passes the unquoted
 * value to TryParse and leaves the tag as plain text when the answer is false. A value with a
 * leading # and something after it is read only as hexadecimal; anything else is looked up in a
 * fixed table of names.
 */
using System.Globalization;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Text;

/// <summary>The colours that rich-text colour tags accept: hexadecimal forms and a set of names.</summary>
public static class RichTextColors
{
    /// <summary>
    /// Values are packed as 0xRRGGBBAA, alpha in the lowest byte, so orange, 0xFFA500FF, unpacks to
    /// 255, 165, 0, 255.
    /// </summary>
    private static readonly Dictionary<string, uint> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00FFFFFF,
        ["black"] = 0x000000FF,
        ["blue"] = 0x0000FFFF,
        ["brown"] = 0xA52A2AFF,
        ["cyan"] = 0x00FFFFFF,
        ["darkblue"] = 0x0000A0FF,
        ["fuchsia"] = 0xFF00FFFF,
        ["green"] = 0x008000FF,
        ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF,
        ["lightblue"] = 0xADD8E6FF,
        ["lime"] = 0x00FF00FF,
        ["magenta"] = 0xFF00FFFF,
        ["maroon"] = 0x800000FF,
        ["navy"] = 0x000080FF,
        ["olive"] = 0x808000FF,
        ["orange"] = 0xFFA500FF,
        ["purple"] = 0x800080FF,
        ["red"] = 0xFF0000FF,
        ["silver"] = 0xC0C0C0FF,
        ["teal"] = 0x008080FF,
        ["white"] = 0xFFFFFFFF,
        ["yellow"] = 0xFFFF00FF,
    };

    /// <summary>
    /// Finds names by span without allocating a string, ignoring case through the dictionary's
    /// comparer. It must stay below _names, because static initialisers run in textual order.
    /// </summary>
    private static readonly Dictionary<string, uint>.AlternateLookup<ReadOnlySpan<char>> _lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The colour names accepted, in lower case.</summary>
    public static IEnumerable<string> Names => _names.Keys;

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal, either case) or a colour name
    /// such as "red" or "orange" (any case).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        if (text.Length > 1 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if (hex.Length is not (3 or 4 or 6 or 8))
            {
                return false;
            }
            // uint.Parse throws on a bad digit, so each is checked first; at most eight digits
            // always fit a uint.
            foreach (char c in hex)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }
            uint value = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            // The byte casts keep only the low eight bits, so the shifts need no masks.
            color = hex.Length switch
            {
                3 => new Color32(Nibble(value >> 8), Nibble(value >> 4), Nibble(value), 255),
                4 => new Color32(Nibble(value >> 12), Nibble(value >> 8), Nibble(value >> 4), Nibble(value)),
                6 => new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255),
                _ => new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value),
            };
            return true;
        }
        if (_lookup.TryGetValue(text, out uint named))
        {
            color = new Color32((byte)(named >> 24), (byte)(named >> 16), (byte)(named >> 8), (byte)named);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Repeats the lowest hex digit in both halves of a byte: 8 becomes 8 * 17 = 136, or 0x88, so
    /// #F80 equals #FF8800.
    /// </summary>
    private static byte Nibble(uint value) => (byte)((value & 0xF) * 17);
}
