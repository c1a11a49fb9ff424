/*
 * Builds expression trees that move one value between the Lua stack and .NET, for callers that
 * compile them into larger accessors. Read picks a conversion from the parameter type and Push
 * from the value's static type, so the choice is made once, while the tree is built, and the
 * compiled code holds just the chosen calls. Simple kinds go to LuaArgs or the native API, while
 * delegates, host objects and boxed values go through the LuaEnv instance.
 */
using System.Linq.Expressions;
using System.Reflection;
using GameHall.Lua.Native;

namespace GameHall.Lua.Binding;

/// <summary>Builds the typed read and push expressions used by compiled member accessors and invokers.</summary>
internal static class ExpressionConverters
{
    /// <summary>
    /// Finds a public helper by name alone, so the helpers named here need to stay public and
    /// without overloads: GetMethod throws on an ambiguous name and gives null for a missing one.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaArgs).GetMethod(name)!;
    private static readonly MethodInfo s_PushInteger = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushinteger))!;
    private static readonly MethodInfo s_PushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    private static readonly MethodInfo s_EnvToDelegate = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ToDelegate))!;
    private static readonly MethodInfo s_EnvToHost = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ToHostObject))!;
    private static readonly MethodInfo s_Type = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!;
    private static readonly MethodInfo s_EnvPush = typeof(LuaEnv).GetMethod(nameof(LuaEnv.Push))!;

    /// <summary>Expression reading the Lua value at idx as type t (checked beforehand by the overload score).</summary>
    public static Expression Read(Type t, Expression env, Expression L, Expression idx)
    {
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        Expression e;
        // Exact types are tested before the general cases below. At the end of the chain, a struct
        // is unboxed, which throws if no host object is found, while a class uses TypeAs and gets
        // null on a mismatch.
        if (u == typeof(int)) e = Expression.Call(M(nameof(LuaArgs.ToInt32)), L, idx);
        else if (u == typeof(long)) e = Expression.Call(M(nameof(LuaArgs.ToInt64)), L, idx);
        else if (u == typeof(double)) e = Expression.Call(M(nameof(LuaArgs.ToDouble)), L, idx);
        else if (u == typeof(float)) e = Expression.Call(M(nameof(LuaArgs.ToSingle)), L, idx);
        else if (u == typeof(bool)) e = Expression.Call(M(nameof(LuaArgs.ToBoolean)), L, idx);
        else if (u == typeof(string)) e = Expression.Call(M(nameof(LuaArgs.ToStr)), L, idx);
        else if (u == typeof(byte[])) e = Expression.Call(M(nameof(LuaArgs.ToBytes)), L, idx);
        else if (u == typeof(LuaTable)) e = Expression.Call(M(nameof(LuaArgs.ToTable)), L, idx);
        else if (u == typeof(LuaFunction)) e = Expression.Call(M(nameof(LuaArgs.ToFunction)), L, idx);
        else if (u == typeof(object)) e = Expression.Call(M(nameof(LuaArgs.ToAny)), L, idx);
        else if (u.IsEnum || (u.IsPrimitive && u != typeof(IntPtr) && u != typeof(UIntPtr)))
        {
            var kind = LuaArgs.KindOf(u);
            Expression raw = kind == ArgKind.Number
                ? Expression.Call(M(nameof(LuaArgs.ToDouble)), L, idx)
                : Expression.Call(M(nameof(LuaArgs.ToInt64)), L, idx);
            // This conversion does not check for overflow. A short given 300 is read as a long and
            // narrowed unchanged; keeping 70000 out is the job of LuaArgs.IntegerFits during
            // scoring.
            e = Expression.Convert(raw, u);
        }
        else if (u == typeof(decimal)) e = Expression.Convert(Expression.Call(M(nameof(LuaArgs.ToDouble)), L, idx), u);
        else if (typeof(Delegate).IsAssignableFrom(u)) e = Expression.Convert(Expression.Call(env, s_EnvToDelegate, L, idx, Expression.Constant(u, typeof(Type))), u);
        else if (u.IsValueType) e = Expression.Unbox(Expression.Call(env, s_EnvToHost, L, idx), u);
        else e = Expression.TypeAs(Expression.Call(env, s_EnvToHost, L, idx), u);
        // An int parameter returns here. For int? the expression is still an int, so it goes on to
        // be lifted, since both branches of the condition must have type t.
        if (e.Type == t) return e;
        // A nullable parameter given nil (or nothing) is null, not the zero the number read would give.
        if (u != t)
            return Expression.Condition(
                Expression.LessThanOrEqual(Expression.Call(s_Type, L, idx), Expression.Constant(LuaNative.LUA_TNIL)),
                Expression.Default(t), Expression.Convert(e, t));
        return Expression.Convert(e, t);
    }

    /// <summary>Expression pushing value (of its static type) onto the Lua stack.</summary>
    public static Expression Push(Expression env, Expression L, Expression value)
    {
        Type t = value.Type;
        // These types widen to long without loss. A ulong is not listed and takes the boxed push
        // at the end.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(char) || t.IsEnum)
            return Expression.Call(s_PushInteger, L, Expression.Convert(value, typeof(long)));
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(s_PushNumber, L, Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaArgs.PushBool)), L, value);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaArgs.PushStr)), L, value);
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaArgs.PushBytesOrNil)), L, value);
        // Nullable types match none of the exact tests above and arrive here; boxing an int?
        // without a value gives a null reference.
        return Expression.Call(env, s_EnvPush, L, Expression.Convert(value, typeof(object)));
    }
}
