using GameHall.Engine;

namespace Game;

/// <summary>
/// How host code outside the Lua layer reaches the global tables of loaded scripts: fetch a table by
/// Lua name and global name, then make guarded calls on it. Calls never throw into the host; a Lua
/// error is logged by the implementation and the caller goes on.
/// </summary>
public interface IScriptCalls
{
    /// <summary>The global table of a loaded script, or null when the script or the global is absent.</summary>
    object? GetClassTable(string luaName, string className);

    /// <summary>Guarded call of table[funcName](args...).</summary>
    void CallFunction(object table, string funcName, params object?[] args);

    /// <summary>Guarded call returning every result, or null after an error. Results that are handles (tables,
    /// functions) belong to the caller, who disposes them.</summary>
    object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args);
}

/// <summary>
/// The script calls of this run. The start-up connects the Lua component here unless something (a test)
/// was installed first; until it is set, every table is absent, so callers behave as they do before the
/// scripts are loaded. A world reset clears it.
/// </summary>
public static class ScriptCalls
{
    static ScriptCalls() => World.AddResetHandler(() => Current = null);

    public static IScriptCalls? Current { get; set; }

    /// <summary>The table, or null when there are no scripts or the table is absent.</summary>
    public static object? GetClassTable(string luaName, string className) => Current?.GetClassTable(luaName, className);

    /// <summary>
    /// Fetches the table, calls its function and lets the table go; false (and nothing called) when the
    /// table is absent.
    /// </summary>
    public static bool CallTableFunction(string luaName, string className, string funcName, params object?[] args)
    {
        var calls = Current;
        var table = calls?.GetClassTable(luaName, className);
        if (calls == null || table == null) return false;
        try
        {
            calls.CallFunction(table, funcName, args);
        }
        finally
        {
            (table as IDisposable)?.Dispose();
        }
        return true;
    }

    /// <summary>
    /// Fetches the table, calls its function for its results and lets the table go. <paramref name="found"/> is
    /// false (and nothing called) when the table is absent; the results are null after an error.
    /// </summary>
    public static object?[]? CallTableFunctionWithReturn(string luaName, string className, string funcName, out bool found, params object?[] args)
    {
        var calls = Current;
        var table = calls?.GetClassTable(luaName, className);
        found = calls != null && table != null;
        if (!found) return null;
        try
        {
            return calls!.CallFunctionWithReturn(table!, funcName, args);
        }
        finally
        {
            (table as IDisposable)?.Dispose();
        }
    }

    /// <summary>Lets go of the handles among call results.</summary>
    public static void ReleaseResults(object?[]? results)
    {
        if (results == null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }

    /// <summary>A script list of strings (or a host sequence of them) as a list; empty for anything else.</summary>
    public static List<string> ToStringList(object? value)
    {
        var list = new List<string>();
        switch (value)
        {
            case GameHall.Lua.LuaTable table:
                foreach (var item in table.ToList<object?>())
                {
                    if (item is string s) list.Add(s);
                    else (item as IDisposable)?.Dispose();
                }
                break;
            case IEnumerable<string> strings:
                list.AddRange(strings);
                break;
        }
        return list;
    }
}
