/*
 * Works as a state machine that OnUpdate polls, while events feed it through fields. OnEnter
 * clears the completion flag, subscribes the handlers and sets OpenedLaunchUI; the next update
 * calls StartSceneChange, which picks the menu or the game branch and starts the scene load. In
 * the game branch that load overlaps with the download and script steps, so OnLoadSceneSuccess may
 * set m_IsChangeSceneComplete during any of them. Both branches read the flag only in their last
 * state, right before handing over to ProcedureMenu or ProcedureFight.
 */
using System.Globalization;
using Game.Data;
using GameHall.Framework;
using GameHall.Framework.Scene;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// The scene change between the menu and the games: unloads every loaded scene and loads the next one. Into a
/// game it also asks the scripts which game, downloads that game's resources when they are missing and loads its
/// scripts and script tables; the fight starts only when both the scene and the scripts are in. It logs no enter
/// or leave lines.
/// </summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    /// <summary>
    /// Decided in StartSceneChange by comparing the requested scene id with the menu's id; it stays
    /// false when the scene data module is absent.
    /// </summary>
    private bool m_ChangeToMenu;
    /// <summary>
    /// Cleared on entering and set only by the success event of this procedure's own load, so a
    /// previous change can not complete the next one.
    /// </summary>
    private bool m_IsChangeSceneComplete;
    /// <summary>
    /// Taken from the scene row when the load starts and played only once the load has succeeded;
    /// values below 1 mean no music is started.
    /// </summary>
    private int m_BackgroundMusicId;
    private int m_GameType;
    private int m_SubType;
    private Fsm<ProcedureManager>? m_ProcedureOwner;
    private PChangeSceneStates m_CurState;

    // What the procedure listens to while it runs: subscribed on entering, unsubscribed on leaving.
    private readonly (int Id, EventHandler<GameEventArgs> Handler)[] m_Events;

    /// <summary>
    /// The table is filled here because a field initialiser can not refer to instance methods.
    /// OnEnter and OnLeave both walk it, so a handler added here is subscribed and unsubscribed
    /// without further changes.
    /// </summary>
    public ProcedureChangeScene()
    {
        m_Events =
        [
            (LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess),
            (LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure),
            (LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate),
            (LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset),
            (Lua2GFEventArgs.EventId, OnLua2GFEvent),
            (OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess),
            (OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure),
        ];
    }

    public PChangeSceneStates CurState => m_CurState;
    public bool ChangeToMenu => m_ChangeToMenu;
    public bool IsChangeSceneComplete => m_IsChangeSceneComplete;
    public int GameType => m_GameType;
    public int SubType => m_SubType;

    protected override void OnInit(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_ProcedureOwner = procedureOwner;
    }

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsChangeSceneComplete = false;
        if (GameEntry.Event is { } events)
            foreach (var (id, handler) in m_Events) events.Subscribe(id, handler);
        // The launch form is generated only when the previous procedure stored true; a missing
        // entry counts as false. ProcedureFight stores false before it returns to the menu.
        if (procedureOwner.TryGetData(Constant.ProcedureDataName.ShowLoading, out bool showLoading) && showLoading)
            GameEntry.BuiltinData?.GenerateLaunchForm();
        ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, "正在加载资源..");
        // No scene work happens on entering: this state makes the first update call
        // StartSceneChange.
        m_CurState = PChangeSceneStates.OpenedLaunchUI;
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        if (GameEntry.Event is { } events)
            foreach (var (id, handler) in m_Events) events.Unsubscribe(id, handler);
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        var gamePlay = GameEntry.GamePlay;
        switch (m_CurState)
        {
            case PChangeSceneStates.OpenedLaunchUI:
                StartSceneChange(procedureOwner);
                break;

            case PChangeSceneStates.ChangeToMenu:
                if (m_IsChangeSceneComplete) ChangeState<ProcedureMenu>(procedureOwner);
                break;

            // Runs for a single update, so a missing download is queued once. When the resources
            // are already there, the next state finds that out on its first poll and goes straight
            // on to loading.
            case PChangeSceneStates.ChangeToMain_Start:
                if (gamePlay != null && !gamePlay.IsGameResourceDownloaded(m_GameType, m_SubType))
                {
                    ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, "正在更新资源...");
                    gamePlay.AddGameDownload(m_GameType, m_SubType);
                }
                m_CurState = PChangeSceneStates.ChangeToMain_DownloadingResource;
                break;

            case PChangeSceneStates.ChangeToMain_DownloadingResource:
                // Returning keeps the state, so the check repeats on every update until the
                // download is in. LoadGameResource is called once, because the state moves on in
                // the same update.
                if (gamePlay == null || !gamePlay.IsGameResourceDownloaded(m_GameType, m_SubType)) return;
                ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, "正在加载资源...");
                gamePlay.LoadGameResource(m_GameType, m_SubType);
                m_CurState = PChangeSceneStates.ChangeToMain_LoadingResource;
                break;

            case PChangeSceneStates.ChangeToMain_LoadingResource:
                var lua = GameEntry.Lua;
                // Scripts and script tables finish separately, and both must be done before the
                // state advances.
                if (lua == null || !lua.GetLuaLoadFinish(m_GameType, m_SubType) || !lua.GetDatatableLoadFinish(m_GameType, m_SubType)) return;
                // Finished does not mean without failures: failures are reported here, and the
                // change goes on to its last step all the same.
                ProcedurePreload.ReportFailures("Game scripts", lua.GetLuaLoadFailures(m_GameType, m_SubType));
                ProcedurePreload.ReportFailures("Game script tables", lua.GetDatatableLoadFailures(m_GameType, m_SubType));
                m_CurState = PChangeSceneStates.ChangeToMain_Finish;
                break;

            case PChangeSceneStates.ChangeToMain_Finish:
                // The scene may have arrived long before the scripts or may still be loading;
                // waiting on the flag here covers both orders.
                if (m_IsChangeSceneComplete) ChangeState<ProcedureFight>(procedureOwner);
                break;
        }
    }

    /// <summary>
    /// Unloads the loaded scenes, chooses the branch and requests the new scene. m_CurState is set
    /// before the scene row is checked, so a missing row or scene component is logged once instead
    /// of on every update.
    /// </summary>
    private void StartSceneChange(Fsm<ProcedureManager> procedureOwner)
    {
        var scenes = GameEntry.Scene;
        if (scenes != null)
        {
            foreach (var loaded in scenes.GetLoadedSceneAssetNames()) scenes.UnloadScene(loaded);
        }

        // The procedure that requests the change has to store this id before switching here, as
        // ProcedureFight does with the menu's id.
        int sceneId = procedureOwner.GetData<int>(Constant.ProcedureDataName.NextSceneId);
        var dataScene = DataModules.Find<DataScene>();
        // Without the data module this is false, so the change takes the game branch, and
        // sceneData below is null as well.
        m_ChangeToMenu = dataScene != null && sceneId == dataScene.MenuId;
        var sceneData = dataScene?.GetSceneData(sceneId);
        // Publishes the transitional state; for a game, ProcedureFight replaces ToFight with Fight
        // when it is entered.
        if (GameEntry.Procedure != null)
            GameEntry.Procedure.SceneState = (int)(m_ChangeToMenu ? SceneStateType.ToMenu : SceneStateType.ToFight);

        if (m_ChangeToMenu)
        {
            m_CurState = PChangeSceneStates.ChangeToMenu;
        }
        else
        {
            // Asks the scripts for exactly two integers, the game type and then the sub type. When
            // the function is not found, both fields keep their current values. The results are
            // released in the finally block on every path, including the early return.
            var results = ScriptCalls.CallTableFunctionWithReturn(LuaComponent.GameCSFuncManagerLuaName, LuaComponent.GameCSFuncManagerClassName,
                "GetGameASubType", out bool found);
            try
            {
                if (found)
                {
                    if (results == null || results.Length != 2 || !TryInteger(results[0], out long gameType) || !TryInteger(results[1], out long subType))
                    {
                        Log.Error("Manager.GameCSFuncManager.GetGameASubType error! ");
                        // Leaves m_CurState at OpenedLaunchUI and no load started, so the next
                        // update runs this method again from the top.
                        return;
                    }
                    // Only the low 32 bits are kept and nothing is thrown on overflow: 4294967297
                    // (2^32 + 1) would become 1.
                    m_GameType = unchecked((int)gameType);
                    m_SubType = unchecked((int)subType);
                }
            }
            finally { ScriptCalls.ReleaseResults(results); }
            m_CurState = PChangeSceneStates.ChangeToMain_Start;
        }

        string? assetPath = sceneData?.AssetPath;
        if (sceneData == null || string.IsNullOrEmpty(assetPath))
        {
            // Without a scene row or asset the change waits, as for a scene that fails to load.
            Log.Error("Load scene '{0}' failure, error message '{1}'.", sceneId, "there is no scene row with an asset for this id");
            m_BackgroundMusicId = 0;
            return;
        }
        m_BackgroundMusicId = sceneData.BackMusicId;
        if (scenes == null)
        {
            Log.Error("Load scene '{0}' failure, error message '{1}'.", assetPath, "there is no scene component");
            return;
        }
        // Passing this as user data lets the load handlers recognise their own request and ignore
        // loads started by others.
        scenes.LoadScene(assetPath, Constant.AssetPriority.SceneAsset, this);
    }

    // Script integers arrive as 64-bit; a float with an integral value is accepted too, as Lua 5.3 keeps 1.0 apart from 1.
    private static bool TryInteger(object? value, out long result)
    {
        switch (value)
        {
            case long l: result = l; return true;
            case int i: result = i; return true;
            // 2.0 is accepted as 2, while 2.5 is rejected because its floor is 2; NaN is rejected
            // too, since it is not equal to itself.
            case double d when Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue: result = (long)d; return true;
            default: result = 0; return false;
        }
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneSuccessEventArgs)e;
        if (ne.UserData != this) return;
        Log.Info("Load scene '{0}' OK.", ne.SceneAssetName);
        // Music waits for this point, so a failed load never starts the new scene's track.
        if (m_BackgroundMusicId >= 1) GameEntry.Sound?.PlayMusic(m_BackgroundMusicId);
        m_IsChangeSceneComplete = true;
    }

    /// <summary>
    /// Only logs: m_IsChangeSceneComplete stays false, so the last state of either branch keeps
    /// waiting.
    /// </summary>
    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneFailureEventArgs)e;
        if (ne.UserData != this) return;
        Log.Error("Load scene '{0}' failure, error message '{1}'.", ne.SceneAssetName, ne.ErrorMessage);
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneUpdateEventArgs)e;
        // Progress is a fraction, so 0.5 is logged as 50.00%.
        if (ne.UserData != this) return;
        // The same text on every machine, whatever its culture.
        Log.Info("Load scene '{0}' update, progress '{1}'.", ne.SceneAssetName, (ne.Progress * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%");
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneDependencyAssetEventArgs)e;
        if (ne.UserData != this) return;
        Log.Info("Load scene '{0}' dependency asset '{1}', count '{2}/{3}'.", ne.SceneAssetName, ne.DependencyAssetName, ne.LoadedCount, ne.TotalCount);
    }

    /// <summary>
    /// Lets scripts show or hide the launch form during the change. Other message types fall
    /// through the switch, including change_2_scene_menu, which ProcedureFight handles.
    /// </summary>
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
        }
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e) { }

    private void OnOpenUIFormFailure(object? sender, GameEventArgs e) => Log.Error("OnOpenUIFormFailure");
}
