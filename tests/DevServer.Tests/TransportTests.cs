/*
 * Tests the server's packet transports: plain TCP, TLS, WebSocket and WebSocket over TLS. A test
 * starts a server through TestServer, connects a RawClient over one transport and sends
 * heartbeats, whose answers show that framing, certificates and connection tracking work. Other
 * tests cover the life of the listeners: which ports open, what a failed start leaves behind and
 * how a stop ends open connections.
 */
using System.Security.Authentication;
using GameHall.DevServer.Certificates;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

public class TransportTests
{
    /// <summary>
    /// Also looped over by the stop test, which waits for exactly four connections; a transport
    /// added here changes that number as well.
    /// </summary>
    public static readonly TheoryData<TransportKind> AllTransports = new()
    {
        TransportKind.Tcp, TransportKind.Tls, TransportKind.WebSocket, TransportKind.SecureWebSocket,
    };

    [Theory]
    [MemberData(nameof(AllTransports))]
    public async Task Heartbeat_is_answered_with_its_time_and_transaction_id(TransportKind kind)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, kind);

        // Too large for 32 bits, so a time cut to an int on its way would not match.
        const long time = 1_767_000_000_123;
        await client.SendAsync(RawClient.Heartbeat(transId: 77, requestTime: time));
        var answer = await client.ReceiveAsync();

        Assert.Equal(201, answer.MsgId);
        Assert.Equal(77, answer.TransId);
        // The length leaves out its own two bytes and counts 8 for the transaction id, 2 for the
        // message id and the content.
        Assert.Equal(answer.Content.Length + 10, answer.PacketLength);
        Assert.Equal(time, Proto.Parse(answer.Content).Long(1));
        var connection = Assert.Single(server.Connections);
        Assert.Equal(kind, connection.Transport);
        Assert.Equal(1, connection.HeartbeatsAnswered);
    }

    /// <summary>
    /// The request is 16 bytes: a length of 14, an 8-byte transaction id 5, message id 1, two bytes
    /// holding the content's size 2, and the content. The answer has no such size field, so its
    /// length is 12 and it takes 14 bytes in all. Its message id 0xC9 is 201, and numbers go high
    /// byte first.
    /// </summary>
    [Fact]
    public async Task Heartbeat_answer_bytes_match_the_format_exactly()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        // request_time = 1 encodes as 08 01; the answer's length counts ids and content (10 + 2).
        await client.SendAsync([0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 0x05, 0x00, 0x01, 0x00, 0x02, 0x08, 0x01]);
        var bytes = await client.ReadExactlyAsync(14);

        Assert.Equal(new byte[] { 0x00, 0x0C, 0, 0, 0, 0, 0, 0, 0, 0x05, 0x00, 0xC9, 0x08, 0x01 }, bytes);
    }

    [Fact]
    public async Task Packets_split_across_writes_and_packed_into_one_write_are_all_answered_in_order()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        byte[] three = [.. RawClient.Heartbeat(1, 10), .. RawClient.Heartbeat(2, 20), .. RawClient.Heartbeat(3, 30)];
        // Five single-byte writes end inside the first packet's transaction id, after the 2-byte
        // length. The next write holds the rest of that packet and both others, so the server must
        // keep a partial packet between reads and also take several from one read.
        foreach (var b in three[..5]) await client.SendAsync([b]);
        await client.SendAsync(three[5..]);

        for (int i = 1; i <= 3; i++)
        {
            var answer = await client.ReceiveAsync();
            Assert.Equal((long)i, answer.TransId);
            Assert.Equal(i * 10L, Proto.Parse(answer.Content).Long(1));
        }
    }

    [Theory]
    [InlineData(TransportKind.Tls, "127.0.0.1")]
    [InlineData(TransportKind.Tls, "localhost")]
    [InlineData(TransportKind.SecureWebSocket, "127.0.0.1")]
    public async Task Client_trusting_the_local_CA_validates_the_server(TransportKind kind, string host)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, kind, host: host);
        await client.SendAsync(RawClient.Heartbeat(1, 5));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);
    }

    [Theory]
    [InlineData(TransportKind.Tls, CertificateMode.LocalCa)]
    [InlineData(TransportKind.SecureWebSocket, CertificateMode.LocalCa)]
    [InlineData(TransportKind.Tls, CertificateMode.SelfSignedUntrusted)]
    [InlineData(TransportKind.SecureWebSocket, CertificateMode.SelfSignedUntrusted)]
    public async Task Client_without_the_right_anchor_fails_validation(TransportKind kind, CertificateMode mode)
    {
        await using var server = await TestServer.StartAsync(o => o with { Certificate = mode });
        // With the local CA served, the client trusts another CA; with the untrusted certificate, it trusts the real CA.
        var anchor = mode == CertificateMode.LocalCa
            ? LocalCertificateAuthority.CreateInMemory().PublicCaCertificate
            : server.CertificateAuthority!.PublicCaCertificate;

        var error = await Assert.ThrowsAnyAsync<Exception>(() => RawClient.ConnectAsync(server, kind, anchor));

        // The TLS failure can arrive bare or wrapped, as a WebSocket client puts its own
        // exceptions around it, so two levels of inner exceptions are searched.
        Assert.True(error is AuthenticationException || error.InnerException is AuthenticationException
                    || error.InnerException?.InnerException is AuthenticationException, error.ToString());
        // The failed handshake leaves the server serving others.
        await using var good = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        await good.SendAsync(RawClient.Heartbeat(2, 5));
        Assert.Equal(201, (await good.ReceiveAsync()).MsgId);
    }

    /// <summary>
    /// A listener that is off reports port 0. With both TLS listeners off there is no certificate
    /// authority either, whereas a server with a resource directory has one even then, for its
    /// HTTPS host.
    /// </summary>
    [Fact]
    public async Task Ports_are_chosen_when_0_and_off_when_null()
    {
        await using var server = await TestServer.StartAsync(o => o with { TlsPort = null, SecureWebSocketPort = null });

        Assert.NotEqual(0, server.TcpPort);
        Assert.NotEqual(0, server.WebSocketPort);
        Assert.NotEqual(server.TcpPort, server.WebSocketPort);
        Assert.Equal(0, server.TlsPort);
        Assert.Equal(0, server.SecureWebSocketPort);
        Assert.Null(server.CertificateAuthority);
    }

    [Fact]
    public async Task Start_on_a_port_in_use_fails_and_leaves_nothing_running()
    {
        var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
            // The taken port goes to TLS and not to TCP, so that the start fails with one listener
            // already open and has something to undo.
            var server = new GameHall.DevServer.DevGameServer(DevServerOptions.Ephemeral() with { TlsPort = port });

            await Assert.ThrowsAsync<System.Net.Sockets.SocketException>(() => server.StartAsync());

            Assert.False(server.IsRunning);
            // The TCP listener started before the failure is closed again.
            using var probe = new System.Net.Sockets.TcpClient();
            await Assert.ThrowsAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, server.TcpPort));
        }
        finally
        {
            busy.Stop();
        }
    }

    [Fact]
    public async Task Stop_closes_open_connections_of_every_transport_and_ends_in_bounded_time()
    {
        var server = await TestServer.StartAsync(o => o with { StopTimeout = TimeSpan.FromSeconds(3) });
        var clients = new List<RawClient>();
        foreach (var kind in AllTransports) clients.Add(await RawClient.ConnectAsync(server, kind));
        // A client can be connected before the server has listed it, so the test waits for all
        // four. The list is copied next because it is empty after the stop, while the close
        // reasons are still to be checked.
        await TestServer.WaitUntilAsync(() => server.Connections.Count == 4, "four connections");
        var connections = server.Connections.ToArray();

        var stopping = server.StopAsync();
        // WhenAny returns the task that finishes first. Getting the delay back means the stop took
        // over 10 seconds, well beyond its own 3 second timeout.
        Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(10))));

        foreach (var client in clients)
        {
            Assert.True(await client.WaitClosedByServerAsync());
            await client.DisposeAsync();
        }
        Assert.All(connections, c => Assert.Equal(CloseReason.ServerStopping, c.CloseReason));
        Assert.Empty(server.Connections);
        Assert.False(server.IsRunning);
    }
}
