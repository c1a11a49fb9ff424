using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameHall.Lua.Binding;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.LuaNative;

namespace GameHall.Lua;

/// <summary>
/// One Lua 5.3 state with its binding. Main thread only: the thread that made it, which debug builds
/// assert at the entry points (a Lua state is never safe to share). C# enters Lua only through protected
/// calls; Lua errors are reported to <see cref="ErrorSink"/> (message and traceback) and never
/// thrown at the caller of the guarded operations.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    // Environments are found from any lua_State (coroutines included) through the index
    // stored in the state's extra space, which Lua copies into every new thread.
    private static readonly object s_EnvLock = new();
    private static LuaEnv?[] s_Envs = new LuaEnv?[4];

    private readonly int m_Slot;
    private readonly int m_OwnerThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> m_Released = new();
    private int m_LiveRefs;
    private bool m_Disposed;

    public LuaEnv(Action<string>? errorSink = null, LuaLimits? limits = null)
    {
        ErrorSink = errorSink ?? (_ => { });
        Limits = limits ?? LuaLimits.Default;
        IntPtr L = gh_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("cannot create a Lua state: out of memory");
        gh_setreporter(L, &ReportTop);
        MainState = L;
        CurrentState = L;
        lock (s_EnvLock)
        {
            int slot = Array.IndexOf(s_Envs, null, 1);
            if (slot < 0)
            {
                slot = s_Envs.Length;
                Array.Resize(ref s_Envs, s_Envs.Length * 2);
            }
            s_Envs[slot] = this;
            m_Slot = slot;
        }
        *(IntPtr*)lua_getextraspace(L) = m_Slot;
        Objects = new HostObjectTable(this);
        gh_openlibs(L);
        // Slot 1 of the main stack keeps the traceback handler for top-level protected calls.
        lua_settop(L, 0);
        lua_pushcclosure(L, NativeLibrary.GetExport(NativeLoader.ShimHandle, "gh_msgh"), 0);
        Objects.Initialize(L);
        InstallSandbox();
        InstallBuiltins();
        InstallFinalizerGuard();
        // Set last: building the environment is not a script's call and is not limited.
        gh_setlimits(L, (nuint)Math.Max(0, Limits.MemoryLimitBytes), Math.Max(0, Limits.CallTimeLimitSeconds));
    }

    /// <summary>The time and memory limits of this environment's scripts.</summary>
    public LuaLimits Limits { get; }

    // Errors of collection steps that the shim runs before a call (finalizers of scripts); never raises.
    [UnmanagedCallersOnly]
    private static void ReportTop(IntPtr L)
    {
        try { FromState(L).Report(PopError(L)); }
        catch { lua_settop(L, -2); }
    }

    /// <summary>Receives every Lua error of a guarded operation, with its traceback.</summary>
    public Action<string> ErrorSink { get; set; }

    public IntPtr MainState { get; }

    /// <summary>The thread currently running host code: the main state, or the coroutine whose callback is active.</summary>
    public IntPtr CurrentState
    {
        get => m_Disposed ? throw new ObjectDisposedException(nameof(LuaEnv)) : m_Current;
        internal set => m_Current = value;
    }

    private IntPtr m_Current;
    private bool m_Closing;

    /// <summary>The current thread without the disposed check (callbacks run during lua_close too).</summary>
    internal IntPtr RawCurrentState
    {
        get => m_Current;
        set => m_Current = value;
    }

    internal HostObjectTable Objects { get; }

    /// <summary>State of the "pb" module of this environment (its loaded schema).</summary>
    internal Modules.PbModule.State? PbState { get; set; }

    public bool IsDisposed => m_Disposed;

    /// <summary>Registry references held by live (not yet released) handles.</summary>
    public int LiveReferenceCount => Volatile.Read(ref m_LiveRefs);

    /// <summary>Host objects currently referenced from Lua userdata.</summary>
    public int LiveObjectCount => Objects.LiveCount;

    /// <summary>Lua heap size in bytes.</summary>
    public long MemoryBytes => (long)lua_gc(MainState, LUA_GCCOUNT, 0) * 1024 + lua_gc(MainState, LUA_GCCOUNTB, 0);

    /// <summary>Managed callbacks currently running (top-level calls can use the handler kept in slot 1).</summary>
    internal int CallbackDepth;

    /// <summary>Protected call with the traceback handler; the one way host code enters Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PCall(IntPtr L, int nargs, int nresults)
    {
        // The callback bookkeeping is what it was before the call, whichever way the call ended.
        int depth = CallbackDepth;
        IntPtr current = m_Current;
        int status = depth == 0 && L == MainState ? gh_pcallh(L, nargs, nresults, 1) : gh_pcall(L, nargs, nresults);
        CallbackDepth = depth;
        m_Current = current;
        return status;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv FromState(IntPtr L) => s_Envs[(int)*(IntPtr*)lua_getextraspace(L)]!;

    // ------------------------------------------------------------------ frame work

    /// <summary>Per-frame work: hand back references whose holders dropped them, then a small GC step.</summary>
    public void Tick(int gcStepKb = 0)
    {
        AssertOwnerThread(nameof(Tick));
        if (m_Disposed) return;
        ReleaseDropped();
        GcStep(gcStepKb);
    }

    /// <summary>Releases dropped references now (also done by <see cref="Tick"/>).</summary>
    public void ReleaseDropped()
    {
        while (m_Released.TryDequeue(out int r))
        {
            luaL_unref(MainState, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref m_LiveRefs);
        }
    }

    public void FullGc()
    {
        if (m_Disposed) return;
        ReleaseDropped();
        // Protected: a script's finalizer may raise; its error is reported and the collection goes on next time.
        if (gh_gccollect(MainState) != LUA_OK) Report(PopError(MainState));
    }

    /// <summary>A collector step (kb as for collectgarbage("step")), protected like every collection the host starts.</summary>
    public void GcStep(int kb)
    {
        if (m_Disposed) return;
        if (gh_gcstep(MainState, kb) != LUA_OK) Report(PopError(MainState));
    }

    /// <summary>Tests: the next <paramref name="after"/> growing allocations succeed, then every one fails until called with -1.</summary>
    internal void FailAllocationsAfter(long after) => gh_failalloc(MainState, (nint)after);

    /// <summary>Tests: whether the small-block pool can have new chunks (false: as when the system has none to give).</summary>
    internal void AllowNewPoolChunks(bool allow) => gh_failchunks(MainState, allow ? 0 : 1);

    /// <summary>Bytes the state's allocator holds for Lua (equal to Lua's own count: nothing is kept aside).</summary>
    internal long AllocatorBytes => (long)gh_memory(MainState);

    /// <summary>Bytes of small-block chunks the state's pool holds (empty chunks go back to the system).</summary>
    internal long PoolBytes => (long)gh_poolbytes(MainState);

    /// <summary>Tests: host-made protected calls and managed callbacks in progress, as the shim counts them.</summary>
    internal (int Calls, int Callbacks) NativeDepths
    {
        get
        {
            int d = gh_depths(MainState);
            return (d / 1000, d % 1000);
        }
    }

    internal void EnqueueRelease(int reference)
    {
        if (!m_Disposed && reference >= 0) m_Released.Enqueue(reference);
    }

    // ------------------------------------------------------------------ chunks

    /// <summary>Compiles a chunk (text or precompiled) under a chunk name; null after a syntax error (reported).</summary>
    public LuaFunction? LoadChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        AssertOwnerThread(nameof(LoadChunk));
        IntPtr L = CurrentState;
        if (LoadBuffer(L, chunk, chunkName) != LUA_OK)
        {
            Report(PopError(L));
            return null;
        }
        return (LuaFunction)MakeRef(L, -1, LUA_TFUNCTION, pop: true);
    }

    /// <summary>Runs a chunk in the global environment; false after an error (reported).</summary>
    public bool DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk") => DoBytes(chunk, chunkName, false, out _);

    /// <summary>Runs a chunk and returns its results, or null after an error (reported).</summary>
    public object?[]? DoBytesWithResults(ReadOnlySpan<byte> chunk, string chunkName = "chunk") =>
        DoBytes(chunk, chunkName, true, out var r) ? r : null;

    public bool DoString(string code, string chunkName = "chunk") => DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object?[]? DoStringWithResults(string code, string chunkName = "chunk") =>
        DoBytesWithResults(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    private bool DoBytes(ReadOnlySpan<byte> chunk, string chunkName, bool wantResults, out object?[]? results)
    {
        AssertOwnerThread(nameof(DoBytes));
        results = null;
        if (m_Disposed) return Disposed();
        IntPtr L = m_Current;
        int top = lua_gettop(L);
        if (LoadBuffer(L, chunk, chunkName) != LUA_OK)
        {
            Report(PopError(L));
            return false;
        }
        if (PCall(L, 0, wantResults ? LUA_MULTRET : 0) != LUA_OK)
        {
            Report(PopError(L));
            lua_settop(L, top);
            return false;
        }
        if (wantResults) results = PopResults(L, top);
        return true;
    }

    // ------------------------------------------------------------------ globals and tables

    /// <summary>The global (a dotted path such as "a.b.c" walks nested tables), converted to a C# value.</summary>
    public object? GetGlobal(string path)
    {
        AssertOwnerThread(nameof(GetGlobal));
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            return PushPath(L, path) ? ToObject(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The global at a dotted path converted to T (byte[] gets a Lua string's raw bytes); default when absent or of another kind.</summary>
    public T? GetGlobal<T>(string path)
    {
        AssertOwnerThread(nameof(GetGlobal));
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            return PushPath(L, path) && ToObject(L, -1, typeof(T)) is T v ? v : default;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The table at a global dotted path, or null when absent or not a table. The handle is the caller's.</summary>
    public LuaTable? GetTable(string path) => GetGlobal(path) as LuaTable;

    public void SetGlobal(string name, object? value)
    {
        AssertOwnerThread(nameof(SetGlobal));
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        lua_pushglobaltable(L);
        PushString(L, name);
        Push(L, value);
        if (gh_psettable(L, -3) != LUA_OK) Report(PopError(L));
        lua_settop(L, top);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = CurrentState;
        lua_newtable(L);
        return (LuaTable)MakeRef(L, -1, LUA_TTABLE, pop: true);
    }

    private bool PushPath(IntPtr L, string path)
    {
        lua_pushglobaltable(L);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE && lua_type(L, -1) != LUA_TUSERDATA) return false;
            PushString(L, part);
            if (gh_pgettable(L, -2) != LUA_OK)
            {
                Report(PopError(L));
                return false;
            }
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1) != LUA_TNIL;
            start = dot + 1;
        }
    }

    internal object? TableGet(LuaTable t, object key, Type? type = null)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            t.Push(L);
            Push(L, key);
            if (gh_pgettable(L, -2) != LUA_OK)
            {
                Report(PopError(L));
                return null;
            }
            return type is null ? ToObject(L, -1) : ToObject(L, -1, type);
        }
        finally { lua_settop(L, top); }
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        t.Push(L);
        Push(L, key);
        Push(L, value);
        if (gh_psettable(L, -3) != LUA_OK) Report(PopError(L));
        lua_settop(L, top);
    }

    internal int TableRawLength(LuaTable t)
    {
        IntPtr L = CurrentState;
        t.Push(L);
        int n = (int)lua_rawlen(L, -1);
        lua_pop(L, 1);
        return n;
    }

    internal List<T> TableToList<T>(LuaTable t)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        var list = new List<T>();
        t.Push(L);
        long n = (long)lua_rawlen(L, -1);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, top + 1, i);
            if (ToObject(L, -1, typeof(T)) is T v) list.Add(v);
            lua_settop(L, top + 1);
        }
        lua_settop(L, top);
        return list;
    }

    internal List<KeyValuePair<object, object?>> TablePairs(LuaTable t)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        t.Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            // Copy the key before converting: lua_tolstring on a number key would break lua_next.
            lua_pushvalue(L, -2);
            object? k = ToObject(L, -1);
            object? v = ToObject(L, -2);
            lua_pop(L, 2);
            if (k != null) list.Add(new(k, v));
        }
        lua_settop(L, top);
        return list;
    }

    // ------------------------------------------------------------------ guarded calls

    /// <summary>Guarded call of t[funcName](args...) without an implicit self; false after an error (reported).</summary>
    public bool Call(LuaTable? table, string funcName, params object?[] args) =>
        CallField(table, funcName, args, wantResults: false, out _);

    /// <summary>Guarded call of t[funcName](args...) returning every result, or null after an error (reported).</summary>
    public object?[]? CallWithResults(LuaTable? table, string funcName, params object?[] args) =>
        CallField(table, funcName, args, wantResults: true, out var r) ? r : null;

    /// <summary>Guarded call returning its first result converted to T (byte[] gets a Lua string's raw bytes); default after an error or when the result does not convert.</summary>
    public T? CallWithResult<T>(LuaTable? table, string funcName, params object?[] args)
    {
        if (m_Disposed) { Disposed(); return default; }
        IntPtr L = m_Current;
        int top = lua_gettop(L);
        if (!PushField(L, table, funcName)) { lua_settop(L, top); return default; }
        for (int i = 0; i < args.Length; i++) Push(L, args[i]);
        if (PCall(L, args.Length, 1) != LUA_OK)
        {
            Report(PopError(L));
            lua_settop(L, top);
            return default;
        }
        try { return ToObject(L, -1, typeof(T)) is T v ? v : default; }
        finally { lua_settop(L, top); }
    }

    /// <summary>Allocation-free guarded call with two numbers (per-frame updates).</summary>
    public bool Call(LuaTable? table, string funcName, double a, double b)
    {
        AssertOwnerThread(nameof(Call));
        if (m_Disposed || table is null || table.IsDisposed) return CallSlow(table, funcName, a, b);
        IntPtr L = m_Current;
        // Lookup, arguments, protected call and stack restore in one native step when the field is a plain function.
        int depth = CallbackDepth;
        IntPtr current = m_Current;
        int status = gh_callfield2(L, table.Reference, NameRef(L, funcName), a, b, depth == 0 && L == MainState ? 1 : 0);
        CallbackDepth = depth;
        m_Current = current;
        return status == LUA_OK || CallFailed(L, table, funcName, a, b, status);
    }

    // Out of line, so the per-frame path above stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CallSlow(LuaTable? table, string funcName, double a, double b) =>
        m_Disposed ? Disposed() : CallField(table, funcName, [a, b], false, out _);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CallFailed(IntPtr L, LuaTable table, string funcName, double a, double b, int status)
    {
        if (status > 0)
        {
            Report(PopError(L));
            return false;
        }
        // Not a plain function field: the lookup through metatables, with its error reports.
        int top = lua_gettop(L);
        if (!PushField(L, table, funcName)) { lua_settop(L, top); return false; }
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        return FinishCall(L, top, 2, false, out _);
    }

    /// <summary>Allocation-free guarded call with two numbers and one number result.</summary>
    public bool Call(LuaTable? table, string funcName, double a, double b, out double result)
    {
        AssertOwnerThread(nameof(Call));
        result = 0;
        if (m_Disposed) return Disposed();
        IntPtr L = m_Current;
        int top = lua_gettop(L);
        if (!PushField(L, table, funcName)) { lua_settop(L, top); return false; }
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (PCall(L, 2, 1) != LUA_OK)
        {
            Report(PopError(L));
            lua_settop(L, top);
            return false;
        }
        result = lua_tonumber(L, -1);
        lua_settop(L, top);
        return true;
    }

    private bool CallField(LuaTable? table, string funcName, object?[] args, bool wantResults, out object?[]? results)
    {
        AssertOwnerThread(nameof(Call));
        results = null;
        if (m_Disposed) return Disposed();
        IntPtr L = m_Current;
        int top = lua_gettop(L);
        if (!PushField(L, table, funcName)) { lua_settop(L, top); return false; }
        for (int i = 0; i < args.Length; i++) Push(L, args[i]);
        return FinishCall(L, top, args.Length, wantResults, out results);
    }

    internal bool CallFunction(LuaFunction fn, object?[] args, bool wantResults, out object?[]? results)
    {
        results = null;
        if (m_Disposed) return Disposed();
        if (fn.IsDisposed) { Report("call of a released Lua function"); return false; }
        IntPtr L = m_Current;
        int top = lua_gettop(L);
        fn.Push(L);
        for (int i = 0; i < args.Length; i++) Push(L, args[i]);
        return FinishCall(L, top, args.Length, wantResults, out results);
    }

    internal object?[] InvokeFunction(LuaFunction fn, object?[] args)
    {
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        fn.Push(L);
        for (int i = 0; i < args.Length; i++) Push(L, args[i]);
        if (PCall(L, args.Length, LUA_MULTRET) != LUA_OK)
        {
            string msg = PopError(L);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        return PopResults(L, top);
    }

    private readonly Dictionary<string, int> m_NameRefs = new(StringComparer.Ordinal);

    /// <summary>Registry reference of an interned Lua string for a function name (names come from code, so the cache stays small).</summary>
    private readonly (string? Name, int Ref)[] m_NameCache = new (string?, int)[16];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NameRef(IntPtr L, string name)
    {
        // Names are mostly literals: the last one, then an identity-hashed cache, then the dictionary.
        if (ReferenceEquals(m_LastName, name)) return m_LastNameRef;
        ref var slot = ref m_NameCache[RuntimeHelpers.GetHashCode(name) & 15];
        if (!ReferenceEquals(slot.Name, name)) return NameRefSlow(L, name, ref slot);
        m_LastName = name;
        m_LastNameRef = slot.Ref;
        return slot.Ref;
    }

    private string? m_LastName;
    private int m_LastNameRef;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int NameRefSlow(IntPtr L, string name, ref (string? Name, int Ref) slot)
    {
        if (!m_NameRefs.TryGetValue(name, out int r))
        {
            PushString(L, name);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            if (m_NameRefs.Count >= 4096)
            {
                // Not remembered: released at the next tick.
                EnqueueUntracked(r);
                return r;
            }
            m_NameRefs[name] = r;
        }
        slot = (name, r);
        m_LastName = name;
        m_LastNameRef = r;
        return r;
    }

    private void EnqueueUntracked(int r)
    {
        Interlocked.Increment(ref m_LiveRefs);
        EnqueueRelease(r);
    }

    private bool Disposed()
    {
        Report("the Lua environment is disposed");
        return false;
    }

    private bool PushField(IntPtr L, LuaTable? table, string funcName)
    {
        if (table is null || table.IsDisposed)
        {
            Report("LuaTable is invalid.");
            return false;
        }
        int nref = NameRef(L, funcName);
        // Plain field first; metatables (class inheritance) through a protected lookup.
        if (gh_rawfield(L, table.Reference, nref) == LUA_TNIL)
        {
            lua_pop(L, 1);
            table.Push(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, nref);
            if (gh_pgettable(L, -2) != LUA_OK)
            {
                Report(PopError(L));
                return false;
            }
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            Report($"Lua function '{funcName}' not found");
            return false;
        }
        return true;
    }

    private bool FinishCall(IntPtr L, int top, int nargs, bool wantResults, out object?[]? results)
    {
        results = null;
        if (PCall(L, nargs, wantResults ? LUA_MULTRET : 0) != LUA_OK)
        {
            Report(PopError(L));
            lua_settop(L, top);
            return false;
        }
        if (wantResults) results = PopResults(L, top);
        else lua_settop(L, top);
        return true;
    }

    private object?[] PopResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        var r = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, top + 1 + i);
        lua_settop(L, top);
        return r;
    }

    internal static string PopError(IntPtr L)
    {
        string msg = lua_type(L, -1) == LUA_TSTRING || lua_type(L, -1) == LUA_TNUMBER
            ? ToStringUtf8(L, -1) ?? "" : $"(error object is a {TypeName(L, lua_type(L, -1))} value)";
        lua_pop(L, 1);
        return msg;
    }

    internal void Report(string message)
    {
        try { ErrorSink(message); }
        catch { /* a broken sink must not break the caller */ }
    }

    // ------------------------------------------------------------------ lifetime

    [System.Diagnostics.Conditional("DEBUG")]
    private void AssertOwnerThread(string entryPoint) =>
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId == m_OwnerThread,
            $"LuaEnv.{entryPoint} is for the thread that made the environment (thread {m_OwnerThread}) but was called on thread {Environment.CurrentManagedThreadId}.");

    public void Dispose()
    {
        if (m_Disposed || m_Closing) return;
        m_Closing = true;
        UninstallAll();
        // Finalizers run inside lua_close and may still call the host, so the state stays usable until it returns.
        gh_closestate(MainState);
        m_Disposed = true;
        Objects.Clear();
        lock (s_EnvLock) s_Envs[m_Slot] = null;
        GC.SuppressFinalize(this);
    }
}
