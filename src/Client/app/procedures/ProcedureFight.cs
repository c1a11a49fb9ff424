/*
 * Ties the life of one GameLua to the stay in this procedure: OnEnter creates and initialises it,
 * OnUpdate drives it and OnLeave shuts it down. The instance is shared through
 * GameEntry.GamePlay.GameBase rather than kept in a field. Script events reach OnLua2GFEvent,
 * which can store the data for the next procedure and switch to ProcedureChangeScene.
 */
using Game.Data;
using GameHall.Framework;

namespace Game;

/// <summary>
/// A game scene: runs the script game loop (<see cref="GameLua"/>) from entering to leaving. The scripts go back
/// to the menu with <see cref="Lua2GFEventType.change_2_scene_menu"/> and the menu-entry reason.
/// </summary>
public sealed class ProcedureFight : BootProcedure
{
    /// <summary>
    /// Kept from OnInit because the event handler gets no owner argument but needs one to store
    /// data and change state.
    /// </summary>
    private Fsm<ProcedureManager>? m_ProcedureOwner;

    protected override void OnInit(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_ProcedureOwner = procedureOwner;
    }

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        if (GameEntry.Procedure != null) GameEntry.Procedure.SceneState = (int)SceneStateType.Fight;
        base.OnEnter(procedureOwner);
        var game = new GameLua();
        // Stored before Initialize, so code running inside that call can already reach the game
        // through GamePlay.
        if (GameEntry.GamePlay != null) GameEntry.GamePlay.GameBase = game;
        game.Initialize();
        GameEntry.Event?.Subscribe(Lua2GFEventArgs.EventId, OnLua2GFEvent);
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        GameEntry.GamePlay?.GameBase?.Update(elapseSeconds, realElapseSeconds);
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        var gamePlay = GameEntry.GamePlay;
        if (gamePlay?.GameBase != null)
        {
            gamePlay.GameBase.Shutdown();
            // Cleared after Shutdown so that no later update reaches a game that has been shut
            // down.
            gamePlay.GameBase = null;
        }
        GameEntry.Event?.Unsubscribe(Lua2GFEventArgs.EventId, OnLua2GFEvent);
    }

    private void OnLua2GFEvent(object? sender, GameEventArgs e)
    {
        var ne = (Lua2GFEventArgs)e;
        switch ((Lua2GFEventType)ne.MsgType)
        {
            case Lua2GFEventType.change_2_scene_menu:
                // A message whose parameter can not be parsed is ignored, and the fight goes on.
                if (m_ProcedureOwner == null || !SceneEventParameter.TryParse(ne, out int enterType)) return;
                // The three values must be stored before ChangeState, because ProcedureChangeScene
                // reads ShowLoading on entering and NextSceneId on its first update.
                m_ProcedureOwner.SetData(Constant.ProcedureDataName.NextSceneId, DataModules.Find<DataScene>()?.MenuId ?? 0);
                m_ProcedureOwner.SetData(Constant.ProcedureDataName.EnterSceneMenuType, enterType);
                m_ProcedureOwner.SetData(Constant.ProcedureDataName.ShowLoading, false);
                ChangeState<ProcedureChangeScene>(m_ProcedureOwner);
                break;
            case Lua2GFEventType.close_launch_form:
                GameEntry.BuiltinData?.DestroyLaunchForm();
                break;
            case Lua2GFEventType.open_launch_form:
                GameEntry.BuiltinData?.GenerateLaunchForm();
                break;
        }
    }
}
