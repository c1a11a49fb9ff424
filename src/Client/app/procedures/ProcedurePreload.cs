/*
 * Runs the preload as a state machine stepped by OnUpdate. One call handles one value of curState,
 * then either advances it or returns so that the same step is tried again on the next frame. The
 * order matters: the data modules must be ready and loaded before the groups are read from them,
 * and scripts and tables are asked for before their finish is polled. The dictionary runs beside
 * this chain, reporting through two events that are subscribed only while the procedure is active.
 * The last step stores the target scene in the state machine's data and changes procedure.
 */
using Game.Data;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The last step of the boot: the data modules, the UI and entity groups they describe, the built-in dictionary,
/// then the base scripts (loaded, run, proto definitions decoded) and the base script tables. Every wait has no
/// time limit; the dictionary is not waited for. Then the first scene change, into the menu.
/// </summary>
public sealed class ProcedurePreload : BootProcedure
{
    /// <summary>
    /// Set back to Preload by OnEnter and otherwise moved only by OnUpdate, so entering again
    /// repeats the whole sequence.
    /// </summary>
    private PPreloadStates curState;
    /// <summary>
    /// Taken once in the Preload step and polled in Preloading, so both steps work on the same
    /// modules.
    /// </summary>
    private DataBase[] datas = Array.Empty<DataBase>();
    /// <summary>
    /// An entry is false from the request on and turns true on success; a failure leaves it false.
    /// No step of OnUpdate reads it.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);

    /// <summary>The step the preload is at.</summary>
    public PPreloadStates CurState => curState;

    /// <summary>Dictionary asset name → loaded.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlag => m_LoadedFlag;

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        GameEntry.Event?.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        curState = PPreloadStates.Preload;
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        // Must mirror the subscriptions in OnEnter, handler for handler, or a later entry would
        // subscribe the same handlers a second time.
        GameEntry.Event?.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        GameEntry.Event?.Unsubscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
    }

    private static double Now => World.Clock.RealTime;

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        var lua = GameEntry.Lua;
        switch (curState)
        {
            case PPreloadStates.Preload:
                Log.Warning("Preload,start:{0}", Now);
                ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, "正在加载资源...");
                // Collected before preloading starts, so a module of the wrong type throws here
                // before any data work has begun.
                datas = CollectData();
                // Cleared before LoadDictionary, which adds the entry for this run.
                m_LoadedFlag.Clear();
                GameEntry.Data?.PreLoadAllData();
                Log.Info("Load Dictionary begin!");
                LoadDictionary("Default");
                curState = PPreloadStates.Preloading;
                break;

            case PPreloadStates.Preloading:
                foreach (var data in datas)
                {
                    // The first module that is not ready ends this frame's check, and the next
                    // frame starts again from the first module. With no modules the loop passes at
                    // once.
                    if (!data.IsPreloadReady) return;
                }
                Log.Warning("Preload,end:{0}", Now);
                // Has to come before AddGroups, which reads the UI and entity group data out of
                // the loaded modules.
                GameEntry.Data?.LoadAllData();
                AddGroups();
                Log.Warning("PreloadBaseLuaAssets,start time:{0}", Now);
                lua?.LoadBaseLuaAssets();
                curState = PPreloadStates.LoadingLua;
                break;

            case PPreloadStates.LoadingLua:
                // A missing Lua component counts as not finished, so the procedure stays in this
                // step. The steps that only start work skip the call instead and advance.
                if (lua == null || !lua.GetLuaLoadFinish(LuaComponent.BaseGroupName)) return;
                ReportFailures("Base scripts", lua.GetLuaLoadFailures(LuaComponent.BaseGroupName));
                Log.Warning("PreloadBaseLuaAssets,end time:{0}", Now);
                curState = PPreloadStates.DoingLua;
                break;

            case PPreloadStates.DoingLua:
                Log.Warning("DoLoadingLua,start time:{0}", Now);
                // Running the scripts, decoding the proto definitions and starting the tables are
                // separate states, so each gets its own update and its own pair of times in the
                // log where it ends within the step.
                lua?.DoBaseLua();
                Log.Warning("DoLoadingLua,end time:{0}", Now);
                curState = PPreloadStates.DecodeProtoLua;
                break;

            case PPreloadStates.DecodeProtoLua:
                Log.Warning("DecodeProtoLua,start time:{0}", Now);
                lua?.DecodeProtobuf();
                Log.Warning("DecodeProtoLua,end time:{0}", Now);
                curState = PPreloadStates.ParseDataTableLua;
                break;

            case PPreloadStates.ParseDataTableLua:
                Log.Warning("ParseDataTableLua,start time:{0}", Now);
                lua?.LoadBaseDataTables();
                curState = PPreloadStates.ParsingDataTableLua;
                break;

            case PPreloadStates.ParsingDataTableLua:
                if (lua == null || !lua.GetDatatableLoadFinish(LuaComponent.BaseGroupName)) return;
                ReportFailures("Base script tables", lua.GetDatatableLoadFailures(LuaComponent.BaseGroupName));
                // Waits for the base tables to finish, failed ones included, since failures are
                // only reported above.
                lua.ParseGlobalDatatable();
                curState = PPreloadStates.Finished;
                break;

            case PPreloadStates.Finished:
                // Without a scene data module the menu id falls back to 0.
                int menuId = DataModules.Find<DataScene>()?.MenuId ?? 0;
                // All three values must be stored before ChangeState, because the procedures that
                // follow read them from the shared data; ProcedureMenu passes EnterSceneMenuType
                // on to the scripts.
                procedureOwner.SetData(Constant.ProcedureDataName.NextSceneId, menuId);
                procedureOwner.SetData(Constant.ProcedureDataName.EnterSceneMenuType, (int)EnterSceneMenuType.loading_enter);
                procedureOwner.SetData(Constant.ProcedureDataName.ShowLoading, false);
                ChangeState<ProcedureChangeScene>(procedureOwner);
                break;
        }
    }

    // A group that finished with failures is finished: the client goes on, and the scripts meet what is missing.
    internal static void ReportFailures(string what, IReadOnlyList<string> failed)
    {
        // An empty list logs nothing. Two failed names a and b with "Base scripts" give "Base
        // scripts that did not load: a, b".
        if (failed.Count > 0) Log.Error("{0} that did not load: {1}", what, string.Join(", ", failed));
    }

    /// <summary>
    /// Keeps the order and count of GetAllData; a missing data component gives an empty array,
    /// which the Preloading step treats as ready.
    /// </summary>
    private static DataBase[] CollectData()
    {
        var all = GameEntry.Data?.GetAllData() ?? Array.Empty<IData>();
        var result = new DataBase[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            result[i] = all[i] as DataBase
                ?? throw new InvalidOperationException(string.Format("Data {0} is not derive form DataBase", all[i].GetType().Name));
        }
        return result;
    }

    /// <summary>
    /// Each half is skipped on its own when its data module or its component is missing, so UI
    /// groups are still added without entity data.
    /// </summary>
    private static void AddGroups()
    {
        var ui = DataModules.Find<DataUI>();
        if (ui != null && GameEntry.UI != null)
        {
            foreach (var group in ui.GetAllUIGroupData()) GameEntry.UI.AddUIGroup(group.Name, group.Depth);
        }
        var entities = DataModules.Find<DataEntity>();
        if (entities != null && GameEntry.Entity != null)
        {
            foreach (var group in entities.GetAllEntityGroupData())
            {
                var pool = group.PoolParamData;
                // A group without pool parameters is still added, with zero for all four pool
                // values.
                GameEntry.Entity.AddEntityGroup(group.Name, pool?.InstanceAutoReleaseInterval ?? 0f, pool?.InstanceCapacity ?? 0,
                    pool?.InstanceExpireTime ?? 0f, pool?.InstancePriority ?? 0);
            }
        }
    }

    private void LoadDictionary(string dictionaryName)
    {
        string assetName = AssetUtility.GetDictionaryAsset(dictionaryName, false);
        // Marked before the request, so a success reported during ReadData itself is not
        // overwritten with false.
        m_LoadedFlag[assetName] = false;
        GameEntry.Localization?.ReadData(assetName, Constant.AssetPriority.DictionaryAsset, this);
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionarySuccessEventArgs)e;
        // The event also reaches this handler for dictionaries requested elsewhere; the user data
        // passed to ReadData picks out this procedure's own.
        if (ne.UserData != this) return;
        m_LoadedFlag[ne.AssetName] = true;
        Log.Info("Load dictionary '{0}' OK.", ne.AssetName);
    }

    /// <summary>
    /// Only logs: the flag stays false and the boot goes on, as no step waits for the dictionary.
    /// </summary>
    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionaryFailureEventArgs)e;
        if (ne.UserData != this) return;
        Log.Error("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", ne.AssetName, ne.AssetName, ne.ErrorMessage);
    }
}
