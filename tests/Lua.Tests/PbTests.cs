using Google.Protobuf;
using GameHall.Lua;
using GameHall.Tests.Proto;
using GameHall.Tests.Proto.Legacy;

namespace GameHall.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaFixture m_F = new();

    public PbTests()
    {
        m_F.Env.SetGlobal("descriptors", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "test-protos.pb")));
        m_F.Run("pb = require('pb'); assert(pb.load(descriptors))");
    }

    public void Dispose() => m_F.Dispose();

    private const string Full = """
        {
          i32 = -5, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = math.maxinteger,
          f32 = 4000000000, f64 = -9007199254740993, sf32 = -7, sf64 = math.mininteger + 1, fl = 1.5, db = -0.1,
          b = true, s = 'héllo ✓', by = '\0\1\255', color = 'BLUE', inner = { id = 9, label = 'in' },
          packed_ints = { 1, -1, 300 }, names = { 'a', '', 'c' }, inners = { { id = 1 }, { id = 2, label = 'two' } },
          counts = { x = 1, y = math.maxinteger }, by_id = { [3] = { id = 3 }, [-4] = { label = 'neg' } },
          item = { id = 77 }, maybe = 0, colors = { 'GREEN', 2, 'RED' }, zigzags = { -1, 1, math.mininteger }, ratios = { 0.25 }
        }
        """;

    [Fact]
    public void LuaEncodingIsReadByGeneratedCodeFieldForField()
    {
        m_F.Run($"encoded = pb.encode('test.AllTypes', {Full})");
        var msg = AllTypes.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("encoded"));
        Assert.Equal((-5, long.MinValue, uint.MaxValue, ulong.MaxValue, int.MinValue, long.MaxValue), (msg.I32, msg.I64, msg.U32, msg.U64, msg.S32, msg.S64));
        Assert.Equal((4000000000u, unchecked((ulong)-9007199254740993L), -7, long.MinValue + 1, 1.5f, -0.1), (msg.F32, msg.F64, msg.Sf32, msg.Sf64, msg.Fl, msg.Db));
        Assert.Equal((true, "héllo ✓", Color.Blue, 9, "in"), (msg.B, msg.S, msg.Color, msg.Inner.Id, msg.Inner.Label));
        Assert.Equal(new byte[] { 0, 1, 255 }, msg.By.ToByteArray());
        Assert.Equal(new[] { 1, -1, 300 }, msg.PackedInts);
        Assert.Equal(new[] { "a", "", "c" }, msg.Names);
        Assert.Equal("two", msg.Inners[1].Label);
        Assert.Equal(long.MaxValue, msg.Counts["y"]);
        Assert.Equal("neg", msg.ById[-4].Label);
        Assert.Equal(77, msg.Item.Id);
        Assert.True(msg.HasMaybe); // proto3 optional keeps an explicit zero
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, msg.Colors);
        Assert.Equal(new[] { -1L, 1, long.MinValue }, msg.Zigzags);
    }

    [Fact]
    public void GeneratedEncodingDecodesInLuaAndRoundTrips()
    {
        var msg = new AllTypes
        {
            I64 = long.MaxValue, U64 = ulong.MaxValue, S64 = long.MinValue, F64 = 1UL << 63, Color = Color.Green,
            S = "✓", By = ByteString.CopyFrom(0, 200), Text = "chosen", Inner = new Inner { Id = -1 },
        };
        msg.PackedInts.Add([5, 6]);
        msg.Counts.Add("k", -2);
        msg.ById.Add(1, new Inner { Label = "one" });
        m_F.Env.SetGlobal("bytes", msg.ToByteArray());
        var r = m_F.Run("""
            local t = pb.decode('test.AllTypes', bytes)
            return t.i64, t.u64, t.s64, t.f64, t.color, t.s, #t.by, t.text, t.inner.id, t.packed_ints[2], t.counts.k, t.by_id[1].label, t.i32,
                   pb.encode('test.AllTypes', t) == bytes
            """);
        Assert.Equal(new object?[] { long.MaxValue, -1L, long.MinValue, long.MinValue, "GREEN", "✓", 2L, "chosen", -1L, 6L, -2L, "one", null, true }, r);
    }

    [Fact]
    public void Proto3SkipsZeroValuesWhileProto2AndPresenceFieldsKeepThem()
    {
        var r = m_F.Run("""
            return #pb.encode('test.AllTypes', { i32 = 0, s = '', b = false, color = 'RED', db = 0.0 }),
                   #pb.encode('test.AllTypes', { maybe = 0 }),
                   #pb.encode('test.AllTypes', { text = '' }),
                   #pb.encode('legacy.Old', { id = 0, level = 0 })
            """);
        Assert.Equal(new object?[] { 0L, 3L, 3L, 4L }, r);
    }

    [Fact]
    public void PackedAndUnpackedRepeatedFieldsAreWrittenAsDeclaredAndReadEitherWay()
    {
        m_F.Run("encoded = pb.encode('legacy.Old', { id = 1, unpacked = {1, 2}, packed = {3, 4} })");
        var old = Old.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("encoded"));
        Assert.Equal(new[] { 1, 2 }, old.Unpacked);
        Assert.Equal(new[] { 3, 4 }, old.Packed);
        // field 4 written packed and field 5 unpacked by hand: a reader accepts both forms.
        m_F.Env.SetGlobal("bytes", new byte[] { 0x08, 0x01, 0x22, 0x02, 0x01, 0x02, 0x28, 0x03, 0x28, 0x04 });
        Assert.Equal(new object?[] { 2L, 2L, 4L }, m_F.Run("local t = pb.decode('legacy.Old', bytes); return #t.unpacked, t.unpacked[2], t.packed[2]"));
    }

    [Fact]
    public void DefaultsFollowProto2DeclarationsAndProto3ZeroValues()
    {
        var r = m_F.Run("""
            local d = pb.defaults('legacy.Old')
            local t = pb.defaults('legacy.Old', pb.decode('legacy.Old', pb.encode('legacy.Old', { id = 5, level = 1 })))
            local p3 = pb.defaults('test.AllTypes')
            return d.name, d.level, d.color, d.ratio, d.flag, d.big, t.id, t.level, t.name, p3.i32, p3.s, p3.color, p3.inner, p3.db
            """);
        Assert.Equal(new object?[] { "none", 7L, "BLUE", 0.5, true, -9007199254740993L, 5L, 1L, "none", 0L, "", "RED", null, 0.0 }, r);
    }

    [Fact]
    public void SchemaQueries()
    {
        var r = m_F.Run("""
            local name, base, kind = pb.type('test.AllTypes')
            local _, _, mapKind = pb.type('.test.AllTypes.CountsEntry')
            local fname, number, ftype, default, label, oneof = pb.field('test.AllTypes', 'item')
            local n, count = 0, 0
            for fname in pb.fields('test.AllTypes') do n = n + 1 end
            for tname, _, k in pb.types() do count = count + 1 end
            local _, _, _, _, plabel = pb.field('test.AllTypes', 'packed_ints')
            local _, _, _, _, ulabel = pb.field('legacy.Old', 'unpacked')
            return name, base, kind, mapKind, number, ftype, oneof, n, count, plabel, ulabel,
                   pb.enum('test.Color', 'BLUE'), pb.enum('test.Color', 1), pb.enum('test.Color', 9), pb.type('nope')
            """);
        Assert.Equal(new object?[] { ".test.AllTypes", "AllTypes", "message", "map", 24L, ".test.Inner", "choice", 28L, 6L, "packed", "repeated", 2L, "GREEN", null, null }, r);
        m_F.Run("pb.clear('test.Inner')");
        Assert.Null(m_F.Run("return pb.type('test.Inner')")[0]);
        m_F.Run("pb.clear()");
        Assert.Contains("unknown message type 'test.AllTypes'", m_F.Fail("pb.encode('test.AllTypes', {})"));
    }

    [Theory]
    [InlineData("pb.encode('test.AllTypes', { i32 = 'x' })", "field 'i32': integer expected, got string")]
    [InlineData("pb.encode('test.AllTypes', { i32 = 1.5 })", "field 'i32': integer expected, got number with a fraction")]
    [InlineData("pb.encode('test.AllTypes', { color = 'PURPLE' })", "unknown value 'PURPLE' of enum .test.Color")]
    [InlineData("pb.encode('test.AllTypes', { inner = 5 })", "field 'inner': table expected, got number")]
    [InlineData("pb.encode('test.AllTypes', { names = 'a' })", "field 'names' of .test.AllTypes: table expected")]
    [InlineData("pb.decode('test.AllTypes', '\\8')", "truncated varint")]
    [InlineData("pb.decode('test.AllTypes', '\\114\\5ab')", "runs past the end")]
    [InlineData("pb.decode('test.AllTypes', '\\13\\1')", "wrong wire type")]
    [InlineData("pb.decode('test.AllTypes', '\\159\\6')", "invalid wire type")]
    [InlineData("pb.load('not a descriptor set')", "pb.load: invalid descriptor set")]
    public void BadValuesAndMalformedBytesRaiseLuaErrors(string code, string expected)
    {
        Assert.Contains(expected, m_F.Fail(code));
    }

    [Fact]
    public void RandomAndTruncatedBytesNeverCrashTheDecoder()
    {
        m_F.Run($"encoded = pb.encode('test.AllTypes', {Full})");
        var valid = m_F.Env.GetGlobal<byte[]>("encoded")!;
        m_F.Run("function try(b) return (pcall(pb.decode, 'test.AllTypes', b)) end");
        using var tryFn = (LuaFunction)m_F.Env.GetGlobal("try")!;
        var rng = new Random(4321);
        int failures = 0;
        for (int i = 0; i < 4000; i++)
        {
            byte[] input = (i % 3) switch
            {
                0 => valid[..rng.Next(valid.Length)],
                1 => valid.Select(b => rng.Next(20) == 0 ? (byte)rng.Next(256) : b).ToArray(),
                _ => Enumerable.Range(0, rng.Next(64)).Select(_ => (byte)rng.Next(256)).ToArray(),
            };
            var r = tryFn.CallWithResults(input);
            Assert.NotNull(r);
            if (r![0] is false) failures++;
        }
        Assert.InRange(failures, 100, 3999);
        m_F.Env.FullGc();
    }
}
