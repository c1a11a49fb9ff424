/*
 * Starts the check on entering and carries its result from the callback to the update through
 * curState. OnCheckResourcesComplete only logs and sets CheckFinished; the next OnUpdate then
 * makes the change to ProcedureUpdateResources.
 */
using GameHall.Framework;

namespace Game;

/// <summary>Lets the resource manager compare the local files with the version list, then goes on to the update.</summary>
public sealed class ProcedureCheckResources : BootProcedure
{
    public enum PCheckResourcesStates
    {
        CheckingResources = 0,
        CheckFinished = 1,
    }

    private PCheckResourcesStates curState;

    public PCheckResourcesStates CurState => curState;

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Must precede CheckResources: if the callback came during that call, setting the state
        // afterwards would overwrite CheckFinished and the procedure would wait forever. Without a
        // resource component the state also stays here, after the error is logged.
        curState = PCheckResourcesStates.CheckingResources;
        if (GameEntry.Resource != null) GameEntry.Resource.CheckResources(OnCheckResourcesComplete);
        else Log.Error("Resource component is invalid; resources can not be checked.");
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (curState == PCheckResourcesStates.CheckFinished) ChangeState<ProcedureUpdateResources>(procedureOwner);
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength)
    {
        Log.Info("Check resources complete, '{0}' resources need to update, zip length is '{1}', unzip length is '{2}'.",
            updateCount, updateTotalZipLength, updateTotalLength);
        curState = PCheckResourcesStates.CheckFinished;
    }
}
