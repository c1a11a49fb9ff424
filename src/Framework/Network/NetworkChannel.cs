using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Framework.Network;

/// <summary>
/// The channel behind <see cref="INetworkChannel"/>. Its connection works on worker threads and talks
/// back through two queues: notices (connected, closed, errors, WebSocket messages) and, for TCP and
/// TLS, decoded packets. Everything else happens in <see cref="Update"/> on the main thread, in this
/// order: notices, then (while connected) the receive queue, the heartbeat, and the send queue.
/// The one lock, <see cref="m_HeartBeatLock"/>, guards the heartbeat counters and the connection
/// generation, so that a packet is counted and queued only while its connection is the current one.
/// Queued packets belong to a connection both ways: received ones carry their connection's generation
/// and sent ones the current attempt's, and what is still queued when that connection ends is dropped
/// (one warning each way), so nothing of a dead connection is heard or sent on the next.
/// </summary>
internal sealed class NetworkChannel : INetworkChannel
{
    public const float DefaultHeartBeatInterval = 5f;

    /// <summary>The generation of a received packet that waits for whichever connection comes next.</summary>
    private const int NextConnection = 0;

    private readonly object m_HeartBeatLock = new();
    private readonly Queue<Packet> m_SendQueue = new();
    private readonly ConcurrentQueue<(int Generation, Packet Packet)> m_ReceiveQueue = new();
    private readonly ConcurrentQueue<ChannelNotice> m_Notices = new();
    private readonly Dictionary<int, IPacketHandler> m_Handlers = new();
    private readonly MemoryStream m_SendBuffer = new();
    private readonly List<string> m_SerializeFailures = new();
    private EventHandler<Packet>? m_DefaultHandler;
    private ChannelConnection? m_Connection;
    private int m_Generation;
    /// <summary>A connection, or an attempt at one, is current: sends belong to it.</summary>
    private bool m_Attempt;
    private float m_HeartBeatElapseSeconds;
    private int m_MissHeartBeatCount;
    private bool m_Connected;
    private bool m_Shutdown;

    public NetworkChannel(NetworkManager manager, string name, ServiceType serviceType, INetworkChannelHelper helper)
    {
        if (!Enum.IsDefined(serviceType)) throw new ArgumentOutOfRangeException(nameof(serviceType), serviceType, "unknown service type");
        Manager = manager;
        Name = name;
        ServiceType = serviceType;
        Helper = helper;
    }

    public NetworkManager Manager { get; }

    public string Name { get; }

    public ServiceType ServiceType { get; }

    public INetworkChannelHelper Helper { get; }

    public bool Connected => m_Connected;

    public int SendPacketCount => m_SendQueue.Count;

    public int ReceivePacketCount => m_ReceiveQueue.Count;

    public float HeartBeatInterval { get; set; } = DefaultHeartBeatInterval;

    public int MissHeartBeatCount
    {
        get { lock (m_HeartBeatLock) return m_MissHeartBeatCount; }
    }

    public float HeartBeatElapseSeconds
    {
        get { lock (m_HeartBeatLock) return m_HeartBeatElapseSeconds; }
    }

    public void RegisterHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryAdd(handler.Id, handler))
            throw new InvalidOperationException($"Network channel '{Name}' already has a handler for packet id {handler.Id}.");
    }

    public void SetDefaultHandler(EventHandler<Packet>? handler) => m_DefaultHandler = handler;

    public void Connect(IPAddress ipAddress, int port, string? tlsHostName = null)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        int generation = BeginConnect();
        if (generation < 0) return;
        if (ServiceType == ServiceType.WebSocket)
        {
            Fail(generation, NetworkErrorCode.ConnectError, $"Network channel '{Name}' is a WebSocket channel; connect it to a URL.");
            return;
        }
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            Fail(generation, NetworkErrorCode.AddressFamilyError, $"Not supported address family '{ipAddress.AddressFamily}'.");
            return;
        }
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            Fail(generation, NetworkErrorCode.ConnectError, $"Port {port} is out of range.");
            return;
        }
        string? hostName = ServiceType == ServiceType.TcpTls ? tlsHostName ?? ipAddress.ToString() : null;
        Start(new TcpChannelConnection(this, generation, new IPEndPoint(ipAddress, port), hostName));
    }

    public void Connect(string url)
    {
        int generation = BeginConnect();
        if (generation < 0) return;
        if (ServiceType != ServiceType.WebSocket)
        {
            Fail(generation, NetworkErrorCode.ConnectError, $"Network channel '{Name}' is a {ServiceType} channel; connect it to an address and port.");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeWs && uri.Scheme != Uri.UriSchemeWss))
        {
            Fail(generation, NetworkErrorCode.ConnectError, $"'{url}' is not a ws:// or wss:// URL.");
            return;
        }
        Start(new WebSocketChannelConnection(this, generation, uri));
    }

    public void FailConnect(string message)
    {
        int generation = BeginConnect();
        if (generation < 0) return;
        Fail(generation, NetworkErrorCode.ConnectError, message ?? string.Empty);
    }

    public void Close()
    {
        bool wasConnected = m_Connected;
        EndConnection();
        if (wasConnected) Manager.RaiseClosed(this);
    }

    public void Send(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (m_Shutdown)
        {
            Log.Warning("Network channel '{0}' is shut down; packet {1} is dropped.", Name, packet.Id);
            return;
        }
        if (!m_Attempt)
        {
            // Written on a later connection it would arrive out of its context (a second version check).
            Log.Warning("Network channel '{0}' has no connection; packet {1} is dropped.", Name, packet.Id);
            return;
        }
        m_SendQueue.Enqueue(packet);
    }

    public void EnqueueReceivedPacket(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        lock (m_HeartBeatLock)
        {
            if (!m_Connected)
            {
                m_ReceiveQueue.Enqueue((NextConnection, packet));
                return;
            }
            // An arrival on the current connection, counted like one and ended with it.
            m_MissHeartBeatCount = 0;
            m_ReceiveQueue.Enqueue((m_Generation, packet));
        }
    }

    /// <summary>From a connection's thread: reports what happened, for the next update.</summary>
    internal void Post(ChannelNotice notice) => m_Notices.Enqueue(notice);

    /// <summary>
    /// From the receive thread: queues a decoded packet and resets the miss count, unless the connection
    /// was replaced meanwhile (then false, and the connection stops reading).
    /// </summary>
    internal bool AcceptReceivedPacket(int generation, Packet packet)
    {
        lock (m_HeartBeatLock)
        {
            if (generation != m_Generation) return false;
            m_MissHeartBeatCount = 0;
            m_ReceiveQueue.Enqueue((generation, packet));
            return true;
        }
    }

    public void Update(float realElapseSeconds)
    {
        if (m_Shutdown) return;
        ReadNotices();
        if (m_Connected) DispatchReceived();
        if (m_Connected) HeartBeat(realElapseSeconds);
        if (m_Connected) FlushSends();
    }

    /// <summary>
    /// Writes what is queued now, at the end of the frame (<see cref="NetworkManager.FlushSends"/>), rather
    /// than in the next update: one write for all the frame's packets, as the update makes.
    /// </summary>
    internal void FlushQueued()
    {
        if (!m_Shutdown && m_Connected) FlushSends();
    }

    /// <summary>
    /// Closes without events, tells the helper, and drops what is queued. The returned task ends when
    /// the transport has finished closing (a WebSocket's Close frame exchange, bounded).
    /// </summary>
    public Task Shutdown()
    {
        if (m_Shutdown) return Task.CompletedTask;
        var connection = m_Connection;
        EndConnection(quiet: true);
        m_Shutdown = true;
        try { Helper.Shutdown(); }
        catch (Exception e) { Log.Error("Network channel '{0}' helper shutdown failed: {1}", Name, e); }
        m_SendQueue.Clear();
        m_ReceiveQueue.Clear();
        m_Notices.Clear();
        m_Handlers.Clear();
        m_DefaultHandler = null;
        return connection?.Closing ?? Task.CompletedTask;
    }

    /// <summary>Ends the current connection (if any) and starts a new generation; -1 once shut down.</summary>
    private int BeginConnect()
    {
        if (m_Shutdown)
        {
            Log.Warning("Network channel '{0}' is shut down and cannot connect.", Name);
            return -1;
        }
        int generation = EndConnection();
        m_Attempt = true;
        Helper.PrepareForConnecting();
        return generation;
    }

    private void Start(ChannelConnection connection)
    {
        m_Connection = connection;
        connection.Start();
    }

    /// <summary>A connect that fails before it starts reports through the notices like any other failure.</summary>
    private void Fail(int generation, NetworkErrorCode code, string message) =>
        Post(new ChannelNotice(ChannelNoticeKind.Error, generation, code, SocketError.Success, message));

    /// <summary>
    /// Drops the connection; whatever it still reports is ignored, and what is queued for it either way
    /// is dropped. Received packets that wait for the next connection stay. Returns the new generation.
    /// </summary>
    private int EndConnection(bool quiet = false)
    {
        int generation;
        lock (m_HeartBeatLock)
        {
            generation = ++m_Generation;
            m_HeartBeatElapseSeconds = 0f;
            m_MissHeartBeatCount = 0;
            m_Connected = false;
        }
        // The old generation is closed under the lock, so its receive thread adds nothing from here on.
        int staleReceived = 0;
        for (int count = m_ReceiveQueue.Count; count > 0 && m_ReceiveQueue.TryDequeue(out var entry); count--)
        {
            if (entry.Generation == NextConnection) m_ReceiveQueue.Enqueue(entry);
            else staleReceived++;
        }
        int staleSent = m_Attempt ? m_SendQueue.Count : 0;
        m_SendQueue.Clear();
        m_Attempt = false;
        if (!quiet && staleReceived > 0)
            Log.Warning("Network channel '{0}' dropped {1} received packets of a connection that ended.", Name, staleReceived);
        if (!quiet && staleSent > 0)
            Log.Warning("Network channel '{0}' dropped {1} queued packets: their connection ended.", Name, staleSent);
        var connection = m_Connection;
        m_Connection = null;
        connection?.Dispose();
        return generation;
    }

    private void ReadNotices()
    {
        int count = m_Notices.Count;
        while (count-- > 0 && !m_Shutdown && m_Notices.TryDequeue(out var notice))
        {
            // A notice from a replaced connection, or from before a close, changes nothing.
            if (notice.Generation != m_Generation) continue;
            switch (notice.Kind)
            {
                case ChannelNoticeKind.Connected:
                    m_Connected = true;
                    Manager.RaiseConnected(this);
                    break;
                case ChannelNoticeKind.Closed:
                    if (!DeliverBeforeEnd(notice.Generation)) break;
                    EndConnection();
                    Manager.RaiseClosed(this);
                    break;
                case ChannelNoticeKind.Error:
                    if (!DeliverBeforeEnd(notice.Generation)) break;
                    EndConnection();
                    Manager.RaiseError(this, notice.ErrorCode, notice.SocketErrorCode, notice.Message ?? string.Empty);
                    break;
                case ChannelNoticeKind.CustomError:
                    Manager.RaiseCustomError(this, notice.Data);
                    break;
                case ChannelNoticeKind.Message:
                    if (notice.Data is byte[] message) ReceiveMessage(message);
                    else Log.Warning(notice.Message ?? string.Empty);
                    break;
            }
        }
    }

    /// <summary>
    /// Packets that arrived before the connection ended are dispatched before its end is raised, in
    /// the order things happened. False when a handler replaced or closed the connection meanwhile.
    /// </summary>
    private bool DeliverBeforeEnd(int generation)
    {
        if (m_Connected) DispatchReceived();
        return generation == m_Generation;
    }

    /// <summary>
    /// A whole WebSocket message, framed by <see cref="PacketFraming.DecodeMessage"/>. A message that
    /// cannot be framed or decoded ends the connection with the matching error.
    /// </summary>
    private void ReceiveMessage(byte[] message)
    {
        try
        {
            var packet = PacketFraming.DecodeMessage(Helper, message, RaiseCustomError);
            if (packet != null) AcceptReceivedPacket(m_Generation, packet);
        }
        catch (PacketFramingException e)
        {
            EndConnection();
            Manager.RaiseError(this, e.Code, SocketError.Success, e.Message);
        }
    }

    private void RaiseCustomError(object data) => Manager.RaiseCustomError(this, data);

    private void DispatchReceived()
    {
        int count = m_ReceiveQueue.Count;
        // A handler may close or reconnect the channel; what is left of this connection is then dropped.
        while (count-- > 0 && m_Connected && m_ReceiveQueue.TryDequeue(out var entry))
        {
            if (entry.Generation != NextConnection && entry.Generation != m_Generation) continue;
            var packet = entry.Packet;
            try
            {
                if (m_Handlers.TryGetValue(packet.Id, out var handler)) handler.Handle(this, packet);
                else if (m_DefaultHandler != null) m_DefaultHandler(this, packet);
                else Log.Warning("Network channel '{0}' has no handler for packet {1}; dropped.", Name, packet.Id);
            }
            catch (Exception e)
            {
                Log.Error("Network channel '{0}' handler of packet {1} failed: {2}", Name, packet.Id, e);
            }
        }
    }

    /// <summary>
    /// Elapsed real time counts up under the lock; when it reaches the interval, the miss count goes up
    /// and a heartbeat is sent. Only receiving resets the miss count, so a miss is raised (with the count
    /// before this heartbeat) when nothing arrived since the previous heartbeat went out.
    /// </summary>
    private void HeartBeat(float realElapseSeconds)
    {
        float interval = HeartBeatInterval;
        if (interval <= 0f || !Helper.CanSendHeartbeat) return;
        bool due = false;
        int previous = 0;
        lock (m_HeartBeatLock)
        {
            m_HeartBeatElapseSeconds += realElapseSeconds;
            if (m_HeartBeatElapseSeconds >= interval)
            {
                due = true;
                previous = m_MissHeartBeatCount;
                m_MissHeartBeatCount = previous + 1;
                m_HeartBeatElapseSeconds = 0f;
            }
        }
        if (due && Helper.SendHeartBeat() && previous >= 1) Manager.RaiseMissHeartBeat(this, previous);
    }

    /// <summary>
    /// Serializes the queued packets in order: into one buffer for a byte stream, one buffer each for a
    /// message transport. A packet the helper refuses is left out whole and raised as a serialize error;
    /// the connection goes on.
    /// </summary>
    private void FlushSends()
    {
        var connection = m_Connection;
        if (connection == null || m_SendQueue.Count == 0) return;
        m_SendBuffer.SetLength(0);
        while (m_SendQueue.TryDequeue(out var packet))
        {
            long start = m_SendBuffer.Length;
            string? failure = null;
            try
            {
                if (!Helper.Serialize(packet, m_SendBuffer)) failure = $"Serialize packet {packet.Id} failed.";
            }
            catch (Exception e)
            {
                failure = $"Serialize packet {packet.Id} failed: {e.Message}";
            }
            if (failure != null)
            {
                m_SendBuffer.SetLength(start);
                m_SerializeFailures.Add(failure);
            }
            m_SendBuffer.Position = m_SendBuffer.Length;
            if (connection.OnePacketPerMessage && m_SendBuffer.Length > 0)
            {
                connection.Write(m_SendBuffer.ToArray());
                m_SendBuffer.SetLength(0);
            }
        }
        if (m_SendBuffer.Length > 0) connection.Write(m_SendBuffer.ToArray());
        m_SendBuffer.SetLength(0);
        if (m_SerializeFailures.Count == 0) return;
        var failures = m_SerializeFailures.ToArray();
        m_SerializeFailures.Clear();
        foreach (var message in failures) Manager.RaiseError(this, NetworkErrorCode.SerializeError, SocketError.Success, message);
    }
}
