using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace GameHall.Lua.Binding;

/// <summary>
/// Delegates of any single-method delegate type that call a Lua function. The factory for each
/// delegate type is compiled once. The delegate is called by host code, so a Lua error inside it
/// is reported to the environment's error sink and the delegate returns the default value.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_Factories = new();
    private static readonly MethodInfo s_Call = typeof(LuaDelegates).GetMethod(nameof(CallLua), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_Result = typeof(LuaDelegates).GetMethod(nameof(Result), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction fn) => s_Factories.GetOrAdd(delegateType, Build)(fn);

    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(s_Call, fn, args, Expression.Constant(invoke.ReturnType != typeof(void)));
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(s_Result.MakeGenericMethod(invoke.ReturnType), fn, call);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static object? CallLua(LuaFunction fn, object?[] args, bool wantResult)
    {
        if (fn.Env.IsDisposed || fn.IsDisposed) return null;
        var r = wantResult ? fn.CallWithResults(args) : (fn.Call(args) ? null : null);
        return r is { Length: > 0 } ? r[0] : null;
    }

    private static T? Result<T>(LuaFunction fn, object? value)
    {
        if (value is T t) return t;
        if (value is null) return default;
        try
        {
            Type u = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (u.IsEnum) return (T)Enum.ToObject(u, value);
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(u))
                return (T)Convert.ChangeType(value, u, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            fn.Env.Report($"Lua callback returned {value.GetType().Name} where {typeof(T).Name} was expected");
        }
        return default;
    }
}
