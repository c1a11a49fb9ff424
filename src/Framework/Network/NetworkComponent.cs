using GameHall.Engine;
using GameHall.Engine.Hosting;

namespace GameHall.Framework.Network;

/// <summary>
/// The network component: creates, finds and destroys channels, and passes the channels' five events
/// to the event component's pool (<see cref="NetworkConnectedEventArgs"/>, <see cref="NetworkClosedEventArgs"/>,
/// <see cref="NetworkMissHeartBeatEventArgs"/>, <see cref="NetworkErrorEventArgs"/>,
/// <see cref="NetworkCustomErrorEventArgs"/>), where subscribers hear them in its next update.
/// </summary>
public sealed class NetworkComponent : FrameworkComponent
{
    private NetworkManager? m_Subscribed;
    private IDisposable? m_Flush;

    private static NetworkManager Manager => FrameworkModules.Get<NetworkManager>();

    private static EventPool<GameEventArgs> Events => FrameworkModules.Get<EventManager>().Pool;

    /// <summary>A PEM CA certificate trusted for TLS and wss besides the system store; null or empty for none.</summary>
    public string? TrustAnchorFile
    {
        get => Manager.CertificateValidator.TrustAnchorFile;
        set => Manager.CertificateValidator.TrustAnchorFile = value;
    }

    public TimeSpan ConnectTimeout
    {
        get => Manager.ConnectTimeout;
        set => Manager.ConnectTimeout = value;
    }

    public int NetworkChannelCount => Manager.NetworkChannelCount;

    public bool HasNetworkChannel(string name) => Manager.HasNetworkChannel(name);

    public INetworkChannel? GetNetworkChannel(string name) => Manager.GetNetworkChannel(name);

    public INetworkChannel[] GetAllNetworkChannels() => Manager.GetAllNetworkChannels();

    public INetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper)
    {
        EnsureSubscribed();
        return Manager.CreateNetworkChannel(name, serviceType, networkChannelHelper);
    }

    public bool DestroyNetworkChannel(string name) => Manager.DestroyNetworkChannel(name);

    protected override void OnAwake()
    {
        EnsureSubscribed();
        // The module may be gone (framework shut down) by the time a frame ends; then there is nothing to write.
        m_Flush = World.Frame.Add(FrameStage.Sends, () => FrameworkModules.Find<NetworkManager>()?.FlushSends());
    }

    protected override void OnDestroy()
    {
        m_Flush?.Dispose();
        m_Flush = null;
        var manager = m_Subscribed;
        m_Subscribed = null;
        if (manager == null) return;
        manager.NetworkConnected -= OnConnected;
        manager.NetworkClosed -= OnClosed;
        manager.NetworkMissHeartBeat -= OnMissHeartBeat;
        manager.NetworkError -= OnError;
        manager.NetworkCustomError -= OnCustomError;
    }

    /// <summary>The module is made anew after a framework shutdown; the events follow the live one.</summary>
    private void EnsureSubscribed()
    {
        var manager = Manager;
        if (ReferenceEquals(manager, m_Subscribed)) return;
        m_Subscribed = manager;
        manager.NetworkConnected += OnConnected;
        manager.NetworkClosed += OnClosed;
        manager.NetworkMissHeartBeat += OnMissHeartBeat;
        manager.NetworkError += OnError;
        manager.NetworkCustomError += OnCustomError;
    }

    private void OnConnected(INetworkChannel channel) => Events.Fire(this, NetworkConnectedEventArgs.Create(channel));

    private void OnClosed(INetworkChannel channel) => Events.Fire(this, NetworkClosedEventArgs.Create(channel));

    private void OnMissHeartBeat(INetworkChannel channel, int missCount) =>
        Events.Fire(this, NetworkMissHeartBeatEventArgs.Create(channel, missCount));

    private void OnError(INetworkChannel channel, NetworkErrorCode code, System.Net.Sockets.SocketError socketError, string message) =>
        Events.Fire(this, NetworkErrorEventArgs.Create(channel, code, socketError, message));

    private void OnCustomError(INetworkChannel channel, object? data) => Events.Fire(this, NetworkCustomErrorEventArgs.Create(channel, data));
}
