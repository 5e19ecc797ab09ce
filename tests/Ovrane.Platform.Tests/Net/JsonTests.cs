/*
 * Pins down the JSON that the Json helper writes and reads, using small private types that mix
 * fields, properties, inheritance and a record. The writing tests compare exact text, so member
 * order, names and escaping all count. The reading tests show what happens to unknown, missing and
 * malformed members.
 */
using System.Text;
using System.Text.Json;
using Ovrane.Platform.Net;

namespace Ovrane.Platform.Tests.Net;

public sealed class JsonTests
{
    [Fact]
    public void Members_are_written_compactly_in_declaration_order_under_their_exact_names()
    {
        var record = new CheckVersionRequest { szMachineCode = "ABC", nAppID = 1019, nChannel = 200, szVersion = "", szEngineVersion = "1.2.3" };

        byte[] bytes = Json.SerializeToUtf8Bytes(record);

        Assert.Equal("{\"szMachineCode\":\"ABC\",\"nAppID\":1019,\"nChannel\":200,\"szVersion\":\"\",\"szEngineVersion\":\"1.2.3\"}"u8.ToArray(), bytes);
        Assert.Equal(Encoding.UTF8.GetString(bytes), Json.Serialize(record));
    }

    [Fact]
    public void Base_members_come_first_and_computed_properties_last()
    {
        // Gives a and b from Base, then c and d, then the computed sum, 1 + 2 + 3 + 4 = 10,
        // although sum is declared first in Derived.
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3,\"d\":4,\"sum\":10}", Json.Serialize(new Derived { a = 1, b = 2, c = 3, d = 4 }));
        Assert.Equal("{\"z\":\"x\",\"y\":[\"p\",\"q\"]}", Json.Serialize(new Positional("x", ["p", "q"])));
    }

    [Fact]
    public void Text_is_escaped_only_where_json_requires()
    {
        // Only the quotes, the line feed and the backslash are escaped; the Chinese text and <, &
        // and > go out as they are.
        Assert.Equal("{\"z\":\"网络异常 <a&b> \\\"q\\\"\\n\\\\\",\"y\":[]}", Json.Serialize(new Positional("网络异常 <a&b> \"q\"\n\\", [])));
    }

    [Fact]
    public void Reading_matches_exact_names_keeps_defaults_and_ignores_unknown_members()
    {
        // "ErrMsg" differs from errmsg in case, so it counts as unknown and errmsg keeps "unset";
        // nFlag is absent and keeps -1.
        Reply? reply = Json.Deserialize<Reply>("{\"errcode\":0,\"ErrMsg\":\"x\",\"extra\":[1,{}],\"body\":{\"updateType\":1,\"url\":\"http://res\"}}");

        Assert.NotNull(reply);
        Assert.Equal(0, reply.errcode);
        Assert.Equal("unset", reply.errmsg);
        Assert.Equal(1, reply.body!.updateType);
        Assert.Equal("http://res", reply.body.url);
        Assert.Equal(-1, reply.body.nFlag);

        Assert.Equal(["a", "b"], Json.Deserialize<string[]>("[\"a\",\"b\"]"u8)!);
        // The JSON literal null is valid input and gives a null object, so callers must check for
        // it.
        Assert.Null(Json.Deserialize<Reply>("null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>502</html>")]
    [InlineData("{\"errcode\":0,")]
    [InlineData("{\"errcode\":\"5\"}")]
    [InlineData("{\"errcode\":1.5}")]
    [InlineData("{\"body\":[]}")]
    public void Bad_input_is_a_json_exception_naming_the_type(string text)
    {
        JsonException e = Assert.Throws<JsonException>(() => Json.Deserialize<Reply>(text));

        // The message names the requested type even when the fault lies deeper, as with the array
        // given for body.
        Assert.StartsWith("Could not read Reply from JSON", e.Message);
    }

    // Mixes fields and properties: the default serializer would list the properties first.
    private sealed class CheckVersionRequest
    {
        public string szMachineCode = "";

        public int nAppID { get; set; }

        public int nChannel;

        public string szVersion { get; set; } = "";

        public string szEngineVersion = "";
    }

    private class Base
    {
        public int a;

        public int b { get; set; }
    }

    private sealed class Derived : Base
    {
        public int sum => a + b + c + d;

        public int c { get; set; }

        public int d;
    }

    private sealed record Positional(string z, string[] y);

    private sealed class Reply
    {
        /// <summary>
        /// Starting at -1 lets a missing code be told apart from a received 0.
        /// </summary>
        public int errcode = -1;

        public string errmsg = "unset";

        public ReplyBody? body = null;
    }

    private sealed class ReplyBody
    {
        public int updateType = -1;

        public string url = "";

        public int nFlag = -1;
    }
}
