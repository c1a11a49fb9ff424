using GameHall.Framework;

namespace Game;

/// <summary>
/// Package resource mode only: initialises the packed resources, waits for them without a time limit, then
/// connects to the server, or goes straight to the preload when the debug settings say not to connect.
/// </summary>
public sealed class ProcedureInitResources : BootProcedure
{
    private bool m_InitResourcesComplete;

    public bool InitResourcesComplete => m_InitResourcesComplete;

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_InitResourcesComplete = false;
        if (GameEntry.Resource != null) GameEntry.Resource.InitResources(OnInitResourcesComplete);
        else Log.Error("Resource component is invalid; packed resources can not be initialised.");
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_InitResourcesComplete) return;
        if (GameEntry.Base?.IsConnectNetwork ?? true) ChangeState<ProcedureConnectServer>(procedureOwner);
        else ChangeState<ProcedurePreload>(procedureOwner);
    }

    private void OnInitResourcesComplete()
    {
        m_InitResourcesComplete = true;
        Log.Info("Init resources complete.");
    }
}
