using GameHall.Engine;

namespace Game;

public sealed partial class LuaComponent
{
    /// <summary>Whether a script of that Lua name has been loaded (by any group).</summary>
    public static bool IsLuaLoaded(string luaName) => m_LuaTextAssets.ContainsKey(luaName);

    /// <summary>
    /// Puts a new text in place of a loaded script and hands back the one it replaced; false (and nothing changed)
    /// for a script that was never loaded. Editor resource mode uses it to take changed files.
    /// </summary>
    public static bool ReplaceLoadedScript(string luaName, TextAsset asset, out TextAsset? previous)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!m_LuaTextAssets.TryGetValue(luaName, out previous)) return false;
        m_LuaTextAssets[luaName] = asset;
        return true;
    }
}
