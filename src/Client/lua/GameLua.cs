using GameHall.Framework;

namespace Game;

/// <summary>
/// The game loop written in Lua: every frame goes to the scripts' game state machine ("Manager.GameFsmManager"),
/// and its start is announced to "GameCSFuncManager". Script errors are logged by the guarded calls and the loop goes on.
/// </summary>
public sealed class GameLua : GameBase
{
    public const string GameFsmManagerLuaName = "Manager.GameFsmManager";
    public const string GameFsmManagerClassName = "GameFsmManager";

    private object? m_GameFsmLuaTable;

    /// <summary>Whether the scripts' game state machine was found at initialisation.</summary>
    public bool HasGameFsm => m_GameFsmLuaTable != null;

    public override void Initialize()
    {
        m_GameFsmLuaTable = ScriptCalls.GetClassTable(GameFsmManagerLuaName, GameFsmManagerClassName);
        if (m_GameFsmLuaTable == null)
        {
            Log.Error("m_GameFsmLuaTable==null");
            return;
        }
        ScriptCalls.CallTableFunction(LuaComponent.GameCSFuncManagerLuaName, LuaComponent.GameCSFuncManagerClassName, "GameLuaLoadedInit");
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_GameFsmLuaTable != null) ScriptCalls.Current?.CallFunction(m_GameFsmLuaTable, "Update", elapseSeconds, realElapseSeconds);
    }

    public override void Shutdown()
    {
        // The table stays referenced: a game loop is made anew for every fight.
        if (m_GameFsmLuaTable != null) ScriptCalls.Current?.CallFunction(m_GameFsmLuaTable, "Shutdown");
    }
}
