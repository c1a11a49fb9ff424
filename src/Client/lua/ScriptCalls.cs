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
}
