/*
 * Drives the client frame by frame through MainChannelRig and reads the outcome from its log, its
 * procedures and the calls the scripts receive. The first three tests let the boot reach the
 * connect procedure, covering success, a refused certificate and a slow name resolution. The last
 * two enter at the version check instead and call ChannelMain directly, to see which address and
 * port it picks without connecting. ChannelMain is reached through a static, so each test starts a
 * rig of its own before touching it.
 */
using System.Net;
using Game;
using GameHall.Framework;
using GameHall.Framework.Network;

namespace GameHall.Tests.Channel;

/// <summary>The connect procedure and endpoint selection against the dev server.</summary>
public sealed class ConnectTests
{
    [Theory]
    [InlineData(ServiceType.Tcp)]
    [InlineData(ServiceType.TcpTls)]
    [InlineData(ServiceType.WebSocket)]
    public async Task A_local_server_is_connected_at_once_over_each_transport(ServiceType serviceType)
    {
        await using var rig = await MainChannelRig.StartAsync(serviceType);
        rig.ConnectThroughProcedure();

        // A copy of the log as it stands once connected; the echo sent later adds nothing to it.
        var messages = rig.Client.Messages.ToList();
        Assert.Contains($"InitChannelMain m_ServiceType:{serviceType}", messages);
        // The server listens on a separate port for each transport, so the logged port proves
        // which one was used. Only the WebSocket is given as a URL.
        string expected = serviceType switch
        {
            ServiceType.Tcp => $"Connect ip:127.0.0.1, port:{rig.Server.TcpPort}",
            ServiceType.TcpTls => $"Connect ip:127.0.0.1, port:{rig.Server.TlsPort}",
            _ => $"Prepare to connect. url: ws://127.0.0.1:{rig.Server.WebSocketPort}",
        };
        Assert.Contains(expected, messages);
        // A local server needs no name resolution, and one attempt connects.
        Assert.DoesNotContain(messages, m => m.StartsWith("hostname: ", StringComparison.Ordinal));
        Assert.Equal(1, rig.ConnectAttempts);
        // The server lists the connection on its own time, perhaps after the client has heard of
        // it, so this has to wait.
        MainChannelRig.WaitFor(() => rig.Server.Connections.Count == 1, "the server's side of the connection");
        Assert.Contains("ProcedureConnectServer  ->  OnConnected", messages);
        Assert.Equal(new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureConnectServer", "ProcedureCheckVersion" }, rig.Client.EnteredProcedures());
        // The connect procedure's hint first; what follows is the version check's.
        Assert.Equal((Constant.ViewMessage.LAUNCH_SET_HINT, (object?)"正在连接服务器..."), rig.Notifications.First());
        Assert.Equal(1, rig.Notifications.Count(n => (string?)n.Body == "正在连接服务器..."));
        // The procedure heard the connected event itself, so the scripts were not told to log in again.
        Assert.Empty(rig.Scripts.FormCalls());

        // The channel works: an echo comes back to the scripts with its transaction id and bytes.
        byte[] content = { 1, 2, 3, 250 };
        // The answer must carry the id returned here, which ties it to this request.
        long transId = rig.SendEcho(content);
        rig.Pump(() => rig.Scripts.ScriptMessages().Count == 1, "the echo");
        var (msgId, gotTrans, gotContent) = rig.Scripts.ScriptMessages().Single();
        Assert.Equal((MainChannelRig.EchoReplyId, transId), (msgId, gotTrans));
        Assert.Equal(content, gotContent);
    }

    [Fact]
    public async Task A_TLS_server_that_the_trust_anchor_does_not_vouch_for_is_refused_and_retried()
    {
        // The copied options differ only in the certificate, so the refusal can have no other
        // cause.
        await using var rig = await MainChannelRig.StartAsync(ServiceType.TcpTls,
            serverOptions: o => o with { Certificate = GameHall.DevServer.Hosting.CertificateMode.SelfSignedUntrusted });
        rig.Pump(() => rig.Client.Messages.Any(m => m.StartsWith("Network channel 'ChannelMain' error, error code is 'ConnectError'", StringComparison.Ordinal)),
            "the connect error");
        Assert.False(MainChannelRig.Channel!.Connected);
        // The log says why the certificate was refused, not only that it was.
        Assert.Contains(rig.Client.Messages, m => m.StartsWith(
            "Network channel 'ChannelMain' error, error code is 'ConnectError', error message is 'TLS handshake failed: certificate refused, untrusted root: ",
            StringComparison.Ordinal));
        // Checked before the second attempt is awaited: one error asks for the form once.
        Assert.Equal(new[] { "ShowReconnectForm" }, rig.Scripts.FormCalls());
        rig.Pump(() => rig.ConnectAttempts == 2, "the second attempt");
        // A refused certificate does not move the boot on; the connect procedure stays and keeps
        // trying.
        Assert.IsType<ProcedureConnectServer>(rig.Client.CurrentProcedure);
    }

    [Fact]
    public async Task The_normal_server_is_resolved_again_after_3_seconds_and_the_first_answer_connects()
    {
        // Left incomplete until the end of the test, so the first resolution is neither answered
        // nor failed while the second one wins.
        var first = new TaskCompletionSource<IPHostEntry>();
        var resolved = new List<(string Name, float At)>();
        await using var rig = await MainChannelRig.StartAsync(ServiceType.Tcp, config => config.Debug.ServerType = ServerType.NormalServer);
        // Set before the connect procedure is reached, so that both lookups go through it and no
        // real name service is asked.
        ChannelManager.ChannelMain.Resolver = name =>
        {
            // Added before the count is read, so the first call sees 1 and gets the hanging task,
            // and the second sees 2 and gets the addresses.
            resolved.Add((name, Game.HostClocks.Current.realtimeSinceStartup));
            // The first resolution hangs; the second answers at once with three addresses, one of them reachable.
            return resolved.Count == 1
                ? first.Task
                : Task.FromResult(new IPHostEntry { AddressList = new[] { IPAddress.Loopback, IPAddress.Loopback, IPAddress.Loopback } });
        };

        rig.ConnectThroughProcedure();
        Assert.Equal(2, resolved.Count);
        Assert.All(resolved, r => Assert.Equal("localhost", r.Name));
        // Measured on the game's clock, not the wall clock. Frames advance it in steps of a
        // quarter second, so the upper bound leaves room for two frames.
        Assert.InRange(resolved[1].At - resolved[0].At, 3f, 3.5f);
        var messages = rig.Client.Messages.ToList();
        Assert.Equal(2, messages.Count(m => m == "hostname: localhost"));
        // Entries 0 and 2 show that the list is logged to its end. They are the same loopback
        // address, so the Connect line expected below holds whichever one is picked.
        Assert.Contains(" ip0 =127.0.0.1", messages);
        Assert.Contains(" ip2 =127.0.0.1", messages);
        Assert.Contains($"Connect ip:127.0.0.1, port:{rig.Server.TcpPort}", messages);

        // The hung resolution fails late: logged once, and the addresses in hand are kept.
        first.SetException(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound));
        // No frames run here, so the test polls by hand until the failed task is noticed.
        MainChannelRig.WaitFor(() =>
        {
            ChannelManager.ChannelMain.PollHostEntry();
            return rig.Client.Messages.Any(m => m.StartsWith("GetHostEntryCallback exception:", StringComparison.Ordinal));
        }, "the late failure");
        Assert.NotNull(ChannelManager.ChannelMain.HostEntry);
        Assert.True(ChannelManager.ChannelMain.HasGetHostEntry());
    }

    [Theory]
    [InlineData(ServerType.NormalServer, ServiceType.WebSocket, "wss://www.localhost", 1236)]
    [InlineData(ServerType.LocalServer, ServiceType.WebSocket, "ws://127.0.0.2", 1235)]
    [InlineData(ServerType.LocalServer, ServiceType.Tcp, "127.0.0.2", 1234)]
    [InlineData(ServerType.LocalServer, ServiceType.TcpTls, "127.0.0.2", 1234)]
    [InlineData(ServerType.TestServer, ServiceType.WebSocket, "ws://127.0.0.3", 1235)]
    [InlineData(ServerType.TestServer, ServiceType.Tcp, "127.0.0.3", 1234)]
    public async Task Endpoints_follow_the_server_type_and_the_service_type(ServerType serverType, ServiceType serviceType, string ip, int port)
    {
        // Nothing connects here: the boot waits in a procedure that never reaches the connect procedure.
        await using var rig = await MainChannelRig.StartAsync(serviceType, config =>
        {
            config.Debug.ServerType = serverType;
            config.Debug.ServerIp = "127.0.0.2";
            // This replaces the whole settings object, so the service type has to be given again.
            config.Channel = new ChannelSettings { ServiceType = serviceType, TestServerAddress = "127.0.0.3" };
            config.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!;
        });
        // The first frame fills the registry that GameEntry reads from. The two calls after it are
        // made by hand because the boot's earlier procedures are bypassed.
        rig.Client.Step();
        GameEntry.BuiltinData!.InitBuildInfo();
        ChannelManager.ChannelMain.InitChannelMain();
        Assert.Equal(ip, ChannelManager.ChannelMain.GetConnectIp());
        Assert.Equal(port, ChannelManager.ChannelMain.GetConnectPort());
    }

    [Fact]
    public async Task Without_addresses_the_normal_server_can_not_be_picked()
    {
        await using var rig = await MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Debug.ServerType = ServerType.NormalServer;
            config.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!;
        });
        rig.Client.Step();
        // Initializing the channel does not start a name resolution, so there is no host entry yet
        // and picking an address throws rather than returning an empty one.
        ChannelManager.ChannelMain.InitChannelMain();
        Assert.False(ChannelManager.ChannelMain.HasGetHostEntry());
        var e = Assert.Throws<InvalidOperationException>(ChannelManager.ChannelMain.GetConnectIp);
        Assert.Equal("ChannelMain m_HostEntry==null!", e.Message);
    }
}
