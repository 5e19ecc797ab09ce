/*
 * Checks the helpers in Tools for size texts, time stamps, type conversion and suffixes, along
 * with the shared values in ConstMgr. Each test has its own engine, whose log shows what a
 * conversion reports: a failed one does not throw but logs errors and returns the target type's
 * default. The constructor fixes the culture so that number texts are predictable, and Dispose
 * puts the former one back and resets the shell's process-wide state.
 */
using System.Globalization;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.Runtime;

public sealed class ToolsTests : IDisposable
{
    private readonly TestEngine _t;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the constructor replaces it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ToolsTests()
    {
        ShellState.Reset();
        _t = new TestEngine();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _t.Dispose();
        ShellState.Reset();
    }

    /// <summary>
    /// The unit is chosen before rounding: 1,048,575 is still below 1,048,576 and so stays in KB,
    /// where 1,023.999 is rounded to 1024.00. Negative sizes stay in bytes whatever their
    /// magnitude.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00B")]
    [InlineData(512f, "512.00B")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048575f, "1024.00KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(5242880f, "5.00MB")]
    [InlineData(-2048f, "-2048.00B")]
    public void Display_sizes_have_two_decimals_and_a_unit(float bytes, string text) => Assert.Equal(text, Tools.GetDisplaySize(bytes));

    [Fact]
    public void Display_sizes_follow_the_current_locale()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50KB", Tools.GetDisplaySize(1536f));
    }

    [Fact]
    public void Millisecond_stamps_agree_with_second_stamps_and_the_clock()
    {
        long seconds;
        long millis;
        do
        {
            millis = Tools.TimeStampK;
            seconds = Tools.TimeStamp;
        }
        while (seconds != Tools.TimeStampK / 1000);
        Assert.Equal(seconds, millis / 1000);
        // The clock is read after the stamp, so the stamp may be one second behind it but not
        // ahead.
        Assert.InRange(seconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 0);
    }

    [Fact]
    public void Convert_simple_type_follows_its_order_of_attempts()
    {
        Assert.Equal(12, Tools.ConvertSimpleType("12", typeof(int)));
        Assert.Equal(0, Tools.ConvertSimpleType("", typeof(int)));
        Assert.Equal("", Tools.ConvertSimpleType("", typeof(string)));
        Assert.Null(Tools.ConvertSimpleType("", typeof(Uri)));
        // A null input gives null even for a value type, unlike text that cannot be parsed, which
        // gives 0.
        Assert.Null(Tools.ConvertSimpleType(null, typeof(int)));
        Assert.Equal("3.5", Tools.ConvertSimpleType(3.5, typeof(string)));
        var same = new List<int>();
        // A value that already fits the target type comes back as the same object, not as a
        // converted copy.
        Assert.Same(same, Tools.ConvertSimpleType(same, typeof(IEnumerable<int>)));
        Assert.Equal(DayOfWeek.Friday, Tools.ConvertSimpleType("Friday", typeof(DayOfWeek)));
        Assert.Empty(_t.Logs);
    }

    [Fact]
    public void An_unparsable_text_logs_the_conversion_error_and_gives_the_default()
    {
        Assert.Equal(0, Tools.ConvertSimpleType("abc", typeof(int)));

        string line = Assert.Single(_t.Lines(LogLevel.Error));
        Assert.StartsWith("类型转换出错：'abc' ==> System.Int32\n", line);
        // Only the presence of a parser message is checked, so its wording may differ.
        Assert.True(line.Length > "类型转换出错：'abc' ==> System.Int32\n".Length, "the parser's message follows the line break");
    }

    [Fact]
    public void A_value_no_converter_handles_logs_both_messages_in_order()
    {
        // Two errors are expected for one call: first that no conversion exists, then the general
        // conversion error, after which the default, TimeSpan.Zero, is returned.
        Assert.Equal(TimeSpan.Zero, Tools.ConvertSimpleType(new object(), typeof(TimeSpan)));

        Assert.Collection(
            _t.Lines(LogLevel.Error),
            l => Assert.Equal("无法转换成类型：'System.Object' ==> System.TimeSpan", l),
            l => Assert.StartsWith("类型转换出错：'System.Object' ==> System.TimeSpan\n", l));
    }

    [Theory]
    [InlineData("a/b", "/", "a/b/")]
    [InlineData("a/b/", "/", "a/b/")]
    [InlineData("name", "", "name")]
    [InlineData("", ".bytes", ".bytes")]
    public void Ensure_end_with_appends_only_what_is_missing(string source, string endWith, string expected)
    {
        // The result replaces the caller's variable through ref; a source that already has the
        // ending stays as it is.
        Tools.EnsureEndWith(ref source, endWith);
        Assert.Equal(expected, source);
    }

    [Fact]
    public void The_shared_arrays_and_wait_are_one_object_each()
    {
        Assert.Same(ConstMgr.NullBytes, ConstMgr.NullBytes);
        Assert.Empty(ConstMgr.NullBytes);
        Assert.Same(ConstMgr.NullObjects, ConstMgr.NullObjects);
        Assert.Empty(ConstMgr.NullObjects);
        Assert.Equal(0.001f, ConstMgr.WaitFor1Sec.Seconds);
        // A factor to multiply by: 5,242,880 bytes times 1/1,048,576 gives 5.
        Assert.Equal(1f / 1048576f, ConstMgr.Bytes2Mb);
    }
}
