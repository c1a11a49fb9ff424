/*
 * Checks how values change type as they cross between C# and Lua: globals set by the host, script
 * results, arguments and results of SampleApi functions, and Lua functions used as delegates. Each
 * test drives a LuaFixture, whose Run executes a chunk and returns its results as an object array,
 * or fails the test on a Lua error. xUnit builds a new instance for each test case, so no Lua
 * globals carry over between cases. Integers are expected as long, because a Lua integer comes
 * back as a boxed long and a boxed int would not equal it.
 */
using GameHall.Lua;

namespace GameHall.Tests;

public sealed class ConversionTests : IDisposable
{
    private readonly LuaFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The value -9007199254740993 lies just past 2^53 in size, so a detour through double would
    /// change its last digit. The byte array contains zeros, which makes the script below report it
    /// in hex.
    /// </summary>
    public static TheoryData<object?, string> HostValues => new()
    {
        { null, "nil" },
        { true, "boolean:true" },
        { 7, "integer:7" },
        { -9007199254740993L, "integer:-9007199254740993" },
        { long.MaxValue, "integer:9223372036854775807" },
        { (short)-3, "integer:-3" },
        { (byte)200, "integer:200" },
        { 2.5f, "float:2.5" },
        { 0.1, "float:0.1" },
        { "héllo 世界", "string:héllo 世界" },
        { Mode.Blink, "integer:7" },
        { new byte[] { 0, 255, 10, 0 }, "string:00ff0a00" },
    };

    [Theory, MemberData(nameof(HostValues))]
    public void HostValuesArriveWithTheirLuaType(object? value, string expected)
    {
        m_F.Env.SetGlobal("v", value);
        // math.type gives nil for anything but a number, so other values fall back to type(v). The
        // parentheses around gsub drop its second result, the match count.
        var r = m_F.Run("""
            local t = math.type(v) or type(v)
            if t == 'string' and v:find('%z') then return t .. ':' .. (v:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            if t == 'nil' then return 'nil' end
            return t .. ':' .. tostring(v)
            """);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// The ^ operator gives a float in Lua even for whole operands, so 2^53 is expected as a double
    /// and not as a long.
    /// </summary>
    public static TheoryData<string, object?> LuaValues => new()
    {
        { "nil", null },
        { "false", false },
        { "42", 42L },
        { "math.mininteger", long.MinValue },
        { "1.25", 1.25 },
        { "2^53", 9007199254740992.0 },
        { "'ünïcode ✓'", "ünïcode ✓" },
    };

    [Theory, MemberData(nameof(LuaValues))]
    public void LuaValuesArriveAsCSharpValues(string lua, object? expected)
    {
        var r = m_F.Run("return " + lua);
        // Assert.Single also requires exactly one result, so the nil case must arrive as one null
        // element and not as an empty array.
        Assert.Equal(expected, Assert.Single(r));
    }

    /// <summary>
    /// 2^40 // 1 is the float 1099511627776.0: a whole number, but too large for int. A plain int
    /// then reads as 0, and only int? can tell absent from zero.
    /// </summary>
    [Theory]
    [InlineData("2^40 // 1")]
    [InlineData("-2^40 // 1")]
    [InlineData("1e300")]
    public void NumbersOutOfTheTargetRangeReadAsAbsentNotAsAnException(string lua)
    {
        m_F.Run("big = " + lua);
        Assert.Equal(default, m_F.Env.GetGlobal<int>("big"));
        Assert.Null(m_F.Env.GetGlobal<int?>("big"));
    }

    /// <summary>
    /// A table or function arrives as a handle that the caller must dispose, while a host object
    /// comes back as the same reference. ToList takes only the sequence 1, 2 and leaves out the key
    /// x.
    /// </summary>
    [Fact]
    public void TablesFunctionsAndHostObjectsComeBackAsHandlesAndObjects()
    {
        var node = new Node("n");
        m_F.Env.SetGlobal("node", node);
        var r = m_F.Run("return {1, 2, x = 'y'}, function(a) return a * 2 end, node");
        using var t = Assert.IsType<LuaTable>(r[0]);
        using var f = Assert.IsType<LuaFunction>(r[1]);
        Assert.Same(node, r[2]);
        Assert.Equal("y", t["x"]);
        Assert.Equal(new List<long> { 1, 2 }, t.ToList<long>());
        Assert.Equal(new object?[] { 42L }, f.CallWithResults(21));
    }

    /// <summary>
    /// These cases fix the lenient conversions: the whole float 4.0 passes as a long, the number 12
    /// passes as a string, and a missing argument counts as nil or takes its default, so
    /// Optional(1) is 1 + 5 = 6.
    /// </summary>
    [Theory]
    [InlineData("SampleApi.EchoLong(9007199254740993)", 9007199254740993L)]
    [InlineData("SampleApi.EchoLong(math.maxinteger)", long.MaxValue)]
    [InlineData("SampleApi.EchoLong(4.0)", 4L)]
    [InlineData("SampleApi.EchoMode(7)", 7L)]
    [InlineData("SampleApi.EchoNullableInt(5)", 5L)]
    [InlineData("SampleApi.EchoNullableInt(nil)", null)]
    [InlineData("SampleApi.EchoNullableInt()", null)]
    [InlineData("SampleApi.EchoString('abc')", "abc")]
    [InlineData("SampleApi.EchoString(12)", "12")]
    [InlineData("SampleApi.EchoString(nil)", null)]
    [InlineData("SampleApi.EchoAny(1.5)", 1.5)]
    [InlineData("SampleApi.Add3(1, 2, 0.5)", 3.5)]
    [InlineData("SampleApi.Optional(1)", 6L)]
    [InlineData("SampleApi.Optional(1, 2)", 3L)]
    [InlineData("SampleApi.Renamed()", 42L)]
    public void HostFunctionsConvertArgumentsAndResults(string call, object? expected)
    {
        Assert.Equal(expected, Assert.Single(m_F.Run("return " + call)));
    }

    /// <summary>
    /// i * 13 + round never repeats, because round stays below 13: i = 1 gives 14, 15, 16 and 17
    /// over the four rounds. Lengths 40 and 41 straddle Lua's usual limit for interned short
    /// strings.
    /// </summary>
    [Fact]
    public void ShortStringsCrossExactlyWhileTheirAddressesAreReused()
    {
        // Thousands of distinct short strings, collected between rounds so that new strings take their addresses;
        // each must come back as itself, whatever the host kept of earlier ones.
        var results = m_F.Run("""
            local bad = 0
            for round = 1, 4 do
                for i = 1, 3000 do
                    local s = 'k' .. (i * 13 + round)
                    if SampleApi.EchoString(s) ~= s then bad = bad + 1 end
                end
                for _, s in ipairs({ 'same', 's\u{e4}me', string.rep('y', 40), string.rep('y', 41), '', 'a\0b' }) do
                    if SampleApi.EchoString(s) ~= s then bad = bad + 1 end
                end
                collectgarbage()
            end
            return bad
            """);
        Assert.Equal(0L, Assert.Single(results));
    }

    [Fact]
    public void BinaryStringsCrossAsBytesBothWays()
    {
        // Every byte value occurs once, including zero and sequences that are not valid UTF-8, so
        // decoding to text on the way would alter the blob. Lua counts from 1, hence byte(256) is
        // 255.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        m_F.Env.SetGlobal("blob", all);
        var r = m_F.Run("local b = SampleApi.EchoBytes(blob); return #b, b:byte(1), b:byte(256), b == blob");
        Assert.Equal(new object?[] { 256L, 0L, 255L, true }, r);
    }

    [Fact]
    public void OutAndRefValuesFollowTheResult()
    {
        // The out parameter takes no argument from the script and comes back as an extra result.
        Assert.Equal(new object?[] { true, 3L }, m_F.Run("return SampleApi.TryDiv(7, 2)"));
        Assert.Equal(new object?[] { false, 0L }, m_F.Run("return SampleApi.TryDiv(7, 0)"));
        // void with a ref and two outs: ref first, then outs, in declaration order.
        Assert.Equal(new object?[] { 4.0, 2.0, 6.0 }, m_F.Run("return SampleApi.ScreenToWorld('main', 1, 3, 3)"));
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        Assert.Equal(new object?[] { 30L }, m_F.Run("return SampleApi.Apply(function(x) return x * 3 end, 10)"));
        var node = new Node("n");
        m_F.Env.SetGlobal("node", node);
        m_F.Run("got = 0; node.OnChanged = function(v) got = v end");
        // Fire runs the Lua function from plain host code, after the chunk that assigned it has
        // ended.
        node.Fire(9);
        Assert.Equal(9L, m_F.Env.GetGlobal("got"));
    }
}
