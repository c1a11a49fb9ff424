using GameHall.Lua.Binding;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Pushes a C# value: integers as Lua integers, floats as numbers, byte[] as a Lua string of those bytes, enums as integers, null as nil, handles as their value, anything else as a host object.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case short s16: lua_pushinteger(L, s16); break;
            case byte u8: lua_pushinteger(L, u8); break;
            case sbyte s8: lua_pushinteger(L, s8); break;
            case ushort u16: lua_pushinteger(L, u16); break;
            case uint u32: lua_pushinteger(L, u32); break;
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); break;
            case char c: lua_pushinteger(L, c); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaRef r when ReferenceEquals(r.Env, this) && !r.IsDisposed: r.Push(L); break;
            case LuaRef: lua_pushnil(L); break;
            case IntPtr p: lua_pushlightuserdata(L, p); break;
            default: Objects.Push(L, value); break;
        }
    }

    /// <summary>The Lua value at idx as a C# value: nil → null, boolean → bool, integer → long, float → double, string → string (UTF-8), table / function → a new handle, host userdata → the object.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_isinteger(L, idx) != 0 ? (object)lua_tointeger(L, idx) : (object)lua_tonumber(L, idx);
            case LUA_TSTRING: return ToStringUtf8(L, idx);
            case LUA_TTABLE: return MakeRef(L, idx, LUA_TTABLE, pop: false);
            case LUA_TFUNCTION: return MakeRef(L, idx, LUA_TFUNCTION, pop: false);
            case LUA_TUSERDATA: return Objects.Get(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>The Lua value at idx converted to the given host type (null when it does not convert).</summary>
    public object? ToObject(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object)) return ToObject(L, idx);
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        Type u = Nullable.GetUnderlyingType(type) ?? type;
        if (u == typeof(string)) return t is LUA_TSTRING or LUA_TNUMBER ? LuaArgs.ToStr(L, idx) : null;
        if (u == typeof(byte[])) return t == LUA_TSTRING ? LuaArgs.ToBytes(L, idx) : null;
        if (u == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (u.IsEnum) return t == LUA_TNUMBER ? Enum.ToObject(u, lua_tointeger(L, idx)) : null;
        if (u.IsPrimitive || u == typeof(decimal))
        {
            if (t != LUA_TNUMBER) return null;
            object n = lua_isinteger(L, idx) != 0 ? (object)lua_tointeger(L, idx) : (object)lua_tonumber(L, idx);
            // A number out of the target type's range counts as a value of another kind, never an exception.
            try { return Convert.ChangeType(n, u, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { return null; }
        }
        if (typeof(Delegate).IsAssignableFrom(u)) return t == LUA_TFUNCTION ? ToDelegate(L, idx, u) : null;
        object? v = ToObject(L, idx);
        if (v is null || u.IsInstanceOfType(v)) return v;
        (v as IDisposable)?.Dispose();
        return null;
    }

    public LuaTable? ToTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE ? (LuaTable)MakeRef(L, idx, LUA_TTABLE, false) : null;

    public LuaFunction? ToFunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION ? (LuaFunction)MakeRef(L, idx, LUA_TFUNCTION, false) : null;

    /// <summary>A delegate of the given type that calls the Lua function at idx (errors inside it are reported, and the delegate returns defaults).</summary>
    public Delegate? ToDelegate(IntPtr L, int idx, Type delegateType)
    {
        var fn = ToFunction(L, idx);
        if (fn is null) return null;
        bool generated = UseGeneratedBindings && LuaHostTypes.DelegateFactory(delegateType) != null;
        if (!generated && m_DynamicDelegates.Add(delegateType)) LuaBindingLog.Add(delegateType, isDelegate: true);
        return LuaDelegates.Create(delegateType, fn, generated);
    }

    private readonly HashSet<Type> m_DynamicDelegates = new();

    /// <summary>
    /// Whether host types and delegate types take their generated tables and adapters (the default). Off, every
    /// type binds by reflection and every delegate adapter is built at run time; tests and the bench compare both.
    /// Set it before the first host object is pushed.
    /// </summary>
    public bool UseGeneratedBindings { get; set; } = true;

    /// <summary>The host object of a userdata at idx (null for nil or foreign userdata).</summary>
    public object? ToHostObject(IntPtr L, int idx) => lua_type(L, idx) == LUA_TUSERDATA ? Objects.Get(L, idx) : null;

    internal LuaRef MakeRef(IntPtr L, int idx, int type, bool pop)
    {
        if (!pop) lua_pushvalue(L, idx);
        IntPtr identity = lua_topointer(L, -1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Interlocked.Increment(ref m_LiveRefs);
        return type == LUA_TTABLE ? new LuaTable(this, r, identity) : new LuaFunction(this, r, identity);
    }
}
