using GameHall.Framework;

namespace Game;

/// <summary>
/// Second procedure: opens the launch form, hides the phone's native start-up screen and, on its first update,
/// picks the path by resource mode.
/// </summary>
public sealed class ProcedureSplash : BootProcedure
{
    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.BuiltinData?.GenerateLaunchForm();
        GameEntry.Platform?.HideFakeLoading();
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base?.EditorResourceMode ?? false)
        {
            Log.Info("Editor resource mode detected.");
            ChangeState<ProcedureConnectServer>(procedureOwner);
        }
        else if (GameEntry.Resource?.ResourceMode == ResourceMode.Package)
        {
            Log.Info("Package resource mode detected.");
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            Log.Info("Updatable resource mode detected.");
            ChangeState<ProcedureConnectServer>(procedureOwner);
        }
    }
}
