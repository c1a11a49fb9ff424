/*
 * Exposes protobuf schemas to Lua and connects scripts to the native encoder and decoder. Open
 * creates one state table per environment, installs the compiled plan in it and builds the module
 * table, whose codec closures hold that state table. Load and Clear change the schema, rebuild the
 * plan into the same table and drop the cached type list, so existing closures need no
 * replacement. Queries and iterators read the managed schema directly. The callbacks catch their
 * exceptions and hand them to LuaArgs.Fail, because a managed exception must not unwind through
 * native Lua frames.
 */
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using GameHall.Lua.Modules.Pb;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Modules;

/// <summary>
/// The "pb" module: load(descriptor_set_bytes), encode(type, table), decode(type, bytes [, table]),
/// clear([type]), type(name), types(), field(type, name), fields(type), enum(type, name_or_number),
/// defaults(type [, table]). Enums decode to their names (numbers when unknown) and encode from
/// names or numbers; 64-bit integers are Lua integers (uint64 keeps its bits). encode and decode run
/// in the native shim over a plan compiled from the schema (<see cref="PbPlan"/>); this side keeps the
/// descriptors and answers everything else.
/// </summary>
internal static unsafe class PbModule
{
    /// <summary>Per-environment schema and the Lua state table the native codec closes over (plan, type map, spare buffer).</summary>
    internal sealed class State
    {
        public PbSchema Schema = new();
        /// <summary>
        /// Registry reference to the state table. It is created on the first Open and kept from
        /// then on, since the codec closures hold the table itself and a new one would not reach
        /// them.
        /// </summary>
        public int StateRef = LUA_NOREF;
        /// <summary>
        /// Message and enum names in ordinal order, built on demand by TypesNext. Any change to the
        /// schema must set this to null, or iteration works from stale names.
        /// </summary>
        public string[]? SortedTypes;
    }

    private static readonly IntPtr s_NativeEncode = NativeLibrary.GetExport(NativeLoader.ShimHandle, "gh_pb_encode");
    private static readonly IntPtr s_NativeDecode = NativeLibrary.GetExport(NativeLoader.ShimHandle, "gh_pb_decode");

    /// <summary>
    /// Tests the exact Lua type, so a number is rejected instead of being converted to a string,
    /// then leaves the lookup and the unknown-type error to the overload below.
    /// </summary>
    private static PbMessage Message(State st, IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            throw new LuaBindingException($"bad call to pb.{fn}{LuaArgs.DescribeArgs(L, 1)}: argument {idx} must be a type name");
        return Message(st, ToStringUtf8(L, idx)!, fn);
    }

    /// <summary>
    /// Creates the state on first use, so every callback in one environment works on the same
    /// schema.
    /// </summary>
    private static State Get(LuaEnv env) => env.PbState ??= new State();

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            // Opening the module again builds a fresh function table but reuses the state table
            // and the schema already loaded.
            if (st.StateRef == LUA_NOREF)
            {
                lua_createtable(L, 3, 0);
                st.StateRef = luaL_ref(L, LUA_REGISTRYINDEX);
                // Installs a plan even while the schema is empty, so both slots are filled before
                // the codecs can be called.
                PbPlan.Install(L, st.StateRef, st.Schema);
            }
            lua_createtable(L, 0, 10);
            SetFunction(L, "load", &Load);
            SetCodec(L, st, "encode", s_NativeEncode, &EncodeArguments);
            SetCodec(L, st, "decode", s_NativeDecode, &DecodeArguments);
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

    /// <summary>t[name] = the native function over the state table, with the host's argument checker as its second upvalue.</summary>
    private static void SetCodec(IntPtr L, State st, string name, IntPtr native, delegate* unmanaged<IntPtr, int> checker)
    {
        // Stack above the module table: name, state table, checker. The closure call consumes the
        // last two as upvalues 1 and 2 in that order, leaving name and function for the rawset,
        // with the module table at -3.
        PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.StateRef);
        gh_pushfunction(L, checker);
        lua_pushcclosure(L, native, 2);
        lua_rawset(L, -3);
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
            // Parsing goes into a separate schema, so a malformed set raises an error before the
            // environment's own types are touched.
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

    /// <summary>Adds the loaded types (replacing ones of the same name) and compiles the codec's plan again.</summary>
    private static void Merge(IntPtr L, State st, PbSchema loaded)
    {
        foreach (var m in loaded.Messages.Values)
        {
            // The cached defaults table belongs to the PbMessage being replaced. Its registry
            // reference must be freed now, because nothing would hold the number afterwards.
            ReleaseDefaults(L, st.Schema.Messages.GetValueOrDefault(m.FullName));
            st.Schema.Messages[m.FullName] = m;
        }
        foreach (var e in loaded.Enums.Values) st.Schema.Enums[e.FullName] = e;
        // Resolve again over the whole schema: a later set may supply types an earlier one named.
        foreach (var m in st.Schema.Messages.Values)
            foreach (var f in m.Fields)
            {
                // Links are object references, so fields that pointed to a replaced type must be
                // moved to the new object too. If .a.Bag names .b.Item and only the second set
                // defines it, the link goes from null to that message here.
                if (f.Type is Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message or Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group)
                    f.Message = st.Schema.Messages.GetValueOrDefault(f.TypeName);
                else if (f.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Enum)
                    f.Enum = st.Schema.Enums.GetValueOrDefault(f.TypeName);
            }
        // Must follow the linking above: the plan builder reads the Message and Enum links to
        // write its sub-record offsets and enum tables.
        PbPlan.Install(L, st.StateRef, st.Schema);
        st.SortedTypes = null;
    }

    /// <summary>
    /// Accepts null and may be called repeatedly: resetting the field to LUA_NOREF prevents a
    /// second unref, which could free a slot the registry has since given to something else. The
    /// next pb.defaults call builds the table again.
    /// </summary>
    private static void ReleaseDefaults(IntPtr L, PbMessage? m)
    {
        if (m is null || m.DefaultsRef == LUA_NOREF) return;
        luaL_unref(L, LUA_REGISTRYINDEX, m.DefaultsRef);
        m.DefaultsRef = LUA_NOREF;
    }

    // The native encode and decode hand over only calls they do not take: a bad argument or an
    // unknown type. Each is an error, raised with the messages the rest of the module uses.
    [UnmanagedCallersOnly]
    private static int EncodeArguments(IntPtr L)
    {
        try
        {
            // Arguments are checked from left to right, so a bad or unknown type name is reported
            // before a wrong second argument.
            var m = Message(Get(LuaEnv.FromState(L)), L, 1, "encode");
            if (lua_type(L, 2) != LUA_TTABLE) throw new LuaBindingException($"bad call to pb.encode{LuaArgs.DescribeArgs(L, 1)}: expected (type, table)");
            // Reached when both arguments pass here although the native side declined the call; it
            // ends in an error too, so this function never returns an encoded result.
            throw NotCompiled("encode", m);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int DecodeArguments(IntPtr L)
    {
        try
        {
            var m = Message(Get(LuaEnv.FromState(L)), L, 1, "decode");
            if (lua_type(L, 2) != LUA_TSTRING) throw new LuaBindingException($"bad call to pb.decode{LuaArgs.DescribeArgs(L, 1)}: expected (type, bytes [, table])");
            throw NotCompiled("decode", m);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    private static LuaBindingException NotCompiled(string fn, PbMessage m) => new($"pb.{fn}: type {m.FullName} has no compiled plan");

    [UnmanagedCallersOnly]
    private static int Clear(IntPtr L)
    {
        try
        {
            var st = Get(LuaEnv.FromState(L));
            // LUA_TNONE is -1 and LUA_TNIL is 0, so a missing argument and an explicit nil both
            // clear everything.
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                // References are released before the dictionary is emptied, while the messages
                // that hold them can still be reached.
                foreach (var m in st.Schema.Messages.Values) ReleaseDefaults(L, m);
                st.Schema.Messages.Clear();
                st.Schema.Enums.Clear();
            }
            else
            {
                // Removes exactly this name, whether it is a message or an enum; nested types have
                // their own entries and stay. An unknown name removes nothing and raises no error.
                string name = PbSchema.Normalize(Str(L, 1, "clear"));
                ReleaseDefaults(L, st.Schema.Messages.GetValueOrDefault(name));
                st.Schema.Messages.Remove(name);
                st.Schema.Enums.Remove(name);
            }
            PbPlan.Install(L, st.StateRef, st.Schema);
            st.SortedTypes = null;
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

    /// <summary>
    /// Returns the number of values pushed: three for a known type, one nil otherwise. Messages are
    /// looked up first, so a message hides an enum of the same name.
    /// </summary>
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
            // The iterator keeps no state of its own: the generic for passes back the previous
            // full name, and the initial nil means start at the beginning.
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
            // The sort must use the same ordinal comparer as the binary search below, or the
            // search could miss names that are present.
            st.SortedTypes ??= st.Schema.Messages.Keys.Concat(st.Schema.Enums.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
            string? prev = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
            int i = prev is null ? 0 : Array.BinarySearch(st.SortedTypes, prev, StringComparer.Ordinal);
            // A name that has vanished during the loop still gives a position. With .a and .c in
            // the list and .b as the previous name, the search returns -2, whose complement is 1,
            // so iteration goes on at .c.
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
            // The second argument selects by exact Lua type: a number goes through Find, a string
            // is a field name. An unknown message gives nil here, whereas pb.fields raises an
            // error for it.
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
        // Nil fills the default position for repeated and message fields, so label and oneof stay
        // the fifth and sixth results.
        if (f.Repeated || f.Type is Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message) lua_pushnil(L);
        else PbDefaults.Push(L, f);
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
            // The loop carries the type's name, not the message object, so each step looks it up
            // again and sees the current schema. If the type is cleared during the loop, the next
            // step returns nil and ends it.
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
                // Adding 1 moves to the next field and also turns "not found" (-1) into 0. With
                // fields hp and mp, the previous name hp gives 1, which is mp; a name that no
                // longer exists gives 0 and stops the loop.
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
            // The argument's Lua type sets the direction, so the string "1" is looked up as a
            // value name and not as number 1. An unknown enum, an unknown value or another
            // argument type ends in nil.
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
            // Built on first request and cached in the registry until the message is replaced or
            // cleared. A new PbMessage starts at -2, which is the value of LUA_NOREF.
            if (m.DefaultsRef == LUA_NOREF)
            {
                lua_newtable(L);
                foreach (var f in m.Fields)
                {
                    // Repeated and message fields get no entry. A group passes this test, but its
                    // default is nil, and storing nil leaves the key absent.
                    if (f.Repeated || f.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message || f.Oneof != null && !f.HasPresence) continue;
                    PushString(L, f.Name);
                    PbDefaults.Push(L, f);
                    lua_rawset(L, -3);
                }
                m.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, m.DefaultsRef);
            // Without a table to fill, the cached table itself is returned, not a copy, so changes
            // a script makes to it show up in later calls.
            if (lua_type(L, 2) != LUA_TTABLE) return 1;
            // An absolute index is needed because the loop pushes keys and values above the
            // defaults table.
            int defaults = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, defaults) != 0)
            {
                // The stack holds key and default value. Copying the key lets rawget replace the
                // copy with t[key], leaving the original for lua_next. The test is for nil, so
                // fields set to false or 0 keep their value.
                lua_pushvalue(L, -2);
                if (lua_rawget(L, 2) == LUA_TNIL)
                {
                    lua_pop(L, 1);
                    // With the nil popped, the two copies turn key, value into key, value, key,
                    // value; rawset consumes the upper pair.
                    lua_pushvalue(L, -2);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, 2);
                }
                else lua_pop(L, 1);
                // Drops the value and leaves the key on top, as lua_next requires to find the
                // following entry.
                lua_pop(L, 1);
            }
            lua_pushvalue(L, 2);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
