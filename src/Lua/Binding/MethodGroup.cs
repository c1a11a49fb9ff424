/*
 * Picks and calls the host overload that best fits the Lua arguments on the stack, and spells C#
 * type names for error texts. Invoke scores the overloads against the arguments from argBase
 * upward and runs the winner's invoker, whose count of pushed values it returns. When none fits,
 * it throws an error built from the overload signatures, which LuaOverload composes with
 * TypeNames.Short.
 */
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>The overloads of one host method name, tried in order; the best-scoring one is called.</summary>
internal sealed class MethodGroup
{
    private readonly LuaOverload[] m_Overloads;

    public MethodGroup(string qualifiedName, bool isStatic, LuaOverload[] overloads)
    {
        QualifiedName = qualifiedName;
        IsStatic = isStatic;
        m_Overloads = overloads;
    }

    public string QualifiedName { get; }
    public bool IsStatic { get; }

    public int Invoke(LuaEnv env, IntPtr L, object? target, int argBase)
    {
        int top = lua_gettop(L);
        // With argBase 2 and top 3 this gives 2; with no arguments top is argBase - 1, giving 0.
        int argc = top - argBase + 1;
        LuaOverload? best = null;
        int bestScore = 0;
        foreach (var o in m_Overloads)
        {
            int s = o.Score(L, argBase, argc);
            // The strict comparison keeps the earlier overload on a tie and never picks a score of
            // 0; 2 is the highest score, so the search can stop.
            if (s > bestScore) { best = o; bestScore = s; if (s == 2) break; }
        }
        if (best is null)
            throw LuaArgs.BadCall(L, argBase, QualifiedName, m_Overloads.Select(o => o.Signature).ToArray());
        return best.Invoker(env, L, target, argBase);
    }
}

internal static class TypeNames
{
    /// <summary>C# spelling of a type without namespace: int, float, string, byte[], Transform, List&lt;int&gt;.</summary>
    public static string Short(Type t)
    {
        if (t.IsByRef) return Short(t.GetElementType()!);
        if (t.IsArray) return Short(t.GetElementType()!) + "[]";
        // Must precede the generic branch, which would spell int? as Nullable<int>.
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
            // List`1 is cut at the backtick to List.
            string name = t.Name[..t.Name.IndexOf('`')];
            return name + "<" + string.Join(",", t.GetGenericArguments().Select(Short)) + ">";
        }
        return t.Name;
    }
}
