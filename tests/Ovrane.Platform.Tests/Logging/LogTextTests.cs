using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Tests.Logging;

public sealed class LogTextTests
{
    /// <summary>
    /// In the break case 251 characters go in and 200 are kept, the break plus 199 x, although its
    /// escape prints as six. In the surrogate case the cut at 200 would split a pair, so 199 are
    /// kept and the pair plus "yy" make 4.
    /// </summary>
    public static TheoryData<string, string?, string> Cases => new()
    {
        { "plain text", "https://example.com/a?b=1", "https://example.com/a?b=1" },
        { "line breaks", "a\nb\r\n[Error] forged", "a\\u000ab\\u000d\\u000a[Error] forged" },
        { "other control characters", "\0\t\u001b[31mred\u007f\u0085", "\\u0000\\u0009\\u001b[31mred\\u007f\\u0085" },
        { "line and paragraph separators", "a\u2028b\u2029c", "a\\u2028b\\u2029c" },
        { "non-ASCII", "网络异常 Grüße 🂡", "网络异常 Grüße 🂡" },
        { "null", null, "" },
        { "empty", "", "" },
        { "exactly the most kept", new string('x', 200), new string('x', 200) },
        { "too long", new string('x', 250), new string('x', 200) + "… (50 more characters)" },
        { "too long with a break early on", "\n" + new string('x', 250), "\\u000a" + new string('x', 199) + "… (51 more characters)" },
        { "a pair of surrogates across the cut", new string('x', 199) + "🂡yy", new string('x', 199) + "… (4 more characters)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Outside_text_is_kept_on_one_line_and_capped(string kind, string? text, string shown)
    {
        _ = kind; // names the case in the list of tests
        Assert.Equal(shown, LogText.Printable(text));
    }

    [Fact]
    public void Server_text_is_cut_at_its_own_length_with_how_much_was_left_out()
    {
        string reply = "{\"errcode\":0}\r\n" + new string('x', 5000);

        string shown = LogText.Printable(reply, LogText.MaxServerTextLength);

        // The reply starts with 13 characters of JSON and a two-character line break, 15 in all.
        // That leaves 1985 x within the limit of 2000, and 5015 - 2000 = 3015 are reported as
        // missing.
        Assert.Equal("{\"errcode\":0}\\u000d\\u000a" + new string('x', 2000 - 15) + "… (3015 more characters)", shown);
    }
}
