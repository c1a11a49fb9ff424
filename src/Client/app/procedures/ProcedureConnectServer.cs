using GameHall.Framework;
using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// Connects the main channel: resolves the game server's name when it has to (asking again every
/// 3 seconds of real time until some answer is in), connects, and moves on once connected: to the
/// preload in editor resource mode, to the version check otherwise. Failed attempts are the channel's
/// reconnect flow; this procedure only waits for the connected event.
/// </summary>
public sealed class ProcedureConnectServer : BootProcedure
{
    public enum PConnectServerStates
    {
        GetIpsRequest = 0,
        GettingIps = 1,
        ConnectRequest = 2,
        Connecting = 3,
        ConnectedSuccess = 4,
    }

    /// <summary>Real seconds a name resolution may take before another is started.</summary>
    public const float ResolveRetrySeconds = 3f;

    public const string ConnectingHint = "正在连接服务器...";

    private readonly TimeUtil.FlexibleRealTimeRegulator timeRegulator = new();
    private PConnectServerStates curState;

    public PConnectServerStates CurState => curState;

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        ChannelManager.ChannelMain.InitChannelMain();
        ChannelManager.ChannelMain.Helper?.RegisterNetworkMessage(NetworkConnectedEventArgs.EventId, OnConnectedSuccess);
        curState = ChannelManager.ChannelMain.HasGetHostEntry() ? PConnectServerStates.ConnectRequest : PConnectServerStates.GetIpsRequest;
        ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, ConnectingHint);
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        switch (curState)
        {
            case PConnectServerStates.GetIpsRequest:
                Log.Error("hostname: " + ChannelManager.ChannelMain.GetHostName());
                ChannelManager.ChannelMain.BeginGetHostEntry();
                timeRegulator.ResetPeriodTime(ResolveRetrySeconds);
                curState = PConnectServerStates.GettingIps;
                break;
            case PConnectServerStates.GettingIps:
                if (ChannelManager.ChannelMain.PollHostEntry()) curState = PConnectServerStates.ConnectRequest;
                else if (timeRegulator.IsTimeEnd()) curState = PConnectServerStates.GetIpsRequest;
                break;
            case PConnectServerStates.ConnectRequest:
                ChannelManager.ChannelMain.Connect();
                curState = PConnectServerStates.Connecting;
                break;
            case PConnectServerStates.Connecting:
                break;
            case PConnectServerStates.ConnectedSuccess:
                if (GameEntry.Base?.EditorResourceMode ?? false) ChangeState<ProcedurePreload>(procedureOwner);
                else ChangeState<ProcedureCheckVersion>(procedureOwner);
                break;
        }
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        ChannelManager.ChannelMain.Helper?.UnregisterNetworkMessage(NetworkConnectedEventArgs.EventId, OnConnectedSuccess);
    }

    private void OnConnectedSuccess(object? sender, GameEventArgs e)
    {
        curState = PConnectServerStates.ConnectedSuccess;
        Log.Debug("ProcedureConnectServer  ->  OnConnected");
    }
}
