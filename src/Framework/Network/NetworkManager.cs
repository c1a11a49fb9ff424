using System.Net.Sockets;

namespace GameHall.Framework.Network;

/// <summary>
/// The framework's network module: named channels, updated each frame in the network step of the
/// framework modules, and the five channel events, raised on the main thread.
/// </summary>
public sealed class NetworkManager : FrameworkModule
{
    private readonly Dictionary<string, NetworkChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly List<NetworkChannel> m_Snapshot = new();

    public override int Priority => ModulePriority.Network;

    /// <summary>Validates TLS and wss server certificates; holds the optional trust anchor file.</summary>
    public CertificateValidator CertificateValidator { get; } = new();

    /// <summary>How long a connect (with its TLS or WebSocket handshake) may take before it fails. 10 seconds by default.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public event Action<INetworkChannel>? NetworkConnected;
    public event Action<INetworkChannel>? NetworkClosed;
    /// <summary>The channel and its miss count.</summary>
    public event Action<INetworkChannel, int>? NetworkMissHeartBeat;
    /// <summary>The channel, error code, socket error code and message.</summary>
    public event Action<INetworkChannel, NetworkErrorCode, SocketError, string>? NetworkError;
    /// <summary>The channel and the helper's custom error data.</summary>
    public event Action<INetworkChannel, object?>? NetworkCustomError;

    public int NetworkChannelCount => m_Channels.Count;

    public bool HasNetworkChannel(string name) => m_Channels.ContainsKey(name ?? string.Empty);

    public INetworkChannel? GetNetworkChannel(string name) => m_Channels.GetValueOrDefault(name ?? string.Empty);

    public INetworkChannel[] GetAllNetworkChannels() => m_Channels.Values.ToArray<INetworkChannel>();

    /// <summary>Creates a channel and initializes its helper with it. A name already taken is refused with an exception.</summary>
    public INetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper)
    {
        name ??= string.Empty;
        ArgumentNullException.ThrowIfNull(networkChannelHelper);
        if (networkChannelHelper.PacketHeaderLength <= 0)
            throw new ArgumentException("The packet header length must be positive.", nameof(networkChannelHelper));
        if (m_Channels.ContainsKey(name)) throw new InvalidOperationException($"Already exist network channel '{name}'.");
        var channel = new NetworkChannel(this, name, serviceType, networkChannelHelper);
        m_Channels.Add(name, channel);
        try
        {
            networkChannelHelper.Initialize(channel);
        }
        catch
        {
            m_Channels.Remove(name);
            throw;
        }
        return channel;
    }

    /// <summary>Closes the channel without events and shuts its helper down; false when there is none.</summary>
    public bool DestroyNetworkChannel(string name)
    {
        if (!m_Channels.Remove(name ?? string.Empty, out var channel)) return false;
        channel.Shutdown();
        return true;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Snapshot.AddRange(m_Channels.Values);
        try
        {
            foreach (var channel in m_Snapshot)
            {
                try { channel.Update(realElapseSeconds); }
                catch (Exception e) { Log.Error("Network channel '{0}' update failed: {1}", channel.Name, e); }
            }
        }
        finally { m_Snapshot.Clear(); }
    }

    /// <summary>
    /// Writes every channel's queued packets; the network component calls it at the end of each frame, so
    /// what game code sent in a frame leaves in that frame and its answer can be dispatched in the next.
    /// </summary>
    public void FlushSends()
    {
        m_Snapshot.AddRange(m_Channels.Values);
        try
        {
            foreach (var channel in m_Snapshot)
            {
                try { channel.FlushQueued(); }
                catch (Exception e) { Log.Error("Network channel '{0}' send failed: {1}", channel.Name, e); }
            }
        }
        finally { m_Snapshot.Clear(); }
    }

    /// <summary>How long shutting down waits for connections to finish closing (a WebSocket's Close frames).</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1.5);

    public override void Shutdown()
    {
        var closing = m_Channels.Values.ToArray().Select(channel => channel.Shutdown()).Where(t => !t.IsCompleted).ToArray();
        m_Channels.Clear();
        // The client is quitting: give the peers their Close frames before the process goes.
        try
        {
            if (closing.Length > 0 && !Task.WaitAll(closing, CloseWait))
                Log.Warning("Network: {0} connections did not finish closing within {1} seconds.", closing.Length, CloseWait.TotalSeconds);
        }
        catch (AggregateException e)
        {
            Log.Warning("Network: closing a connection failed: {0}", e.GetBaseException().Message);
        }
        NetworkConnected = null;
        NetworkClosed = null;
        NetworkMissHeartBeat = null;
        NetworkError = null;
        NetworkCustomError = null;
    }

    internal void RaiseConnected(INetworkChannel channel) => Raise(NetworkConnected, h => h(channel));

    internal void RaiseClosed(INetworkChannel channel) => Raise(NetworkClosed, h => h(channel));

    internal void RaiseMissHeartBeat(INetworkChannel channel, int missCount) => Raise(NetworkMissHeartBeat, h => h(channel, missCount));

    internal void RaiseError(INetworkChannel channel, NetworkErrorCode code, SocketError socketError, string message)
    {
        if (NetworkError == null)
        {
            // Nobody reacts: at least the log says why the channel stopped.
            Log.Warning("Network channel '{0}' error {1} ({2}): {3}", channel.Name, code, socketError, message);
            return;
        }
        Raise(NetworkError, h => h(channel, code, socketError, message));
    }

    internal void RaiseCustomError(INetworkChannel channel, object? data) => Raise(NetworkCustomError, h => h(channel, data));

    private static void Raise<T>(T? handlers, Action<T> invoke) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { invoke((T)handler); }
            catch (Exception e) { Log.Error("Network event handler failed: {0}", e); }
        }
    }
}
