using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// The one static script API. Each function consults its patch slot first, so a script can replace it at run
/// time. This part gives the scripts the texts the Lua component loaded.
/// </summary>
[LuaStaticClass]
public static partial class LuaCallCS
{
    /// <summary>The text of the loaded script of that Lua name, or the empty string.</summary>
    [LuaExport] private static string GetLuaStringImpl(string path) => GameEntry.Lua?.GetLuaString(path) ?? string.Empty;

    /// <summary>The loaded text of a script data table, or the empty string.</summary>
    [LuaExport] private static string GetDatatableTxtImpl(string asset_name) => GameEntry.Lua?.GetDatatableTxt(asset_name) ?? string.Empty;
}
