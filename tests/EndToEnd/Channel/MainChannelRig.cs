using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.TestSupport;

namespace GameHall.Tests.Channel;

/// <summary>The scripts as the main channel sees them: tables that can be loaded or not, every call recorded.</summary>
public sealed class RecordingScripts : IScriptCalls
{
    public HashSet<string> Loaded { get; } = new(StringComparer.Ordinal)
    {
        SCDefaultHandler.ClassName,
        ChannelManager.ChannelMain.GameCSFuncManagerClassName,
        ChannelManager.ChannelMain.LuaHttpManagerClassName,
    };

    public List<(string Table, string Function, object?[] Args)> Calls { get; } = new();

    public object? GetClassTable(string luaName, string className) => Loaded.Contains(className) ? className : null;

    public void CallFunction(object table, string funcName, params object?[] args) => Calls.Add(((string)table, funcName, args));

    public object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args)
    {
        Calls.Add(((string)table, funcName, args));
        return null;
    }

    public List<(string Function, object?[] Args)> On(string table) =>
        Calls.Where(c => c.Table == table).Select(c => (c.Function, c.Args)).ToList();

    /// <summary>Calls of GameCSFuncManager, by name, in order.</summary>
    public List<string> FormCalls() => On(ChannelManager.ChannelMain.GameCSFuncManagerClassName).Select(c => c.Function).ToList();

    /// <summary>Messages handed to "SCHandler": (message id, transaction id, content).</summary>
    public List<(int MsgId, long TransId, byte[] Content)> ScriptMessages() =>
        On(SCDefaultHandler.ClassName).Where(c => c.Function == SCDefaultHandler.FunctionName)
            .Select(c => ((int)c.Args[0]!, (long)c.Args[1]!, (byte[])c.Args[2]!)).ToList();
}

/// <summary>
/// A dev server on free loopback ports and the whole client booted against it on a stepped clock of
/// 0.25 s per frame (a 5 s heartbeat is 20 frames, the 2 s reconnect pause 8), with the scripts and the
/// view notifications recorded.
/// </summary>
public sealed class MainChannelRig : IAsyncDisposable
{
    public const double FrameSeconds = 0.25;
    public const int EchoId = 100;
    public const int EchoReplyId = 300;
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(20);

    private MainChannelRig(DevGameServer server, ClientHarness client, string caFile, bool recordScripts)
    {
        Server = server;
        Client = client;
        CaFile = caFile;
        // Installed before the first frame, so the start-up keeps it instead of the Lua component.
        if (recordScripts) ScriptCalls.Current = Scripts;
        ViewNotifications.Sender = (name, body) => Notifications.Add((name, body));
    }

    public DevGameServer Server { get; }
    public ClientHarness Client { get; }
    public string CaFile { get; }
    public RecordingScripts Scripts { get; } = new();
    public List<(string Name, object? Body)> Notifications { get; } = new();

    public static INetworkChannel? Channel => ChannelManager.ChannelMain.Channel;

    /// <summary>Heartbeats the server has read, once <see cref="CountHeartbeats"/> was called.</summary>
    public int HeartbeatCount;

    public void CountHeartbeats() => Server.PacketProcessed += (_, packet) =>
    {
        if (packet.MsgId == GameHall.DevServer.Handlers.MessageIds.CsHeartBeat) Interlocked.Increment(ref HeartbeatCount);
    };

    /// <summary>Starts the server, then boots the client pointed at it as a local server over <paramref name="serviceType"/>.</summary>
    public static async Task<MainChannelRig> StartAsync(
        ServiceType serviceType = ServiceType.Tcp,
        Action<BootConfiguration>? configure = null,
        Func<DevServerOptions, DevServerOptions>? serverOptions = null,
        bool recordScripts = true,
        string? dataPath = null,
        bool rebindable = false)
    {
        var options = DevServerOptions.Ephemeral() with { EchoMessageId = EchoId };
        if (rebindable)
        {
            // The test brings a server back on these ports later.
            int[] ports = RebindablePorts.Take(6);
            options = options with
            {
                TcpPort = ports[0], TlsPort = ports[1], WebSocketPort = ports[2],
                SecureWebSocketPort = ports[3], HttpBridgePort = ports[4], VoicePort = ports[5],
            };
        }
        var server = new DevGameServer(serverOptions?.Invoke(options) ?? options);
        await server.StartAsync();
        string caFile = Path.Combine(Path.GetTempPath(), "gamehall-ca-" + Guid.NewGuid().ToString("N") + ".pem");
        await File.WriteAllTextAsync(caFile, server.CertificateAuthority!.CaCertificatePem);
        return await BootAsync(server, caFile, serviceType, server.TcpPort, server.TlsPort, server.WebSocketPort, server.SecureWebSocketPort,
            server.HttpBridgePort, server.VoicePort, configure, recordScripts, secureBridgePort: server.SecureHttpBridgePort, secureVoicePort: server.SecureVoicePort,
            dataPath: dataPath);
    }

    /// <summary>
    /// Boots the client against a server that is not running yet: its ports are reserved and its CA made
    /// on disk, and <see cref="StartServerAsync"/> brings it up on exactly those ports later.
    /// </summary>
    public static async Task<MainChannelRig> StartWithServerDownAsync(ServiceType serviceType = ServiceType.Tcp, Action<BootConfiguration>? configure = null)
    {
        string caDirectory = Path.Combine(Path.GetTempPath(), "gamehall-ca-" + Guid.NewGuid().ToString("N"));
        var ca = GameHall.DevServer.Certificates.LocalCertificateAuthority.LoadOrCreate(caDirectory);
        int[] ports = RebindablePorts.Take(6);
        var server = new DevGameServer(new DevServerOptions
        {
            TcpPort = ports[0],
            TlsPort = ports[1],
            WebSocketPort = ports[2],
            SecureWebSocketPort = ports[3],
            HttpBridgePort = ports[4],
            VoicePort = ports[5],
            CertificateDirectory = caDirectory,
            EchoMessageId = EchoId,
        });
        return await BootAsync(server, ca.CaCertificatePath!, serviceType, ports[0], ports[1], ports[2], ports[3], ports[4], ports[5], configure, recordScripts: true,
            caDirectory: caDirectory);
    }

    /// <summary>Starts the server of <see cref="StartWithServerDownAsync"/>.</summary>
    public Task StartServerAsync() => Server.StartAsync();

    private static async Task<MainChannelRig> BootAsync(DevGameServer server, string caFile, ServiceType serviceType,
        int tcpPort, int tlsPort, int webSocketPort, int secureWebSocketPort, int httpBridgePort, int voicePort,
        Action<BootConfiguration>? configure, bool recordScripts, string? caDirectory = null, int secureBridgePort = 0, int secureVoicePort = 0,
        string? dataPath = null)
    {
        try
        {
            var client = new ClientHarness(config =>
            {
                config.IsDebugMode = true;
                config.Debug.ServerType = ServerType.LocalServer;
                config.Debug.ServerIp = "127.0.0.1";
                config.Framework.TrustAnchorFile = caFile;
                config.Channel.ServiceType = serviceType;
                config.Channel.Port = serviceType == ServiceType.TcpTls ? tlsPort : tcpPort;
                config.Channel.WebSocketPort = webSocketPort;
                config.Channel.SecureWebSocketPort = secureWebSocketPort;
                config.Channel.TestServerAddress = "127.0.0.1";
                config.Http.Protobuf.Port = httpBridgePort;
                config.Http.GameServer.Port = httpBridgePort;
                config.Http.VoiceServer.Port = voicePort;
                if (secureBridgePort != 0) config.Http.Protobuf.SecurePort = config.Http.GameServer.SecurePort = secureBridgePort;
                if (secureVoicePort != 0) config.Http.VoiceServer.SecurePort = secureVoicePort;
                configure?.Invoke(config);
            }, frameSeconds: FrameSeconds, dataPath: dataPath);
            return new MainChannelRig(server, client, caFile, recordScripts) { m_CaDirectory = caDirectory };
        }
        catch
        {
            await server.DisposeAsync();
            DeleteCa(caFile, caDirectory);
            throw;
        }
    }

    /// <summary>Loopback ports that were free a moment ago (held together, so they differ).</summary>
    private static void DeleteCa(string caFile, string? caDirectory)
    {
        if (caDirectory != null) Directory.Delete(caDirectory, recursive: true);
        else File.Delete(caFile);
    }

    private string? m_CaDirectory;

    /// <summary>
    /// Runs frames until the condition holds. The server works on real sockets, so a millisecond of
    /// wall time passes between frames; bounded by wall time, never by the stepped clock.
    /// </summary>
    public void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"timed out waiting for {what}; script calls: {string.Join(", ", Scripts.Calls.Select(c => c.Function))}; log tail:\n{LogTail()}");
            Assert.True(Client.Step(), "the client quit");
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> of stepped time, giving the sockets a little wall time
    /// after each frame so that connect outcomes arrive about when they would in a real run.
    /// </summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Client.Step(), "the client quit");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the server's side without running frames (the stepped clock stands still).</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, IoTimeout)) throw new TimeoutException("timed out waiting for " + what);
    }

    /// <summary>Boots through the connect procedure until the version check is entered.</summary>
    public void ConnectThroughProcedure()
    {
        Pump(() => Client.CurrentProcedure is ProcedureCheckVersion, "the version check procedure");
        Assert.True(Channel!.Connected);
    }

    public int ConnectedCount => Client.Messages.Count(m => m == "Network channel 'ChannelMain' connected,.");

    public int ConnectAttempts => Client.Messages.Count(m => m.StartsWith("Connect ip:", StringComparison.Ordinal) || m.StartsWith("Prepare to connect. url: ", StringComparison.Ordinal));

    /// <summary>Sends an echo request on the main channel; answers its transaction id.</summary>
    public long SendEcho(byte[] content)
    {
        var message = NetSerializeUtil.GetCSNetMsg(EchoId, content);
        Assert.True(ChannelManager.ChannelMain.Helper!.SendMessage(message));
        return message.TransId;
    }

    public string LogTail(int lines = 40) => string.Join("\n", Client.Messages.TakeLast(lines));

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The client's channel closes with its world, before the server goes.
            Client.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
            DeleteCa(CaFile, m_CaDirectory);
        }
    }
}
