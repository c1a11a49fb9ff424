using System.Net;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Framework;
using GameHall.Framework.Network;

namespace GameHall.Tests.Network;

/// <summary>How a test reaches the dev server.</summary>
public enum Transport { Tcp, Tls, Ws, Wss }

/// <summary>
/// The framework with event and network components on a headless clock of 0.25 s per frame (a 5 s
/// heartbeat is 20 frames exactly), a dev server on loopback, and every network event recorded in the
/// order the event pool delivered it.
/// </summary>
public abstract class ChannelFixture : FrameworkFixture, IAsyncLifetime
{
    public const int EchoId = 100;
    public const int EchoReplyId = 300;
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(15);

    protected readonly NetworkComponent Network;
    protected readonly List<string> Events = new();
    protected readonly List<string> ErrorMessages = new();
    protected DevGameServer Server = null!;
    protected string CaFile = null!;

    protected ChannelFixture() : base(0.25)
    {
        // The dev server and the channel's threads log too.
        Log.SetHelper(new LockedLog(Logged));
        var events = Boot.AddComponent<EventComponent>();
        Network = Boot.AddComponent<NetworkComponent>();
        events.Subscribe(NetworkConnectedEventArgs.EventId, (_, _) => Events.Add("connected"));
        events.Subscribe(NetworkClosedEventArgs.EventId, (_, _) => Events.Add("closed"));
        events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, (_, e) => Events.Add("miss:" + ((NetworkMissHeartBeatEventArgs)e).MissCount));
        events.Subscribe(NetworkErrorEventArgs.EventId, (_, e) =>
        {
            Events.Add("error:" + ((NetworkErrorEventArgs)e).ErrorCode);
            ErrorMessages.Add(((NetworkErrorEventArgs)e).ErrorMessage);
        });
        events.Subscribe(NetworkCustomErrorEventArgs.EventId, (_, _) => Events.Add("custom"));
    }

    protected virtual DevServerOptions ServerOptions(DevServerOptions options) => options;

    public virtual async Task InitializeAsync()
    {
        Server = await StartServerAsync(ServerOptions(DevServerOptions.Ephemeral() with { EchoMessageId = EchoId }));
        Directory.CreateDirectory(DataPath);
        CaFile = Path.Combine(DataPath, "dev-ca.pem");
        File.WriteAllText(CaFile, Server.CertificateAuthority!.CaCertificatePem);
    }

    protected static async Task<DevGameServer> StartServerAsync(DevServerOptions options)
    {
        var server = new DevGameServer(options);
        await server.StartAsync();
        return server;
    }

    public virtual async Task DisposeAsync()
    {
        // Close the channels before the server, so that no connection outlives the test.
        FrameworkModules.Shutdown();
        await Server.DisposeAsync();
    }

    protected (INetworkChannel Channel, TestChannelHelper Helper) Create(Transport transport, string name = "test")
    {
        var helper = new TestChannelHelper();
        var type = transport switch
        {
            Transport.Tcp => ServiceType.Tcp,
            Transport.Tls => ServiceType.TcpTls,
            _ => ServiceType.WebSocket,
        };
        return (Network.CreateNetworkChannel(name, type, helper), helper);
    }

    protected void ConnectTo(INetworkChannel channel, Transport transport, DevGameServer? server = null)
    {
        server ??= Server;
        switch (transport)
        {
            case Transport.Tcp: channel.Connect(IPAddress.Loopback, server.TcpPort); break;
            case Transport.Tls: channel.Connect(IPAddress.Loopback, server.TlsPort); break;
            case Transport.Ws: channel.Connect($"ws://127.0.0.1:{server.WebSocketPort}/"); break;
            case Transport.Wss: channel.Connect($"wss://127.0.0.1:{server.SecureWebSocketPort}/"); break;
        }
    }

    /// <summary>Connects and runs frames until the connected event has been delivered.</summary>
    protected void ConnectAndWait(INetworkChannel channel, Transport transport)
    {
        int connected = Events.Count(e => e == "connected");
        ConnectTo(channel, transport);
        Pump(() => Events.Count(e => e == "connected") > connected, "the connected event");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The peer works on real sockets, so a
    /// millisecond passes between frames, and no frame passes a heartbeat deadline while the last
    /// heartbeat may still be answered; bounded by real time.
    /// </summary>
    protected void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for {what}; events: {string.Join(", ", Events)}");
            // A heartbeat answer still on its way from the real server is let in before the clock passes its deadline.
            GameHall.TestSupport.HeartbeatWait.BeforeFrame(Network.GetAllNetworkChannels(), Host.Backend.FrameSeconds);
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without running frames, for the peer's side of the work (the stepped clock stands still).</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, IoTimeout)) throw new TimeoutException("timed out waiting for " + what);
    }

    protected static TestPacket Echo(TestChannelHelper helper, long value) =>
        new(EchoId, helper.NextTransId(), TestChannelHelper.Varint(1, value));

    /// <summary>Records packets by id, in dispatch order.</summary>
    protected sealed class Recorder : IPacketHandler
    {
        public Recorder(int id) => Id = id;
        public int Id { get; }
        public List<TestPacket> Packets { get; } = new();
        public void Handle(object sender, Packet packet) => Packets.Add((TestPacket)packet);
    }

    private sealed class LockedLog : ILogHelper
    {
        private readonly List<(LogLevel, string)> m_Into;
        public LockedLog(List<(LogLevel, string)> into) => m_Into = into;
        public void Log(LogLevel level, string message)
        {
            lock (m_Into) m_Into.Add((level, message));
        }
    }
}
