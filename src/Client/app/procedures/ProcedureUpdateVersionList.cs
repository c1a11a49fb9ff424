using GameHall.Framework;

namespace Game;

/// <summary>
/// Fetches the resource version list with the four values the server announced; the resource manager checks the
/// list (values, signature, version) before it is stored. On success the chain goes on to the resource check; a
/// failure is logged and the procedure waits (nothing retries it).
/// </summary>
public sealed class ProcedureUpdateVersionList : BootProcedure
{
    private bool m_UpdateVersionComplete;
    private VersionResourceUpdateProxy? versionProxy;
    private readonly UpdateVersionListCallbacks m_UpdateVersionListCallbacks;

    public ProcedureUpdateVersionList()
    {
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnInit(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        versionProxy = GameFacade.GetInstance().RetrieveProxy<VersionResourceUpdateProxy>(VersionResourceUpdateProxy.NAME);
    }

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_UpdateVersionComplete = false;
        versionProxy ??= GameFacade.GetInstance().RetrieveProxy<VersionResourceUpdateProxy>(VersionResourceUpdateProxy.NAME);
        var resource = GameEntry.Resource;
        if (resource == null || versionProxy == null)
        {
            Log.Error("Resource component or version proxy is invalid; the version list can not be updated.");
            return;
        }
        resource.UpdateVersionList(versionProxy.VersionListLength, versionProxy.VersionListHashCode,
            versionProxy.VersionListZipLength, versionProxy.VersionListZipHashCode, m_UpdateVersionListCallbacks);
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete) ChangeState<ProcedureCheckResources>(procedureOwner);
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        m_UpdateVersionComplete = true;
        Log.Info("Update version list from '{0}' success.", downloadUri);
    }

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
        Log.Warning("Update version list from '{0}' failure, error message is '{1}'.", downloadUri, errorMessage);
}
