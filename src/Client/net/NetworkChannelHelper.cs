using GameHall.Framework;
using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// The channel side of the main channel's helper: host packet handlers, the default hand-off to the
/// scripts, the heartbeat, sending, and the reactions to the five network events (reconnect, relogin,
/// reconnect form). Everything here runs on the main thread (debug builds assert it where the scripts
/// or the event pool are reached); only the decoding half of the serialization side runs on the
/// receive thread.
/// </summary>
public partial class NetworkChannelHelper : INetworkChannelHelper
{
    private readonly HandlerMap<GameEventArgs> m_EventHandlers = new();
    private INetworkChannel? m_NetworkChannel;
    private EventComponent? m_Events;
    private bool canSendHeartbeat;
    private object? luaSCHandlerTable;

    /// <summary>The channel served; null before <see cref="Initialize"/> and after <see cref="Shutdown"/>.</summary>
    public INetworkChannel? NetworkChannel => m_NetworkChannel;

    public bool CanSendHeartbeat
    {
        get => canSendHeartbeat;
        set => canSendHeartbeat = value;
    }

    public void Initialize(INetworkChannel networkChannel)
    {
        ArgumentNullException.ThrowIfNull(networkChannel);
        m_NetworkChannel = networkChannel;
        foreach (var handler in ClientTypes.CreatePacketHandlers()) networkChannel.RegisterHandler(handler);
        var defaultHandler = new SCDefaultHandler(this);
        networkChannel.SetDefaultHandler((sender, packet) =>
        {
            if (packet is NetMessage message) defaultHandler.Handle(sender, message);
            else Log.Warning("Network channel '{0}' got a foreign packet {1}; dropped.", networkChannel.Name, packet.GetType().Name);
        });

        m_Events = GameEntry.Event;
        if (m_Events == null)
        {
            Log.Warning("Network channel '{0}' has no event component; its connection events go unheard.", networkChannel.Name);
            return;
        }
        m_Events.Subscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
        m_Events.Subscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
        m_Events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
        m_Events.Subscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
        m_Events.Subscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
    }

    public void Shutdown()
    {
        var events = m_Events;
        m_Events = null;
        if (events != null)
        {
            events.Unsubscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
            events.Unsubscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
            events.Unsubscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            events.Unsubscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
            events.Unsubscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
        }
        m_NetworkChannel = null;
    }

    public void PrepareForConnecting()
    {
    }

    public bool SendHeartBeat()
    {
        SendMessage(HeartbeatSerialize.GetCSNetMsg(TimeUtil.TimeLocal.GetLocalTimeMil()));
        return true;
    }

    /// <summary>Queues the message on the channel; it is written on the channel's next update while connected.</summary>
    public bool SendMessage(NetMessage netMessage)
    {
        ArgumentNullException.ThrowIfNull(netMessage);
        if (m_NetworkChannel == null)
        {
            Log.Warning("Network channel helper has no channel; message {0} is dropped.", netMessage.Id);
            return false;
        }
        m_NetworkChannel.Send(netMessage);
        return true;
    }

    public void RegisterNetworkMessage(int id, EventHandler<GameEventArgs> handler) => m_EventHandlers.Add(id, handler);

    public void UnregisterNetworkMessage(int id, EventHandler<GameEventArgs> handler) => m_EventHandlers.Remove(id, handler);

    /// <summary>Calls every handler registered for the event id, in order; false when there is none.</summary>
    public bool HandleNetworkMessage(int id, object? sender, GameEventArgs e)
    {
        // A snapshot: a handler may unregister itself (the connect procedure leaves on its connected event).
        var handlers = m_EventHandlers.Snapshot(id);
        if (handlers == null) return false;
        foreach (var handler in handlers)
        {
            try { handler(sender, e); }
            catch (Exception ex) { Log.Error("Network event handler of '{0}' failed: {1}", id, ex); }
        }
        return true;
    }

    /// <summary>The script table "LuaProtoManager", fetched on first use and kept once found.</summary>
    internal object? GetLuaSCHandlerTable() =>
        luaSCHandlerTable ??= ScriptCalls.GetClassTable(SCDefaultHandler.LuaName, SCDefaultHandler.ClassName);

    /// <summary>
    /// Every helper hears every channel's events; each reacts only to its own, first logging the reaction's
    /// name. Null for another channel's event.
    /// </summary>
    private INetworkChannel? Mine(INetworkChannel? channel, string reaction)
    {
        if (channel == null || !ReferenceEquals(channel, m_NetworkChannel)) return null;
        Log.Error("NetworkChannelHelper " + reaction);
        return channel;
    }

    private void OnNetworkConnected(object? sender, GameEventArgs e)
    {
        var args = (NetworkConnectedEventArgs)e;
        if (Mine(args.NetworkChannel, nameof(OnNetworkConnected)) is not { } channel) return;
        Log.Info("Network channel '{0}' connected,.", channel.Name);
        if (!HandleNetworkMessage(e.Id, sender, e)) ChannelManager.ChannelMain.CallRelogin();
    }

    private void OnNetworkClosed(object? sender, GameEventArgs e)
    {
        var args = (NetworkClosedEventArgs)e;
        if (Mine(args.NetworkChannel, nameof(OnNetworkClosed)) is not { } channel) return;
        Log.Info("Network channel '{0}' closed.", channel.Name);
        if (HandleNetworkMessage(e.Id, sender, e)) return;
        ChannelManager.ChannelMain.ShowReconnectForm();
        // A server that hangs up is a lost connection like any other: come back after the same pause.
        ChannelManager.ChannelMain.StartReconnectTimer();
    }

    private void OnNetworkMissHeartBeat(object? sender, GameEventArgs e)
    {
        var args = (NetworkMissHeartBeatEventArgs)e;
        if (Mine(args.NetworkChannel, nameof(OnNetworkMissHeartBeat)) is not { } channel) return;
        Log.Error("Network channel '{0}' miss heart beat '{1}' times.", channel.Name, args.MissCount);
        ChannelManager.ChannelMain.ShowReconnectForm();
        ChannelManager.ChannelMain.Connect();
    }

    private void OnNetworkError(object? sender, GameEventArgs e)
    {
        var args = (NetworkErrorEventArgs)e;
        if (Mine(args.NetworkChannel, nameof(OnNetworkError)) is not { } channel) return;
        Log.Error("Network channel '{0}' error, error code is '{1}', error message is '{2}'.",
            channel.Name, args.ErrorCode.ToString(), args.ErrorMessage);
        ChannelManager.ChannelMain.ShowReconnectForm();
        ChannelManager.ChannelMain.StartReconnectTimer();
    }

    private void OnNetworkCustomError(object? sender, GameEventArgs e)
    {
        var args = (NetworkCustomErrorEventArgs)e;
        if (Mine(args.NetworkChannel, nameof(OnNetworkCustomError)) is not { } channel) return;
        Log.Error("Network channel '{0}' OnNetworkCustomError,'.", channel.Name);
        ChannelManager.ChannelMain.ShowReconnectForm();
        ChannelManager.ChannelMain.Connect();
    }

    // The transport speaks in framework packets and headers; the main channel's are NetMessage and PacketHeaderBase.

    bool INetworkChannelHelper.Serialize(Packet packet, Stream destination) => Serialize(packet as NetMessage, destination);

    IPacketHeader? INetworkChannelHelper.DeserializePacketHeader(Stream source, out object? customErrorData) =>
        DeserializePacketHeader(source, out customErrorData);

    Packet? INetworkChannelHelper.DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData) =>
        DeserializePacket(packetHeader as PacketHeaderBase, source, out customErrorData);
}
