using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using GameHall.Lua.Modules.Pb;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Modules;

/// <summary>
/// The "pb" module: load(descriptor_set_bytes), encode(type, table), decode(type, bytes [, table]),
/// clear([type]), type(name), types(), field(type, name), fields(type), enum(type, name_or_number),
/// defaults(type [, table]). Enums decode to their names (numbers when unknown) and encode from
/// names or numbers; 64-bit integers are Lua integers (uint64 keeps its bits).
/// </summary>
internal static unsafe class PbModule
{
    /// <summary>Per-environment schema and the Lua table of field-name strings.</summary>
    internal sealed class State
    {
        public PbSchema Schema = new();
        public int NamesRef = LUA_NOREF;
        public string[]? SortedTypes;
        // Type names by the address of the Lua string that named them, checked against its bytes.
        public readonly Dictionary<IntPtr, (byte[] Name, PbMessage Message)> ByLuaString = new();
    }

    private static PbMessage Message(State st, IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            throw new LuaBindingException($"bad call to pb.{fn}{LuaArgs.DescribeArgs(L, 1)}: argument {idx} must be a type name");
        var span = StringSpan(L, idx);
        // The address of the string's bytes (strings have no lua_topointer in 5.3).
        IntPtr key = (IntPtr)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span));
        if (st.ByLuaString.TryGetValue(key, out var hit) && span.SequenceEqual(hit.Name)) return hit.Message;
        var m = Message(st, System.Text.Encoding.UTF8.GetString(span), fn);
        if (st.ByLuaString.Count > 1024) st.ByLuaString.Clear();
        st.ByLuaString[key] = (span.ToArray(), m);
        return m;
    }

    private static State Get(LuaEnv env) => env.PbState ??= new State();

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            if (st.NamesRef == LUA_NOREF)
            {
                lua_newtable(L);
                st.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_createtable(L, 0, 10);
            SetFunction(L, "load", &Load);
            SetFunction(L, "encode", &Encode);
            SetFunction(L, "decode", &Decode);
            SetFunction(L, "clear", &Clear);
            SetFunction(L, "type", &TypeInfo);
            SetFunction(L, "types", &Types);
            SetFunction(L, "field", &Field);
            SetFunction(L, "fields", &Fields);
            SetFunction(L, "enum", &Enum);
            SetFunction(L, "defaults", &Defaults);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    private static string Str(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            throw new LuaBindingException($"bad call to pb.{fn}{LuaArgs.DescribeArgs(L, 1)}: argument {idx} must be a string");
        return ToStringUtf8(L, idx)!;
    }

    private static PbMessage Message(State st, string name, string fn) =>
        st.Schema.Message(name) ?? throw new LuaBindingException($"pb.{fn}: unknown message type '{name}'");

    [UnmanagedCallersOnly]
    private static int Load(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromState(L);
            var st = Get(env);
            if (lua_type(L, 1) != LUA_TSTRING) throw new LuaBindingException("bad call to pb.load: descriptor set bytes expected");
            byte[] bytes = ToSpan(L, 1).ToArray();
            var loaded = new PbSchema();
            try
            {
                loaded.Load(bytes);
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                throw new LuaBindingException("pb.load: invalid descriptor set: " + e.Message);
            }
            Merge(L, st, loaded);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>Adds the loaded types (replacing ones of the same name) and their field names to the Lua name table.</summary>
    private static void Merge(IntPtr L, State st, PbSchema loaded)
    {
        int offset = st.Schema.FieldNames.Count;
        st.Schema.FieldNames.AddRange(loaded.FieldNames);
        foreach (var m in loaded.Messages.Values)
        {
            foreach (var f in m.Fields) f.NameIndex += offset;
            m.NameIndexes = m.Fields.Select(f => f.NameIndex).ToArray();
            ReleaseDefaults(L, st.Schema.Messages.GetValueOrDefault(m.FullName));
            st.Schema.Messages[m.FullName] = m;
        }
        foreach (var e in loaded.Enums.Values)
        {
            foreach (var k in e.NameIndex.Keys.ToArray()) e.NameIndex[k] += offset;
            st.Schema.Enums[e.FullName] = e;
        }
        // Resolve again over the whole schema: a later set may supply types an earlier one named.
        foreach (var m in st.Schema.Messages.Values)
            foreach (var f in m.Fields)
            {
                if (f.Type is Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message or Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group)
                    f.Message = st.Schema.Messages.GetValueOrDefault(f.TypeName);
                else if (f.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Enum)
                    f.Enum = st.Schema.Enums.GetValueOrDefault(f.TypeName);
            }
        // A fresh name table sized for every name keeps all of them in its array part.
        lua_createtable(L, st.Schema.FieldNames.Count, 0);
        for (int i = 0; i < st.Schema.FieldNames.Count; i++)
        {
            PushString(L, st.Schema.FieldNames[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_rawseti(L, LUA_REGISTRYINDEX, st.NamesRef);
        st.SortedTypes = null;
        st.ByLuaString.Clear();
    }

    private static void ReleaseDefaults(IntPtr L, PbMessage? m)
    {
        if (m is null || m.DefaultsRef == LUA_NOREF) return;
        luaL_unref(L, LUA_REGISTRYINDEX, m.DefaultsRef);
        m.DefaultsRef = LUA_NOREF;
    }

    [UnmanagedCallersOnly]
    private static int Encode(IntPtr L)
    {
        var buf = ByteBuffer.Rent();
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = Message(st, L, 1, "encode");
            if (lua_type(L, 2) != LUA_TTABLE) throw new LuaBindingException($"bad call to pb.encode{LuaArgs.DescribeArgs(L, 1)}: expected (type, table)");
            lua_settop(L, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
            PbCodec.Encode(L, 2, 3, m, buf, 0);
            PushBytes(L, buf.Span);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { ByteBuffer.Return(); }
    }

    [UnmanagedCallersOnly]
    private static int Decode(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = Message(st, L, 1, "decode");
            if (lua_type(L, 2) != LUA_TSTRING) throw new LuaBindingException($"bad call to pb.decode{LuaArgs.DescribeArgs(L, 1)}: expected (type, bytes [, table])");
            if (lua_type(L, 3) != LUA_TTABLE)
            {
                lua_settop(L, 2);
                lua_createtable(L, 0, Math.Min(m.Fields.Length, 32));
            }
            lua_settop(L, 3);
            lua_rawgeti(L, LUA_REGISTRYINDEX, st.NamesRef);
            PbCodec.Decode(L, StringSpan(L, 2), 3, 4, m, 0);
            lua_settop(L, 3);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Clear(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                foreach (var m in st.Schema.Messages.Values) ReleaseDefaults(L, m);
                st.Schema.Messages.Clear();
                st.Schema.Enums.Clear();
            }
            else
            {
                string name = PbSchema.Normalize(Str(L, 1, "clear"));
                ReleaseDefaults(L, st.Schema.Messages.GetValueOrDefault(name));
                st.Schema.Messages.Remove(name);
                st.Schema.Enums.Remove(name);
            }
            st.SortedTypes = null;
            st.ByLuaString.Clear();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // type(name) → full name, base name, "message" | "map" | "enum"; nil when unknown
    [UnmanagedCallersOnly]
    private static int TypeInfo(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            return PushType(L, st, Str(L, 1, "type"));
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    private static int PushType(IntPtr L, State st, string name)
    {
        if (st.Schema.Message(name) is { } m)
        {
            PushString(L, m.FullName);
            PushString(L, m.BaseName);
            PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (st.Schema.Enum(name) is { } e)
        {
            PushString(L, e.FullName);
            PushString(L, e.BaseName);
            PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    // for name, basename, kind in pb.types() do ... end (sorted by name)
    [UnmanagedCallersOnly]
    private static int Types(IntPtr L)
    {
        try
        {
            gh_pushfunction(L, &TypesNext);
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int TypesNext(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            st.SortedTypes ??= st.Schema.Messages.Keys.Concat(st.Schema.Enums.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
            string? prev = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
            int i = prev is null ? 0 : Array.BinarySearch(st.SortedTypes, prev, StringComparer.Ordinal);
            i = prev is null ? 0 : i >= 0 ? i + 1 : ~i;
            if (i >= st.SortedTypes.Length) { lua_pushnil(L); return 1; }
            return PushType(L, st, st.SortedTypes[i]);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // field(type, name) → name, number, type, default, label, oneof; nil when unknown
    [UnmanagedCallersOnly]
    private static int Field(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = st.Schema.Message(Str(L, 1, "field"));
            PbField? f = null;
            if (m != null)
                f = lua_type(L, 2) == LUA_TNUMBER ? m.Find((int)lua_tointeger(L, 2)) : m.ByName.GetValueOrDefault(Str(L, 2, "field"));
            if (f is null) { lua_pushnil(L); return 1; }
            return PushField(L, f);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    private static int PushField(IntPtr L, PbField f)
    {
        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        PushString(L, f.TypeText);
        if (f.Repeated || f.Type is Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message) lua_pushnil(L);
        else PbCodec.PushFieldDefault(L, f);
        PushString(L, f.LabelText);
        if (f.Oneof is null) lua_pushnil(L); else PushString(L, f.Oneof);
        return 6;
    }

    // for name, number, type, default, label, oneof in pb.fields(type) do ... end (by field number)
    [UnmanagedCallersOnly]
    private static int Fields(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = Message(st, Str(L, 1, "fields"), "fields");
            gh_pushfunction(L, &FieldsNext);
            PushString(L, m.FullName);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int FieldsNext(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = st.Schema.Message(ToStringUtf8(L, 1) ?? "");
            if (m is null) { lua_pushnil(L); return 1; }
            int i = 0;
            if (lua_type(L, 2) == LUA_TSTRING)
            {
                string prev = ToStringUtf8(L, 2)!;
                i = Array.FindIndex(m.Fields, f => f.Name == prev) + 1;
                if (i == 0) { lua_pushnil(L); return 1; }
            }
            if (i >= m.Fields.Length) { lua_pushnil(L); return 1; }
            return PushField(L, m.Fields[i]);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // enum(type, name) → number; enum(type, number) → name; nil when unknown
    [UnmanagedCallersOnly]
    private static int Enum(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var e = st.Schema.Enum(Str(L, 1, "enum"));
            if (e != null && lua_type(L, 2) == LUA_TNUMBER && e.ByNumber.TryGetValue((int)lua_tointeger(L, 2), out var name))
                PushString(L, name);
            else if (e != null && lua_type(L, 2) == LUA_TSTRING && e.ByName.TryGetValue(ToStringUtf8(L, 2)!, out int v))
                lua_pushinteger(L, v);
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // defaults(type) → the (shared) table of default values of the singular scalar fields;
    // defaults(type, t) → fills t's missing singular fields with those defaults and returns t.
    [UnmanagedCallersOnly]
    private static int Defaults(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            var m = Message(st, Str(L, 1, "defaults"), "defaults");
            if (m.DefaultsRef == LUA_NOREF)
            {
                lua_newtable(L);
                foreach (var f in m.Fields)
                {
                    if (f.Repeated || f.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message || f.Oneof != null && !f.HasPresence) continue;
                    PushString(L, f.Name);
                    PbCodec.PushFieldDefault(L, f);
                    lua_rawset(L, -3);
                }
                m.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, m.DefaultsRef);
            if (lua_type(L, 2) != LUA_TTABLE) return 1;
            int defaults = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, defaults) != 0)
            {
                lua_pushvalue(L, -2);
                if (lua_rawget(L, 2) == LUA_TNIL)
                {
                    lua_pop(L, 1);
                    lua_pushvalue(L, -2);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, 2);
                }
                else lua_pop(L, 1);
                lua_pop(L, 1);
            }
            lua_pushvalue(L, 2);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
