using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua.Binding;

/// <summary>Helpers the generated patch replacements use to call their Lua function with typed arguments.</summary>
public static class PatchSupport
{
    /// <summary>Pushes the function; returns the state to push arguments on and the stack top to restore.</summary>
    public static IntPtr Begin(LuaFunction fn, out int top)
    {
        IntPtr L = fn.Env.CurrentState;
        top = lua_gettop(L);
        lua_checkstack(L, 32);
        fn.Push(L);
        return L;
    }

    /// <summary>Protected call keeping nresults results at top+1..; false after an error, which is reported.</summary>
    public static bool Call(LuaFunction fn, IntPtr L, int top, int nargs, int nresults)
    {
        if (fn.Env.PCall(L, nargs, nresults) == LUA_OK) return true;
        fn.Env.Report(LuaEnv.PopError(L));
        lua_settop(L, top);
        return false;
    }

    public static void End(IntPtr L, int top) => lua_settop(L, top);
}
