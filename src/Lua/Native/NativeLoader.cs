using System.Reflection;
using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// Loads liblua5.3 with RTLD_GLOBAL (so native modules such as LPeg resolve the lua_* symbols
/// against the very same copy) and then the trampoline shim beside this assembly.
/// </summary>
public static partial class NativeLoader
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    public const string LuaSoName = "liblua5.3.so.0";
    public const string ShimFileName = "libghlua.so";

    private static readonly object s_Lock = new();
    private static IntPtr s_Lua;
    private static IntPtr s_Shim;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial IntPtr dlerror();

    public static IntPtr LuaHandle { get { EnsureLoaded(); return s_Lua; } }
    public static IntPtr ShimHandle { get { EnsureLoaded(); return s_Shim; } }

    public static void EnsureLoaded()
    {
        lock (s_Lock)
        {
            if (s_Lua != IntPtr.Zero) return;
            IntPtr lua = dlopen(LuaSoName, RTLD_NOW | RTLD_GLOBAL);
            if (lua == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {LuaSoName}: {Marshal.PtrToStringAnsi(dlerror())} (install liblua5.3-0)");
            // Beside the executable: the build copies the shim there, and a native executable has no assembly files.
            string shimPath = Path.Combine(AppContext.BaseDirectory, ShimFileName);
            IntPtr shim = dlopen(shimPath, RTLD_NOW | RTLD_GLOBAL);
            if (shim == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {shimPath}: {Marshal.PtrToStringAnsi(dlerror())}");
            s_Lua = lua;
            s_Shim = shim;
            NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        LuaNative.LuaLib => s_Lua,
        LuaNative.ShimLib => s_Shim,
        _ => IntPtr.Zero,
    };

    /// <summary>Loads a native Lua module (e.g. lpeg.so) and returns its luaopen_* entry.</summary>
    public static IntPtr LoadModuleEntry(string file, string entry)
    {
        EnsureLoaded();
        IntPtr h = dlopen(file, RTLD_NOW | RTLD_GLOBAL);
        if (h == IntPtr.Zero)
            throw new DllNotFoundException($"cannot load {file}: {Marshal.PtrToStringAnsi(dlerror())}");
        return NativeLibrary.GetExport(h, entry);
    }
}
