using System.Linq.Expressions;
using System.Reflection;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>
/// The Lua face of one host type: its metatable and its public members, each resolved once
/// (on first use) into compiled getters, setters or a method closure.
/// </summary>
internal sealed unsafe class TypeBinding
{
    private delegate void Getter(LuaEnv env, IntPtr L, object? target);
    private delegate void Setter(LuaEnv env, IntPtr L, object? target, int idx);

    private sealed class Member
    {
        public Getter? Get;
        public Setter? Set;
        public int ClosureRef = LUA_NOREF;
        public string Name = "";
        public ArgKind Kind;
        public Type? ValueType;
    }

    private readonly Dictionary<string, Member?> m_Members = new(StringComparer.Ordinal);

    public TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
    }

    public Type Type { get; }
    public int Id { get; }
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
        m.Get(env, L, obj);
        return 1;
    }

    public void SetMember(LuaEnv env, IntPtr L, object? obj, string key, int idx)
    {
        var m = Find(env, L, key);
        if (m?.Set is null) throw new LuaBindingException($"{Type.Name}.{key} cannot be written");
        if (LuaArgs.Score(L, idx, m.Kind, m.ValueType, !m.ValueType!.IsValueType || Nullable.GetUnderlyingType(m.ValueType) != null) == 0)
            throw new LuaBindingException($"{Type.Name}.{key} expects {TypeNames.Short(m.ValueType)}, got {LuaArgs.DescribeArgs(L, idx)}");
        m.Set(env, L, obj, idx);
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
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var methods = Type.GetMethods(flags).Where(x => x.Name == key && !x.IsGenericMethodDefinition && !x.IsSpecialName).ToArray();
        if (methods.Length > 0)
        {
            var g = new MethodGroup($"{Type.Name}.{key}", false, methods);
            int id = env.Objects.AddGroup(g);
            gh_pushfunction_id(L, &HostObjectTable.CallGroup, id);
            return new Member { Name = key, ClosureRef = luaL_ref(L, LUA_REGISTRYINDEX) };
        }
        var prop = Type.GetProperty(key, flags);
        if (prop != null && prop.GetIndexParameters().Length == 0)
            return new Member
            {
                Name = key,
                Kind = LuaArgs.KindOf(prop.PropertyType),
                ValueType = prop.PropertyType,
                Get = prop.GetMethod?.IsPublic == true ? CompileGetter(prop.PropertyType, t => Expression.Property(t, prop)) : null,
                Set = prop.SetMethod?.IsPublic == true ? CompileSetter(prop.PropertyType, (t, v) => Expression.Assign(Expression.Property(t, prop), v)) : null,
            };
        var field = Type.GetField(key, flags);
        if (field != null)
            return new Member
            {
                Name = key,
                Kind = LuaArgs.KindOf(field.FieldType),
                ValueType = field.FieldType,
                Get = CompileGetter(field.FieldType, t => Expression.Field(t, field)),
                Set = field.IsInitOnly || field.IsLiteral ? null
                    : Type.IsValueType ? (e, l, o, i) => field.SetValue(o, e.ToObject(l, i, field.FieldType)) // boxed structs change in place
                    : CompileSetter(field.FieldType, (t, v) => Expression.Assign(Expression.Field(t, field), v)),
            };
        return null;
    }

    private Expression Target(ParameterExpression target) => Expression.Convert(target, Type);

    private Getter CompileGetter(Type valueType, Func<Expression, Expression> access)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var target = Expression.Parameter(typeof(object));
        var body = ExpressionConverters.Push(env, L, access(Target(target)));
        return Expression.Lambda<Getter>(body, env, L, target).Compile();
    }

    private Setter CompileSetter(Type valueType, Func<Expression, Expression, Expression> assign)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var target = Expression.Parameter(typeof(object));
        var idx = Expression.Parameter(typeof(int));
        var body = assign(Target(target), ExpressionConverters.Read(valueType, env, L, idx));
        return Expression.Lambda<Setter>(Expression.Block(typeof(void), body), env, L, target, idx).Compile();
    }
}
