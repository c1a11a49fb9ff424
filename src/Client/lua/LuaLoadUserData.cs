namespace Game;

/// <summary>One script request: handed to the resource manager as user data and back to the completion handlers.</summary>
public sealed class LuaLoadUserData
{
    public LuaLoadUserData(string luaName, string assetName, string groupName)
    {
        lua_name = luaName ?? string.Empty;
        asset_name = assetName ?? string.Empty;
        group_name = groupName ?? string.Empty;
    }

    /// <summary>The module name under which <c>require</c> finds the script.</summary>
    public string lua_name { get; }

    /// <summary>The full asset path.</summary>
    public string asset_name { get; }

    /// <summary>The resource group that asked for it.</summary>
    public string group_name { get; }
}
