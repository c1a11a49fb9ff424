/*
 * Keeps C# objects reachable from Lua by storing them in numbered slots and giving Lua userdata
 * that carry just the slot number. Push reuses the userdata of a known reference object or
 * allocates a slot and attaches the metatable of the object's type; Get turns userdata back into
 * the object, and Gc releases the slot. The metamethods find their TypeBinding or MethodGroup
 * through an index in closure upvalue 2, then pass the work on to it. Initialize has to run before
 * the first Push, because Push needs the registry reference it creates.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>
/// Host objects as Lua userdata. Each userdata holds a slot index and a cookie; a weak-valued
/// table maps slots back to their userdata so that the same C# object always appears as the
/// same userdata while it is alive. __gc frees the slot and with it the C# reference.
/// </summary>
internal sealed unsafe class HostObjectTable
{
    private const long Cookie = 0x4748_4C55_4130_4F42; // marks our userdata among foreign ones
    /// <summary>
    /// Two 8-byte longs: the slot at index 0 and the cookie at index 1.
    /// </summary>
    private const int UserdataSize = 16;

    private readonly LuaEnv m_Env;
    private object?[] m_Objects = new object?[256];
    private readonly Stack<int> m_Free = new();
    /// <summary>
    /// Slots start at 1, which leaves 0 free to mark userdata whose finalizer has run.
    /// </summary>
    private int m_Next = 1;
    /// <summary>
    /// Compares by reference, so two distinct objects that are Equals to each other still get their
    /// own slots. Boxed value types are not entered.
    /// </summary>
    private readonly Dictionary<object, int> m_Index = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, TypeBinding> m_ByType = new();
    /// <summary>
    /// A binding's position is the number its metamethods look up, so entries must not be removed
    /// or reordered.
    /// </summary>
    private readonly List<TypeBinding> m_Bindings = new();
    private readonly List<MethodGroup> m_Groups = new();
    private int m_CacheRef;

    public HostObjectTable(LuaEnv env) => m_Env = env;

    public int LiveCount { get; private set; }

    /// <summary>
    /// Creates the cache table with weak values, so that being cached does not keep a userdata
    /// alive, and stores it in the registry. The Lua stack ends as it began.
    /// </summary>
    public void Initialize(IntPtr L)
    {
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        m_CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void Push(IntPtr L, object obj)
    {
        Type type = obj.GetType();
        bool identity = !type.IsValueType;
        if (identity && m_Index.TryGetValue(obj, out int existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
            // Lua clears a weak value before it runs the finalizer, so m_Index can still name slot
            // 5 while the cache holds nil there. The object then gets a second slot, say 6, and
            // slot 5 is released later.
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2); // collected, finalizer pending: make a fresh userdata
        }
        var binding = GetBinding(L, type);
        int slot = Alloc(obj);
        // Overwrites the entry of a slot still waiting for its finalizer; Release compares slots
        // so that the late finalizer leaves this newer entry alone.
        if (identity) m_Index[obj] = slot;
        long* ud = (long*)lua_newuserdata(L, UserdataSize);
        ud[0] = slot;
        ud[1] = Cookie;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        // Caches the userdata under its slot, then pops the cache table so that just the userdata
        // remains on the stack. Value types are cached too, but nothing looks them up there.
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr L, int idx)
    {
        long* ud = (long*)lua_touserdata(L, idx);
        // The length is tested before the cookie is read, so a shorter foreign block is not read
        // past its end. Light userdata has length 0 and is rejected here as well.
        if (ud == null || lua_rawlen(L, idx) != UserdataSize || ud[1] != Cookie) return null;
        long slot = ud[0];
        return slot > 0 && slot < m_Objects.Length ? m_Objects[slot] : null;
    }

    private int Alloc(object obj)
    {
        int slot;
        if (m_Free.Count > 0) slot = m_Free.Pop();
        else
        {
            slot = m_Next++;
            // With 256 entries the last usable slot is 255; slot 256 doubles the array to 512.
            if (slot >= m_Objects.Length) Array.Resize(ref m_Objects, m_Objects.Length * 2);
        }
        m_Objects[slot] = obj;
        LiveCount++;
        return slot;
    }

    private void Release(int slot)
    {
        object? obj = m_Objects[slot];
        // An empty slot was already released or cleared. Returning here keeps the same number from
        // entering m_Free twice, which would give two objects one slot.
        if (obj is null) return;
        m_Objects[slot] = null;
        m_Free.Push(slot);
        LiveCount--;
        if (m_Index.TryGetValue(obj, out int current) && current == slot) m_Index.Remove(obj);
    }

    /// <summary>
    /// Leaves m_Next as it is and empties m_Free, so slots used before are not handed out again and
    /// older userdata resolve to null instead of to a newer object.
    /// </summary>
    public void Clear()
    {
        Array.Clear(m_Objects);
        m_Index.Clear();
        m_Free.Clear();
        LiveCount = 0;
    }

    /// <summary>
    /// Returns the group's position, which CallGroup later reads from its upvalue; groups must
    /// therefore keep their order.
    /// </summary>
    internal int AddGroup(MethodGroup g)
    {
        m_Groups.Add(g);
        return m_Groups.Count - 1;
    }

    internal MethodGroup Group(long id) => m_Groups[(int)id];

    private TypeBinding GetBinding(IntPtr L, Type type)
    {
        if (m_ByType.TryGetValue(type, out var b)) return b;
        // The count before the Add is the index the new binding will have in m_Bindings.
        b = new TypeBinding(type, m_Bindings.Count, m_Env.UseGeneratedBindings);
        m_Bindings.Add(b);
        m_ByType[type] = b;
        b.CreateMetatable(L, this);
        return b;
    }

    // ---------------------------------------------------------------- metamethods

    /// <summary>The binding (upvalue 2), the object (argument 1) and the member name (argument 2) of __index / __newindex.</summary>
    private static TypeBinding Target(LuaEnv env, IntPtr L, out object? obj, out string? key)
    {
        var tr = env.Objects;
        obj = tr.Get(L, 1);
        // A key that is not a string, such as the number 1, gives null: Index answers nil for it
        // and NewIndex raises an error.
        key = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        return tr.m_Bindings[(int)lua_tointeger(L, lua_upvalueindex(2))];
    }

    [UnmanagedCallersOnly]
    internal static int Index(IntPtr L)
    {
        var env = LuaArgs.Enter(L, out var prev);
        try
        {
            var binding = Target(env, L, out var obj, out var key);
            if (obj is null || key is null) { lua_pushnil(L); return 1; }
            return binding.GetMember(env, L, obj, key);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { LuaArgs.Leave(env, prev); }
    }

    [UnmanagedCallersOnly]
    internal static int NewIndex(IntPtr L)
    {
        var env = LuaArgs.Enter(L, out var prev);
        try
        {
            var binding = Target(env, L, out var obj, out var key);
            if (obj is null || key is null) throw new LuaBindingException($"cannot set a field of {binding.Type.Name} with this key");
            // The assigned value is argument 3, after the object and the key.
            binding.SetMember(env, L, obj, key, 3);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { LuaArgs.Leave(env, prev); }
    }

    [UnmanagedCallersOnly]
    internal static int Gc(IntPtr L)
    {
        try
        {
            long* ud = (long*)lua_touserdata(L, 1);
            if (ud != null && ud[1] == Cookie)
            {
                var tr = LuaEnv.FromState(L).Objects;
                if (ud[0] > 0 && ud[0] < tr.m_Objects.Length) tr.Release((int)ud[0]);
                // Slot 0 makes Get return null if a script still reaches this userdata, and stops
                // a second finalizer call from releasing a slot that has since been reused.
                ud[0] = 0;
            }
        }
        catch
        {
            // An error raised by a finalizer would surface at whatever allocation ran the collector.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int Eq(IntPtr L)
    {
        try
        {
            var tr = LuaEnv.FromState(L).Objects;
            object? a = tr.Get(L, 1), b = tr.Get(L, 2);
            // Value types are boxed and given new userdata on each push, so two pushes of an equal
            // struct differ by reference and need Equals. Userdata without an object equals
            // nothing.
            lua_pushboolean(L, a != null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int ToStringMeta(IntPtr L)
    {
        try
        {
            object? a = LuaEnv.FromState(L).Objects.Get(L, 1);
            PushString(L, a?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>Calls a method group; for instance groups the object is argument 1 (obj:Method(...)).</summary>
    [UnmanagedCallersOnly]
    internal static int CallGroup(IntPtr L)
    {
        var env = LuaArgs.Enter(L, out var prev);
        try
        {
            var g = env.Objects.Group(lua_tointeger(L, lua_upvalueindex(2)));
            // Static groups take their arguments from index 1; instance groups start at 2, after
            // the object.
            if (g.IsStatic) return g.Invoke(env, L, null, 1);
            object? self = env.Objects.Get(L, 1);
            if (self is null) throw new LuaBindingException($"{g.QualifiedName} needs its object as first argument (call it with ':')");
            return g.Invoke(env, L, self, 2);
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { LuaArgs.Leave(env, prev); }
    }
}
