using System.Diagnostics.CodeAnalysis;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>
/// The Lua face of one host type: its metatable and its public members, each resolved once (on first use)
/// into a getter, a setter or a method closure, from the type's generated tables (walking its bases) or,
/// for a type without them, by reflection.
/// </summary>
internal sealed unsafe class TypeBinding
{
    private sealed class Member
    {
        public LuaGetter? Get;
        public LuaSetter? Set;
        public int ClosureRef = LUA_NOREF;
        public ArgKind Kind;
        public Type? ValueType;
        public bool Nullable;
    }

    private readonly Dictionary<string, Member?> m_Members = new(StringComparer.Ordinal);
    private readonly LuaTypeLevel[]? m_Levels;

    public TypeBinding(Type type, int id, bool generated)
    {
        Type = type;
        Id = id;
        m_Levels = generated ? LuaHostTypes.Chain(type) : null;
        if (m_Levels is null) LuaBindingLog.Add(type, isDelegate: false);
    }

    public Type Type { get; }
    public int Id { get; }
    /// <summary>Whether members come from generated tables (else from reflection).</summary>
    public bool IsGenerated => m_Levels != null;
    public int MetatableRef { get; private set; }

    public void CreateMetatable(IntPtr L, HostObjectTable tr)
    {
        lua_newtable(L);
        SetFn(L, "__index", &HostObjectTable.Index, Id);
        SetFn(L, "__newindex", &HostObjectTable.NewIndex, Id);
        SetFn(L, "__gc", &HostObjectTable.Gc, Id);
        SetFn(L, "__eq", &HostObjectTable.Eq, Id);
        SetFn(L, "__tostring", &HostObjectTable.ToStringMeta, Id);
        PushString(L, "__name");
        PushString(L, Type.FullName ?? Type.Name);
        lua_rawset(L, -3);
        MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void SetFn(IntPtr L, string name, delegate* unmanaged<IntPtr, int> fn, long id)
    {
        PushString(L, name);
        gh_pushfunction_id(L, fn, id);
        lua_rawset(L, -3);
    }

    public int GetMember(LuaEnv env, IntPtr L, object? obj, string key)
    {
        var m = Find(env, L, key);
        if (m is null) { lua_pushnil(L); return 1; }
        if (m.ClosureRef != LUA_NOREF) { lua_rawgeti(L, LUA_REGISTRYINDEX, m.ClosureRef); return 1; }
        if (m.Get is null) throw new LuaBindingException($"{Type.Name}.{key} cannot be read");
        m.Get(env, L, obj!);
        return 1;
    }

    public void SetMember(LuaEnv env, IntPtr L, object? obj, string key, int idx)
    {
        var m = Find(env, L, key);
        if (m?.Set is null) throw new LuaBindingException($"{Type.Name}.{key} cannot be written");
        if (LuaArgs.Score(L, idx, m.Kind, m.ValueType, m.Nullable) == 0)
            throw new LuaBindingException($"{Type.Name}.{key} expects {TypeNames.Short(m.ValueType!)}, got {LuaArgs.DescribeArgs(L, idx)}");
        m.Set(env, L, obj!, idx);
    }

    private Member? Find(LuaEnv env, IntPtr L, string key)
    {
        if (m_Members.TryGetValue(key, out var m)) return m;
        m = Resolve(env, L, key);
        m_Members[key] = m;
        return m;
    }

    private Member? Resolve(LuaEnv env, IntPtr L, string key)
    {
        var found = m_Levels != null ? LuaTypeMembers.Merge(m_Levels, key) : FindByReflection(key);
        if (found is null) return null;
        if (found.Overloads != null)
        {
            var g = new MethodGroup($"{Type.Name}.{key}", false, found.Overloads);
            int id = env.Objects.AddGroup(g);
            gh_pushfunction_id(L, &HostObjectTable.CallGroup, id);
            return new Member { ClosureRef = luaL_ref(L, LUA_REGISTRYINDEX) };
        }
        Type t = found.ValueType!;
        return new Member
        {
            Kind = LuaArgs.KindOf(t),
            ValueType = t,
            Nullable = !t.IsValueType || System.Nullable.GetUnderlyingType(t) != null,
            Get = found.Getter,
            Set = found.Setter,
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "Only types without a generated table get here; each is logged (LuaBindingLog) and a native build must root it.")]
    private LuaTypeMember? FindByReflection(string key) => ReflectionBinding.Find(Type, key);
}

/// <summary>Merges the levels of a type's chain under one name the way reflection does.</summary>
public static class LuaTypeMembers
{
    /// <summary>
    /// Methods of every level (most derived first; a base overload with the signature of a derived one, its
    /// override or a hiding method, is left out); without methods, the first property, then the first field.
    /// </summary>
    public static LuaTypeMember? Merge(IReadOnlyList<LuaTypeLevel> levels, string key)
    {
        List<LuaOverload>? overloads = null;
        LuaTypeMember? property = null, field = null;
        foreach (var level in levels)
        {
            var m = level.Find(key);
            if (m is null) continue;
            if (m.Overloads != null)
            {
                overloads ??= new List<LuaOverload>();
                int derived = overloads.Count;
                foreach (var o in m.Overloads)
                    if (!overloads.Take(derived).Any(d => d.SameParameters(o))) overloads.Add(o);
            }
            else if (m.IsField) field ??= m;
            else property ??= m;
        }
        if (overloads is { Count: > 0 }) return LuaTypeMember.Methods(overloads.ToArray());
        return property ?? field;
    }
}
