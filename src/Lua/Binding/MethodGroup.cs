using System.Linq.Expressions;
using System.Reflection;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>Reads arguments from argBase, calls, pushes the result and out / ref values; returns the count pushed.</summary>
internal delegate int Invoker(LuaEnv env, IntPtr L, object? target, int argBase);

/// <summary>The overloads of one host method name, with an invoker compiled once per overload.</summary>
internal sealed class MethodGroup
{
    private readonly Overload[] m_Overloads;

    public MethodGroup(string qualifiedName, bool isStatic, IEnumerable<MethodInfo> methods)
    {
        QualifiedName = qualifiedName;
        IsStatic = isStatic;
        m_Overloads = methods.Select(m => new Overload(m)).ToArray();
    }

    public string QualifiedName { get; }
    public bool IsStatic { get; }

    public int Invoke(LuaEnv env, IntPtr L, object? target, int argBase)
    {
        int top = lua_gettop(L);
        int argc = top - argBase + 1;
        Overload? best = null;
        int bestScore = 0;
        foreach (var o in m_Overloads)
        {
            int s = o.Score(L, argBase, argc);
            if (s > bestScore) { best = o; bestScore = s; if (s == 2) break; }
        }
        if (best is null)
            throw LuaArgs.BadCall(L, argBase, QualifiedName, m_Overloads.Select(o => o.Signature).ToArray());
        return best.Invoker(env, L, target, argBase);
    }

    private sealed class Overload
    {
        private readonly ArgKind[] m_Kinds;
        private readonly Type[] m_Types;
        private readonly bool[] m_Nullable;
        private readonly bool[] m_Skip; // out parameters take no argument
        private readonly int m_Required;

        public Overload(MethodInfo m)
        {
            var ps = m.GetParameters();
            var inputs = ps.Where(p => !p.IsOut).ToArray();
            m_Kinds = inputs.Select(p => LuaArgs.KindOf(p.ParameterType)).ToArray();
            m_Types = inputs.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            m_Nullable = m_Types.Select(t => !t.IsValueType || Nullable.GetUnderlyingType(t) != null).ToArray();
            m_Skip = ps.Select(p => p.IsOut).ToArray();
            m_Required = inputs.Length - inputs.Reverse().TakeWhile(p => p.HasDefaultValue).Count();
            Signature = "(" + string.Join(", ", ps.Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + TypeNames.Short(p.ParameterType))) + ")";
            Invoker = Compile(m);
        }

        public string Signature { get; }
        public Invoker Invoker { get; }

        /// <summary>0 when the arguments do not fit, else the lowest argument score (missing optional ones count as exact).</summary>
        public int Score(IntPtr L, int argBase, int argc)
        {
            if (argc > m_Kinds.Length) return 0;
            int min = 2;
            for (int i = 0; i < m_Kinds.Length; i++)
            {
                if (i >= argc && i >= m_Required) break;
                int s = LuaArgs.Score(L, argBase + i, m_Kinds[i], m_Types[i], m_Nullable[i]);
                if (s == 0) return 0;
                if (s < min) min = s;
            }
            return min;
        }

        private static Invoker Compile(MethodInfo m)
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
                    object? dv = p.DefaultValue is DBNull ? null : p.DefaultValue;
                    if (dv != null && dv.GetType() != t && !t.IsEnum) dv = Convert.ChangeType(dv, Nullable.GetUnderlyingType(t) ?? t, System.Globalization.CultureInfo.InvariantCulture);
                    if (t.IsEnum && dv != null) dv = Enum.ToObject(t, dv);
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
            return Expression.Lambda<Invoker>(Expression.Block(typeof(int), locals, body), env, L, target, argBase).Compile();
        }
    }
}

internal static class TypeNames
{
    /// <summary>C# spelling of a type without namespace: int, float, string, byte[], Transform, List&lt;int&gt;.</summary>
    public static string Short(Type t)
    {
        if (t.IsByRef) return Short(t.GetElementType()!);
        if (t.IsArray) return Short(t.GetElementType()!) + "[]";
        var n = Nullable.GetUnderlyingType(t);
        if (n != null) return Short(n) + "?";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(object)) return "object";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(short)) return "short";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t.IsGenericType)
        {
            string name = t.Name[..t.Name.IndexOf('`')];
            return name + "<" + string.Join(",", t.GetGenericArguments().Select(Short)) + ">";
        }
        return t.Name;
    }
}
