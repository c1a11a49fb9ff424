using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>
/// Members of a host type without a generated table, found by reflection on its runtime type. Where dynamic
/// code runs, each getter, setter and invoker is compiled once from an expression tree; where it does not (a
/// native image) the same conversions run through PropertyInfo / FieldInfo / MethodInfo calls. A trimmed
/// build keeps the members only of types it roots.
/// </summary>
internal static class ReflectionBinding
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
    internal const string TrimMessage = "Binds members found by reflection on a runtime type; a trimmed build keeps them only for rooted types.";

    /// <summary>Makes a run with dynamic code take the path of one without (tests of that path).</summary>
    internal static bool ForceInvoke { get; set; }

    private static bool Compiled => RuntimeFeature.IsDynamicCodeSupported && !ForceInvoke;

    /// <summary>The member of type (with its bases, as reflection merges them) under key, or null.</summary>
    [RequiresUnreferencedCode(TrimMessage)]
    public static LuaTypeMember? Find(Type type, string key) => Select(type, key) switch
    {
        { Methods: { } methods } => LuaTypeMember.Methods(methods.Select(Overload).ToArray()),
        { Property: { } prop } s => LuaTypeMember.Property(prop.PropertyType, s.Readable ? Getter(type, prop) : null, s.Writable ? Setter(type, prop) : null),
        { Field: { } field } s => LuaTypeMember.Field(field.FieldType, Getter(type, field), s.Writable ? Setter(type, field) : null),
        _ => null,
    };

    private readonly record struct Selected(MethodInfo[]? Methods, PropertyInfo? Property, FieldInfo? Field, bool Readable, bool Writable);

    [RequiresUnreferencedCode(TrimMessage)]
    private static Selected? Select(Type type, string key)
    {
        var methods = Unhidden(type.GetMethods(Flags).Where(x => x.Name == key && IsBindable(x))).ToArray();
        if (methods.Length > 0) return new Selected(methods, null, null, false, false);
        var prop = type.GetProperty(key, Flags);
        if (prop != null && prop.GetIndexParameters().Length == 0 && IsBindable(prop))
            return new Selected(null, prop, null, prop.GetMethod?.IsPublic == true, prop.SetMethod?.IsPublic == true && !CarriesAnnotation(prop));
        var field = type.GetField(key, Flags);
        if (field != null && IsBindable(field))
            return new Selected(null, null, field, true,
                !(field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(DynamicallyAccessedMembersAttribute))));
        return null;
    }

    // Reflection lists a base method that a derived one hides with the same signature ('new') after it; it
    // could never be chosen and would only repeat a signature in error texts.
    private static IEnumerable<MethodInfo> Unhidden(IEnumerable<MethodInfo> methods)
    {
        var seen = new List<LuaParameter[]>();
        foreach (var m in methods)
        {
            var ps = Parameters(m);
            if (seen.Any(x => x.Length == ps.Length && x.Zip(ps).All(z => z.First.Type == z.Second.Type && z.First.Mode == z.Second.Mode))) continue;
            seen.Add(ps);
            yield return m;
        }
    }

    /// <summary>What <see cref="Find"/> gives under key, as text (kind, overload signatures in order with their parameters, readable / writable), built without compiling anything.</summary>
    [RequiresUnreferencedCode(TrimMessage)]
    public static string? Describe(Type type, string key) => Select(type, key) switch
    {
        { Methods: { } methods } => Describe(LuaTypeMember.Methods(methods.Select(m => new LuaOverload((_, _, _, _) => 0, Parameters(m))).ToArray())),
        { Property: { } prop } s => $"property {TypeNames.Short(prop.PropertyType)}{(s.Readable ? " get" : "")}{(s.Writable ? " set" : "")}",
        { Field: { } field } s => $"field {TypeNames.Short(field.FieldType)} get{(s.Writable ? " set" : "")}",
        _ => null,
    };

    /// <summary>The same text for a member however it was found.</summary>
    public static string? Describe(LuaTypeMember? m)
    {
        if (m is null) return null;
        if (m.Overloads != null)
            return "methods " + string.Join(" | ", m.Overloads.Select(o => o.Signature + "["
                + string.Join(",", o.Parameters.Select(p => p.Type.FullName + (p.HasDefault ? "=" : ""))) + "]"));
        return $"{(m.IsField ? "field" : "property")} {TypeNames.Short(m.ValueType!)}{(m.Getter != null ? " get" : "")}{(m.Setter != null ? " set" : "")}";
    }

    private static bool IsBaseLibrary(Assembly a) => a.GetName().Name is { } n && (n == "System.Private.CoreLib" || n.StartsWith("System.", StringComparison.Ordinal));

    private static bool SameOverloadSet(string a, string b) =>
        a.StartsWith("methods ", StringComparison.Ordinal) && b.StartsWith("methods ", StringComparison.Ordinal)
        && a[8..].Split(" | ").Order(StringComparer.Ordinal).SequenceEqual(b[8..].Split(" | ").Order(StringComparer.Ordinal));

    /// <summary>Where a type's generated tables and the reflection path disagree, one line per name (none when they agree).</summary>
    [RequiresUnreferencedCode(TrimMessage)]
    public static IEnumerable<string> Differences(Type type)
    {
        var chain = LuaHostTypes.Chain(type);
        if (chain is null)
        {
            yield return $"{type}: no complete chain of generated levels";
            yield break;
        }
        foreach (var name in Names(type).Concat(chain.SelectMany(l => l.Names)).Distinct().Order(StringComparer.Ordinal))
        {
            var merged = LuaTypeMembers.Merge(chain, name);
            string? generated = Describe(merged), reflected = Describe(type, name);
            if (generated == reflected) continue;
            // The generator reads a base-library type from its reference assembly, whose members are in another
            // order than the runtime's; overloads inherited from there are compared as a set.
            bool fromBaseLibrary = chain.Any(l => IsBaseLibrary(l.Type.Assembly) && l.Find(name)?.Overloads != null);
            if (fromBaseLibrary && generated != null && reflected != null && SameOverloadSet(generated, reflected)) continue;
            yield return $"{type}.{name}: generated {generated ?? "nothing"}, reflection {reflected ?? "nothing"}";
        }
    }

    /// <summary>Every name <see cref="Find"/> can resolve on type.</summary>
    [RequiresUnreferencedCode(TrimMessage)]
    public static IEnumerable<string> Names(Type type) =>
        type.GetMethods(Flags).Where(IsBindable).Select(m => m.Name)
            .Concat(type.GetProperties(Flags).Where(p => p.GetIndexParameters().Length == 0 && IsBindable(p)).Select(p => p.Name))
            .Concat(type.GetFields(Flags).Where(IsBindable).Select(f => f.Name))
            .Distinct();

    // What the binding can not express is left out (the name reads as nil): pointers, ref structs such as
    // Span<T>, ref returns, generic method definitions, names C# can not spell (a record's <Clone>$), and
    // members marked as needing unreferenced or dynamic code, which a native image may not have.
    public static bool IsBindable(MethodInfo m) =>
        !m.IsGenericMethodDefinition && !m.IsSpecialName && IsSpellable(m.Name) && !NeedsDynamicCode(m)
        && (m.CallingConvention & CallingConventions.VarArgs) == 0
        && (m.ReturnType == typeof(void) || IsBindable(m.ReturnType))
        && m.GetParameters().All(p => IsBindable(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)
                                      && !p.IsDefined(typeof(DynamicallyAccessedMembersAttribute)));

    // A Type the trimmer must keep members of can not be written from a script's value (read-only to scripts).
    private static bool CarriesAnnotation(PropertyInfo p) =>
        p.IsDefined(typeof(DynamicallyAccessedMembersAttribute)) || p.SetMethod?.GetParameters()[0].IsDefined(typeof(DynamicallyAccessedMembersAttribute)) == true;

    public static bool IsBindable(PropertyInfo p) =>
        IsBindable(p.PropertyType) && IsSpellable(p.Name) && !NeedsDynamicCode(p)
        && !(p.GetMethod is { } g && NeedsDynamicCode(g)) && !(p.SetMethod is { } s && NeedsDynamicCode(s));

    public static bool IsBindable(FieldInfo f) => IsBindable(f.FieldType) && IsSpellable(f.Name) && !NeedsDynamicCode(f);

    private static bool IsBindable(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsFunctionPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static bool IsSpellable(string name) => name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static bool NeedsDynamicCode(MemberInfo m) =>
        m.IsDefined(typeof(RequiresUnreferencedCodeAttribute), false) || m.IsDefined(typeof(RequiresDynamicCodeAttribute), false)
        || m.IsDefined(typeof(RequiresAssemblyFilesAttribute), false) || m.GetCustomAttribute<ObsoleteAttribute>(false) is { IsError: true };

    public static LuaParameter[] Parameters(MethodInfo m) =>
        m.GetParameters().Select(p => new LuaParameter(
            p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType,
            p.IsOut ? LuaParameterMode.Out : p.ParameterType.IsByRef ? LuaParameterMode.Ref : LuaParameterMode.Value,
            p.HasDefaultValue)).ToArray();

    public static LuaOverload Overload(MethodInfo m)
    {
        LuaInvoker invoker;
        if (RuntimeFeature.IsDynamicCodeSupported && !ForceInvoke) invoker = CompileInvoker(m);
        else invoker = InvokeInvoker(m);
        return new LuaOverload(invoker, Parameters(m));
    }

    // ------------------------------------------------------------------ values

    /// <summary>A parameter's default as the invoker passes it when the argument is missing.</summary>
    private static object? DefaultOf(ParameterInfo p, Type t)
    {
        object? dv = p.DefaultValue is DBNull ? null : p.DefaultValue;
        if (dv != null && dv.GetType() != t && !t.IsEnum) dv = Convert.ChangeType(dv, Nullable.GetUnderlyingType(t) ?? t, System.Globalization.CultureInfo.InvariantCulture);
        if (t.IsEnum && dv != null) dv = Enum.ToObject(t, dv);
        return dv;
    }

    /// <summary>The Lua value at idx as type t, boxed: the conversions of <see cref="ExpressionConverters.Read"/> without compiled code.</summary>
    private static object? Read(Type t, LuaEnv env, IntPtr L, int idx)
    {
        Type? n = Nullable.GetUnderlyingType(t);
        if (n != null && lua_type(L, idx) <= LUA_TNIL) return null;
        Type u = n ?? t;
        if (u == typeof(int)) return LuaArgs.ToInt32(L, idx);
        if (u == typeof(long)) return LuaArgs.ToInt64(L, idx);
        if (u == typeof(double)) return LuaArgs.ToDouble(L, idx);
        if (u == typeof(float)) return LuaArgs.ToSingle(L, idx);
        if (u == typeof(bool)) return LuaArgs.ToBoolean(L, idx);
        if (u == typeof(string)) return LuaArgs.ToStr(L, idx);
        if (u == typeof(byte[])) return LuaArgs.ToBytes(L, idx);
        if (u == typeof(LuaTable)) return LuaArgs.ToTable(L, idx);
        if (u == typeof(LuaFunction)) return LuaArgs.ToFunction(L, idx);
        if (u == typeof(object)) return LuaArgs.ToAny(L, idx);
        if (u.IsEnum) return Enum.ToObject(u, LuaArgs.ToInt64(L, idx));
        if (u.IsPrimitive && u != typeof(IntPtr) && u != typeof(UIntPtr))
        {
            long v = LuaArgs.ToInt64(L, idx);
            return Type.GetTypeCode(u) switch
            {
                TypeCode.Int16 => unchecked((short)v),
                TypeCode.UInt16 => unchecked((ushort)v),
                TypeCode.UInt32 => unchecked((uint)v),
                TypeCode.UInt64 => unchecked((ulong)v),
                TypeCode.Byte => unchecked((byte)v),
                TypeCode.SByte => unchecked((sbyte)v),
                TypeCode.Char => unchecked((char)v),
                _ => v,
            };
        }
        if (u == typeof(decimal)) return (decimal)LuaArgs.ToDouble(L, idx);
        if (typeof(Delegate).IsAssignableFrom(u)) return env.ToDelegate(L, idx, u);
        object? o = env.ToHostObject(L, idx);
        if (u.IsValueType) return o ?? throw new NullReferenceException();
        return u.IsInstanceOfType(o) ? o : null;
    }

    private static LuaInvoker InvokeInvoker(MethodInfo m)
    {
        var ps = m.GetParameters();
        var types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        var defaults = ps.Select((p, i) => p.HasDefaultValue ? DefaultOf(p, types[i]) : null).ToArray();
        bool hasResult = m.ReturnType != typeof(void);
        return (env, L, target, argBase) =>
        {
            int top = lua_gettop(L);
            var args = new object?[ps.Length];
            int input = 0;
            for (int i = 0; i < ps.Length; i++)
            {
                if (ps[i].IsOut) continue;
                int idx = argBase + input++;
                args[i] = ps[i].HasDefaultValue && idx > top ? defaults[i] : Read(types[i], env, L, idx);
            }
            object? ret = m.Invoke(m.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, args, null);
            int count = 0;
            if (hasResult) { env.Push(L, ret); count++; }
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                env.Push(L, args[i]);
                count++;
            }
            return count;
        };
    }

    private static LuaGetter Getter(Type type, PropertyInfo prop)
    {
        if (Compiled) return CompileGetter(type, t => Expression.Property(t, prop));
        return (env, L, o) => env.Push(L, prop.GetValue(o));
    }

    private static LuaGetter Getter(Type type, FieldInfo field)
    {
        if (Compiled) return CompileGetter(type, t => Expression.Field(t, field));
        return (env, L, o) => env.Push(L, field.GetValue(o));
    }

    // A struct's property or field is written into the boxed struct the script holds; reflection's SetValue
    // does that, a compiled assignment would write into a copy.
    private static LuaSetter Setter(Type type, PropertyInfo prop)
    {
        if (Compiled && !type.IsValueType) return CompileSetter(type, prop.PropertyType, (t, v) => Expression.Assign(Expression.Property(t, prop), v));
        return (env, L, o, i) => prop.SetValue(o, Read(prop.PropertyType, env, L, i));
    }

    private static LuaSetter Setter(Type type, FieldInfo field)
    {
        if (Compiled && !type.IsValueType) return CompileSetter(type, field.FieldType, (t, v) => Expression.Assign(Expression.Field(t, field), v));
        return (env, L, o, i) => field.SetValue(o, Read(field.FieldType, env, L, i));
    }

    // ------------------------------------------------------------------ compiled

    private static LuaGetter CompileGetter(Type type, Func<Expression, Expression> access)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var target = Expression.Parameter(typeof(object));
        var body = ExpressionConverters.Push(env, L, access(Expression.Convert(target, type)));
        return Expression.Lambda<LuaGetter>(body, env, L, target).Compile();
    }

    private static LuaSetter CompileSetter(Type type, Type valueType, Func<Expression, Expression, Expression> assign)
    {
        var env = Expression.Parameter(typeof(LuaEnv));
        var L = Expression.Parameter(typeof(IntPtr));
        var target = Expression.Parameter(typeof(object));
        var idx = Expression.Parameter(typeof(int));
        var body = assign(Expression.Convert(target, type), ExpressionConverters.Read(valueType, env, L, idx));
        return Expression.Lambda<LuaSetter>(Expression.Block(typeof(void), body), env, L, target, idx).Compile();
    }

    private static LuaInvoker CompileInvoker(MethodInfo m)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var argBase = Expression.Parameter(typeof(int), "argBase");
        var ps = m.GetParameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var callArgs = new Expression[ps.Length];
        int input = 0;
        var top = Expression.Variable(typeof(int), "top");
        locals.Add(top);
        body.Add(Expression.Assign(top, Expression.Call(typeof(Native.LuaNative).GetMethod(nameof(lua_gettop))!, L)));
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var v = Expression.Variable(t, p.Name ?? $"p{i}");
            locals.Add(v);
            callArgs[i] = v;
            if (p.IsOut) continue;
            var idx = Expression.Add(argBase, Expression.Constant(input++));
            Expression read = ExpressionConverters.Read(t, env, L, idx);
            if (p.HasDefaultValue)
            {
                object? dv = DefaultOf(p, t);
                // No value written (or default(T) of a struct) is the type's default.
                Expression fallback = dv == null ? Expression.Default(t) : Expression.Constant(dv, t);
                read = Expression.Condition(Expression.GreaterThan(idx, top), fallback, read);
            }
            body.Add(Expression.Assign(v, read));
        }
        Expression? instance = m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!);
        Expression call = Expression.Call(instance, m, callArgs);
        int count = 0;
        if (m.ReturnType != typeof(void))
        {
            var ret = Expression.Variable(m.ReturnType, "ret");
            locals.Add(ret);
            body.Add(Expression.Assign(ret, call));
            body.Add(ExpressionConverters.Push(env, L, ret));
            count++;
        }
        else body.Add(call);
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].ParameterType.IsByRef) continue;
            body.Add(ExpressionConverters.Push(env, L, callArgs[i]));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), env, L, target, argBase).Compile();
    }
}
