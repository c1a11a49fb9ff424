using System.Runtime.InteropServices;
namespace GameHall.Lua.Modules;
internal static class PbModule
{
    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) { Native.LuaNative.lua_newtable(L); return 1; }
}
