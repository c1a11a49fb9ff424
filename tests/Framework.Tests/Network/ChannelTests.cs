/*
 * Exercises a network channel against a real dev server on loopback: connecting over each
 * transport, refusing bad certificates and targets, replacing connections, dispatching packets and
 * managing channels by name. Tests create a channel, connect, then pump frames, since events and
 * packets surface only as frames run. Most checks compare the complete event list, so an extra or
 * missing event fails the test as well as a wrong one.
 */
using System.Net;
using System.Net.Sockets;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Hosting;
using GameHall.Framework.Network;

namespace GameHall.Tests.Network;

public class ChannelTests : ChannelFixture
{
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Tls)]
    [InlineData(Transport.Ws)]
    [InlineData(Transport.Wss)]
    public void Connects_and_receives_answers_in_the_order_sent(Transport transport)
    {
        // Set for the plain transports too, where no certificate is checked; Tls and Wss need it
        // to accept the server's CA.
        Network.TrustAnchorFile = CaFile;
        var (channel, helper) = Create(transport);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        // Creating the channel initializes the helper once; preparing it is counted separately and
        // happens per connect, as checked after the connection is up.
        Assert.Equal(1, helper.Initialized);

        ConnectAndWait(channel, transport);
        Assert.True(channel.Connected);
        Assert.Equal(1, helper.Prepared);

        var sent = Enumerable.Range(1, 200).Select(i => Echo(helper, i)).ToList();
        foreach (var packet in sent.Take(100)) channel.Send(packet);
        // A frame between the two halves splits the sends into separate batches, so order must
        // hold across frames as well as within one queue.
        Host.Step();
        foreach (var packet in sent.Skip(100)) channel.Send(packet);
        Pump(() => replies.Packets.Count == sent.Count, "every echo");

        // Transaction ids show that answers kept the order of the requests; the next check shows
        // that each also carries its own value.
        Assert.Equal(sent.Select(p => p.TransId), replies.Packets.Select(p => p.TransId));
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), replies.Packets.Select(p => TestChannelHelper.ReadVarint(p.Content)));
        Assert.Equal(new[] { "connected" }, Events);
    }

    /// <summary>A clock 400 days back: the server certificate it makes (valid 365 days) has expired today.</summary>
    private sealed class PastTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() - TimeSpan.FromDays(400);
    }

    /// <summary>
    /// Columns are transport, server certificate mode, whether the client trusts the server's CA,
    /// whether the certificate is expired, the host name to demand (null for the default), and the
    /// start of the expected reason.
    /// </summary>
    public static TheoryData<Transport, CertificateMode, bool, bool, string?, string> RefusedCertificates => new()
    {
        { Transport.Tls, CertificateMode.SelfSignedUntrusted, true, false, null, "untrusted root: " },
        { Transport.Wss, CertificateMode.SelfSignedUntrusted, true, false, null, "untrusted root: " },
        // The dev CA's certificate, but the CA is not configured as trusted.
        { Transport.Tls, CertificateMode.LocalCa, false, false, null, "untrusted root: " },
        { Transport.Wss, CertificateMode.LocalCa, false, false, null, "untrusted root: " },
        // Trusted chain, wrong name.
        { Transport.Tls, CertificateMode.LocalCa, true, false, "game.example.org", "wrong host name: " },
        // Trusted chain, right name, out of date.
        { Transport.Tls, CertificateMode.LocalCa, true, true, null, "expired: " },
        { Transport.Wss, CertificateMode.LocalCa, true, true, null, "expired: " },
    };

    [Theory]
    [MemberData(nameof(RefusedCertificates))]
    public async Task A_certificate_that_does_not_validate_fails_the_connect_saying_why(
        Transport transport, CertificateMode mode, bool trustCa, bool expired, string? hostName, string reason)
    {
        var options = DevServerOptions.Ephemeral() with { Certificate = mode };
        // Only the server gets the shifted clock. Its certificate runs from 400 days ago to 35
        // days ago, while the client judges it by today's date.
        if (expired) options = options with { Time = new PastTime() };
        await using var server = await StartServerAsync(options);
        if (trustCa)
        {
            // This server's own CA, which signs its certificate in the local-CA mode only.
            File.WriteAllText(CaFile, server.CertificateAuthority!.CaCertificatePem);
            Network.TrustAnchorFile = CaFile;
        }
        var (channel, _) = Create(transport);

        // The socket still goes to loopback; only the name that the certificate is checked against
        // changes. This overload takes an address and the TLS port, so it serves the Tls row and
        // not a Wss one.
        if (hostName != null) channel.Connect(IPAddress.Loopback, server.TlsPort, hostName);
        else ConnectTo(channel, transport, server);
        // Waiting for any event, not for an error, lets the exact comparison below catch a channel
        // that reported connected first.
        Pump(() => Events.Count > 0, "the connect to fail");

        Assert.Equal(new[] { "error:ConnectError" }, Events);
        Assert.False(channel.Connected);
        string message = Assert.Single(ErrorMessages);
        Assert.StartsWith("TLS handshake failed: certificate refused, " + reason, message);
        // One reason, not a list of everything that could have been wrong.
        Assert.DoesNotContain("; ", message);
        // The refusal must also quote the name that was asked for.
        if (hostName != null) Assert.Contains($"is not for '{hostName}'", message);
    }

    [Fact]
    public void An_unreadable_trust_anchor_is_logged_and_only_the_system_store_is_trusted()
    {
        // The folder exists by now, since InitializeAsync created it, but the file does not, so
        // loading the anchor fails.
        Network.TrustAnchorFile = Path.Combine(DataPath, "missing.pem");
        var (channel, _) = Create(Transport.Tls);
        ConnectTo(channel, Transport.Tls);
        Pump(() => Events.Count > 0, "the connect to fail");

        // With no anchor loaded, the server's local CA is unknown to the client, so the handshake
        // is refused instead of going ahead unchecked.
        Assert.Equal(new[] { "error:ConnectError" }, Events);
        Assert.True(LoggedAt(GameHall.Framework.LogLevel.Error, "missing.pem"));
    }

    /// <summary>
    /// The target is a keyword for the switch in the test: "refused" is a port nobody listens on,
    /// "url" hands a URL to a TCP channel, and "ip" hands an address to a WebSocket channel. Other
    /// texts are passed to Connect as they are.
    /// </summary>
    public static TheoryData<Transport, string, NetworkErrorCode> BadConnects => new()
    {
        { Transport.Tcp, "refused", NetworkErrorCode.ConnectError },
        { Transport.Tcp, "url", NetworkErrorCode.ConnectError },
        { Transport.Ws, "ip", NetworkErrorCode.ConnectError },
        { Transport.Ws, "not a url", NetworkErrorCode.ConnectError },
        { Transport.Ws, "http://127.0.0.1:1/", NetworkErrorCode.ConnectError },
        { Transport.Ws, "refused", NetworkErrorCode.ConnectError },
    };

    [Theory]
    [MemberData(nameof(BadConnects))]
    public void A_connect_that_cannot_work_raises_a_connect_error(Transport transport, string target, NetworkErrorCode code)
    {
        var (channel, _) = Create(transport);
        int closedPort = FreePort();
        switch (target)
        {
            // The guarded case must stay above the plain one: a TCP channel takes address and
            // port, and the case below builds a WebSocket URL for the same closed port.
            case "refused" when transport == Transport.Tcp: channel.Connect(IPAddress.Loopback, closedPort); break;
            case "refused": channel.Connect($"ws://127.0.0.1:{closedPort}/"); break;
            case "url": channel.Connect($"ws://127.0.0.1:{Server.WebSocketPort}/"); break;
            case "ip": channel.Connect(IPAddress.Loopback, Server.TcpPort); break;
            default: channel.Connect(target); break;
        }
        // Even a target that is wrong on its face is reported through an event and not as an
        // exception from Connect.
        Pump(() => Events.Count > 0, "the connect to fail");

        Assert.Equal(new[] { "error:" + code }, Events);
        Assert.False(channel.Connected);
    }

    [Fact]
    public void A_new_connect_replaces_the_old_connection_and_ignores_its_late_callbacks()
    {
        var (channel, helper) = Create(Transport.Tcp);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);

        // A connect that would be refused, replaced at once: its failure is never heard.
        channel.Connect(IPAddress.Loopback, FreePort());
        ConnectAndWait(channel, Transport.Tcp);
        // Single also proves that the refused attempt left no connection on the server. The
        // reference is kept to watch this connection end once it is replaced.
        var first = Server.Connections.Single();

        // Replacing a live connection: the old socket's end is never heard either.
        ConnectAndWait(channel, Transport.Tcp);
        WaitFor(() => !first.IsOpen, "the server to see the first connection end");
        channel.Send(Echo(helper, 7));
        Pump(() => replies.Packets.Count == 1, "the echo on the new connection");
        // Twenty frames, 5 s on the stepped clock, give a late callback of either old connection
        // the chance to show up in Events.
        Host.RunFrames(20);

        Assert.Equal(new[] { "connected", "connected" }, Events);
        // The helper is prepared for each connect, including the refused one: one refused, one
        // replaced and one live make three, against two connected events.
        Assert.Equal(3, helper.Prepared);
        Assert.True(channel.Connected);
    }

    [Fact]
    public void Received_packets_wait_while_disconnected_and_are_dispatched_once_connected()
    {
        // The plan is queued on the server and used up by the first connection, so the second one
        // runs without a fault.
        Server.EnqueueFaultPlan(FaultPlan.CloseAfter(1));
        var (channel, helper) = Create(Transport.Tcp);
        var pushed = new Recorder(203);
        var other = new List<int>();
        channel.RegisterHandler(pushed);
        channel.SetDefaultHandler((_, p) => other.Add(p.Id));
        // An id takes one handler; a second registration throws and the first stays in force, as
        // the later asserts on pushed show.
        Assert.Throws<InvalidOperationException>(() => channel.RegisterHandler(new Recorder(203)));

        channel.EnqueueReceivedPacket(new TestPacket(203, 1, Array.Empty<byte>()));
        Host.RunFrames(10);
        Assert.Empty(pushed.Packets);
        // Ten frames ran without a connection, and the packet is still queued, neither dispatched
        // nor dropped.
        Assert.Equal(1, channel.ReceivePacketCount);

        // The first connection answers one echo and is then closed by the server.
        ConnectAndWait(channel, Transport.Tcp);
        // The packet queued before connecting has been dispatched by the time the connected event
        // is seen.
        Assert.Single(pushed.Packets);
        channel.Send(Echo(helper, 1));
        Pump(() => Events.Contains("closed"), "the server to close");
        // No handler is registered for the echo reply here, so it falls through to the default
        // handler.
        Assert.Equal(new[] { EchoReplyId }, other);

        // One packet with a handler and one without, both handed in after the close, to show that
        // waiting applies to either route.
        channel.EnqueueReceivedPacket(new TestPacket(203, 2, Array.Empty<byte>()));
        channel.EnqueueReceivedPacket(new TestPacket(999, 3, Array.Empty<byte>()));
        Host.RunFrames(10);
        Assert.Single(pushed.Packets);

        ConnectAndWait(channel, Transport.Tcp);
        // The transaction ids tell the packets apart: 1 came with the first connection, 2 only
        // with the second, and neither was repeated.
        Assert.Equal(new long[] { 1, 2 }, pushed.Packets.Select(p => p.TransId));
        Assert.Equal(new[] { EchoReplyId, 999 }, other);
        Assert.Equal(new[] { "connected", "closed", "connected" }, Events);
    }

    [Fact]
    public void A_packet_the_helper_refuses_is_left_out_whole_and_the_rest_go_through()
    {
        var (channel, helper) = Create(Transport.Tcp);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        ConnectAndWait(channel, Transport.Tcp);

        channel.Send(Echo(helper, 1));
        // The 70,000-byte content is what the helper refuses. It sits between two good packets, so
        // bytes left over from it would spoil the framing of the third.
        channel.Send(new TestPacket(EchoId, helper.NextTransId(), new byte[70_000]));
        channel.Send(Echo(helper, 3));
        Pump(() => replies.Packets.Count == 2, "the two good echoes");

        Assert.Equal(new long[] { 1, 3 }, replies.Packets.Select(p => TestChannelHelper.ReadVarint(p.Content)));
        Assert.Equal(new[] { "connected", "error:SerializeError" }, Events);
        Assert.True(channel.Connected);
        // Zero ignored packets on the server side agrees with the refused packet never having been
        // sent.
        Assert.Equal(0, Server.Connections.Single().PacketsIgnored);
    }

    [Fact]
    public void Channels_are_created_found_and_destroyed_by_name()
    {
        var (channel, helper) = Create(Transport.Tcp, "main");
        // The name alone must be unique; asking for a different service type does not help.
        Assert.Throws<InvalidOperationException>(() => Network.CreateNetworkChannel("main", ServiceType.WebSocket, new TestChannelHelper()));
        Create(Transport.Ws, "other");

        Assert.True(Network.HasNetworkChannel("main"));
        Assert.Same(channel, Network.GetNetworkChannel("main"));
        Assert.Equal(2, Network.NetworkChannelCount);
        Assert.Equal(ServiceType.Tcp, channel.ServiceType);
        Assert.Equal(5f, channel.HeartBeatInterval);

        ConnectAndWait(channel, Transport.Tcp);
        Assert.True(Network.DestroyNetworkChannel("main"));
        // Destroying by name is repeatable: the second call finds nothing and returns false.
        Assert.False(Network.DestroyNetworkChannel("main"));
        Assert.Null(Network.GetNetworkChannel("main"));
        Assert.Equal(1, helper.ShutdownCount);
        Assert.False(channel.Connected);
        // Destroying the channel also ends its socket, which the server notices on its own
        // threads, hence a wait instead of frames.
        WaitFor(() => Server.Connections.Count == 0, "the server to see the destroyed channel's connection end");

        // A destroyed channel stays quiet.
        channel.Connect(IPAddress.Loopback, Server.TcpPort);
        // Connect on the destroyed channel does not throw, and ten frames later no event has been
        // added.
        Host.RunFrames(10);
        Assert.Equal(new[] { "connected" }, Events);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The listener is disposed on return, so nothing
    /// listens there and a connect is refused.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
