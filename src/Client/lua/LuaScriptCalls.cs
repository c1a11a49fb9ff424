using GameHall.Lua;

namespace Game;

/// <summary>
/// Script calls through the Lua component of the registry: class tables by Lua name and global name,
/// and its guarded calls. Without a Lua component every table is absent.
/// </summary>
public sealed class LuaScriptCalls : IScriptCalls
{
    public object? GetClassTable(string luaName, string className) => GameEntry.Lua?.GetClassLuaTable(luaName, className);

    public void CallFunction(object table, string funcName, params object?[] args) =>
        GameEntry.Lua?.CallLuaFunction(table as LuaTable, funcName, args);

    public object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args) =>
        GameEntry.Lua?.CallLuaFunctionWithReturn(table as LuaTable, funcName, args);
}
