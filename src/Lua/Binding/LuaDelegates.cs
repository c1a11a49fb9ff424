using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHall.Lua.Binding;

/// <summary>
/// Delegates of any single-method delegate type that call a Lua function. A delegate type used by a bound
/// member or a generated static class has a generated factory (<see cref="LuaHostTypes.RegisterDelegate"/>);
/// any other is compiled once from an expression tree where dynamic code runs. The delegate is called by host
/// code, so a Lua error inside it is reported to the environment's error sink and the delegate returns the
/// default value.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_Factories = new();

    public static Delegate Create(Type delegateType, LuaFunction fn) => Create(delegateType, fn, generated: true);

    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    internal static Delegate Create(Type delegateType, LuaFunction fn, bool generated)
    {
        if (generated && LuaHostTypes.DelegateFactory(delegateType) is { } factory) return factory(fn);
        return s_Factories.GetOrAdd(delegateType, BuildAtRunTime)(fn);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "Only delegate types without a generated factory get here; each is logged (LuaBindingLog) and a native build must root it.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Guarded by RuntimeFeature.IsDynamicCodeSupported.")]
    private static Func<LuaFunction, Delegate> BuildAtRunTime(Type delegateType)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
            throw new LuaBindingException($"no generated adapter for the delegate type {TypeNames.Short(delegateType)}");
        return Build(delegateType);
    }

    [RequiresUnreferencedCode("Reads the Invoke method of a runtime delegate type.")]
    [RequiresDynamicCode("Compiles an expression tree and instantiates Result<T> for the delegate's return type.")]
    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(typeof(LuaDelegates).GetMethod(nameof(Invoke))!, fn, args, Expression.Constant(invoke.ReturnType != typeof(void)));
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(typeof(LuaDelegates).GetMethod(nameof(Result))!.MakeGenericMethod(invoke.ReturnType), fn, call);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    /// <summary>Calls fn with the arguments; its first result when wanted, else null (also when the function or its environment is gone).</summary>
    public static object? Invoke(LuaFunction fn, object?[] args, bool wantResult)
    {
        if (fn.Env.IsDisposed || fn.IsDisposed) return null;
        if (!wantResult)
        {
            fn.Call(args);
            return null;
        }
        var r = fn.CallWithResults(args);
        return r is { Length: > 0 } ? r[0] : null;
    }

    /// <summary>A Lua function's result as the delegate's return type: the value, its conversion, or default (reported when it does not convert).</summary>
    public static T? Result<T>(LuaFunction fn, object? value)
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
