/*
 * Drives the Lua rapidjson module from C#: each case runs a short script in a LuaFixture and
 * checks the results or the error text. The constructor loads the module into the Lua global json,
 * which the scripts rely on. xUnit builds a new instance for each case, so no Lua state carries
 * over. JSON input is handed over as the global text, which spares it a second round of Lua
 * escaping.
 */
namespace GameHall.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaFixture m_F = new();
    public RapidJsonTests() => m_F.Run("json = require('rapidjson')");
    public void Dispose() => m_F.Dispose();

    [Theory]
    [InlineData("{a = 1, b = {1, 2, {c = 'x'}}}", "{\"a\":1,\"b\":[1,2,{\"c\":\"x\"}]}")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({})", "{}")]
    [InlineData("{1, json.null, 3}", "[1,null,3]")]
    [InlineData("json.null", "null")]
    [InlineData("{x = 2.5, y = 2.0, z = -0.125, big = math.maxinteger}", "{\"big\":9223372036854775807,\"x\":2.5,\"y\":2.0,\"z\":-0.125}")]
    [InlineData("'tab\\tquote\"back\\\\nl\\n\\1'", "\"tab\\tquote\\\"back\\\\nl\\n\\u0001\"")]
    [InlineData("'中文 ✓ 😀'", "\"中文 ✓ 😀\"")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{true, false}", "[true,false]")]
    public void EncodesTablesOfCases(string lua, string json)
    {
        // The case is pasted in as a Lua expression. sort_keys is needed because Lua gives table
        // keys no fixed order. {[1] = 'a', [3] = 'c'} has a hole, so it becomes an object with
        // string keys, while {1, json.null, 3} stays an array because json.null is a value and not
        // nil.
        Assert.Equal(json, m_F.Run($"return json.encode({lua}, {{ sort_keys = true }})")[0]);
    }

    [Fact]
    public void OptionsPrettyAndEmptyTableAsArray()
    {
        Assert.Equal("[]", m_F.Run("return json.encode({}, { empty_table_as_array = true })")[0]);
        Assert.Equal("{\n    \"a\": [\n        1,\n        2\n    ],\n    \"b\": {}\n}",
            m_F.Run("return json.encode({ b = {}, a = {1, 2} }, { pretty = true, sort_keys = true })")[0]);
    }

    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2,{\"c\":\"x\"}]}")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("[1,null,3]")]
    [InlineData("{\"e\":{},\"f\":[]}")]
    [InlineData("[9223372036854775807,-9223372036854775808,1.5,1e300,1e-7,0.1]")]
    [InlineData("\"\\u00e9\\u4e2d\\ud83d\\ude00 \\\"q\\\" \\/ \\b\\f\"")]
    public void DecodeThenEncodeRoundTrips(string json)
    {
        m_F.Env.SetGlobal("text", json);
        // The inner encode of the second result leaves its keys unsorted; the last encode of each
        // result sorts, so the two can be compared as text.
        var r = m_F.Run("local v = json.decode(text); return json.encode(v, { sort_keys = true }), json.encode(json.decode(json.encode(v)), { sort_keys = true })");
        Assert.Equal(r[0], r[1]);
        // Parsing both sides evens out escapes, so an escaped and a plain é compare equal.
        // JsonNode keeps key order, so a new case must list its keys sorted.
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(json)!.ToJsonString(), System.Text.Json.Nodes.JsonNode.Parse((string)r[0]!)!.ToJsonString());
    }

    [Fact]
    public void DecodedValuesHaveLuaTypesAndKinds()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if the
        // integer never passes through one.
        var r = m_F.Run("""
            local v = json.decode('{"i":9007199254740993,"f":2.0,"s":"x","n":null,"o":{},"a":[]}')
            return math.type(v.i), v.i, math.type(v.f), v.n == json.null, json.isobject(v.o), json.isarray(v.a), json.isarray(v.o), json.isobject(v)
            """);
        Assert.Equal(new object?[] { "integer", 9007199254740993L, "float", true, true, true, false, true }, r);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("\"unterminated")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"\\ud800\"")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("nul")]
    [InlineData("[1] x")]
    [InlineData("{1:2}")]
    public void MalformedJsonRaisesALuaError(string text)
    {
        m_F.Env.SetGlobal("text", text);
        Assert.Contains("rapidjson.decode:", m_F.Fail("json.decode(text)"));
    }

    /// <summary>
    /// The table that holds itself has no end; its expected message shows a depth limit stopping
    /// the encoder.
    /// </summary>
    [Theory]
    [InlineData("json.encode(function() end)", "cannot encode a value of type function")]
    [InlineData("json.encode(0/0)", "NaN and infinity")]
    [InlineData("local t = {}; t.self = t; json.encode(t)", "nested too deep")]
    [InlineData("json.encode({[true] = 1})", "object keys must be strings or numbers")]
    public void UnencodableValuesRaiseALuaError(string code, string expected)
    {
        Assert.Contains(expected, m_F.Fail(code));
    }

    [Fact]
    public void RandomBytesNeverCrashTheDecoder()
    {
        var rng = new Random(1234);
        string[] pieces = ["{", "}", "[", "]", "\"", ":", ",", "1", "-", ".", "e", "null", "tru", "\\u12", "\\", " ", "é", "\0", "9999999999999999999999"];
        m_F.Run("function try(s) local ok = pcall(json.decode, s); return ok end");
        using var tryFn = m_F.Env.GetGlobal("try") as GameHall.Lua.LuaFunction;
        int ok = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Even rounds send 0 to 39 random bytes, odd rounds 1 to 19 JSON fragments. The fixed
            // seed repeats the same inputs on each run.
            byte[] input = i % 2 == 0
                ? Enumerable.Range(0, rng.Next(0, 40)).Select(_ => (byte)rng.Next(256)).ToArray()
                : System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, rng.Next(1, 20)).Select(_ => pieces[rng.Next(pieces.Length)])));
            var r = tryFn!.CallWithResults(input);
            Assert.NotNull(r);
            if (r![0] is true) ok++;
        }
        // At least one input must decode and at least one must fail, so a decoder that accepts or
        // refuses everything does not pass.
        Assert.InRange(ok, 1, 2999);
    }
}
