namespace GameHall.Lua;

/// <summary>Handle to a Lua function. Two handles to the same function are equal.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference, IntPtr identity) : base(env, reference, identity) { }

    /// <summary>Guarded call without results: a Lua error goes to the error sink and false is returned.</summary>
    public bool Call(params object?[] args) => Env.CallFunction(this, args, wantResults: false, out _);

    /// <summary>Guarded call returning every result, or null after an error (reported to the error sink).</summary>
    public object?[]? CallWithResults(params object?[] args) => Env.CallFunction(this, args, wantResults: true, out var r) ? r : null;

    /// <summary>Unguarded call: a Lua error becomes a <see cref="LuaException"/>.</summary>
    public object?[] Invoke(params object?[] args) => Env.InvokeFunction(this, args);
}
