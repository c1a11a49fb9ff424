/*
 * Checks the Lua pb module, which encodes and decodes protobuf messages by a schema loaded at run
 * time, against the C# classes generated for the same messages. The constructor loads the
 * descriptor set into a new Lua environment before each test, so a test may clear or reload the
 * schema freely. Messages pass between the two sides as byte arrays in Lua globals, and comparing
 * with the generated code keeps a mistake shared by the Lua encoder and decoder from going unseen.
 * Further tests cover error texts, nesting limits, repeated fields in unusual layouts and
 * malformed input.
 */
using Google.Protobuf;
using GameHall.Lua;
using GameHall.Tests.Proto;
using GameHall.Tests.Proto.Legacy;

namespace GameHall.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaFixture m_F = new();

    /// <summary>
    /// The global descriptors stays set so that a test can load the schema again after clearing it.
    /// The assert matters: without the schema, later calls would fail with unknown types and hide
    /// the cause.
    /// </summary>
    public PbTests()
    {
        m_F.Env.SetGlobal("descriptors", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "test-protos.pb")));
        m_F.Run("pb = require('pb'); assert(pb.load(descriptors))");
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// A Lua table with values at the edges of their types. Lua integers are signed 64-bit, so u64
    /// = -1 stands for the largest ulong by its bits. The f64 value is -(2^53 + 1), which a double
    /// cannot hold, so a detour through floating point would change it. Enum values appear both as
    /// names and as numbers.
    /// </summary>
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
        // The unsigned field carries the bits of the negative Lua integer, hence the unchecked
        // cast.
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
        // The script gave 'GREEN', 2, 'RED'; the number 2 is the value of Blue.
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
        // Each map gets a single entry. With more, Lua's iteration order could change the bytes,
        // and the script's check that encoding gives back the same bytes would not hold.
        msg.PackedInts.Add([5, 6]);
        msg.Counts.Add("k", -2);
        msg.ById.Add(1, new Inner { Label = "one" });
        m_F.Env.SetGlobal("bytes", msg.ToByteArray());
        var r = m_F.Run("""
            local t = pb.decode('test.AllTypes', bytes)
            return t.i64, t.u64, t.s64, t.f64, t.color, t.s, #t.by, t.text, t.inner.id, t.packed_ints[2], t.counts.k, t.by_id[1].label, t.i32,
                   pb.encode('test.AllTypes', t) == bytes
            """);
        // Unsigned values above long.MaxValue arrive as negative integers: ulong.MaxValue as -1
        // and 1 << 63 as long.MinValue. The unset i32 is nil after decoding, not 0.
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
        // Plain proto3 fields at zero take no bytes. The optional maybe and the oneof member text
        // take 3 each: a two-byte tag, since their field numbers are above 15, and one zero byte
        // for the value or the length. The two proto2 fields take 2 + 2 = 4.
        Assert.Equal(new object?[] { 0L, 3L, 3L, 4L }, r);
    }

    [Fact]
    public void PackedAndUnpackedRepeatedFieldsAreWrittenAsDeclaredAndReadEitherWay()
    {
        m_F.Run("encoded = pb.encode('legacy.Old', { id = 1, unpacked = {1, 2}, packed = {3, 4} })");
        // The generated parser checks the values that Lua wrote; the bytes below then check the
        // Lua decoder alone.
        var old = Old.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("encoded"));
        Assert.Equal(new[] { 1, 2 }, old.Unpacked);
        Assert.Equal(new[] { 3, 4 }, old.Packed);
        // field 4 written packed and field 5 unpacked by hand: a reader accepts both forms.
        m_F.Env.SetGlobal("bytes", new byte[] { 0x08, 0x01, 0x22, 0x02, 0x01, 0x02, 0x28, 0x03, 0x28, 0x04 });
        // A tag is the field number times 8 plus the wire type. 0x22 is 4 * 8 + 2, a block of two
        // bytes holding 1 and 2; 0x28 is 5 * 8 + 0, a single varint, given twice for 3 and 4.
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
        // d comes from the schema alone. t starts from a decoded message, whose id 5 and level 1
        // win over the defaults while the missing name is filled in. In proto3 an enum defaults to
        // the name of its zero value, and a message field stays nil.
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
        // Type names are accepted with or without the leading dot and returned with it. A map
        // field has an entry type of its own, of kind "map". pb.enum goes both ways, name to
        // number and number to name, and gives nil for the unknown 9.
        Assert.Equal(new object?[] { ".test.AllTypes", "AllTypes", "message", "map", 24L, ".test.Inner", "choice", 28L, 7L, "packed", "repeated", 2L, "GREEN", null, null }, r);
        // With a name, clear drops that type; without one it drops the whole schema, so even
        // AllTypes is then unknown.
        m_F.Run("pb.clear('test.Inner')");
        Assert.Null(m_F.Run("return pb.type('test.Inner')")[0]);
        m_F.Run("pb.clear()");
        Assert.Contains("unknown message type 'test.AllTypes'", m_F.Fail("pb.encode('test.AllTypes', {})"));
    }

    /// <summary>
    /// The byte cases are tags in decimal escapes. 8 is field 1 as a varint with no value after it.
    /// 114 is 14 * 8 + 2, and its length 5 exceeds the two bytes left. 13 is field 1 with wire type
    /// 5 where a varint is due. 159, 6 decodes to 31 + 6 * 128 = 799, which is 99 * 8 + 7, and wire
    /// type 7 does not exist. Errors inside a map name the field 'value' because an entry is
    /// encoded as a small message with a key and a value.
    /// </summary>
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
    [InlineData("pb.encode(nil, {})", "bad call to pb.encode(nil, table): argument 1 must be a type name")]
    [InlineData("pb.encode('test.AllTypes', 5)", "bad call to pb.encode(string, integer): expected (type, table)")]
    [InlineData("pb.decode('test.AllTypes', {})", "bad call to pb.decode(string, table): expected (type, bytes [, table])")]
    [InlineData("pb.decode('test.Nope', '')", "pb.decode: unknown message type 'test.Nope'")]
    [InlineData("pb.encode('test.AllTypes', { counts = { k = 'x' } })", "field 'value': integer expected, got string")]
    [InlineData("pb.encode('test.AllTypes', { by_id = { [1] = 5 } })", "field 'value': table expected, got number")]
    [InlineData("pb.encode('test.AllTypes', { inners = { 5 } })", "field 'inners': table expected, got number")]
    [InlineData("pb.encode('test.AllTypes', { packed_ints = { 1, 'x' } })", "field 'packed_ints': integer expected, got string")]
    [InlineData("pb.encode('test.AllTypes', { b = 1 })", "field 'b': boolean expected, got number")]
    [InlineData("pb.encode('test.AllTypes', { db = 'x' })", "field 'db': number expected, got string")]
    public void BadValuesAndMalformedBytesRaiseLuaErrors(string code, string expected)
    {
        Assert.Contains(expected, m_F.Fail(code));
    }

    [Fact]
    public void RandomMessagesRoundTripThroughLuaExactlyAsTheGeneratedCodeReadsThem()
    {
        // The result goes into the global back instead of being returned, so Call only has to
        // report success.
        m_F.Run("function rt(b) back = pb.encode('.test.AllTypes', pb.decode('test.AllTypes', b)) end");
        using var rt = (LuaFunction)m_F.Env.GetGlobal("rt")!;
        // The fixed seed repeats the same messages on each run, so a failure can be reproduced.
        var rng = new Random(2024);
        for (int i = 0; i < 300; i++)
        {
            var msg = RandomMessage(rng, depth: 0);
            Assert.True(rt.Call(msg.ToByteArray()), string.Join("\n", m_F.Errors));
            // Compared as messages, not bytes, because map entries may come out in another order.
            Assert.Equal(msg, AllTypes.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("back")));
        }
    }

    /// <summary>
    /// Leaves many fields unset about half of the time, so that absent and present fields mix in
    /// each message. Repeated fields and maps may be empty too.
    /// </summary>
    private static AllTypes RandomMessage(Random rng, int depth)
    {
        long Long() => rng.NextInt64(long.MinValue, long.MaxValue);
        // Gives 0 to max - 1 characters. They take one, two or three bytes in UTF-8, so a length
        // counted in characters instead of bytes would break the round trip.
        string Text(int max) => new(Enumerable.Range(0, rng.Next(max)).Select(_ => "aé✓ z"[rng.Next(5)]).ToArray());
        // One label in three may run to 299 characters, enough for its length prefix to need a
        // second byte.
        Inner NewInner() => new() { Id = rng.Next(), Label = Text(rng.Next(3) == 0 ? 300 : 8) };
        var m = new AllTypes();
        if (rng.Next(2) == 0) m.I32 = rng.Next(int.MinValue, int.MaxValue);
        if (rng.Next(2) == 0) m.I64 = Long();
        if (rng.Next(2) == 0) m.U32 = (uint)rng.NextInt64(0, uint.MaxValue);
        if (rng.Next(2) == 0) m.U64 = (ulong)Long();
        if (rng.Next(2) == 0) m.S32 = rng.Next(int.MinValue, int.MaxValue);
        if (rng.Next(2) == 0) m.S64 = Long();
        if (rng.Next(2) == 0) m.F32 = (uint)rng.NextInt64(0, uint.MaxValue);
        if (rng.Next(2) == 0) m.F64 = (ulong)Long();
        if (rng.Next(2) == 0) m.Sf32 = rng.Next(int.MinValue, int.MaxValue);
        if (rng.Next(2) == 0) m.Sf64 = Long();
        if (rng.Next(2) == 0) m.Fl = (float)(rng.NextDouble() * 1e6 - 5e5);
        // Random bits can form an infinity or NaN; those are replaced by 1.5, so the field gets
        // finite values of any magnitude.
        if (rng.Next(2) == 0) m.Db = BitConverter.Int64BitsToDouble(Long()) is var d && double.IsFinite(d) ? d : 1.5;
        m.B = rng.Next(2) == 0;
        if (rng.Next(2) == 0) m.S = Text(rng.Next(4) == 0 ? 200 : 10);
        if (rng.Next(2) == 0) m.By = ByteString.CopyFrom(Enumerable.Range(0, rng.Next(20)).Select(_ => (byte)rng.Next(256)).ToArray());
        m.Color = (Color)rng.Next(3);
        if (rng.Next(3) == 0 && depth < 3) m.Inner = NewInner();
        // One message in four may get up to 1999 numbers, which makes the packed block long; the
        // others get at most four.
        for (int n = rng.Next(4) == 0 ? rng.Next(2000) : rng.Next(5); n > 0; n--) m.PackedInts.Add(rng.Next(int.MinValue, int.MaxValue));
        for (int n = rng.Next(5); n > 0; n--) m.Names.Add(Text(6));
        for (int n = rng.Next(4); n > 0; n--) m.Inners.Add(NewInner());
        // The indexer overwrites, where Add would throw when a short random key comes up twice.
        // The empty key is possible as well.
        for (int n = rng.Next(4); n > 0; n--) m.Counts[Text(5)] = Long();
        for (int n = rng.Next(4); n > 0; n--) m.ById[rng.Next(-50, 50)] = NewInner();
        // Text and Item belong to one oneof, so at most one is set; the value 2 matches no case
        // and leaves it empty.
        switch (rng.Next(3))
        {
            case 0: m.Text = Text(5); break;
            case 1: m.Item = NewInner(); break;
        }
        // The range is -2 to 1, so an explicit zero occurs and its presence must survive the round
        // trip.
        if (rng.Next(2) == 0) m.Maybe = rng.Next(-2, 2);
        for (int n = rng.Next(4); n > 0; n--) m.Colors.Add((Color)rng.Next(3));
        for (int n = rng.Next(4); n > 0; n--) m.Zigzags.Add(Long());
        for (int n = rng.Next(3); n > 0; n--) m.Ratios.Add(rng.NextDouble());
        return m;
    }

    [Fact]
    public void LargeMessagesKeepEveryByteAndNestedLengthsOfAnyWidth()
    {
        // Nested lengths of one, two and three bytes, and output well past the first buffer.
        m_F.Run("""
            local big = string.rep('x', 70000)
            t = { inners = { { id = 1, label = string.rep('y', 127) }, { id = 2, label = string.rep('z', 300) }, { id = 3, label = big } },
                  packed_ints = {}, counts = {} }
            for i = 1, 20000 do t.packed_ints[i] = i * 7919 - 50000000 end
            for i = 1, 500 do t.counts['k' .. i] = i end
            encoded = pb.encode('test.AllTypes', t)
            local d = pb.decode('test.AllTypes', encoded)
            again = pb.encode('test.AllTypes', d)
            """);
        var msg = AllTypes.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("encoded"));
        // Map entries follow Lua's iteration order, so the second encoding is compared as a message.
        Assert.Equal(msg, AllTypes.Parser.ParseFrom(m_F.Env.GetGlobal<byte[]>("again")));
        // One varint byte holds lengths up to 127 and two bytes hold up to 16383, so these labels
        // need one, two and three bytes for their length.
        Assert.Equal(new[] { 127, 300, 70000 }, msg.Inners.Select(i => i.Label.Length));
        Assert.Equal(20000, msg.PackedInts.Count);
        // Elements run from 7919 - 50000000, a negative number, up to 108380000, so both signs are
        // in the block; the last one shows that nothing was cut off at the end.
        Assert.Equal(20000 * 7919 - 50000000, msg.PackedInts[^1]);
        Assert.Equal(500, msg.Counts.Count);
    }

    [Fact]
    public void RepeatedFieldsAppendWhereverTheirElementsAppearAndIntoAGivenTable()
    {
        // names (19) and inners (20) interleaved, packed_ints (18) in two packed blocks, a map key given twice.
        var bytes = new MemoryStream();
        // Tags are written by hand because the generated writer puts all elements of a field
        // together and cannot produce this mixed order.
        var o = new CodedOutputStream(bytes);
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("a");
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteMessage(new Inner { Id = 1 });
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("b");
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("c");
        // WriteBytes adds the length, so this is a packed block of the two varints 1 and 2. A
        // single unpacked 3 and a second block with 4 follow, and the reader must join them as
        // 1,2,3,4.
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(1, 2));
        o.WriteTag(20, WireFormat.WireType.LengthDelimited); o.WriteMessage(new Inner { Id = 2 });
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteInt32(3);
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(4));
        foreach (byte v in new byte[] { 5, 6 })
        {
            o.WriteTag(21, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(0x0A, 1, (byte)'k', 0x10, v)); // key "k", value v
        }
        // The stream buffers its output; without Flush the array taken next could miss bytes.
        o.Flush();
        m_F.Env.SetGlobal("bytes", bytes.ToArray());
        var r = m_F.Run("""
            local t = pb.decode('test.AllTypes', bytes)
            local into = pb.decode('test.AllTypes', bytes, { names = { 'z' }, keep = true })
            return table.concat(t.names), t.inners[1].id, t.inners[2].id, table.concat(t.packed_ints, ','), t.counts.k,
                   table.concat(into.names), into.keep
            """);
        // The map key k came with 5 and then 6, and the last one wins. Decoding into a given table
        // appends after its 'z' and leaves the unrelated key keep alone.
        Assert.Equal(new object?[] { "abc", 1L, 2L, "1,2,3,4", 6L, "zabc", true }, r);
    }

    [Fact]
    public void NestingIsLimitedOnBothSidesAndCyclesAreRefused()
    {
        // Builds a chain from the inside out: the innermost table has depth 0 and each pass wraps
        // it once more, so the outermost has depth n. The doubled braces are literal braces in the
        // interpolated string.
        string Chain(int n) => $"local t = {{ depth = 0 }}; for i = 1, {n} do t = {{ child = t, depth = i }} end";
        // 100 levels below the root pass in both directions and 101 are refused. The table that
        // contains itself would never end, so the same limit stops it.
        Assert.Equal(100L, m_F.Run(Chain(100) + "; local d = pb.decode('test.Tree', pb.encode('test.Tree', t)); return d.depth")[0]);
        Assert.Contains("message nesting too deep in .test.Tree", m_F.Fail(Chain(101) + "; pb.encode('test.Tree', t)"));
        Assert.Contains("message nesting too deep in .test.Tree", m_F.Fail("local t = {}; t.child = t; pb.encode('test.Tree', t)"));
        // 101 nested levels written by hand: each level is field 1 wrapping the next.
        byte[] inner = [];
        // Starts empty, so the first pass gives 0A 00 and the second 0A 02 0A 00. After 64 passes
        // the length is 128 and takes two bytes, which is why Varint is needed.
        for (int i = 0; i < 101; i++) inner = [0x0A, .. Varint(inner.Length), .. inner];
        m_F.Env.SetGlobal("deep", inner);
        Assert.Contains("message nesting too deep in .test.Tree", m_F.Fail("pb.decode('test.Tree', deep)"));
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on all bytes but the last:
    /// 300 gives AC 02. The value must not be negative, since the loop would end at once and leave
    /// a single byte; the caller passes array lengths.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var b = new List<byte>();
        for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
        b.Add((byte)v);
        return b.ToArray();
    }

    [Fact]
    public void LoadingAgainReplacesTypesAndTheCodecFollows()
    {
        var r = m_F.Run("""
            local before = pb.decode('test.Inner', pb.encode('test.Inner', { id = 4, label = 'x' }))
            pb.clear()
            local ok = pcall(pb.encode, 'test.Inner', {})
            assert(pb.load(descriptors)); assert(pb.load(descriptors))
            local after = pb.decode('test.Inner', pb.encode('test.Inner', { id = 5, label = 'y' }))
            return before.id, ok, after.id, after.label
            """);
        // The false is the pcall made while no schema was loaded. Encoding before the clear makes
        // sure the codec has already been used for the type, and the second load in a row shows
        // that loading over existing types is accepted.
        Assert.Equal(new object?[] { 4L, false, 5L, "y" }, r);
    }

    [Fact]
    public void RandomAndTruncatedBytesNeverCrashTheDecoder()
    {
        m_F.Run($"encoded = pb.encode('test.AllTypes', {Full})");
        var valid = m_F.Env.GetGlobal<byte[]>("encoded")!;
        // The extra parentheses cut pcall's results to the first, so try returns just true or
        // false, and a decoding error becomes false instead of leaving the function.
        m_F.Run("function try(b) return (pcall(pb.decode, 'test.AllTypes', b)) end");
        using var tryFn = (LuaFunction)m_F.Env.GetGlobal("try")!;
        var rng = new Random(4321);
        int failures = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Takes turns between a cut-off valid message, a valid one with about one byte in
            // twenty redrawn, and up to 63 random bytes. The cut never keeps the whole message
            // because the upper bound of Next is exclusive.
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
        // The range requires at least 100 rejected inputs and at least one accepted, so a decoder
        // that takes or refuses everything fails the test.
        Assert.InRange(failures, 100, 3999);
        // A full collection must also complete after so many decodes that stopped halfway.
        m_F.Env.FullGc();
    }
}
