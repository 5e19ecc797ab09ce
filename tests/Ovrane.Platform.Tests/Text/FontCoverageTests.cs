/*
 * Checks that the default font has a glyph for a fixed set of characters. The test collects code
 * points from two numeric ranges, a punctuation string and the GB 2312 hanzi, then asks the font
 * about each one. The hanzi come from decoding byte pairs, so no character table is kept here.
 */
using System.Text;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

public sealed class FontCoverageTests
{
    [Fact]
    public void The_default_font_has_every_GB2312_hanzi_Latin_letter_and_punctuation_mark()
    {
        Font font = TestFonts.Default;
        var wanted = new List<int>();
        for (int c = 0x20; c < 0x7F; c++)
        {
            wanted.Add(c);
        }
        for (int c = 0xC0; c <= 0xFF; c++)
        {
            // U+00D7 and U+00F7 are the multiplication and division signs, which sit among the
            // Latin-1 letters.
            if (c is not (0xD7 or 0xF7))
            {
                wanted.Add(c);
            }
        }
        foreach (char c in "，。！？：；（）【】《》“”‘’、…—·～「」")
        {
            wanted.Add(c);
        }
        wanted.AddRange(Gb2312Hanzi());

        string[] missing = [.. wanted.Where(c => !font.HasCharacter(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'")];

        Assert.True(missing.Length == 0, $"{missing.Length} characters have no glyph: {string.Join(", ", missing.Take(50))}");
    }

    /// <summary>The 6,763 hanzi of GB 2312 levels 1 and 2: rows 0xB0 to 0xF7, cells 0xA1 to 0xFE, less the five empty cells of row 0xD7.</summary>
    private static List<int> Gb2312Hanzi()
    {
        // .NET has no GB2312 encoding until this provider is registered, so GetEncoding would
        // throw without it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Encoding gb2312 = Encoding.GetEncoding("GB2312", EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var hanzi = new List<int>();
        for (int row = 0xB0; row <= 0xF7; row++)
        {
            for (int cell = 0xA1; cell <= 0xFE; cell++)
            {
                // 72 rows of 94 cells make 6,768 pairs; skipping cells 0xFA to 0xFE here leaves
                // 6,763.
                if (row == 0xD7 && cell > 0xF9)
                {
                    continue;
                }
                string decoded = gb2312.GetString([(byte)row, (byte)cell]);
                // An undecodable pair becomes U+FFFD through the replacement fallback, which falls
                // outside this range and fails here.
                Assert.True(decoded.Length == 1 && decoded[0] >= 0x4E00 && decoded[0] <= 0x9FFF, $"0x{row:X2}{cell:X2} decodes to '{decoded}'");
                hanzi.Add(decoded[0]);
            }
        }
        Assert.Equal(6763, hanzi.Count);
        return hanzi;
    }
}
