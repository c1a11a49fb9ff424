using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Names of the standard library that game scripts cannot reach, each with the error a script gets.</summary>
    public static IReadOnlyList<string> RefusedNames { get; } =
    [
        "dofile", "loadfile", "io",
        "os.execute", "os.exit", "os.getenv", "os.remove", "os.rename", "os.tmpname", "os.setlocale",
        "package.loadlib", "package.searchpath",
        "debug.debug", "debug.gethook", "debug.getinfo", "debug.getlocal", "debug.getmetatable", "debug.getregistry",
        "debug.getupvalue", "debug.getuservalue", "debug.sethook", "debug.setlocal", "debug.setmetatable",
        "debug.setupvalue", "debug.setuservalue", "debug.upvalueid", "debug.upvaluejoin",
    ];

    // Downloaded scripts run with what game code needs and nothing that reaches the machine: no files, processes,
    // environment or native libraries, no introspection past tracebacks, text chunks only. Quitting goes through
    // the host's script API so that quit hooks run and settings are saved. A refused name raises an error that
    // names it, rather than reading as nil.
    private const string Sandbox = """
        local refusedNames = ...
        local error, rawset, setmetatable, select, type = error, rawset, setmetatable, select, type
        local hints = { ["os.exit"] = "; quit through the script API's exit call" }
        local byTable = {}
        for _, full in ipairs(refusedNames) do
          local owner, name = full:match("^(%a+)%.(%a+)$")
          if not owner then owner, name = "_G", full end
          byTable[owner] = byTable[owner] or {}
          byTable[owner][name] = (owner == "_G" and "" or owner .. ".") .. name
        end
        for owner, names in pairs(byTable) do
          local t = owner == "_G" and _G or _G[owner]
          for name in pairs(names) do rawset(t, name, nil) end
          setmetatable(t, { __index = function(_, k)
            local full = names[k]
            if full then error(full .. " is not available to game scripts" .. (hints[full] or ""), 2) end
          end })
        end
        package.loaded.io = nil
        -- require finds preloaded modules and (added by the host) content scripts; no file or C searchers.
        package.path, package.cpath = "", ""
        for i = #package.searchers, 2, -1 do package.searchers[i] = nil end
        local load = load
        _G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return load(chunk, name, "t", (...)) end
          return load(chunk, name, "t")
        end
        """;

    private void InstallSandbox()
    {
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(Sandbox), "=sandbox") != LUA_OK)
            throw new InvalidOperationException("the script sandbox does not compile: " + PopError(L));
        lua_createtable(L, RefusedNames.Count, 0);
        for (int i = 0; i < RefusedNames.Count; i++)
        {
            PushString(L, RefusedNames[i]);
            lua_rawseti(L, -2, i + 1);
        }
        if (gh_pcall(L, 1, 0) != LUA_OK)
            throw new InvalidOperationException("the script sandbox could not be set up: " + PopError(L));
        lua_settop(L, top);
    }
}
