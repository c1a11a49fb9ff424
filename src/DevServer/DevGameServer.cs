using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using GameHall.DevServer.Certificates;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Http;
using GameHall.DevServer.Net;
using GameHall.DevServer.Resources;
using GameHall.DevServer.Voice;
using GameHall.DevServer.Wire;
using Google.Protobuf;

namespace GameHall.DevServer;

/// <summary>
/// The local game server: the main channel over TCP, TLS, WebSocket and secure WebSocket, with the
/// heartbeat and version check served here and every other message id handed to registered game
/// handlers. Runs in-process (tests) or inside the <c>gamehall-devserver</c> executable.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<long, DevConnection> m_Connections = new();
    private readonly ConcurrentDictionary<long, Task> m_ConnectionTasks = new();
    private readonly ConcurrentQueue<FaultPlan> m_FaultPlans = new();
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly List<TcpPacketListener> m_TcpListeners = new();
    private WebSocketHost? m_WebSockets;
    private ResourceHost? m_Resources;
    private HttpApiHost? m_BridgeHost;
    private HttpApiHost? m_VoiceHost;
    private HttpBridge? m_Bridge;
    private VersionCheckConfig m_VersionCheck;
    private long m_NextConnectionId;
    private int m_State; // 0 new, 1 started, 2 stopped

    public DevGameServer(DevServerOptions? options = null)
    {
        Options = (options ?? DevServerOptions.Ephemeral()).Validate();
        m_VersionCheck = Options.VersionCheck;
        VoiceMessages = new VoiceStore(Options.MaxVoiceMessages, Options.MaxVoiceStoreChars);
        Handlers.Register(MessageIds.CsHeartBeat, HeartbeatHandler.Handle);
        Handlers.Register(MessageIds.CsVersionResourceCheck, VersionCheckHandler.Handle);
        if (Options.EchoMessageId is { } echo) Handlers.Register(echo, EchoHandler.Create(Options.ResolvedEchoReplyId));
        Hall = new HallService(this, Options.Hall);
        Hall.Register(Handlers);
    }

    /// <summary>The sample hall's game rules, served on its message ids.</summary>
    public HallService Hall { get; }

    public DevServerOptions Options { get; }

    public TimeProvider Time => Options.Time;

    /// <summary>Handlers by client message id; game handlers are added here.</summary>
    public MessageHandlerTable Handlers { get; } = new();

    /// <summary>The current answer to the version check; may be changed while running.</summary>
    public VersionCheckConfig VersionCheck
    {
        get => Volatile.Read(ref m_VersionCheck);
        set => Volatile.Write(ref m_VersionCheck, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The local CA, once started with a TLS or secure WebSocket port.</summary>
    public LocalCertificateAuthority? CertificateAuthority { get; private set; }

    /// <summary>The certificate the secure ports present.</summary>
    public X509Certificate2? ServerCertificate { get; private set; }

    /// <summary>Bound ports, known once started; 0 for a listener that is off.</summary>
    public int TcpPort { get; private set; }
    public int TlsPort { get; private set; }
    public int WebSocketPort { get; private set; }
    public int SecureWebSocketPort { get; private set; }
    /// <summary>The HTTPS resource host's port; 0 when no resource folder is served.</summary>
    public int ResourcePort { get; private set; }

    /// <summary>The HTTP bridge's port; 0 when it is off.</summary>
    public int HttpBridgePort { get; private set; }

    /// <summary>The voice server's port; 0 when it is off.</summary>
    public int VoicePort { get; private set; }

    /// <summary>HTTPS ports of the bridge and the voice server (the local CA's server certificate); 0 when off.</summary>
    public int SecureHttpBridgePort { get; private set; }

    public int SecureVoicePort { get; private set; }

    /// <summary>The voice server's messages (made at construction, so a test can look before and after).</summary>
    public VoiceStore VoiceMessages { get; }

    /// <summary>The bridge session of a player, once it made a request over HTTP.</summary>
    public DevConnection? HttpSessionOf(string uid) => m_Bridge?.SessionOf(uid);

    /// <summary>"https://127.0.0.1:PORT/" of the resource host (its bind address); null when it is off.</summary>
    public string? ResourceBaseUri { get; private set; }

    public bool IsRunning => Volatile.Read(ref m_State) == 1;

    /// <summary>Open connections.</summary>
    public IReadOnlyCollection<DevConnection> Connections => m_Connections.Values.ToArray();

    /// <summary>Chooses the fault plan of each accepted connection; consulted before the queue.</summary>
    public Func<TransportKind, EndPoint?, FaultPlan?>? FaultPlanSelector { get; set; }

    /// <summary>Raised (on a connection's thread) when a connection is accepted, before its first packet.</summary>
    public event Action<DevConnection>? ConnectionOpened;

    /// <summary>Raised when a connection has closed; its <see cref="DevConnection.CloseReason"/> says why.</summary>
    public event Action<DevConnection>? ConnectionClosed;

    /// <summary>Raised after each client packet has been handled, ignored or left unanswered.</summary>
    public event Action<DevConnection, ClientPacket>? PacketProcessed;

    /// <summary>The next accepted connection (any transport) takes this plan; plans queue up in order.</summary>
    public void EnqueueFaultPlan(FaultPlan plan) => m_FaultPlans.Enqueue(plan.Validate());

    private volatile ResourceFaultPlan? m_ResourceFault;

    /// <summary>The fault the resource host applies to every file it serves from now on; null serves normally.</summary>
    public ResourceFaultPlan? ResourceFault
    {
        get => m_ResourceFault;
        set => m_ResourceFault = value?.Validate();
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref m_State, 1, 0) != 0) throw new InvalidOperationException("the server was started before");
        try
        {
            await StartListenersAsync(cancellationToken);
        }
        catch
        {
            await StopAsync();
            throw;
        }
    }

    private async Task StartListenersAsync(CancellationToken cancellationToken)
    {
        var o = Options;
        bool serveResources = o.ResourceDirectory != null && o.ResourcePort != null;
        if (o.TlsPort != null || o.SecureWebSocketPort != null || serveResources || o.SecureHttpBridgePort != null || o.SecureVoicePort != null)
            LoadCertificates();
        if (o.TcpPort is { } tcp) TcpPort = StartTcp(tcp, null);
        if (o.TlsPort is { } tls) TlsPort = StartTcp(tls, ServerCertificate);
        if (o.WebSocketPort != null || o.SecureWebSocketPort != null)
        {
            m_WebSockets = new WebSocketHost(this, o.BindAddress, o.WebSocketPort, o.SecureWebSocketPort, ServerCertificate);
            await m_WebSockets.StartAsync(cancellationToken);
            WebSocketPort = m_WebSockets.PlainPort;
            SecureWebSocketPort = m_WebSockets.SecurePort;
        }
        if (serveResources) await StartResourcesAsync(cancellationToken);
        if (o.HttpBridgePort != null || o.SecureHttpBridgePort != null)
        {
            m_Bridge = new HttpBridge(this, o.MaxHttpSessions);
            m_BridgeHost = new HttpApiHost("http bridge", o.BindAddress, o.HttpBridgePort, o.SecureHttpBridgePort, ServerCertificate,
                o.MaxBridgeRequestBytes, m_Bridge.HandleAsync);
            await m_BridgeHost.StartAsync(cancellationToken);
            HttpBridgePort = m_BridgeHost.Port;
            SecureHttpBridgePort = m_BridgeHost.SecurePort;
        }
        if (o.VoicePort != null || o.SecureVoicePort != null)
        {
            var voice = new VoiceServer(VoiceMessages, Hall.Voice, o.MaxVoiceSeconds);
            m_VoiceHost = new HttpApiHost("voice server", o.BindAddress, o.VoicePort, o.SecureVoicePort, ServerCertificate,
                o.MaxVoiceRequestBytes, voice.HandleAsync);
            await m_VoiceHost.StartAsync(cancellationToken);
            VoicePort = m_VoiceHost.Port;
            SecureVoicePort = m_VoiceHost.SecurePort;
        }
        // scripts/run reads the ports from this line; new fields go at its end.
        Log.Info("[devserver] listening on {0}: tcp {1}, tls {2}, ws {3}, wss {4}, https {5}, http {6}, voice {7}, https-bridge {8}, https-voice {9}",
            o.BindAddress, PortText(TcpPort), PortText(TlsPort), PortText(WebSocketPort), PortText(SecureWebSocketPort), PortText(ResourcePort),
            PortText(HttpBridgePort), PortText(VoicePort), PortText(SecureHttpBridgePort), PortText(SecureVoicePort));
        if (CertificateAuthority?.CaCertificatePath is { } caPath) Log.Info("[devserver] local CA certificate: {0}", caPath);
    }

    private async Task StartResourcesAsync(CancellationToken cancellationToken)
    {
        var o = Options;
        string directory = o.ResourceDirectory!;
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"resource folder '{directory}' does not exist");
        string? versionCheckFile = o.VersionCheckFile ?? VersionCheckFile.DefaultPath(directory);
        // Without a named file and without one beside the folder, the configured answer stays.
        var loaded = o.VersionCheckFile != null || File.Exists(versionCheckFile) ? VersionCheckFile.Load(versionCheckFile) : null;
        m_Resources = new ResourceHost(directory, o.BindAddress, o.ResourcePort!.Value, ServerCertificate!, message => Log.Info(message), () => m_ResourceFault);
        await m_Resources.StartAsync(cancellationToken);
        ResourcePort = m_Resources.Port;
        ResourceBaseUri = $"https://{HostText(o.BindAddress)}:{ResourcePort}/";
        if (loaded != null)
        {
            VersionCheck = VersionCheckFile.WithDefaultPrefix(loaded, ResourceBaseUri);
            Log.Info("[devserver] version check answer from {0}: update prefix {1}", versionCheckFile, VersionCheck.Resource?.UpdatePrefixUri ?? "(none)");
        }
        Log.Info("[devserver] serving resources from {0} at {1}", m_Resources.Root, ResourceBaseUri);
    }

    private static string HostText(IPAddress address)
    {
        if (address.Equals(IPAddress.Any)) return "127.0.0.1";
        if (address.Equals(IPAddress.IPv6Any)) return "[::1]";
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }

    private void LoadCertificates()
    {
        var o = Options;
        CertificateAuthority = o.CertificateDirectory != null
            ? LocalCertificateAuthority.LoadOrCreate(o.CertificateDirectory, o.Time)
            : LocalCertificateAuthority.CreateInMemory(o.Time);
        ServerCertificate = o.Certificate == CertificateMode.SelfSignedUntrusted
            ? LocalCertificateAuthority.CreateUntrustedServerCertificate(o.Time)
            : CertificateAuthority.ServerCertificate;
    }

    private int StartTcp(int port, X509Certificate2? certificate)
    {
        var issuer = certificate == CertificateAuthority?.ServerCertificate ? CertificateAuthority?.CaCertificate : null;
        var listener = new TcpPacketListener(this, Options.BindAddress, port, certificate, issuer, Options.TlsHandshakeTimeout);
        listener.Start(m_Stopping.Token);
        m_TcpListeners.Add(listener);
        return listener.Port;
    }

    /// <summary>Stops listening, closes every connection and waits (bounded) for all of it to end.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_State, 2) == 2) return;
        m_Stopping.Cancel();
        Hall.Dispose();
        var stopWeb = m_WebSockets?.StopAsync(Options.StopTimeout) ?? Task.CompletedTask;
        var stopResources = m_Resources?.StopAsync(Options.StopTimeout) ?? Task.CompletedTask;
        var stopBridge = m_BridgeHost?.StopAsync(Options.StopTimeout) ?? Task.CompletedTask;
        var stopVoice = m_VoiceHost?.StopAsync(Options.StopTimeout) ?? Task.CompletedTask;
        foreach (var listener in m_TcpListeners) await listener.StopAsync();
        var all = Task.WhenAll(m_ConnectionTasks.Values.Append(stopWeb).Append(stopResources).Append(stopBridge).Append(stopVoice));
        if (await Task.WhenAny(all, Task.Delay(Options.StopTimeout)) != all)
        {
            Log.Warning("[devserver] {0} connections did not end within {1}; aborting them", m_Connections.Count, Options.StopTimeout);
            foreach (var connection in m_Connections.Values) connection.Abort();
        }
        Log.Info("[devserver] stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    internal async Task RunConnectionAsync(TransportKind kind, EndPoint? remote, PacketLink link)
    {
        long id = Interlocked.Increment(ref m_NextConnectionId);
        var connection = new DevConnection(this, id, kind, remote, link, NextFaultPlan(kind, remote));
        m_Connections[id] = connection;
        Log.Info("[devserver] {0} connected{1}", connection, connection.Fault is { } f ? $" with fault plan {f.Kind} after {f.AfterPackets}" : "");
        Raise(ConnectionOpened, connection);
        var run = connection.RunAsync(m_Stopping.Token);
        m_ConnectionTasks[id] = run;
        await run;
        m_ConnectionTasks.TryRemove(id, out _);
    }

    /// <summary>A connection without a socket for one player of the HTTP bridge; its answers go to <paramref name="answerSink"/>.</summary>
    internal DevConnection CreateHttpSession(EndPoint? remote, Action<int, long, byte[]> answerSink) =>
        new(this, Interlocked.Increment(ref m_NextConnectionId), remote, answerSink);

    internal void OnConnectionClosed(DevConnection connection)
    {
        m_Connections.TryRemove(connection.Id, out _);
        Raise(ConnectionClosed, connection);
    }

    /// <summary>Runs the handler of the packet's id; false when there is none (the packet is logged and dropped).</summary>
    internal async ValueTask<bool> DispatchAsync(DevConnection connection, ClientPacket packet)
    {
        if (!Handlers.TryGet(packet.MsgId, out var handler))
        {
            Log.Warning("[devserver] {0} no handler for message {1} (trans {2}, {3} bytes); ignored",
                connection, packet.MsgId, packet.TransId, packet.Content.Length);
            return false;
        }
        try
        {
            await handler(new MessageContext(this, connection, packet));
        }
        catch (BadPacketException e)
        {
            throw new BadPacketException($"message {packet.MsgId} (trans {packet.TransId}): {e.Message}", e);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new BadPacketException($"message {packet.MsgId} (trans {packet.TransId}) does not decode: {e.Message}", e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A failing game handler is a server bug, not the client's: log it and keep the connection.
            Log.Error("[devserver] {0} handler of message {1} failed: {2}", connection, packet.MsgId, e);
        }
        return true;
    }

    internal void RaisePacketProcessed(DevConnection connection, ClientPacket packet)
    {
        var handlers = PacketProcessed;
        if (handlers == null) return;
        foreach (Action<DevConnection, ClientPacket> h in handlers.GetInvocationList())
        {
            try { h(connection, packet); }
            catch (Exception e) { Log.Error("[devserver] PacketProcessed subscriber failed: {0}", e.Message); }
        }
    }

    private FaultPlan? NextFaultPlan(TransportKind kind, EndPoint? remote)
    {
        try
        {
            if (FaultPlanSelector?.Invoke(kind, remote) is { } chosen) return chosen.Validate();
        }
        catch (Exception e)
        {
            Log.Error("[devserver] fault plan selector failed: {0}", e.Message);
        }
        return m_FaultPlans.TryDequeue(out var queued) ? queued : null;
    }

    private static void Raise(Action<DevConnection>? handlers, DevConnection connection)
    {
        if (handlers == null) return;
        foreach (Action<DevConnection> h in handlers.GetInvocationList())
        {
            try { h(connection); }
            catch (Exception e) { Log.Error("[devserver] connection event subscriber failed: {0}", e.Message); }
        }
    }

    private static string PortText(int port) => port == 0 ? "off" : port.ToString();
}
