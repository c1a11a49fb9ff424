using System.Buffers.Binary;
using System.Runtime.CompilerServices;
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
    private const int MaxDepth = 100;

    private static LuaBindingException Error(string msg) => new("pb: " + msg);

    // ------------------------------------------------------------------ encode

    /// <summary>Encodes the table at tableIdx; the name table is at namesIdx.</summary>
    public static void Encode(IntPtr L, int tableIdx, int namesIdx, PbMessage m, ByteBuffer buf, int depth)
    {
        if (depth > MaxDepth) throw Error($"message nesting too deep in {m.FullName}");
        int count = m.Fields.Length;
        if (lua_checkstack(L, count + 8) == 0) throw Error("out of stack");
        // One native call pushes every field's value; the loop below only reads them.
        int baseTop = lua_gettop(L);
        Span<int> types = count <= 64 ? stackalloc int[count] : new int[count];
        fixed (int* names = m.NameIndexes)
        fixed (int* t = types)
            gh_getfields(L, tableIdx, namesIdx, names, count, t);
        for (int k = 0; k < count; k++)
        {
            int t = types[k];
            if (t == LUA_TNIL) continue;
            var f = m.Fields[k];
            int v = baseTop + 1 + k;
            if (f.IsMap) EncodeMap(L, v, namesIdx, f, buf, depth);
            else if (f.Repeated)
            {
                if (t != LUA_TTABLE) throw Error($"field '{f.Name}' of {m.FullName}: table expected, got {TypeName(L, t)}");
                long n = (long)lua_rawlen(L, v);
                if (f.Packed && n > 0)
                {
                    WriteTag(buf, f.Number, 2);
                    int mark = BeginLength(buf);
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        WriteValue(L, -1, namesIdx, f, buf, depth);
                        lua_pop(L, 1);
                    }
                    EndLength(buf, mark);
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        WriteTag(buf, f.Number, f.WireType);
                        WriteValue(L, -1, namesIdx, f, buf, depth);
                        lua_pop(L, 1);
                    }
                }
            }
            else if (f.HasPresence || !IsZero(L, v, f))
            {
                WriteTag(buf, f.Number, f.WireType);
                WriteValue(L, v, namesIdx, f, buf, depth);
            }
        }
        lua_settop(L, baseTop);
    }

    /// <summary>proto3 fields without presence skip their zero value, as the wire format intends.</summary>
    private static bool IsZero(IntPtr L, int idx, PbField f)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_isinteger(L, idx) != 0 ? lua_tointeger(L, idx) == 0 : BitConverter.DoubleToInt64Bits(lua_tonumber(L, idx)) == 0;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) == 0;
            case LUA_TSTRING:
                if (f.Type == Type.Enum) return f.Enum != null && PbSchema.TryGetValue(f.Enum, StringSpan(L, idx), out int e) && e == 0;
                return lua_rawlen(L, idx) == 0;
            default: return false;
        }
    }

    private static void EncodeMap(IntPtr L, int mapIdx, int namesIdx, PbField f, ByteBuffer buf, int depth)
    {
        if (lua_type(L, mapIdx) != LUA_TTABLE) throw Error($"map field '{f.Name}': table expected, got {TypeName(L, lua_type(L, mapIdx))}");
        var entry = f.Message!;
        var kf = entry.Find(1) ?? throw Error($"map entry {entry.FullName} has no key");
        var vf = entry.Find(2) ?? throw Error($"map entry {entry.FullName} has no value");
        lua_pushnil(L);
        while (lua_next(L, mapIdx) != 0)
        {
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
            lua_pop(L, 1);
        }
    }

    private static long Integer(IntPtr L, int idx, PbField f)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0 || lua_type(L, idx) != LUA_TNUMBER)
            throw Error($"field '{f.Name}': integer expected, got {Describe(L, idx)}");
        return v;
    }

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
                int mark = BeginLength(buf);
                Encode(L, lua_absindex(L, idx), namesIdx, f.Message, buf, depth + 1);
                EndLength(buf, mark);
                break;
            default:
                throw Error($"field '{f.Name}': groups are not supported");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteTag(ByteBuffer buf, int number, int wireType) => WriteVarint(buf, (uint)(number << 3 | wireType));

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
            buf.Data.AsSpan(mark + 5, len).CopyTo(buf.Data.AsSpan(mark + n));
            buf.Length -= 5 - n;
        }
        tmp[..n].CopyTo(buf.Data.AsSpan(mark));
    }

    // ------------------------------------------------------------------ decode

    /// <summary>Decodes data into the table at tableIdx.</summary>
    public static void Decode(IntPtr L, ReadOnlySpan<byte> data, int tableIdx, int namesIdx, PbMessage m, int depth)
    {
        if (depth > MaxDepth) throw Error($"message nesting too deep in {m.FullName}");
        const int Batch = 32;
        if (lua_checkstack(L, Batch + 16) == 0) throw Error("out of stack");
        // Scalar values wait on the stack and are stored into the table by one native call.
        int* pending = stackalloc int[Batch];
        int count = 0;
        int pos = 0;
        while (pos < data.Length)
        {
            ulong key = ReadVarint(data, ref pos);
            int number = (int)(key >> 3);
            int wt = (int)(key & 7);
            if (number <= 0 || key >> 3 > int.MaxValue) throw Error($"invalid field number in {m.FullName}");
            var f = m.Find(number);
            if (f is null) { Skip(data, ref pos, wt, number, 0); continue; }
            if (f.IsMap)
            {
                if (wt != 2) throw Error($"field '{f.Name}': wrong wire type {wt}");
                var entry = Slice(data, ref pos);
                PushContainer(L, tableIdx, namesIdx, f);
                DecodeMapEntry(L, entry, lua_gettop(L), namesIdx, f.Message!, depth);
                lua_pop(L, 1);
            }
            else if (f.Repeated)
            {
                PushContainer(L, tableIdx, namesIdx, f);
                int arr = lua_gettop(L);
                long n = (long)lua_rawlen(L, arr);
                if (wt == 2 && f.Packable)
                {
                    var packed = Slice(data, ref pos);
                    int p = 0;
                    while (p < packed.Length)
                    {
                        PushValue(L, packed, ref p, f, f.WireType, namesIdx, depth);
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    PushValue(L, data, ref pos, f, wt, namesIdx, depth);
                    lua_rawseti(L, arr, ++n);
                }
                lua_pop(L, 1);
            }
            else if (f.Type == Type.Message && wt == 2)
            {
                // Repeated occurrences of a message field merge into one table.
                lua_rawgeti(L, namesIdx, f.NameIndex);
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
                PushValue(L, data, ref pos, f, wt, namesIdx, depth);
                pending[count++] = f.NameIndex;
                if (count == Batch)
                {
                    gh_setfields(L, tableIdx, namesIdx, pending, count);
                    count = 0;
                }
            }
        }
        if (count > 0) gh_setfields(L, tableIdx, namesIdx, pending, count);
    }

    /// <summary>A table sized for a message's fields (capped: sparse messages should not carry big empty parts).</summary>
    internal static void NewMessageTable(IntPtr L, PbMessage? m) => lua_createtable(L, 0, Math.Min(m?.Fields.Length ?? 0, 32));

    private static void PushContainer(IntPtr L, int tableIdx, int namesIdx, PbField f)
    {
        lua_rawgeti(L, namesIdx, f.NameIndex);
        if (lua_rawget(L, tableIdx) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, namesIdx, f.NameIndex);
        lua_pushvalue(L, -2);
        lua_rawset(L, tableIdx);
    }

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
                lua_copy(L, -1, top + number);
                lua_pop(L, 1);
                if (number == 1) hasKey = true; else hasValue = true;
            }
            else Skip(data, ref pos, wt, number, 0);
        }
        if (!hasKey) PushDefault(L, kf, top + 1);
        if (!hasValue)
        {
            if (vf.Type == Type.Message) { lua_createtable(L, 0, 0); lua_copy(L, -1, top + 2); lua_pop(L, 1); }
            else PushDefault(L, vf, top + 2);
        }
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
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case Type.Double: case Type.Float:
                lua_pushnumber(L, d is null ? 0 : d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, inv) });
                break;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case Type.String: PushString(L, d ?? ""); break;
            case Type.Bytes: PushBytes(L, d is null ? [] : System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(d))); break;
            case Type.Enum:
                if (d != null) PushString(L, d);
                else if (f.Enum != null && f.Enum.ByNumber.TryGetValue(f.Enum.First, out var name)) PushString(L, name);
                else lua_pushinteger(L, 0);
                break;
            case Type.Message: case Type.Group: lua_pushnil(L); break;
            case Type.Uint64: case Type.Fixed64:
                lua_pushinteger(L, d is null ? 0 : unchecked((long)ulong.Parse(d, inv)));
                break;
            default: lua_pushinteger(L, d is null ? 0 : long.Parse(d, inv)); break;
        }
    }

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
        if (len > (ulong)(data.Length - pos)) throw Error("length-delimited field runs past the end");
        var s = data.Slice(pos, (int)len);
        pos += (int)len;
        return s;
    }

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
