/*
 * Connects a Lua state to host code: global tables for static classes, replaceable overloads,
 * module loading and guarded script finalizers. Host methods work on the raw Lua stack and restore
 * its height before returning. Callbacks from Lua are static, so each finds its data through a
 * number stored with its closure: a class index for Patch and Signatures, a position in
 * m_Searchers for a searcher. Patch from C# and Patch from a script meet in FindSlot and Install,
 * which keep m_InstalledSlots in step so that UninstallAll can clear what this environment
 * installed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using GameHall.Lua.Modules;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Absolute path handed to the native loader by InstallBuiltins; if it cannot be loaded,
    /// requiring lpeg reports an error and the rest of the environment still works.
    /// </summary>
    public const string LpegPath = "/usr/lib/x86_64-linux-gnu/lua/5.3/lpeg.so";

    /// <summary>
    /// Append-only: each searcher closure carries its index in this list, so removing or reordering
    /// entries would make existing closures call the wrong delegate.
    /// </summary>
    private readonly List<Func<string, byte[]?>> m_Searchers = new();
    /// <summary>
    /// Holds a slot at most once, and only while this environment has a function in it.
    /// </summary>
    private readonly List<LuaPatchSlot> m_InstalledSlots = new();

    /// <summary>
    /// Exposes a static class to the scripts as a global table. A class marked with
    /// <see cref="LuaStaticClassAttribute"/> uses its generated entries and also gets
    /// <c>Patch(name, [signature,] fn)</c> and <c>Signatures(name)</c>; any other class is bound
    /// through its public static methods found by reflection (kept by the parameter's annotation).
    /// </summary>
    public void RegisterStaticClass([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string globalName)
    {
        IntPtr L = CurrentState;
        // The class table will sit at top + 1; the code below relies on that absolute index and
        // finally drops everything above top.
        int top = lua_gettop(L);
        lua_newtable(L);
        var info = LuaStaticClasses.Find(type);
        if (info != null)
        {
            foreach (var f in info.Functions)
            {
                PushString(L, f.Name);
                gh_pushfunction(L, (delegate* unmanaged<IntPtr, int>)f.Entry);
                lua_rawset(L, -3);
            }
            // Patch and Signatures are one native function each for every class; the index stored
            // here tells them which class they were called on.
            long id = LuaStaticClasses.IndexOf(info);
            PushString(L, "Patch");
            gh_pushfunction_id(L, &PatchEntry, id);
            lua_rawset(L, -3);
            PushString(L, "Signatures");
            gh_pushfunction_id(L, &SignaturesEntry, id);
            lua_rawset(L, -3);
        }
        else
        {
            // Overloads of one name share a single closure, and the MethodGroup behind it holds
            // the candidates for a call.
            foreach (var group in type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                         .Where(ReflectionBinding.IsBindable).GroupBy(m => m.Name))
            {
                var g = new MethodGroup($"{globalName}.{group.Key}", true, group.Select(ReflectionBinding.Overload).ToArray());
                PushString(L, group.Key);
                gh_pushfunction_id(L, &HostObjectTable.CallGroup, Objects.AddGroup(g));
                lua_rawset(L, -3);
            }
        }
        lua_pushglobaltable(L);
        PushString(L, globalName);
        // Pushes a second reference to the class table, because lua_rawset consumes the key and
        // value on top of the globals table. An existing global of that name is replaced.
        lua_pushvalue(L, top + 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Installs (fn) or removes (null) a replacement for one overload; false when no such overload exists.</summary>
    public bool Patch(Type type, string function, string? signature, LuaFunction? fn)
    {
        var info = LuaStaticClasses.Find(type) ?? throw new ArgumentException($"{type.Name} has no generated patch slots");
        // The error text is dropped here, so a null signature on a function with several overloads
        // also gives false, just like an unknown name.
        var slot = FindSlot(info, function, signature, out _);
        if (slot is null) return false;
        Install(slot, fn);
        return true;
    }

    /// <summary>
    /// Takes ownership of fn, which is disposed when a later call replaces or removes it.
    /// </summary>
    private void Install(LuaPatchSlot slot, LuaFunction? fn)
    {
        // Switch the slot first and dispose the previous function after, so that the slot never
        // refers to a disposed one.
        slot.Install(fn);
        slot.Current?.Dispose();
        slot.Current = fn;
        if (fn is null) m_InstalledSlots.Remove(slot);
        else if (!m_InstalledSlots.Contains(slot)) m_InstalledSlots.Add(slot);
    }

    /// <summary>
    /// Returns null with a reason in error, or the slot with an empty error. Without a signature
    /// the name must have exactly one overload; otherwise the message lists the choices.
    /// </summary>
    private static LuaPatchSlot? FindSlot(LuaStaticClassInfo info, string function, string? signature, out string error)
    {
        var candidates = info.Slots.Where(s => s.Function == function).ToList();
        error = "";
        if (candidates.Count == 0)
        {
            error = $"{info.Type.Name} has no patchable function '{function}'";
            return null;
        }
        if (signature is null)
        {
            if (candidates.Count == 1) return candidates[0];
            error = $"{info.Type.Name}.{function} has several overloads, name one: {string.Join(" ", candidates.Select(c => c.Signature))}";
            return null;
        }
        // Only spaces are ignored: "a, b" matches a slot whose signature is "a,b", while case and
        // other characters must agree exactly.
        string norm = signature.Replace(" ", "");
        var slot = candidates.FirstOrDefault(c => c.Signature == norm);
        if (slot is null)
            error = $"{info.Type.Name}.{function} has no overload {signature}; it has {string.Join(" ", candidates.Select(c => c.Signature))}";
        return slot;
    }

    /// <summary>
    /// Clears the slots directly instead of calling Install(slot, null), which would remove items
    /// from the list during its enumeration.
    /// </summary>
    private void UninstallAll()
    {
        foreach (var s in m_InstalledSlots)
        {
            s.Install(null);
            s.Current = null;
        }
        m_InstalledSlots.Clear();
    }

    // Patch(name, signature, fn) / Patch(name, fn): fn nil removes the replacement.
    [UnmanagedCallersOnly]
    private static int PatchEntry(IntPtr L)
    {
        var env = LuaArgs.Enter(L, out var prev);
        try
        {
            var info = LuaStaticClasses.At((int)lua_tointeger(L, lua_upvalueindex(2)));
            int top = lua_gettop(L);
            string? name = lua_type(L, 1) == LUA_TSTRING ? ToStringUtf8(L, 1) : null;
            string? sig = top >= 3 || lua_type(L, 2) == LUA_TSTRING ? LuaArgs.ToStr(L, 2) : null;
            // Patch(name, fn) has the function at 2. With three arguments, or a string at 2, it is
            // at 3, so Patch(name, "sig") reads an absent argument there.
            int fnIdx = top >= 3 || lua_type(L, 2) == LUA_TSTRING ? 3 : 2;
            int ft = lua_type(L, fnIdx);
            // An absent argument has type -1 and nil has type 0, so the comparison lets both
            // through as a removal and rejects other non-functions.
            if (name is null || (ft != LUA_TFUNCTION && ft > LUA_TNIL))
                throw new LuaBindingException($"bad call to {info.Type.Name}.Patch{LuaArgs.DescribeArgs(L, 1)}: expected (name, [signature,] function or nil)");
            var slot = FindSlot(info, name, sig, out string error) ?? throw new LuaBindingException(error);
            env.Install(slot, env.ToFunction(L, fnIdx));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { LuaArgs.Leave(env, prev); }
    }

    // Signatures(name) → list of the overload signatures Patch accepts.
    [UnmanagedCallersOnly]
    private static int SignaturesEntry(IntPtr L)
    {
        // Exceptions must not leave an UnmanagedCallersOnly method, since that would end the
        // process; Fail turns them into the callback's result.
        try
        {
            var info = LuaStaticClasses.At((int)lua_tointeger(L, lua_upvalueindex(2)));
            string? name = LuaArgs.ToStr(L, 1);
            // A name with no slots yields an empty table, not nil or an error.
            lua_newtable(L);
            int i = 1;
            foreach (var s in info.Slots.Where(s => s.Function == name))
            {
                PushString(L, s.Signature);
                lua_rawseti(L, -2, i++);
            }
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // ------------------------------------------------------------------ require

    /// <summary>
    /// Inserts a searcher at a 1-based position of package.searchers (clamped). find(moduleName)
    /// returns the module's chunk bytes or null; a found chunk is compiled under the module name.
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> find, int position = 2)
    {
        // Call this after InstallSandbox, whose script clears package.searchers from position 2
        // upwards and would drop a searcher placed there earlier.
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        m_Searchers.Add(find);
        PushPackageField(L, "searchers");
        int n = (int)lua_rawlen(L, -1);
        position = Math.Clamp(position, 1, n + 1);
        // Shifts entries up from the end so that none is overwritten. With n = 4 and position 2,
        // entries 4, 3, 2 move to 5, 4, 3; with position n + 1 nothing moves.
        for (int i = n; i >= position; i--)
        {
            lua_rawgeti(L, -1, i);
            lua_rawseti(L, -2, i + 1);
        }
        gh_pushfunction_id(L, &SearcherEntry, m_Searchers.Count - 1);
        lua_rawseti(L, -2, position);
        lua_settop(L, top);
    }

    /// <summary>Registers a module opener under package.preload[name].</summary>
    public void AddPreload(string name, delegate* unmanaged<IntPtr, int> opener, bool native = false)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        PushPackageField(L, "preload");
        PushString(L, name);
        if (native) lua_pushcclosure(L, (IntPtr)opener, 0);
        else gh_pushfunction(L, opener);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Leaves exactly one value, package[field], on the stack.
    /// </summary>
    private static void PushPackageField(IntPtr L, string field)
    {
        lua_pushglobaltable(L);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, field);
        lua_rawget(L, -2);
        // Turns globals, package, field into field, globals, package, so that the pop removes the
        // two helper tables and keeps the field.
        lua_rotate(L, -3, 1);
        lua_pop(L, 2);
    }

    [UnmanagedCallersOnly]
    private static int SearcherEntry(IntPtr L)
    {
        var env = LuaArgs.Enter(L, out var prev);
        try
        {
            string name = LuaArgs.ToStr(L, 1) ?? "";
            var find = env.m_Searchers[(int)lua_tointeger(L, lua_upvalueindex(2))];
            byte[]? chunk = find(name);
            if (chunk is null)
            {
                // In Lua 5.3, require collects the strings returned by searchers into its "module
                // not found" message, hence the leading newline and tab.
                PushString(L, $"\n\tno host script '{name}'");
                return 1;
            }
            if (LoadBuffer(L, chunk, name) != LUA_OK)
                throw new LuaException($"error loading module '{name}':\n\t{PopError(L)}");
            // The loaded chunk is the loader and the name its extra value; require passes both the
            // module name and this value to the loader.
            PushString(L, name);
            return 2;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
        finally { LuaArgs.Leave(env, prev); }
    }

    // ------------------------------------------------------------------ finalizers

    // Lua 5.3 re-raises an error of a __gc metamethod at whatever allocation ran the collector,
    // which may be one the host makes outside any protected call. Script finalizers are therefore
    // wrapped so that their errors are reported instead.
    private const string FinalizerGuard = """
        local report = ...
        local setmt, rawget, rawset, pcall, type = setmetatable, rawget, rawset, pcall, type
        local guarded = setmt({}, { __mode = 'k' })
        setmetatable = function(t, mt)
            if type(mt) == 'table' then
                local gc = rawget(mt, '__gc')
                if gc ~= nil and not guarded[gc] then
                    local function guard(o)
                        local ok, e = pcall(gc, o)
                        if not ok then report(e) end
                    end
                    guarded[guard] = true
                    rawset(mt, '__gc', guard)
                end
            end
            return setmt(t, mt)
        end
        """;

    /// <summary>
    /// The guard wraps a __gc present when setmetatable is called, which is also when Lua 5.3 marks
    /// an object for finalization. Its weak table of wrappers keeps a metatable used for many
    /// objects from being wrapped again each time.
    /// </summary>
    private void InstallFinalizerGuard()
    {
        IntPtr L = MainState;
        int top = lua_gettop(L);
        // Loading leaves the chunk on the stack, and the call then pushes the report function as
        // its single argument. Either failure leaves a message for PopError; it is reported and
        // setup goes on without the guard.
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(FinalizerGuard), "=finalizer guard") != LUA_OK
            || PushArgAndCall(L))
            Report(PopError(L));
        lua_settop(L, top);

        static bool PushArgAndCall(IntPtr L)
        {
            gh_pushfunction(L, &FinalizerError);
            return gh_pcall(L, 1, 0) != LUA_OK;
        }
    }

    [UnmanagedCallersOnly]
    private static int FinalizerError(IntPtr L)
    {
        try
        {
            // An error value that ToStr gives no text for is reported by its Lua type name.
            LuaEnv.FromState(L).Report("error in __gc metamethod: " + (LuaArgs.ToStr(L, 1) ?? TypeName(L, lua_type(L, 1))));
        }
        catch
        {
            // Never raise from here: the caller is a finalizer.
        }
        return 0;
    }

    // ------------------------------------------------------------------ built-in modules

    private void InstallBuiltins()
    {
        AddPreload("rapidjson", &RapidJsonModule.Open);
        AddPreload("pb", &PbModule.Open);
        try
        {
            // The library is loaded now, not at the first require. Only a missing library or entry
            // point falls back to MissingLpeg; other exceptions reach the caller.
            AddPreload("lpeg", (delegate* unmanaged<IntPtr, int>)NativeLoader.LoadModuleEntry(LpegPath, "luaopen_lpeg"), native: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_LpegError = $"module 'lpeg' unavailable: {e.Message} (install lua-lpeg)";
            AddPreload("lpeg", &MissingLpeg);
        }
    }

    /// <summary>
    /// Static because MissingLpeg is a static callback with no stored index; it is set before that
    /// opener is registered.
    /// </summary>
    private static string s_LpegError = "";

    [UnmanagedCallersOnly]
    private static int MissingLpeg(IntPtr L)
    {
        PushString(L, s_LpegError);
        // Not a result count, as a plain C function would have to return, so this opener must be
        // registered without native: true.
        return -1;
    }
}
