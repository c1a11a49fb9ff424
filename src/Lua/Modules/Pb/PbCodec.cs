/*
 * Converts between Lua tables and protobuf wire bytes by walking a PbMessage schema, with the Lua
 * stack as working space. Encode fetches a table's fields in one native call, sends singular
 * scalars to WriteScalar and repeated ones to EncodeScalarArray, and passes messages and map
 * entries through WriteValue, which recurses into Encode. Decode reads one tag at a time, gathers
 * scalars in a ScalarBatch and recurses for nested messages. Both directions take absolute stack
 * indexes, because they push values while still using them, and both share one names table whose
 * indexes come from the schema.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using static GameHall.Lua.Native.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace GameHall.Lua.Modules.Pb;

/// <summary>
/// Protobuf wire encoding of Lua tables and decoding into Lua tables, driven by a loaded schema.
/// Field names are taken from a Lua table of interned names, so reading a field costs two raw
/// table reads and no string conversion.
/// </summary>
internal static unsafe class PbCodec
{
    /// <summary>
    /// Bounds the recursion of Encode, Decode and Skip, since .NET cannot catch a stack overflow.
    /// It also ends the encoding of a Lua table that contains itself. Depth 100 is accepted and 101
    /// throws.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites can write "throw Error(...)"
    /// inside expressions such as "?? throw".
    /// </summary>
    private static LuaBindingException Error(string msg) => new("pb: " + msg);

    // ------------------------------------------------------------------ encode

    /// <summary>Encodes the table at tableIdx; the name table is at namesIdx.</summary>
    public static void Encode(IntPtr L, int tableIdx, int namesIdx, PbMessage m, ByteBuffer buf, int depth)
    {
        if (depth > MaxDepth) throw Error($"message nesting too deep in {m.FullName}");
        int count = m.Fields.Length;
        // Every field gets one stack slot, absent ones included. The eight extra slots cover what
        // is pushed above them here and in EncodeMap: an array element, or a map key, its value
        // and the key's copy. A nested Encode makes its own check.
        if (lua_checkstack(L, count + 8) == 0) throw Error("out of stack");
        // One native call pushes every field's value and hands back the scalars; only tables
        // (messages, repeated fields, maps) are read from the stack afterwards.
        int baseTop = lua_gettop(L);
        // Up to 64 fields the three arrays take at most 1280 bytes of thread stack per nesting
        // level, which stays modest even at full recursion depth. Larger messages use the heap.
        bool small = count <= 64;
        Span<int> types = small ? stackalloc int[count] : new int[count];
        Span<long> vals = small ? stackalloc long[count] : new long[count];
        Span<nuint> lens = small ? stackalloc nuint[count] : new nuint[count];
        fixed (int* names = m.NameIndexes)
        fixed (int* t = types)
        fixed (long* v = vals)
        fixed (nuint* l = lens)
            gh_getfieldvalues(L, tableIdx, namesIdx, names, count, t, v, l);
        // Fields are written in the order of m.Fields, and entry k of types, vals and lens belongs
        // to m.Fields[k].
        for (int k = 0; k < count; k++)
        {
            int t = types[k];
            if (t == LUA_TNIL) continue;
            var f = m.Fields[k];
            // The native call pushed the values in field order, so field k sits at baseTop + 1 +
            // k. This holds only while everything pushed inside the loop is popped again before
            // the next round.
            int v = baseTop + 1 + k;
            if (f.IsMap) EncodeMap(L, v, namesIdx, f, buf, depth);
            else if (f.Repeated)
            {
                if (t != LUA_TTABLE) throw Error($"field '{f.Name}' of {m.FullName}: table expected, got {TypeName(L, t)}");
                // The raw length ignores a __len metamethod. The checked cast throws for a length
                // that does not fit an int instead of wrapping.
                int n = checked((int)lua_rawlen(L, v));
                // An empty array writes nothing, not even a tag, so after decoding the field is
                // absent and not an empty table.
                if (n == 0) continue;
                if (f.Type == Type.Message)
                {
                    for (int i = 1; i <= n; i++)
                    {
                        // The element is pushed for WriteValue to read at -1 and popped
                        // afterwards. A hole in the array arrives as nil and fails there with
                        // "table expected".
                        lua_rawgeti(L, v, i);
                        WriteTag(buf, f.Number, 2);
                        WriteValue(L, -1, namesIdx, f, buf, depth);
                        lua_pop(L, 1);
                    }
                    continue;
                }
                EncodeScalarArray(L, v, n, f, buf);
            }
            else if (f.Type == Type.Message)
            {
                // A message field is written whenever it is present: an empty table still yields
                // the tag and a length of 0, which keeps "set but empty" apart from "absent".
                WriteTag(buf, f.Number, 2);
                WriteValue(L, v, namesIdx, f, buf, depth);
            }
            else if (f.HasPresence || !IsZero(t, vals[k], lens[k], f))
            {
                WriteTag(buf, f.Number, f.WireType);
                WriteScalar(L, f, t, vals[k], lens[k], buf);
            }
        }
        // Drops the field values. Until this point they also keep alive the Lua strings that the
        // pointers in vals refer to, so it must come after the last WriteScalar.
        lua_settop(L, baseTop);
    }

    /// <summary>
    /// Encodes a repeated field of scalars, strings or enums with n of at least 1. One native call
    /// reads all elements, then WriteScalar handles each, so type errors surface per element.
    /// </summary>
    private static void EncodeScalarArray(IntPtr L, int arr, int n, PbField f, ByteBuffer buf)
    {
        int[]? rentT = null;
        long[]? rentV = null;
        nuint[]? rentL = null;
        // Rented arrays may be longer than n and hold old data, so the loops below run to n and
        // not to the span's length.
        Span<int> types = n <= 64 ? stackalloc int[n] : (rentT = System.Buffers.ArrayPool<int>.Shared.Rent(n));
        Span<long> vals = n <= 64 ? stackalloc long[n] : (rentV = System.Buffers.ArrayPool<long>.Shared.Rent(n));
        Span<nuint> lens = n <= 64 ? stackalloc nuint[n] : (rentL = System.Buffers.ArrayPool<nuint>.Shared.Rent(n));
        try
        {
            fixed (int* t = types)
            fixed (long* v = vals)
            fixed (nuint* l = lens)
                gh_getarrayvalues(L, arr, n, t, v, l);
            if (f.Packed)
            {
                // Packed form is one tag with wire type 2, a byte length, then the bare values.
                // Field 4 with {1, 300} becomes 22 03 01 AC 02 in hex: the tag (4 << 3 | 2), three
                // bytes of content, 1, and 300 in two bytes.
                WriteTag(buf, f.Number, 2);
                int mark = BeginLength(buf);
                for (int i = 0; i < n; i++) WriteScalar(L, f, types[i], vals[i], lens[i], buf);
                EndLength(buf, mark);
            }
            else
            {
                // Unpacked form repeats the tag before every element. Zero values are written too,
                // since leaving one out would shift the elements after it.
                for (int i = 0; i < n; i++)
                {
                    WriteTag(buf, f.Number, f.WireType);
                    WriteScalar(L, f, types[i], vals[i], lens[i], buf);
                }
            }
        }
        finally
        {
            // WriteScalar throws on a wrong element type, so the arrays go back in a finally. The
            // references are null when the spans live on the thread stack.
            if (rentT != null) System.Buffers.ArrayPool<int>.Shared.Return(rentT);
            if (rentV != null) System.Buffers.ArrayPool<long>.Shared.Return(rentV);
            if (rentL != null) System.Buffers.ArrayPool<nuint>.Shared.Return(rentL);
        }
    }

    /// <summary>
    /// Lies just past Lua's own type codes, which end at 8 for threads, so it cannot collide with
    /// one of them.
    /// </summary>
    private const int TInteger = 9; // gh_getfieldvalues' type for integer numbers

    /// <summary>
    /// Lua has no name for TInteger, so it is mapped here before TypeName is asked.
    /// </summary>
    private static string KindName(IntPtr L, int t) => t == TInteger ? "number" : TypeName(L, t);

    /// <summary>proto3 fields without presence skip their zero value, as the wire format intends.</summary>
    private static bool IsZero(int t, long val, nuint len, PbField f) => t switch
    {
        TInteger or LUA_TNUMBER or LUA_TBOOLEAN => val == 0,
        LUA_TSTRING when f.Type == Type.Enum => f.Enum != null && PbSchema.TryGetValue(f.Enum, Str(val, len), out int e) && e == 0,
        LUA_TSTRING => len == 0,
        _ => false,
    };

    /// <summary>
    /// Views Lua's string memory without copying it. The span is valid only while the string stays
    /// reachable from Lua, here through the stack slot or the array being encoded.
    /// </summary>
    private static ReadOnlySpan<byte> Str(long ptr, nuint len) => new((void*)(nint)ptr, checked((int)len));

    /// <summary>
    /// Keeps the common integer case small enough to inline and leaves floats and errors to
    /// IntegerFromOther.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ScalarInteger(IntPtr L, PbField f, int t, long val) => t == TInteger ? val : IntegerFromOther(L, f, t, val);

    /// <summary>
    /// Accepts a float that holds a whole number, so 3.0 encodes as 3 while 3.5 throws.
    /// </summary>
    private static long IntegerFromOther(IntPtr L, PbField f, int t, long val)
    {
        if (t == LUA_TNUMBER)
        {
            double d = BitConverter.Int64BitsToDouble(val);
            // The bounds are -2^63, which a long can hold, and 2^63, which it cannot, hence >= and
            // <. NaN fails the Floor comparison and the infinities fail the range test, so the
            // cast only sees values that fit.
            if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
            throw Error($"field '{f.Name}': integer expected, got number with a fraction");
        }
        throw Error($"field '{f.Name}': integer expected, got {KindName(L, t)}");
    }

    /// <summary>
    /// For LUA_TNUMBER val carries the bit pattern of a double and must be reinterpreted; for
    /// TInteger it is the number itself and is converted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ScalarNumber(IntPtr L, PbField f, int t, long val) =>
        t == LUA_TNUMBER ? BitConverter.Int64BitsToDouble(val) : t == TInteger ? val : throw Expected(L, f, "number", t);

    /// <summary>
    /// Kept out of line so that the message formatting does not bloat the inlined ScalarNumber.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaBindingException Expected(IntPtr L, PbField f, string what, int t) =>
        Error($"field '{f.Name}': {what} expected, got {KindName(L, t)}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaBindingException UnknownEnum(PbField f, ReadOnlySpan<byte> name) =>
        Error($"field '{f.Name}': unknown value '{System.Text.Encoding.UTF8.GetString(name)}' of enum {f.TypeName}");

    /// <summary>Writes one scalar value read by gh_getfieldvalues / gh_getarrayvalues.</summary>
    private static void WriteScalar(IntPtr L, PbField f, int t, long val, nuint len, ByteBuffer buf)
    {
        // The conversions here mirror those in WriteValue, which reads map keys and values from
        // the Lua stack. A change to one wire format must be made in both, and in ReadScalar and
        // PushValue for decoding.
        switch (f.Type)
        {
            // The value is narrowed to 32 bits and then sign-extended to 64, as the wire format
            // wants for int32, so -1 takes ten bytes. Uint32 below is zero-extended instead and
            // needs at most five.
            case Type.Int32: WriteVarint(buf, (ulong)(long)(int)ScalarInteger(L, f, t, val)); break;
            case Type.Int64: case Type.Uint64: WriteVarint(buf, (ulong)ScalarInteger(L, f, t, val)); break;
            case Type.Uint32: WriteVarint(buf, (uint)ScalarInteger(L, f, t, val)); break;
            // Zigzag maps small negatives to small varints: 0, -1, 1, -2 become 0, 1, 2, 3. For
            // -3, v << 1 is -6 and v >> 31 is -1, and their XOR is 5.
            case Type.Sint32: { int v = (int)ScalarInteger(L, f, t, val); WriteVarint(buf, (uint)((v << 1) ^ (v >> 31))); break; }
            case Type.Sint64: { long v = ScalarInteger(L, f, t, val); WriteVarint(buf, (ulong)((v << 1) ^ (v >> 63))); break; }
            // Reserve only guarantees room and does not advance the buffer, so Length is moved by
            // hand after the write. The same holds for the other fixed-width cases.
            case Type.Fixed32: case Type.Sfixed32: BinaryPrimitives.WriteUInt32LittleEndian(buf.Reserve(4), (uint)ScalarInteger(L, f, t, val)); buf.Length += 4; break;
            case Type.Fixed64: case Type.Sfixed64: BinaryPrimitives.WriteInt64LittleEndian(buf.Reserve(8), ScalarInteger(L, f, t, val)); buf.Length += 8; break;
            case Type.Float: BinaryPrimitives.WriteSingleLittleEndian(buf.Reserve(4), (float)ScalarNumber(L, f, t, val)); buf.Length += 4; break;
            case Type.Double: BinaryPrimitives.WriteDoubleLittleEndian(buf.Reserve(8), ScalarNumber(L, f, t, val)); buf.Length += 8; break;
            case Type.Bool:
                if (t != LUA_TBOOLEAN) throw Expected(L, f, "boolean", t);
                buf.Add(val != 0 ? (byte)1 : (byte)0);
                break;
            case Type.Enum:
                // An enum may be given by name or by number. A name must exist in the loaded enum,
                // while a number is written without a lookup, so numbers unknown to the schema
                // survive a decode and encode round trip.
                if (t == LUA_TSTRING)
                {
                    var name = Str(val, len);
                    if (f.Enum == null || !PbSchema.TryGetValue(f.Enum, name, out int ev)) throw UnknownEnum(f, name);
                    WriteVarint(buf, (ulong)(long)ev);
                }
                else WriteVarint(buf, (ulong)(long)(int)ScalarInteger(L, f, t, val));
                break;
            case Type.String:
            case Type.Bytes:
                if (t != LUA_TSTRING) throw Expected(L, f, "string", t);
                // String and bytes share this path: the Lua string's bytes go out as they are,
                // with no UTF-8 check.
                WriteVarint(buf, (ulong)len);
                buf.Add(Str(val, len));
                break;
            default:
                throw Error($"field '{f.Name}': groups are not supported");
        }
    }

    /// <summary>
    /// Writes each pair as a nested message with the key as field 1 and the value as field 2. Both
    /// are written even when zero. Pairs follow lua_next's order, which Lua leaves unspecified, so
    /// equal maps may encode to different bytes. mapIdx must be absolute.
    /// </summary>
    private static void EncodeMap(IntPtr L, int mapIdx, int namesIdx, PbField f, ByteBuffer buf, int depth)
    {
        if (lua_type(L, mapIdx) != LUA_TTABLE) throw Error($"map field '{f.Name}': table expected, got {TypeName(L, lua_type(L, mapIdx))}");
        var entry = f.Message!;
        var kf = entry.Find(1) ?? throw Error($"map entry {entry.FullName} has no key");
        var vf = entry.Find(2) ?? throw Error($"map entry {entry.FullName} has no value");
        lua_pushnil(L);
        while (lua_next(L, mapIdx) != 0)
        {
            // After lua_next the key is at top - 1 and the value at top.
            int top = lua_gettop(L);
            WriteTag(buf, f.Number, 2);
            int mark = BeginLength(buf);
            WriteTag(buf, 1, kf.WireType);
            // Encode a copy of the key: converting the key in place would break lua_next.
            lua_pushvalue(L, top - 1);
            WriteValue(L, top + 1, namesIdx, kf, buf, depth);
            lua_pop(L, 1);
            WriteTag(buf, 2, vf.WireType);
            WriteValue(L, top, namesIdx, vf, buf, depth);
            EndLength(buf, mark);
            // Removes the value only. The key must stay on top, because lua_next uses it to find
            // the next pair.
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Reads an integer from a stack slot. lua_tointegerx also converts numeric strings such as
    /// "10", so the type test is needed to reject them; a float like 3.0 passes as 3.
    /// </summary>
    private static long Integer(IntPtr L, int idx, PbField f)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0 || lua_type(L, idx) != LUA_TNUMBER)
            throw Error($"field '{f.Name}': integer expected, got {Describe(L, idx)}");
        return v;
    }

    /// <summary>
    /// Names a float as such in the error, since plain "integer expected, got number" would not
    /// tell the script's author what is wrong.
    /// </summary>
    private static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TNUMBER && lua_isinteger(L, idx) == 0 ? "number with a fraction" : TypeName(L, t);
    }

    private static double Number(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Error($"field '{f.Name}': number expected, got {TypeName(L, lua_type(L, idx))}");
        return lua_tonumber(L, idx);
    }

    /// <summary>
    /// Encodes the value at a stack slot without its tag, which the caller has already written.
    /// Encode uses it for messages only; the scalar cases serve map keys and values.
    /// </summary>
    private static void WriteValue(IntPtr L, int idx, int namesIdx, PbField f, ByteBuffer buf, int depth)
    {
        switch (f.Type)
        {
            case Type.Int32: WriteVarint(buf, (ulong)(long)(int)Integer(L, idx, f)); break;
            case Type.Int64: case Type.Uint64: WriteVarint(buf, (ulong)Integer(L, idx, f)); break;
            case Type.Uint32: WriteVarint(buf, (uint)Integer(L, idx, f)); break;
            case Type.Sint32: { int v = (int)Integer(L, idx, f); WriteVarint(buf, (uint)((v << 1) ^ (v >> 31))); break; }
            case Type.Sint64: { long v = Integer(L, idx, f); WriteVarint(buf, (ulong)((v << 1) ^ (v >> 63))); break; }
            case Type.Fixed32: case Type.Sfixed32: BinaryPrimitives.WriteUInt32LittleEndian(buf.Reserve(4), (uint)Integer(L, idx, f)); buf.Length += 4; break;
            case Type.Fixed64: case Type.Sfixed64: BinaryPrimitives.WriteInt64LittleEndian(buf.Reserve(8), Integer(L, idx, f)); buf.Length += 8; break;
            case Type.Float: BinaryPrimitives.WriteSingleLittleEndian(buf.Reserve(4), (float)Number(L, idx, f)); buf.Length += 4; break;
            case Type.Double: BinaryPrimitives.WriteDoubleLittleEndian(buf.Reserve(8), Number(L, idx, f)); buf.Length += 8; break;
            case Type.Bool:
                if (lua_type(L, idx) != LUA_TBOOLEAN) throw Error($"field '{f.Name}': boolean expected, got {TypeName(L, lua_type(L, idx))}");
                buf.Add(lua_toboolean(L, idx) != 0 ? (byte)1 : (byte)0);
                break;
            case Type.Enum:
                if (lua_type(L, idx) == LUA_TSTRING)
                {
                    if (f.Enum == null || !PbSchema.TryGetValue(f.Enum, StringSpan(L, idx), out int ev))
                        throw Error($"field '{f.Name}': unknown value '{ToStringUtf8(L, idx)}' of enum {f.TypeName}");
                    WriteVarint(buf, (ulong)(long)ev);
                }
                else WriteVarint(buf, (ulong)(long)(int)Integer(L, idx, f));
                break;
            case Type.String:
            case Type.Bytes:
                if (lua_type(L, idx) != LUA_TSTRING) throw Error($"field '{f.Name}': string expected, got {TypeName(L, lua_type(L, idx))}");
                var s = StringSpan(L, idx);
                WriteVarint(buf, (uint)s.Length);
                buf.Add(s);
                break;
            case Type.Message:
                if (f.Message == null) throw Error($"field '{f.Name}': type {f.TypeName} is not loaded");
                if (lua_type(L, idx) != LUA_TTABLE) throw Error($"field '{f.Name}': table expected, got {TypeName(L, lua_type(L, idx))}");
                // The mark is an offset and not a span, because encoding the nested message may
                // grow the buffer and replace its array.
                int mark = BeginLength(buf);
                // idx may be -1, which would point at something else as soon as Encode pushes
                // values, so it is made absolute first.
                Encode(L, lua_absindex(L, idx), namesIdx, f.Message, buf, depth + 1);
                EndLength(buf, mark);
                break;
            default:
                throw Error($"field '{f.Name}': groups are not supported");
        }
    }

    /// <summary>
    /// The low three bits hold the wire type and the rest the field number: field 5 with wire type
    /// 2 gives 42. The cast to uint keeps large field numbers from being sign-extended into a
    /// longer varint.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteTag(ByteBuffer buf, int number, int wireType) => WriteVarint(buf, (uint)(number << 3 | wireType));

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on all but the last byte. For
    /// 300 the low bits 0x2C become AC, and the remaining 2 ends the number: AC 02. A 64-bit value
    /// needs at most ten bytes, hence the reservation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteVarint(ByteBuffer buf, ulong v)
    {
        var span = buf.Reserve(10);
        int n = 0;
        while (v >= 0x80)
        {
            span[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[n++] = (byte)v;
        buf.Length += n;
    }

    // Lengths of nested blocks are written after the block: reserve the widest varint, then close the gap.
    private static int BeginLength(ByteBuffer buf)
    {
        // Five bytes hold any 32-bit varint. Each call must be paired with EndLength on the
        // returned mark, and inner blocks must be closed before outer ones, so the outer length
        // counts the inner block after it has shrunk.
        buf.Reserve(5);
        int mark = buf.Length;
        buf.Length += 5;
        return mark;
    }

    private static void EndLength(ByteBuffer buf, int mark)
    {
        int len = buf.Length - mark - 5;
        Span<byte> tmp = stackalloc byte[5];
        int n = 0;
        uint v = (uint)len;
        while (v >= 0x80) { tmp[n++] = (byte)(v | 0x80); v >>= 7; }
        tmp[n++] = (byte)v;
        if (n < 5)
        {
            // Moves the content down over the unused length bytes. With mark 10 and three content
            // bytes at 15 to 17, n is 1, the content moves to 11 to 13, Length drops from 18 to 14
            // and byte 10 receives 3. CopyTo copes with the overlap.
            buf.Data.AsSpan(mark + 5, len).CopyTo(buf.Data.AsSpan(mark + n));
            buf.Length -= 5 - n;
        }
        tmp[..n].CopyTo(buf.Data.AsSpan(mark));
    }

    // ------------------------------------------------------------------ decode

    /// <summary>Decodes data into the table at tableIdx.</summary>
    public static void Decode(IntPtr L, ReadOnlySpan<byte> data, int tableIdx, int namesIdx, PbMessage m, int depth)
    {
        // An error at any point leaves the target table partly filled, without the scalars still
        // waiting in the batch.
        if (depth > MaxDepth) throw Error($"message nesting too deep in {m.FullName}");
        if (lua_checkstack(L, 16) == 0) throw Error("out of stack");
        // Scalars are collected and stored by one native call per batch.
        var batch = new ScalarBatch();
        int pos = 0;
        while (pos < data.Length)
        {
            ulong key = ReadVarint(data, ref pos);
            int number = (int)(key >> 3);
            int wt = (int)(key & 7);
            // The second test works on the full 64-bit value, because the cast to int could turn
            // an oversized number into one that looks valid.
            if (number <= 0 || key >> 3 > int.MaxValue) throw Error($"invalid field number in {m.FullName}");
            var f = m.Find(number);
            // Fields missing from the schema are stepped over and dropped, so they do not come
            // back when the table is encoded again.
            if (f is null) { Skip(data, ref pos, wt, number, 0); continue; }
            if (f.IsMap)
            {
                if (wt != 2) throw Error($"field '{f.Name}': wrong wire type {wt}");
                var entry = Slice(data, ref pos);
                // Each map entry arrives as its own field, so the container is fetched again every
                // time and created on the first entry.
                PushContainer(L, tableIdx, namesIdx, f);
                DecodeMapEntry(L, entry, lua_gettop(L), namesIdx, f.Message!, depth);
                lua_pop(L, 1);
            }
            else if (f.Repeated)
            {
                PushContainer(L, tableIdx, namesIdx, f);
                int arr = lua_gettop(L);
                // New items go after those already stored, which lets a repeated field be spread
                // over several places in the data.
                long n = (long)lua_rawlen(L, arr);
                if (f.Type == Type.Message)
                {
                    PushValue(L, data, ref pos, f, wt, namesIdx, depth);
                    lua_rawseti(L, arr, n + 1);
                }
                else
                {
                    var items = new ScalarBatch();
                    // Depends on whether the type can be packed, not on how the schema declares
                    // the field, so both forms are accepted. The elements of a packed block have
                    // no tags, so the field's own wire type is passed to ReadScalar.
                    if (wt == 2 && f.Packable)
                    {
                        var packed = Slice(data, ref pos);
                        int p = 0;
                        while (p < packed.Length)
                        {
                            // C# evaluates arguments from left to right, so ReadScalar has set v
                            // and len before they are passed on.
                            items.Add(0, f, ReadScalar(packed, ref p, f, f.WireType, out long v, out nuint len), v, len);
                            // Moves n past the items just stored. Seventy items into an empty
                            // table are written from index 1, then 33, and the last six from 65 by
                            // the flush below.
                            if (items.Full) n += items.FlushArray(L, arr, namesIdx, n + 1);
                        }
                    }
                    else items.Add(0, f, ReadScalar(data, ref pos, f, wt, out long v, out nuint len), v, len);
                    items.FlushArray(L, arr, namesIdx, n + 1);
                }
                lua_pop(L, 1);
            }
            else if (f.Type == Type.Message && wt == 2)
            {
                // Repeated occurrences of a message field merge into one table.
                lua_rawgeti(L, namesIdx, f.NameIndex);
                // lua_rawget replaces this copy of the name with the field's value, while the
                // first copy stays below as the key for the lua_rawset at the end.
                lua_pushvalue(L, -1);
                if (lua_rawget(L, tableIdx) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    NewMessageTable(L, f.Message);
                }
                var sub = Slice(data, ref pos);
                Decode(L, sub, lua_gettop(L), namesIdx, f.Message ?? throw Error($"type {f.TypeName} is not loaded"), depth + 1);
                lua_rawset(L, tableIdx);
            }
            else
            {
                batch.Add(f.NameIndex, f, ReadScalar(data, ref pos, f, wt, out long v, out nuint len), v, len);
                // Add does not check for room, so a full batch has to be emptied before the next
                // scalar is read.
                if (batch.Full) batch.FlushFields(L, tableIdx, namesIdx);
            }
        }
        batch.FlushFields(L, tableIdx, namesIdx);
    }

    /// <summary>
    /// Tells gh_setvalues how to read a value: KFloat as the bits of a double, KString as a pointer
    /// with a length, KName as an index into the names table, so that an enum value is stored as
    /// its name.
    /// </summary>
    private const int KInteger = 0, KFloat = 1, KBool = 2, KString = 3, KName = 4;

    /// <summary>Scalar values waiting for one gh_setvalues call.</summary>
    private struct ScalarBatch
    {
        public const int Size = 32;
        /// <summary>
        /// Parallel arrays held inside the struct, so batching allocates nothing on the heap.
        /// Indexing a fixed buffer is not bounds-checked, so m_Count must stay below Size whenever
        /// Add is called.
        /// </summary>
        private fixed int m_Keys[Size];
        private fixed int m_Kinds[Size];
        private fixed long m_Vals[Size];
        /// <summary>
        /// Declared ulong because C# does not allow nuint in a fixed buffer. The cast to nuint*
        /// when flushing relies on pointers being eight bytes wide.
        /// </summary>
        private fixed ulong m_Lens[Size];
        private int m_Count;

        public readonly bool Full => m_Count == Size;

        public void Add(int key, PbField f, int kind, long val, nuint len)
        {
            m_Keys[m_Count] = key;
            m_Kinds[m_Count] = kind;
            m_Vals[m_Count] = val;
            m_Lens[m_Count] = len;
            m_Count++;
        }

        public void FlushFields(IntPtr L, int table, int names)
        {
            if (m_Count == 0) return;
            fixed (int* k = m_Keys) fixed (int* kd = m_Kinds) fixed (long* v = m_Vals) fixed (ulong* l = m_Lens)
                gh_setvalues(L, table, names, k, 0, kd, v, (nuint*)l, m_Count);
            m_Count = 0;
        }

        /// <summary>Appends at array[start..]; returns the count written.</summary>
        public int FlushArray(IntPtr L, int array, int names, long start)
        {
            int n = m_Count;
            if (n == 0) return 0;
            // Passes null for the keys and a start index instead, so the key given to Add, 0 for
            // array items, is not used.
            fixed (int* kd = m_Kinds) fixed (long* v = m_Vals) fixed (ulong* l = m_Lens)
                gh_setvalues(L, array, names, null, start, kd, v, (nuint*)l, n);
            m_Count = 0;
            return n;
        }
    }

    /// <summary>Reads one scalar; returns its kind for gh_setvalues (strings point into data, which is Lua memory).</summary>
    private static int ReadScalar(ReadOnlySpan<byte> data, ref int pos, PbField f, int wt, out long val, out nuint len)
    {
        // Checked before anything is read, because the wire type of the data decides how many
        // bytes belong to the value.
        if (wt != f.WireType) throw Error($"field '{f.Name}': wrong wire type {wt}");
        len = 0;
        switch (f.Type)
        {
            case Type.Int32: val = (int)ReadVarint(data, ref pos); return KInteger;
            // Lua integers are signed, so a uint64 above 2^63 - 1 appears negative in Lua.
            // Encoding casts it back to the same bits.
            case Type.Int64: case Type.Uint64: val = (long)ReadVarint(data, ref pos); return KInteger;
            case Type.Uint32: val = (uint)ReadVarint(data, ref pos); return KInteger;
            // Undoes zigzag: the low bit selects the sign mask and the rest is the magnitude. For
            // 5, v >> 1 is 2 and the mask is -1, and their XOR is -3.
            case Type.Sint32: { uint v = (uint)ReadVarint(data, ref pos); val = (int)(v >> 1) ^ -(int)(v & 1); return KInteger; }
            case Type.Sint64: { ulong v = ReadVarint(data, ref pos); val = (long)(v >> 1) ^ -(long)(v & 1); return KInteger; }
            case Type.Bool: val = ReadVarint(data, ref pos) != 0 ? 1 : 0; return KBool;
            case Type.Enum:
            {
                int v = (int)ReadVarint(data, ref pos);
                // A number the enum does not know stays an integer instead of raising an error.
                if (f.Enum != null && f.Enum.NameIndex.TryGetValue(v, out int nameIdx)) { val = nameIdx; return KName; }
                val = v;
                return KInteger;
            }
            case Type.Fixed32: val = BinaryPrimitives.ReadUInt32LittleEndian(Fixed(data, ref pos, 4)); return KInteger;
            case Type.Sfixed32: val = BinaryPrimitives.ReadInt32LittleEndian(Fixed(data, ref pos, 4)); return KInteger;
            case Type.Fixed64: case Type.Sfixed64: val = BinaryPrimitives.ReadInt64LittleEndian(Fixed(data, ref pos, 8)); return KInteger;
            // Widened to double first, since KFloat values are passed as the bits of a double. The
            // Double case can take its eight bytes as they stand.
            case Type.Float: val = BitConverter.DoubleToInt64Bits(BinaryPrimitives.ReadSingleLittleEndian(Fixed(data, ref pos, 4))); return KFloat;
            case Type.Double: val = BinaryPrimitives.ReadInt64LittleEndian(Fixed(data, ref pos, 8)); return KFloat;
            case Type.String: case Type.Bytes:
            {
                var s = Slice(data, ref pos);
                // Takes the address without pinning or copying, which works only because data lies
                // outside the managed heap. The data must stay alive until the batch is flushed.
                val = (long)(nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(s));
                len = (nuint)s.Length;
                return KString;
            }
            default: throw Error($"field '{f.Name}': groups are not supported");
        }
    }

    /// <summary>A table sized for a message's fields (capped: sparse messages should not carry big empty parts).</summary>
    internal static void NewMessageTable(IntPtr L, PbMessage? m) => lua_createtable(L, 0, Math.Min(m?.Fields.Length ?? 0, 32));

    /// <summary>
    /// Leaves the field's table on top of the stack, creating and storing an empty one if the field
    /// holds no table yet. The caller pops it.
    /// </summary>
    private static void PushContainer(IntPtr L, int tableIdx, int namesIdx, PbField f)
    {
        lua_rawgeti(L, namesIdx, f.NameIndex);
        if (lua_rawget(L, tableIdx) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, namesIdx, f.NameIndex);
        // lua_rawset pops the name and this copy, so the table itself remains for the caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, tableIdx);
    }

    /// <summary>
    /// Decodes one key/value pair and stores it in the map at mapIdx. Key and value may come in
    /// either order, more than once or not at all: the last occurrence wins and a missing one gets
    /// its default.
    /// </summary>
    private static void DecodeMapEntry(IntPtr L, ReadOnlySpan<byte> data, int mapIdx, int namesIdx, PbMessage entry, int depth)
    {
        var kf = entry.Find(1) ?? throw Error($"map entry {entry.FullName} has no key");
        var vf = entry.Find(2) ?? throw Error($"map entry {entry.FullName} has no value");
        int top = lua_gettop(L);
        bool hasKey = false, hasValue = false;
        int pos = 0;
        lua_pushnil(L); // key slot  (top+1)
        lua_pushnil(L); // value slot (top+2)
        while (pos < data.Length)
        {
            ulong key = ReadVarint(data, ref pos);
            int number = (int)(key >> 3), wt = (int)(key & 7);
            if (number == 1 || number == 2)
            {
                var f = number == 1 ? kf : vf;
                if (f.Type == Type.Message && wt == 2)
                {
                    lua_createtable(L, 0, 0);
                    Decode(L, Slice(data, ref pos), lua_gettop(L), namesIdx, f.Message ?? throw Error($"type {f.TypeName} is not loaded"), depth + 1);
                }
                else PushValue(L, data, ref pos, f, wt, namesIdx, depth);
                // Field numbers 1 and 2 match the slots top + 1 and top + 2. lua_copy overwrites
                // the slot in place, so the stack layout stays fixed.
                lua_copy(L, -1, top + number);
                lua_pop(L, 1);
                if (number == 1) hasKey = true; else hasValue = true;
            }
            else Skip(data, ref pos, wt, number, 0);
        }
        // Without a default the key would still be nil, which Lua rejects as a table key.
        if (!hasKey) PushDefault(L, kf, top + 1);
        if (!hasValue)
        {
            if (vf.Type == Type.Message) { lua_createtable(L, 0, 0); lua_copy(L, -1, top + 2); lua_pop(L, 1); }
            else PushDefault(L, vf, top + 2);
        }
        // Takes the key from top + 1 and the value from top + 2, so nothing may be left above
        // them. A key repeated in the data replaces the earlier entry.
        lua_rawset(L, mapIdx);
        lua_settop(L, top);
    }

    private static void PushDefault(IntPtr L, PbField f, int slot)
    {
        PushFieldDefault(L, f);
        lua_copy(L, -1, slot);
        lua_pop(L, 1);
    }

    /// <summary>Pushes the default of a singular scalar field (explicit proto2 default or the zero value).</summary>
    public static void PushFieldDefault(IntPtr L, PbField f)
    {
        string? d = f.DefaultText;
        // The schema's text uses a dot as the decimal separator, so parsing must not depend on the
        // machine's culture.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case Type.Double: case Type.Float:
                lua_pushnumber(L, d is null ? 0 : d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, inv) });
                break;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case Type.String: PushString(L, d ?? ""); break;
            // The default is kept as escaped text. Unescaping yields characters, and Latin-1 then
            // turns each one up to U+00FF into the byte of the same value.
            case Type.Bytes: PushBytes(L, d is null ? [] : System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(d))); break;
            case Type.Enum:
                // Without an explicit default the enum's First value is used, by name if it has
                // one, and integer 0 when the enum is not loaded.
                if (d != null) PushString(L, d);
                else if (f.Enum != null && f.Enum.ByNumber.TryGetValue(f.Enum.First, out var name)) PushString(L, name);
                else lua_pushinteger(L, 0);
                break;
            case Type.Message: case Type.Group: lua_pushnil(L); break;
            case Type.Uint64: case Type.Fixed64:
                // Parsed as unsigned and reinterpreted, so 18446744073709551615 is pushed as -1,
                // the same form in which decoded values appear.
                lua_pushinteger(L, d is null ? 0 : unchecked((long)ulong.Parse(d, inv)));
                break;
            default: lua_pushinteger(L, d is null ? 0 : long.Parse(d, inv)); break;
        }
    }

    /// <summary>
    /// Reads one value and pushes exactly one Lua value, following the conversions of ReadScalar.
    /// It serves repeated messages and map entries, where values are placed one at a time and
    /// batching does not apply.
    /// </summary>
    private static void PushValue(IntPtr L, ReadOnlySpan<byte> data, ref int pos, PbField f, int wt, int namesIdx, int depth)
    {
        if (wt != f.WireType) throw Error($"field '{f.Name}': wrong wire type {wt}");
        switch (f.Type)
        {
            case Type.Int32: lua_pushinteger(L, (int)ReadVarint(data, ref pos)); break;
            case Type.Int64: case Type.Uint64: lua_pushinteger(L, (long)ReadVarint(data, ref pos)); break;
            case Type.Uint32: lua_pushinteger(L, (uint)ReadVarint(data, ref pos)); break;
            case Type.Sint32: { uint v = (uint)ReadVarint(data, ref pos); lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case Type.Sint64: { ulong v = ReadVarint(data, ref pos); lua_pushinteger(L, (long)(v >> 1) ^ -(long)(v & 1)); break; }
            case Type.Bool: lua_pushboolean(L, ReadVarint(data, ref pos) != 0 ? 1 : 0); break;
            case Type.Enum:
            {
                int v = (int)ReadVarint(data, ref pos);
                if (f.Enum != null && f.Enum.NameIndex.TryGetValue(v, out int nameIdx)) lua_rawgeti(L, namesIdx, nameIdx);
                else lua_pushinteger(L, v);
                break;
            }
            case Type.Fixed32: lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(Fixed(data, ref pos, 4))); break;
            case Type.Sfixed32: lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(Fixed(data, ref pos, 4))); break;
            case Type.Fixed64: case Type.Sfixed64: lua_pushinteger(L, BinaryPrimitives.ReadInt64LittleEndian(Fixed(data, ref pos, 8))); break;
            case Type.Float: lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(Fixed(data, ref pos, 4))); break;
            case Type.Double: lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(Fixed(data, ref pos, 8))); break;
            case Type.String: case Type.Bytes: PushBytes(L, Slice(data, ref pos)); break;
            case Type.Message:
                NewMessageTable(L, f.Message);
                Decode(L, Slice(data, ref pos), lua_gettop(L), namesIdx, f.Message ?? throw Error($"type {f.TypeName} is not loaded"), depth + 1);
                break;
            default: throw Error($"field '{f.Name}': groups are not supported");
        }
    }

    /// <summary>
    /// Advances pos past the bytes it reads. For AC 02 it joins 0x2C and 2 &lt;&lt; 7 into 300. Ten
    /// bytes are the most it accepts; at the tenth the shift is 63, so only that byte's lowest bit
    /// counts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) throw Error("truncated varint");
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Error("malformed varint");
    }

    private static ReadOnlySpan<byte> Fixed(ReadOnlySpan<byte> data, ref int pos, int n)
    {
        if (pos + n > data.Length) throw Error("truncated fixed-width value");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong len = ReadVarint(data, ref pos);
        // Compared as ulong before the casts below, so a huge length cannot wrap into a small or
        // negative int. A length of 0 gives an empty span.
        if (len > (ulong)(data.Length - pos)) throw Error("length-delimited field runs past the end");
        var s = data.Slice(pos, (int)len);
        pos += (int)len;
        return s;
    }

    /// <summary>
    /// Steps over a field the schema does not know, still checking that it is complete. Groups
    /// carry no length, so their fields are skipped one by one until the end tag with the same
    /// number; data that ends earlier fails in ReadVarint. An end tag outside a group falls to the
    /// default case and throws.
    /// </summary>
    private static void Skip(ReadOnlySpan<byte> data, ref int pos, int wt, int number, int depth)
    {
        switch (wt)
        {
            case 0: ReadVarint(data, ref pos); break;
            case 1: Fixed(data, ref pos, 8); break;
            case 2: Slice(data, ref pos); break;
            case 5: Fixed(data, ref pos, 4); break;
            case 3:
                if (depth > MaxDepth) throw Error("groups nested too deep");
                while (true)
                {
                    ulong key = ReadVarint(data, ref pos);
                    int w = (int)(key & 7), n = (int)(key >> 3);
                    if (w == 4)
                    {
                        if (n != number) throw Error("mismatched end of group");
                        return;
                    }
                    Skip(data, ref pos, w, n, depth + 1);
                }
            default: throw Error($"invalid wire type {wt}");
        }
    }
}
