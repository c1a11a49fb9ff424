/*
 * Declares the native Lua and shim functions and adds the managed helpers used around them. The
 * static constructor has NativeLoader run before the first native call. The imports act on the
 * stack of the state they are given, and callers keep that stack balanced. Text goes in through
 * PushString or PushBytes and comes out either as a span over Lua's memory (ToSpan, StringSpan) or
 * as a .NET string (ToStringUtf8), which takes short texts from a cache shared by all states.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// Our declarations of the Lua 5.3 C API (liblua5.3.so.0) and of the small trampoline shim.
/// Calls that never allocate (and so can never run a finalizer that re-enters managed code)
/// skip the GC transition; everything else takes the normal path.
/// </summary>
public static unsafe partial class LuaNative
{
    /// <summary>
    /// Library names used by the import attributes below; they have to agree with what NativeLoader
    /// makes available.
    /// </summary>
    public const string LuaLib = "lua5.3";
    public const string ShimLib = "ghlua";

    /// <summary>
    /// A pseudo-index, not a stack position: it lies below any real negative index, 1000 beyond
    /// Lua's default stack limit of 1,000,000. Upvalue indexes continue downward from it.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1001000;
    /// <summary>
    /// Integer key in the registry under which Lua keeps the globals table.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Passed as a result count to keep all the results of a call, however many there are.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Status codes of load, call and resume. LUA_OK and LUA_YIELD are not errors; the codes from
    /// LUA_ERRRUN up are, and leave an error value on the stack.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRGCMM = 5;
    public const int LUA_ERRERR = 6;
    /// <summary>
    /// luaL_ref gives LUA_REFNIL for a nil value. It never gives LUA_NOREF, which can therefore
    /// mark "no reference yet"; luaL_unref ignores both.
    /// </summary>
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    /// <summary>
    /// Reported for an index with no value, such as an argument not passed. It differs from nil,
    /// and lua_isnoneornil relies on both being zero or less.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Commands for lua_gc. LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes,
    /// so 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCISRUNNING = 9;

    /// <summary>
    /// An explicit static constructor runs before the first static method call on this class, so
    /// the libraries are loaded before any import is resolved. Reading the constants does not
    /// trigger it.
    /// </summary>
    static LuaNative() => NativeLoader.EnsureLoaded();

    // --- state ---
    [LibraryImport(LuaLib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(LuaLib)] public static partial void lua_close(IntPtr L);
    /// <summary>
    /// Pushes the new thread on L. It is garbage collected like other values, so it must stay
    /// referenced from Lua while its pointer is in use.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(LuaLib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // --- stack (non-allocating) ---
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// Growing fills the new slots with nil; shrinking discards the values above idx.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int fromidx, int toidx);
    /// <summary>
    /// Makes sure n more slots can be pushed and returns 0 if it cannot. It may reallocate the
    /// stack, hence the normal path.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_typename(IntPtr L, int tp);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// isnum may be null when the caller has checked the type itself; a value that cannot be
    /// converted gives 0.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// For a string the byte count, for a table a border as with the raw # operator. With holes in
    /// the table the border need not be the last used index.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Replaces the key on top of the stack with the value found and returns that value's type;
    /// metamethods are not run.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so callers pop just on a
    /// nonzero result.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_status(IntPtr L);

    // --- may allocate (and so may run finalizers) ---
    [LibraryImport(LuaLib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the source may be freed or reused after the call.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(LuaLib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LuaLib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    /// <summary>
    /// Pops the key and the value. idx is resolved before that, so a table lying just under both is
    /// at -3.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(LuaLib)] public static partial void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [LibraryImport(LuaLib)] public static partial int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    /// <summary>
    /// Pops a table or nil and makes it the metatable of the value at idx; nil removes the present
    /// one.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_setuservalue(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and do not add new keys to the table during the traversal.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    /// <summary>
    /// Pops the value on top and returns an integer that keeps it alive in table t until luaL_unref
    /// is called with it.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LuaLib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(LuaLib)] public static partial int lua_resume(IntPtr L, IntPtr from, int nargs);
    /// <summary>
    /// With k zero this is plain lua_pcall. An errfunc of 0 means no message handler; otherwise it
    /// is the handler's stack index.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    // --- shim ---
    /// <summary>A state over the shim's pooled allocator; close it with <see cref="gh_closestate"/>.</summary>
    [LibraryImport(ShimLib)] public static partial IntPtr gh_newstate();
    [LibraryImport(ShimLib)] public static partial void gh_closestate(IntPtr L);
    /// <summary>
    /// Takes a raw function pointer, so f must be a static UnmanagedCallersOnly method. There is no
    /// delegate object that has to be kept alive.
    /// </summary>
    [LibraryImport(ShimLib)] public static partial void gh_pushfunction(IntPtr L, delegate* unmanaged<IntPtr, int> f);
    [LibraryImport(ShimLib)] public static partial void gh_pushfunction_id(IntPtr L, delegate* unmanaged<IntPtr, int> f, long id);
    [LibraryImport(ShimLib)] public static partial int gh_pcall(IntPtr L, int nargs, int nresults);
    /// <summary>lua_pcall with the handler at errfunc, through the shim's bookkeeping (every host call enters Lua so).</summary>
    [LibraryImport(ShimLib)] public static partial int gh_pcallh(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>The libraries game scripts may use, the shim's collectgarbage and the count hook.</summary>
    [LibraryImport(ShimLib)] public static partial void gh_openlibs(IntPtr L);
    /// <summary>
    /// The text is given by pointer and length, while name is a C string and needs its terminating
    /// zero; LoadBuffer supplies both.
    /// </summary>
    [LibraryImport(ShimLib)] public static partial int gh_loadtext(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(ShimLib)] public static partial void gh_setreporter(IntPtr L, delegate* unmanaged<IntPtr, void> report);
    [LibraryImport(ShimLib)] public static partial void gh_setlimits(IntPtr L, nuint bytes, double seconds);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial void gh_failalloc(IntPtr L, nint after);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial nuint gh_memory(IntPtr L);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial nuint gh_poolbytes(IntPtr L);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial void gh_failchunks(IntPtr L, int on);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_depths(IntPtr L);
    [LibraryImport(ShimLib)] public static partial int gh_gcstep(IntPtr L, int kb);
    [LibraryImport(ShimLib)] public static partial int gh_gccollect(IntPtr L);
    [LibraryImport(ShimLib)] public static partial int gh_pgettable(IntPtr L, int idx);
    [LibraryImport(ShimLib)] public static partial int gh_psettable(IntPtr L, int idx);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_rawfield(IntPtr L, int tableRef, int nameRef);
    [LibraryImport(ShimLib)] public static partial int gh_callfield2(IntPtr L, int tableRef, int nameRef, double a, double b, int errfunc);

    /// <summary>lua_tolstring for a value known to be a string (no conversion, so no allocation).</summary>
    [LibraryImport(LuaLib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostring_nogc(IntPtr L, int idx, nuint* len);

    // --- the API's macros ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;
    /// <summary>
    /// Index -n - 1 is the element just below the n popped ones, so popping 1 sets the top to -2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// Moves the top element down to idx and shifts those from idx upward by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    /// <summary>
    /// Rotates the element at idx to the top, moving the ones above it down by one, and then drops
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointeger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    /// <summary>
    /// Lua reserves a pointer-sized area directly in front of the state's address, so it is found
    /// by stepping back one pointer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_getextraspace(IntPtr L) => L - IntPtr.Size;

    /// <summary>t[name] = a Lua function calling f, for the table on top of the stack.</summary>
    public static void SetFunction(IntPtr L, string name, delegate* unmanaged<IntPtr, int> f)
    {
        // With the name and function pushed, the table is at -3. The rawset pops both, so the
        // table is on top again for the next call.
        PushString(L, name);
        gh_pushfunction(L, f);
        lua_rawset(L, -3);
    }

    /// <summary>Span over a value known to be a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        // The caller must have checked the type: a number would be converted and allocate, which
        // this import's skipped GC transition does not allow for. The span is valid while Lua
        // keeps the string.
        nuint len;
        byte* p = lua_tostring_nogc(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Pushes a Lua string holding exactly these bytes.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives a null pointer. The address of the local then stands in as a
        // non-null pointer, and with length 0 nothing is read from it.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>Pushes text as UTF-8 bytes; stack buffer for short strings.</summary>
    public static void PushString(IntPtr L, string s)
    {
        // The worst case is (length + 1) * 3 bytes, so texts of up to 169 characters (510 bytes)
        // use the stack and longer ones a managed array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The string (or number, converted in place) at idx as a span over Lua's memory; valid while the value is on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        // Other types make lua_tolstring return null, which becomes an empty span, so check the
        // type first where that matters. A length beyond int throws.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Returns null for anything but a string or number, and turns a number into a string in its
    /// slot as ToSpan does. Texts of up to 40 bytes go through the cache.
    /// </summary>
    public static string? ToStringUtf8(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        return len <= ShortStringCache.MaxLength ? ShortStringCache.Get(p, (int)len) : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// The .NET strings of recently read short Lua strings (keys, member and setting names, small texts), so a script
    /// passing the same text every frame allocates nothing. Lua interns short strings, so the address finds the slot;
    /// the bytes are compared before an entry is used, so a reused address or a collision can only miss. Entries are
    /// immutable and replaced whole, so readers on other states' threads see either the old or the new one.
    /// </summary>
    private static class ShortStringCache
    {
        /// <summary>
        /// In bytes, and equal to Lua's default limit for interned strings. Longer strings are not
        /// interned, so equal texts may lie at different addresses and would seldom hit.
        /// </summary>
        public const int MaxLength = 40;
        /// <summary>
        /// Must stay a power of two, because Get uses Slots - 1 as a bit mask.
        /// </summary>
        private const int Slots = 1024;

        /// <summary>
        /// Holds its own copy of the bytes, since Lua may free or reuse the memory they came from.
        /// </summary>
        private sealed class Entry(byte[] bytes, string text)
        {
            public readonly byte[] Bytes = bytes;
            public readonly string Text = text;
        }

        /// <summary>
        /// Shared by all states and never cleared; an entry lives until another text lands in its
        /// slot, so at most 1024 short strings are held.
        /// </summary>
        private static readonly Entry?[] s_Entries = new Entry?[Slots];

        public static string Get(byte* p, int len)
        {
            var bytes = new ReadOnlySpan<byte>(p, len);
            // Mixes address and length and keeps the low 10 bits. For address 0x2008 and length 5:
            // 0x401 ^ 0x1 ^ 0x5 = 0x405, masked to slot 5.
            int slot = (int)((((ulong)p >> 3) ^ ((ulong)p >> 13) ^ (uint)len) & (Slots - 1));
            var e = s_Entries[slot];
            if (e != null && bytes.SequenceEqual(e.Bytes)) return e.Text;
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            // Storing a reference is atomic. If two threads fill the same slot the last one wins,
            // and the other text is simply built again when next needed.
            s_Entries[slot] = new Entry(bytes.ToArray(), text);
            return text;
        }
    }

    /// <summary>
    /// tp is a type code from lua_type, not a stack index.
    /// </summary>
    public static string TypeName(IntPtr L, int tp) => Marshal.PtrToStringAnsi(lua_typename(L, tp)) ?? "?";

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        // The name crosses as a C string, so its terminating zero is added here. The chunk needs
        // none because its length is passed.
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        {
            // Pinning an empty chunk gives a null pointer, so the address of this byte is passed
            // with length 0.
            byte dummy = 0;
            // Text only: a precompiled chunk is refused (Lua does not check its bytecode).
            return gh_loadtext(L, c == null ? &dummy : c, (nuint)chunk.Length, n);
        }
    }
}
