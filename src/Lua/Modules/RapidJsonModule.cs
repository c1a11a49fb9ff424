/*
 * Converts between values on a Lua stack and JSON text, through functions that Lua calls by
 * unmanaged pointer. Open builds the module table and stores two marker metatables in the
 * registry, so it has to run on a state before the other functions can mark tables there. Encode
 * reads its options, then Value and Table call each other down the value, appending to a rented
 * buffer that becomes one Lua string at the end. Decode runs a Parser over the argument's own
 * bytes; each parse method that reads a value leaves it on top of the stack. Failures are thrown
 * and caught in the entry points.
 */
using System.Buffers.Text;
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Modules;

/// <summary>
/// The "rapidjson" module: encode(value [, options]), decode(text), null, object([t]), array([t]),
/// isobject(t), isarray(t). Decoded objects and arrays carry a metatable with __jsontype so that
/// empty ones encode back as they came; malformed input raises a Lua error.
/// </summary>
internal static unsafe class RapidJsonModule
{
    /// <summary>
    /// Registry keys under which Open stores the marker metatables and PushMeta finds them again.
    /// The registry is shared by the whole state, coroutines included, so these texts must not
    /// clash with other registry entries.
    /// </summary>
    private const string ObjectMeta = "gamehall.rapidjson.object";
    private const string ArrayMeta = "gamehall.rapidjson.array";
    /// <summary>
    /// Deepest nesting accepted in both directions, the outermost container counting as 1: level
    /// 1000 passes and level 1001 throws. It bounds the managed recursion and is what ends the
    /// encoding of a table that contains itself.
    /// </summary>
    private const int MaxDepth = 1000;

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L)
    {
        // A managed exception must not unwind into the native caller, so it is caught here and the
        // result of LuaArgs.Fail is returned instead.
        try
        {
            lua_createtable(L, 0, 8);
            SetFunction(L, "encode", &Encode);
            SetFunction(L, "decode", &Decode);
            SetFunction(L, "object", &MakeObject);
            SetFunction(L, "array", &MakeArray);
            SetFunction(L, "isobject", &IsObject);
            SetFunction(L, "isarray", &IsArray);
            // Null is a light userdata holding address zero. Light userdata compare by address, so
            // the nulls Decode pushes equal this field, and unlike nil the value can be stored in
            // a table without removing its key.
            PushString(L, "null");
            lua_pushlightuserdata(L, IntPtr.Zero);
            lua_rawset(L, -3);
            // MakeMeta leaves the stack as it found it, so the module table is still on top when 1
            // is returned as the result count.
            MakeMeta(L, ObjectMeta, "object");
            MakeMeta(L, ArrayMeta, "array");
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    private static void MakeMeta(IntPtr L, string registryKey, string kind)
    {
        // The registry key goes below the new table so that the last rawset finds key and value in
        // order and pops both.
        PushString(L, registryKey);
        lua_createtable(L, 0, 1);
        PushString(L, "__jsontype");
        PushString(L, kind);
        lua_rawset(L, -3);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    private static void PushMeta(IntPtr L, string registryKey)
    {
        // The rawget replaces the key with the metatable, a net push of one. If Open has not run
        // on this state the result is nil, and setting nil as a metatable clears it.
        PushString(L, registryKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>"object", "array" or null from the table's metatable.</summary>
    private static int JsonType(IntPtr L, int idx)
    {
        // Returns 1 for "object", 2 for "array" and 0 for no metatable or another marker.
        // lua_getmetatable pushes nothing when it returns 0, so this exit has nothing to pop.
        if (lua_getmetatable(L, idx) == 0) return 0;
        PushString(L, "__jsontype");
        lua_rawget(L, -2);
        int r = 0;
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            // The span points into Lua's memory, so it is compared before the pop below takes the
            // string off the stack.
            var s = ToSpan(L, -1);
            r = s.SequenceEqual("object"u8) ? 1 : s.SequenceEqual("array"u8) ? 2 : 0;
        }
        lua_pop(L, 2);
        return r;
    }

    [UnmanagedCallersOnly]
    private static int MakeObject(IntPtr L) => SetKind(L, ObjectMeta);

    [UnmanagedCallersOnly]
    private static int MakeArray(IntPtr L) => SetKind(L, ArrayMeta);

    private static int SetKind(IntPtr L, string meta)
    {
        try
        {
            // A missing or non-table argument gives a fresh table. A table argument is marked in
            // place and returned itself, and the marker replaces whatever metatable it had.
            if (lua_type(L, 1) != LUA_TTABLE)
            {
                lua_settop(L, 0);
                lua_newtable(L);
            }
            // Drops extra arguments so the table is at index 1 and also on top once setmetatable
            // has popped the marker.
            lua_settop(L, 1);
            PushMeta(L, meta);
            lua_setmetatable(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int IsObject(IntPtr L)
    {
        // The type test comes first so that JsonType runs just for tables; a missing argument has
        // type LUA_TNONE and gives false.
        lua_pushboolean(L, lua_type(L, 1) == LUA_TTABLE && JsonType(L, 1) == 1 ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int IsArray(IntPtr L)
    {
        lua_pushboolean(L, lua_type(L, 1) == LUA_TTABLE && JsonType(L, 1) == 2 ? 1 : 0);
        return 1;
    }

    // ------------------------------------------------------------------ encode

    private struct Options
    {
        /// <summary>
        /// All false by default, which gives compact text, keys in lua_next order and an unmarked
        /// empty table written as {}.
        /// </summary>
        public bool Pretty, SortKeys, EmptyAsArray;
    }

    [UnmanagedCallersOnly]
    private static int Encode(IntPtr L)
    {
        // The matching Return is in the finally block, so the buffer is handed back even when a
        // nested value throws.
        var buf = ByteBuffer.Rent();
        try
        {
            var o = new Options();
            if (lua_type(L, 2) == LUA_TTABLE)
            {
                o.Pretty = Flag(L, "pretty");
                o.SortKeys = Flag(L, "sort_keys");
                o.EmptyAsArray = Flag(L, "empty_table_as_array");
            }
            // Options are already copied out of index 2, so it can be dropped. With no argument at
            // all this pushes nil, and encode() yields null.
            lua_settop(L, 1);
            Value(L, 1, buf, ref o, 0);
            // Lua copies the bytes into its own string, so the buffer may be returned straight
            // afterwards.
            PushBytes(L, buf.Span);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { ByteBuffer.Return(); }
    }

    private static bool Flag(IntPtr L, string name)
    {
        // Reads the options table at index 2 without metamethods. An absent name gives nil and so
        // false; Lua truth applies, so 0 and the empty string count as true.
        PushString(L, name);
        lua_rawget(L, 2);
        bool b = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return b;
    }

    /// <summary>
    /// Appends one value and leaves the stack as it was. The depth passed in is that of the
    /// enclosing container, 0 at the top, and grows by one when a table is entered.
    /// </summary>
    private static void Value(IntPtr L, int idx, ByteBuffer buf, ref Options o, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: buf.Add("null"u8); break;
            case LUA_TBOOLEAN: buf.Add(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); break;
            case LUA_TNUMBER:
                // Lua integers are written without a fraction. 20 bytes hold the longest one,
                // -9223372036854775808.
                if (lua_isinteger(L, idx) != 0)
                {
                    Utf8Formatter.TryFormat(lua_tointeger(L, idx), buf.Reserve(20), out int n);
                    buf.Length += n;
                }
                else WriteDouble(lua_tonumber(L, idx), buf);
                break;
            case LUA_TSTRING: WriteString(ToSpan(L, idx), buf); break;
            // Any other light userdata fails this guard and falls to the default case, which
            // throws.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: buf.Add("null"u8); break;
            case LUA_TTABLE: Table(L, idx, buf, ref o, depth + 1); break;
            default:
                throw new LuaBindingException($"rapidjson.encode: cannot encode a value of type {TypeName(L, lua_type(L, idx))}");
        }
    }

    private static void WriteDouble(double d, ByteBuffer buf)
    {
        // JSON has no spelling for these, so they are refused before anything is written.
        if (!double.IsFinite(d)) throw new LuaBindingException("rapidjson.encode: NaN and infinity are not valid JSON");
        // The number is formatted in the reserved space and edited there; Length moves at the end,
        // once n is final. "R" gives text that reads back as the same double.
        var span = buf.Reserve(32);
        d.TryFormat(span, out int n, "R", System.Globalization.CultureInfo.InvariantCulture);
        int e = span[..n].IndexOf((byte)'E');
        if (e >= 0)
        {
            // 1E+300 → 1e300, 1E-07 → 1e-7 as JSON writers usually spell it.
            span[e] = (byte)'e';
            if (span[e + 1] == '+')
            {
                span[(e + 2)..n].CopyTo(span[(e + 1)..]);
                n--;
            }
            // Strips leading zeros from the exponent but keeps its last digit. For 1E-07, e is 1
            // and at is 3, so the 0 is overwritten by the 7 and n drops from 5 to 4.
            int at = span[e + 1] == '-' ? e + 2 : e + 1;
            while (at < n - 1 && span[at] == '0')
            {
                span[(at + 1)..n].CopyTo(span[at..]);
                n--;
            }
        }
        else if (span[..n].IndexOf((byte)'.') < 0)
        {
            // The float 5.0 is formatted as 5; adding .0 makes Decode read it back as a float and
            // not as an integer.
            span[n++] = (byte)'.';
            span[n++] = (byte)'0';
        }
        buf.Length += n;
    }

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    /// <summary>
    /// Copies runs of plain bytes in one go and escapes the quote, the backslash and bytes below
    /// 0x20. Bytes from 0x80 up pass through unchanged, so UTF-8 text stays as it is.
    /// </summary>
    private static void WriteString(ReadOnlySpan<byte> s, ByteBuffer buf)
    {
        buf.Add((byte)'"');
        while (s.Length > 0)
        {
            int i = 0;
            while (i < s.Length && s[i] >= 0x20 && s[i] != '"' && s[i] != '\\') i++;
            buf.Add(s[..i]);
            if (i == s.Length) break;
            byte c = s[i];
            switch (c)
            {
                case (byte)'"': buf.Add("\\\""u8); break;
                case (byte)'\\': buf.Add("\\\\"u8); break;
                case (byte)'\n': buf.Add("\\n"u8); break;
                case (byte)'\r': buf.Add("\\r"u8); break;
                case (byte)'\t': buf.Add("\\t"u8); break;
                case (byte)'\b': buf.Add("\\b"u8); break;
                case (byte)'\f': buf.Add("\\f"u8); break;
                default:
                    buf.Add("\\u00"u8);
                    buf.Add(Hex[c >> 4]);
                    buf.Add(Hex[c & 15]);
                    break;
            }
            s = s[(i + 1)..];
        }
        buf.Add((byte)'"');
    }

    /// <summary>
    /// Starts a new line indented by four spaces per level. Table passes its own depth for items
    /// and depth - 1 for the closing bracket, which lines up with the line that opened it.
    /// </summary>
    private static void Newline(ByteBuffer buf, int depth)
    {
        buf.Add((byte)'\n');
        for (int i = 0; i < depth; i++) buf.Add("    "u8);
    }

    /// <summary>
    /// Writes the table at idx as an array or object. A marker metatable decides first; without one
    /// the keys decide. All access is raw, so __index and __pairs play no part.
    /// </summary>
    private static void Table(IntPtr L, int idx, ByteBuffer buf, ref Options o, int depth)
    {
        if (depth > MaxDepth) throw new LuaBindingException("rapidjson.encode: nested too deep (a cycle?)");
        // The pushes below would shift a relative index such as -1, so it is made absolute once.
        idx = lua_absindex(L, idx);
        // Each level keeps a key or value on the stack while its children are written, so room is
        // asked for again at each level.
        if (lua_checkstack(L, 6) == 0) throw new LuaBindingException("rapidjson.encode: out of stack");
        int kind = JsonType(L, idx);
        long n = (long)lua_rawlen(L, idx);
        // A table marked as array writes items 1 to n without looking at other keys, and a nil
        // among them becomes null. One marked as object stays an object even when its keys are 1
        // to n.
        bool array = kind == 2 || (kind == 0 && IsSequence(L, idx, n, o.EmptyAsArray));
        if (array)
        {
            buf.Add((byte)'[');
            for (long i = 1; i <= n; i++)
            {
                if (i > 1) buf.Add((byte)',');
                if (o.Pretty) Newline(buf, depth);
                lua_rawgeti(L, idx, i);
                Value(L, -1, buf, ref o, depth);
                lua_pop(L, 1);
            }
            // An empty container skips both line breaks and comes out as [] or {} in pretty mode
            // too.
            if (o.Pretty && n > 0) Newline(buf, depth - 1);
            buf.Add((byte)']');
            return;
        }
        buf.Add((byte)'{');
        bool first = true;
        if (o.SortKeys)
        {
            // The order is known only after the whole traversal, so the keys are gathered as bytes
            // first and the values fetched afterwards.
            var keys = new List<byte[]>();
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // Removes the value and leaves the key on top, where the next lua_next call needs
                // it.
                lua_pop(L, 1);
                keys.Add(KeyBytes(L, -1));
            }
            // Compares bytes, not numbers or culture rules, so "10" sorts before "2".
            keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (var k in keys)
            {
                if (!first) buf.Add((byte)',');
                first = false;
                if (o.Pretty) Newline(buf, depth);
                WriteString(k, buf);
                buf.Add(o.Pretty ? ": "u8 : ":"u8);
                PushBytes(L, k);
                if (lua_rawget(L, idx) == LUA_TNIL)
                {
                    // A number key written as text: look it up by its number.
                    lua_pop(L, 1);
                    PushNumberKey(L, k);
                    lua_rawget(L, idx);
                }
                Value(L, -1, buf, ref o, depth);
                lua_pop(L, 1);
            }
        }
        else
        {
            // A nil key starts the traversal. In the loop the key sits at -2 and the value at -1;
            // popping the value alone keeps the key for the next step.
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                if (!first) buf.Add((byte)',');
                first = false;
                if (o.Pretty) Newline(buf, depth);
                WriteKey(L, -2, buf);
                buf.Add(o.Pretty ? ": "u8 : ":"u8);
                Value(L, -1, buf, ref o, depth);
                lua_pop(L, 1);
            }
        }
        if (o.Pretty && !first) Newline(buf, depth - 1);
        buf.Add((byte)'}');
    }

    private static void PushNumberKey(IntPtr L, byte[] k)
    {
        // The length test rejects partial matches: for "1.5" the integer parse stops after one
        // byte, so the double parse takes it.
        if (Utf8Parser.TryParse(k, out long l, out int used) && used == k.Length) lua_pushinteger(L, l);
        else if (Utf8Parser.TryParse(k, out double d, out used) && used == k.Length) lua_pushnumber(L, d);
        else lua_pushnil(L);
    }

    /// <summary>True when the keys are exactly 1..n (n &gt; 0, or 0 with empty_table_as_array).</summary>
    private static bool IsSequence(IntPtr L, int idx, long n, bool emptyAsArray)
    {
        // Distinct integer keys, all within 1 to n and n in number, must be exactly 1 to n. With
        // keys 1, 2, 4 and n = 4 the count is 3, so the table becomes an object.
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            // Leaving the loop early means the key is still on the stack, so it is popped here.
            // When lua_next returns 0 it has already removed the key.
            if (lua_type(L, -1) != LUA_TNUMBER || lua_isinteger(L, -1) == 0) { lua_pop(L, 1); return false; }
            long k = lua_tointeger(L, -1);
            if (k < 1 || k > n) { lua_pop(L, 1); return false; }
            count++;
        }
        return count == n && (n > 0 || emptyAsArray);
    }

    /// <summary>
    /// String keys are written directly from Lua's memory; number keys go through KeyBytes, since
    /// JSON keys are text.
    /// </summary>
    private static void WriteKey(IntPtr L, int idx, ByteBuffer buf)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) { WriteString(ToSpan(L, idx), buf); return; }
        WriteString(KeyBytes(L, idx), buf);
    }

    /// <summary>
    /// Returns a managed copy of the key as text, so the integer key 7 gives "7". The copy outlives
    /// the stack slot, which the sorted path relies on.
    /// </summary>
    private static byte[] KeyBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToSpan(L, idx).ToArray();
        if (t == LUA_TNUMBER)
        {
            // Convert a copy: converting the key itself in place would break lua_next.
            lua_pushvalue(L, idx);
            var b = ToSpan(L, -1).ToArray();
            lua_pop(L, 1);
            return b;
        }
        throw new LuaBindingException($"rapidjson.encode: object keys must be strings or numbers, not {TypeName(L, t)}");
    }

    // ------------------------------------------------------------------ decode

    [UnmanagedCallersOnly]
    private static int Decode(IntPtr L)
    {
        try
        {
            // The type is checked strictly because ToSpan would also accept a number and convert
            // it.
            if (lua_type(L, 1) != LUA_TSTRING)
                throw new LuaBindingException($"bad call to rapidjson.decode{LuaArgs.DescribeArgs(L, 1)}: expected (string)");
            // The text stays at index 1 throughout, which keeps the parser's span valid while
            // values are pushed above it.
            lua_settop(L, 1);
            var text = ToSpan(L, 1);
            var p = new Parser(L, text);
            p.SkipWs();
            p.ParseValue(0);
            p.SkipWs();
            // One value has been read and just white space may follow, so "1 2" is refused here.
            if (p.Pos != text.Length) p.Fail("unexpected data after the value");
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// A recursive descent parser whose position is Pos. It is a mutable struct, so it must be used
    /// through one variable: a copy would advance on its own.
    /// </summary>
    private ref struct Parser
    {
        private readonly IntPtr L;
        private readonly ReadOnlySpan<byte> s;
        public int Pos;
        /// <summary>
        /// Made by the first string with an escape and reused by later ones. Sharing works because
        /// a string is pushed to Lua before the next one starts.
        /// </summary>
        private byte[]? m_Scratch;

        public Parser(IntPtr l, ReadOnlySpan<byte> text)
        {
            L = l;
            s = text;
            Pos = 0;
            m_Scratch = null;
        }

        /// <summary>
        /// Throws in every case. Callers carry on below the call as if the checked condition held,
        /// so it must never return. The offset counts bytes from 0.
        /// </summary>
        public readonly void Fail(string why) =>
            throw new LuaBindingException($"rapidjson.decode: {why} at offset {Pos}");

        public void SkipWs()
        {
            while (Pos < s.Length && (s[Pos] == ' ' || s[Pos] == '\n' || s[Pos] == '\r' || s[Pos] == '\t')) Pos++;
        }

        /// <summary>
        /// Picks the parser by the first byte and pushes one value. White space must already be
        /// skipped, and bytes that start nothing else end up in ParseNumber, which rejects them.
        /// </summary>
        public void ParseValue(int depth)
        {
            if (Pos >= s.Length) Fail("unexpected end of text");
            switch (s[Pos])
            {
                case (byte)'{': ParseObject(depth + 1); break;
                case (byte)'[': ParseArray(depth + 1); break;
                case (byte)'"': ParseString(); break;
                case (byte)'t': Literal("true"u8); lua_pushboolean(L, 1); break;
                case (byte)'f': Literal("false"u8); lua_pushboolean(L, 0); break;
                case (byte)'n': Literal("null"u8); lua_pushlightuserdata(L, IntPtr.Zero); break;
                default: ParseNumber(); break;
            }
        }

        private void Literal(ReadOnlySpan<byte> word)
        {
            if (!s[Pos..].StartsWith(word)) Fail("invalid literal");
            Pos += word.Length;
        }

        /// <summary>
        /// Run before a container pushes anything. An object needs room for its table, a key and a
        /// value or metatable, and the outer levels keep theirs on the stack meanwhile.
        /// </summary>
        private void Enter(int depth)
        {
            if (depth > MaxDepth) Fail("nested too deep");
            if (lua_checkstack(L, 4) == 0) Fail("out of stack");
        }

        private void ParseObject(int depth)
        {
            Enter(depth);
            Pos++;
            lua_createtable(L, 0, 4);
            PushMeta(L, ObjectMeta);
            lua_setmetatable(L, -2);
            SkipWs();
            if (Pos < s.Length && s[Pos] == '}') { Pos++; return; }
            while (true)
            {
                SkipWs();
                if (Pos >= s.Length || s[Pos] != '"') Fail("expected a string key");
                ParseString();
                SkipWs();
                if (Pos >= s.Length || s[Pos] != ':') Fail("expected ':'");
                Pos++;
                SkipWs();
                ParseValue(depth);
                // Stores the key at -2 and the value at -1 in the table at -3 and pops both. A
                // repeated key overwrites the earlier value.
                lua_rawset(L, -3);
                SkipWs();
                if (Pos >= s.Length) Fail("unterminated object");
                // After a comma the loop demands another key, so a trailing comma as in {"a":1,}
                // fails.
                if (s[Pos] == ',') { Pos++; continue; }
                if (s[Pos] == '}') { Pos++; return; }
                Fail("expected ',' or '}'");
            }
        }

        private void ParseArray(int depth)
        {
            Enter(depth);
            Pos++;
            lua_createtable(L, 4, 0);
            PushMeta(L, ArrayMeta);
            lua_setmetatable(L, -2);
            SkipWs();
            if (Pos < s.Length && s[Pos] == ']') { Pos++; return; }
            long i = 1;
            while (true)
            {
                SkipWs();
                ParseValue(depth);
                // Items are numbered from 1 as Lua expects. A JSON null is a light userdata and
                // not nil, so it fills its place and leaves no hole.
                lua_rawseti(L, -2, i++);
                SkipWs();
                if (Pos >= s.Length) Fail("unterminated array");
                if (s[Pos] == ',') { Pos++; continue; }
                if (s[Pos] == ']') { Pos++; return; }
                Fail("expected ',' or ']'");
            }
        }

        private void ParseString()
        {
            // Steps past the opening quote. If the quick path below does not apply, Pos still
            // equals start and the slow path reads the string from its beginning.
            int start = ++Pos;
            int plain = s[start..].IndexOfAny((byte)'"', (byte)'\\');
            if (plain < 0) Fail("unterminated string");
            // The quote comes before any backslash, so the body can be pushed without unescaping.
            // For "ab" at offset 0, start is 1, plain is 2 and Pos ends at 4.
            if (s[start + plain] == '"')
            {
                var body = s.Slice(start, plain);
                if (body.IndexOfAnyInRange((byte)0, (byte)0x1f) >= 0) Fail("control character in string");
                PushBytes(L, body);
                Pos = start + plain + 1;
                return;
            }
            m_Scratch ??= new byte[256];
            int n = 0;
            while (true)
            {
                if (Pos >= s.Length) Fail("unterminated string");
                byte c = s[Pos];
                if (c == '"') { Pos++; break; }
                if (c < 0x20) Fail("control character in string");
                // One round adds at most 4 bytes, the longest UTF-8 form of a code point, so this
                // check covers all the cases below.
                if (n + 4 > m_Scratch.Length) Array.Resize(ref m_Scratch, m_Scratch.Length * 2);
                if (c != '\\') { m_Scratch[n++] = c; Pos++; continue; }
                if (++Pos >= s.Length) Fail("unterminated escape");
                switch (s[Pos++])
                {
                    case (byte)'"': m_Scratch[n++] = (byte)'"'; break;
                    case (byte)'\\': m_Scratch[n++] = (byte)'\\'; break;
                    case (byte)'/': m_Scratch[n++] = (byte)'/'; break;
                    case (byte)'b': m_Scratch[n++] = (byte)'\b'; break;
                    case (byte)'f': m_Scratch[n++] = (byte)'\f'; break;
                    case (byte)'n': m_Scratch[n++] = (byte)'\n'; break;
                    case (byte)'r': m_Scratch[n++] = (byte)'\r'; break;
                    case (byte)'t': m_Scratch[n++] = (byte)'\t'; break;
                    case (byte)'u':
                        int cp = Hex4();
                        if (cp is >= 0xD800 and <= 0xDBFF)
                        {
                            if (Pos + 1 < s.Length && s[Pos] == '\\' && s[Pos + 1] == 'u')
                            {
                                Pos += 2;
                                int lo = Hex4();
                                if (lo is < 0xDC00 or > 0xDFFF) Fail("invalid surrogate pair");
                                cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                            }
                            else Fail("lone surrogate");
                        }
                        else if (cp is >= 0xDC00 and <= 0xDFFF) Fail("lone surrogate");
                        n += new System.Text.Rune(cp).EncodeToUtf8(m_Scratch.AsSpan(n));
                        break;
                    // The switch has already moved past the byte, so step back to report its own
                    // offset.
                    default: Pos--; Fail("invalid escape"); break;
                }
            }
            PushBytes(L, m_Scratch.AsSpan(0, n));
        }

        /// <summary>
        /// Reads four hex digits at Pos, in either case, and moves past them. For 00e9 the value
        /// runs 0, 0, 14, 233.
        /// </summary>
        private int Hex4()
        {
            if (Pos + 4 > s.Length) Fail("short \\u escape");
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int c = s[Pos++];
                int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0) { Pos--; Fail("invalid \\u escape"); }
                v = v * 16 + d;
            }
            return v;
        }

        private void ParseNumber()
        {
            int start = Pos;
            if (Pos < s.Length && s[Pos] == '-') Pos++;
            if (Pos >= s.Length || !char.IsAsciiDigit((char)s[Pos])) Fail("invalid value");
            // Checked after the sign, so both 01 and -01 fail while 0 and 0.5 pass.
            if (s[Pos] == '0' && Pos + 1 < s.Length && char.IsAsciiDigit((char)s[Pos + 1])) Fail("leading zero");
            while (Pos < s.Length && char.IsAsciiDigit((char)s[Pos])) Pos++;
            bool isFloat = false;
            if (Pos < s.Length && s[Pos] == '.')
            {
                isFloat = true;
                Pos++;
                if (Pos >= s.Length || !char.IsAsciiDigit((char)s[Pos])) Fail("digit expected after '.'");
                while (Pos < s.Length && char.IsAsciiDigit((char)s[Pos])) Pos++;
            }
            if (Pos < s.Length && (s[Pos] == 'e' || s[Pos] == 'E'))
            {
                isFloat = true;
                Pos++;
                if (Pos < s.Length && (s[Pos] == '+' || s[Pos] == '-')) Pos++;
                if (Pos >= s.Length || !char.IsAsciiDigit((char)s[Pos])) Fail("digit expected in exponent");
                while (Pos < s.Length && char.IsAsciiDigit((char)s[Pos])) Pos++;
            }
            var num = s[start..Pos];
            // Whole numbers become Lua integers if they fit 64 bits. 9223372036854775808 is one
            // too large, so the parse fails and it becomes a float below.
            if (!isFloat && Utf8Parser.TryParse(num, out long l, out int used) && used == num.Length)
            {
                lua_pushinteger(L, l);
                return;
            }
            if (!double.TryParse(num, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)) Fail("invalid number");
            lua_pushnumber(L, d);
        }
    }
}
