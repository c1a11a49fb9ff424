using System.Globalization;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The hall: runs while the menu scene is shown. On entering it tells the scripts why the menu was entered;
/// the scripts leave it for a game with <see cref="Lua2GFEventType.change_2_scene_fighting"/> and the scene id.
/// </summary>
public sealed class ProcedureMenu : BootProcedure
{
    private Fsm<ProcedureManager>? m_ProcedureOwner;

    protected override void OnInit(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_ProcedureOwner = procedureOwner;
    }

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        if (GameEntry.Procedure != null) GameEntry.Procedure.SceneState = (int)SceneStateType.Menu;
        base.OnEnter(procedureOwner);
        GameEntry.Event?.Subscribe(Lua2GFEventArgs.EventId, OnLua2GFEvent);
        procedureOwner.TryGetData(Constant.ProcedureDataName.EnterSceneMenuType, out int enterType);
        ScriptCalls.CallTableFunction(LuaComponent.GameCSFuncManagerLuaName, LuaComponent.GameCSFuncManagerClassName, "OnSceneMenuLoaded", enterType);
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        GameEntry.Event?.Unsubscribe(Lua2GFEventArgs.EventId, OnLua2GFEvent);
    }

    private void OnLua2GFEvent(object? sender, GameEventArgs e)
    {
        var ne = (Lua2GFEventArgs)e;
        switch ((Lua2GFEventType)ne.MsgType)
        {
            case Lua2GFEventType.open_launch_form:
                GameEntry.BuiltinData?.GenerateLaunchForm();
                break;
            case Lua2GFEventType.close_launch_form:
                GameEntry.BuiltinData?.DestroyLaunchForm();
                break;
            case Lua2GFEventType.change_2_scene_fighting:
                if (m_ProcedureOwner == null || !SceneEventParameter.TryParse(ne, out int sceneId)) return;
                m_ProcedureOwner.SetData(Constant.ProcedureDataName.NextSceneId, sceneId);
                m_ProcedureOwner.SetData(Constant.ProcedureDataName.ShowLoading, true);
                ChangeState<ProcedureChangeScene>(m_ProcedureOwner);
                break;
        }
    }
}

/// <summary>The decimal string a scene-change event carries; anything else is a script error, logged, and no change.</summary>
internal static class SceneEventParameter
{
    public static bool TryParse(Lua2GFEventArgs e, out int value)
    {
        if (e.param is string text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        Log.Error("Lua2GFEvent {0}: the parameter '{1}' is not a decimal integer.", (Lua2GFEventType)e.MsgType, e.param);
        return false;
    }
}
