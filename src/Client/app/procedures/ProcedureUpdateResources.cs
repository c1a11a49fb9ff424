using GameHall.Framework;

namespace Game;

/// <summary>
/// Downloads the base resource group "0" as one batch of level High through the scheduler, sending the batch's
/// progress to the launch form every frame while the scheduler knows the batch, then goes on to the preload. A
/// failed batch leaves the client here with the last progress showing.
/// </summary>
public sealed class ProcedureUpdateResources : BootProcedure
{
    public enum PUpdateResourcesStates
    {
        CheckResources = 0,
        DownloadingResources = 1,
        DownloadFinished = 2,
    }

    public const string BaseGroupName = "0";

    private PUpdateResourcesStates curState;
    private long m_UpdateSerialId;

    public PUpdateResourcesStates CurState => curState;
    public long UpdateSerialId => m_UpdateSerialId;

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        curState = PUpdateResourcesStates.CheckResources;
        m_UpdateSerialId = 0;
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        switch (curState)
        {
            case PUpdateResourcesStates.CheckResources:
                curState = PUpdateResourcesStates.DownloadingResources;
                var scheduler = GameEntry.DownloadResource;
                if (scheduler == null)
                {
                    Log.Error("Download resource component is invalid; the base group can not be downloaded.");
                    break;
                }
                m_UpdateSerialId = scheduler.AddDownload(DownloadLevel.High, new List<string> { BaseGroupName }, OnDownloadFinished);
                break;
            case PUpdateResourcesStates.DownloadingResources:
                if (m_UpdateSerialId >= 1)
                {
                    var info = GameEntry.DownloadResource?.GetDownloadInfo(m_UpdateSerialId);
                    if (info != null && info.isDownloadExist) ViewNotifications.Send(Constant.ViewMessage.SET_DOWNLOAD_PROGRESS, info);
                }
                break;
            case PUpdateResourcesStates.DownloadFinished:
                ChangeState<ProcedurePreload>(procedureOwner);
                break;
        }
    }

    private void OnDownloadFinished(bool result, List<string> resourceGroupsName, long ser_id)
    {
        if (result) curState = PUpdateResourcesStates.DownloadFinished;
    }
}
