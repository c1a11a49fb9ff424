/*
 * Sends malformed input to a real server over plain TCP, WebSocket and TLS and checks how far the
 * damage spreads. The stream and WebSocket theories follow one path: start a server, subscribe to
 * its close event, connect, send the bad bytes, wait for the server to hang up, then check the
 * recorded close reason. They and the TLS test finish with AssertStillServesAsync, which opens a
 * second connection to the same server. The subscription has to come before the connection, or a
 * quick close could be missed.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using GameHall.DevServer;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

/// <summary>Whatever a client sends, the server logs, drops that connection and goes on serving the others.</summary>
public class BadInputTests
{
    /// <summary>
    /// Each row holds a name, the bytes to send and whether the client then ends its sending side.
    /// A client packet is a 2-byte big-endian length, an 8-byte trans id, a 2-byte message id, a
    /// 2-byte content length and the content, so the first length is at least 12. In the second row
    /// 0x000E announces 14 bytes, 12 of header and 2 of content, while the content length claims 5.
    /// </summary>
    public static readonly TheoryData<string, byte[], bool> StreamCases = new()
    {
        { "frame length below 12", [0x00, 0x05, 1, 2, 3, 4, 5], false },
        { "content length disagrees with frame length", [0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 1, 0x00, 0x01, 0x00, 0x05, 0x08, 0x01], false },
        { "heartbeat content is no protocol buffer", RawClient.ClientPacket(1, 1, 0xFF, 0xFF), false },
        { "heartbeat lacks its required time", RawClient.ClientPacket(1, 1), false },
        { "version check lacks the client version", RawClient.ClientPacket(1, 2, 0x08, 0x01), false },
        { "stream ends inside a packet", RawClient.Heartbeat(1, 1)[..7], true },
        { "random bytes", RandomBytes(300), true },
    };

    [Theory]
    [MemberData(nameof(StreamCases))]
    public async Task Bad_stream_input_drops_only_that_connection(string name, byte[] bytes, bool thenHalfClose)
    {
        await using var server = await TestServer.StartAsync();
        var closed = ClosedConnection(server);
        var bad = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        await bad.SendAsync(bytes);
        // An incomplete packet is no error while more bytes may still come. Ending the sending
        // side tells the server that the rest will never arrive; without it the truncated row
        // would only wait.
        if (thenHalfClose) bad.ShutdownSend();

        Assert.True(await bad.WaitClosedByServerAsync(), name);
        await bad.DisposeAsync();
        Assert.Equal(CloseReason.BadInput, (await closed.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
        await AssertStillServesAsync(server, TransportKind.Tcp);
    }

    [Theory]
    [InlineData("text message")]
    [InlineData("packet shorter than its header")]
    [InlineData("frame length disagrees with the message")]
    [InlineData("heartbeat content is no protocol buffer")]
    public async Task Bad_websocket_input_is_closed_as_a_protocol_error(string name)
    {
        await using var server = await TestServer.StartAsync();
        var closed = ClosedConnection(server);
        await using var bad = await RawClient.ConnectAsync(server, TransportKind.WebSocket);

        switch (name)
        {
            case "text message": await bad.SendTextAsync("hello"); break;
            case "packet shorter than its header": await bad.SendAsync([0x00, 0x05, 1, 2, 3]); break;
            // The extra zero byte makes the message one byte longer than its own length field
            // announces. On a stream that byte would begin the next packet, but a WebSocket
            // message has to hold exactly one.
            case "frame length disagrees with the message": await bad.SendAsync([.. RawClient.Heartbeat(1, 1), 0x00]); break;
            default: await bad.SendAsync(RawClient.ClientPacket(1, 1, 0xFF)); break;
        }

        Assert.True(await bad.WaitClosedByServerAsync(), name);
        // A WebSocket client can be told why it was dropped, so the close status is checked here
        // as well as the server's own reason.
        Assert.Equal(WebSocketCloseStatus.ProtocolError, bad.WebSocket!.CloseStatus);
        Assert.Equal(CloseReason.BadInput, (await closed.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
        await AssertStillServesAsync(server, TransportKind.WebSocket);
    }

    [Fact]
    public async Task An_empty_websocket_message_is_skipped()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.WebSocket);

        await client.SendAsync([]);
        await client.SendAsync(RawClient.Heartbeat(4, 4));

        // Trans id 4 on the first answer shows both that the empty message got no reply and that
        // the connection survived it.
        Assert.Equal(4, (await client.ReceiveAsync()).TransId);
    }

    [Fact]
    public async Task Plain_bytes_on_the_tls_port_fail_the_handshake_and_tls_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        using var plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await plain.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.TlsPort));
        await plain.SendAsync(RawClient.Heartbeat(1, 1));

        var buffer = new byte[256];
        using var timeout = new CancellationTokenSource(RawClient.DefaultTimeout);
        try
        {
            // Whatever the server sends before closing is read and thrown away. An orderly end (0
            // bytes) and a reset (SocketException) both count as closed, but a timeout raises a
            // cancellation that is not caught, so a server that keeps the socket open fails the
            // test.
            while (await plain.ReceiveAsync(buffer, timeout.Token) > 0) { }
        }
        catch (SocketException) { }

        await AssertStillServesAsync(server, TransportKind.Tls);
    }

    [Fact]
    public async Task A_plain_http_request_on_the_websocket_port_gets_400()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        var response = await http.GetAsync($"http://127.0.0.1:{server.WebSocketPort}/");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Completes with the first connection that closes; TrySetResult ignores later ones, such as
    /// the healthy connection opened afterwards. Continuations run asynchronously so that the
    /// test's code does not run inside the server's event call.
    /// </summary>
    private static Task<DevConnection> ClosedConnection(DevGameServer server)
    {
        var closed = new TaskCompletionSource<DevConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        return closed.Task;
    }

    private static async Task AssertStillServesAsync(DevGameServer server, TransportKind kind)
    {
        Assert.True(server.IsRunning);
        await using var good = await RawClient.ConnectAsync(server, kind);
        await good.SendAsync(RawClient.Heartbeat(99, 1));
        Assert.Equal(99, (await good.ReceiveAsync()).TransId);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
