/*
 * Covers normal traffic: echoing under load, handlers registered by a test, messages pushed by the
 * server and closes started by either side. Each test starts a server, connects raw clients and
 * matches answers to requests by trans id. Where a packet should get no answer, a second one
 * follows that does, and the trans id of the first answer to arrive proves the silence. Handlers
 * are registered on the running server before the packets that need them are sent.
 */
using System.Buffers.Binary;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

public class EchoAndHandlerTests
{
    /// <summary>
    /// The echo ids in force when the options set none; they must match the server's defaults.
    /// </summary>
    private const int EchoId = 100;
    private const int EchoReply = 300;

    [Theory]
    [InlineData(TransportKind.Tcp, 200, 1000)]
    [InlineData(TransportKind.WebSocket, 50, 200)]
    [InlineData(TransportKind.Tls, 20, 200)]
    public async Task Echo_on_many_concurrent_connections_loses_duplicates_and_reorders_nothing(TransportKind kind, int channels, int messages)
    {
        await using var server = await TestServer.StartAsync();
        var clients = await Task.WhenAll(Enumerable.Range(0, channels).Select(_ => RawClient.ConnectAsync(server, kind)));
        try
        {
            await Task.WhenAll(clients.Select((client, channel) => RunChannelAsync(client, channel, messages)));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    // Sends every message without waiting (as a busy client does) while a second task checks each answer in turn.
    private static async Task RunChannelAsync(RawClient client, int channel, int messages)
    {
        // Sending has its own task because the answers have to be drained meanwhile. If one task
        // sent everything first, the buffers could fill in both directions and both sides would
        // wait for each other.
        var send = Task.Run(async () =>
        {
            for (int i = 0; i < messages; i++) await client.SendAsync(RawClient.ClientPacket(TransIdOf(channel, i), EchoId, Payload(channel, i)));
        });
        for (int i = 0; i < messages; i++)
        {
            var answer = await client.ReceiveAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(EchoReply, answer.MsgId);
            // Answers are compared with the exact sequence, so a lost, repeated or swapped one
            // shows up as a wrong trans id at that position.
            Assert.Equal(TransIdOf(channel, i), answer.TransId);
            Assert.Equal(Payload(channel, i), answer.Content);
        }
        // Brings up an exception from the sending task, which would otherwise go unseen.
        await send;
        // A repeat of the last answer is the one case the loop cannot notice, so the connection is
        // watched a little longer.
        Assert.True(await client.StaysSilentAsync(TimeSpan.FromMilliseconds(20)), "an answer came twice");
    }

    /// <summary>
    /// The channel fills the upper 32 bits and the message number, counted from 1, the lower ones,
    /// so ids are unique across all connections. Channel 2, message 0 gives 2 * 4294967296 + 1 =
    /// 8589934593.
    /// </summary>
    private static long TransIdOf(int channel, int i) => (long)channel << 32 | (uint)i + 1;

    private static byte[] Payload(int channel, int i)
    {
        // Lengths cycle from 8 to 31 bytes, so packet borders keep shifting within the stream:
        // message 23 has 31 bytes and message 24 has 8 again. The first 8 bytes hold channel and
        // number, the rest stay zero.
        var bytes = new byte[8 + i % 24];
        BinaryPrimitives.WriteInt32BigEndian(bytes, channel);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), i);
        return bytes;
    }

    [Fact]
    public async Task Echo_ids_come_from_the_options()
    {
        await using var server = await TestServer.StartAsync(o => o with { EchoMessageId = 4000, EchoReplyId = 4001 });
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        // With the echo id moved to 4000, the usual id 100 has no handler; this packet must be
        // counted as ignored and not echoed.
        await client.SendAsync(RawClient.ClientPacket(5, EchoId, 1));
        await client.SendAsync(RawClient.ClientPacket(6, 4000, 1, 2, 3));
        var answer = await client.ReceiveAsync();

        Assert.Equal((4001, 6L), (answer.MsgId, answer.TransId));
        Assert.Equal(new byte[] { 1, 2, 3 }, answer.Content);
        Assert.Equal(1, server.Connections.Single().PacketsIgnored);
    }

    [Fact]
    public async Task Unknown_id_is_ignored_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        await client.SendAsync(RawClient.ClientPacket(1, 777, 0xAA, 0xBB));
        await client.SendAsync(RawClient.Heartbeat(2, 42));
        var answer = await client.ReceiveAsync();

        Assert.Equal((201, 2L), (answer.MsgId, answer.TransId));
        var connection = server.Connections.Single();
        // Two packets read, one without a handler and one answered. The counters are read after
        // the heartbeat's answer, by which time the earlier packet has been dealt with.
        Assert.Equal((2L, 1L, 1L), (connection.PacketsReceived, connection.PacketsIgnored, connection.PacketsHandled));
    }

    [Fact]
    public async Task Game_handler_keeps_per_connection_state_and_a_failing_handler_leaves_the_connection_open()
    {
        await using var server = await TestServer.StartAsync();
        server.Handlers.Register(MessageIds.CsLogin, context =>
        {
            // The name is stored before the reply goes out, so a client that has its answer can
            // rely on PlayerId being set.
            context.Connection.PlayerId = System.Text.Encoding.UTF8.GetString(context.Content.Span);
            context.Reply(MessageIds.ScLogin, context.Content.Span);
            return ValueTask.CompletedTask;
        });
        server.Handlers.Register(50, _ => throw new InvalidOperationException("handler bug"));
        await using var alice = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        await using var bob = await RawClient.ConnectAsync(server, TransportKind.WebSocket);

        await alice.SendAsync(RawClient.ClientPacket(10, 3, "alice"u8.ToArray()));
        await bob.SendAsync(RawClient.ClientPacket(11, 3, "bob"u8.ToArray()));
        Assert.Equal(10, (await alice.ReceiveAsync()).TransId);
        Assert.Equal(11, (await bob.ReceiveAsync()).TransId);
        await alice.SendAsync(RawClient.ClientPacket(12, 50));
        await alice.SendAsync(RawClient.Heartbeat(13, 1));

        // The next answer is 13, not 12: the failing handler produced no reply and did not end the
        // connection.
        Assert.Equal(13, (await alice.ReceiveAsync()).TransId);
        // Keying by transport works because the two clients use different ones; two of the same
        // kind would make ToDictionary throw.
        var players = server.Connections.ToDictionary(c => c.Transport, c => c.PlayerId);
        Assert.Equal("alice", players[TransportKind.Tcp]);
        Assert.Equal("bob", players[TransportKind.WebSocket]);
    }

    [Fact]
    public async Task Server_can_push_a_message_the_client_did_not_ask_for()
    {
        await using var server = await TestServer.StartAsync();
        var opened = new TaskCompletionSource<GameHall.DevServer.Net.DevConnection>();
        server.ConnectionOpened += c => opened.TrySetResult(c);
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        var connection = await opened.Task.WaitAsync(RawClient.DefaultTimeout);

        Assert.True(connection.Send(MessageIds.ScHeartBeat, 99, Proto.Varint(1, 7)));
        var pushed = await client.ReceiveAsync();

        Assert.Equal((201, 99L, 7L), (pushed.MsgId, pushed.TransId, Proto.Parse(pushed.Content).Long(1)));
        // Content the 16-bit length cannot describe is refused, not cut.
        Assert.False(connection.Send(500, 1, new byte[65_526]));
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    [InlineData(TransportKind.Tls)]
    public async Task Handler_can_close_after_its_answer_and_the_answer_arrives_first(TransportKind kind)
    {
        await using var server = await TestServer.StartAsync();
        server.Handlers.Register(60, context =>
        {
            context.Reply(260, [6]);
            // Close is called right after Reply, when the answer may still be waiting to be
            // written. It therefore has to let queued packets out first, which the client checks
            // by reading the answer before the end.
            context.Connection.Close();
            return ValueTask.CompletedTask;
        });
        var closed = new TaskCompletionSource<DevConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        var client = await RawClient.ConnectAsync(server, kind);

        await client.SendAsync(RawClient.ClientPacket(1, 60));
        Assert.Equal(260, (await client.ReceiveAsync()).MsgId);
        Assert.True(await client.WaitClosedByServerAsync());
        if (kind == TransportKind.WebSocket) Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, client.WebSocket!.CloseStatus);
        await client.DisposeAsync();

        Assert.Equal(CloseReason.ClosedByServer, (await closed.Task.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
    }

    [Fact]
    public async Task A_websocket_client_closing_gets_a_complete_close_handshake()
    {
        await using var server = await TestServer.StartAsync();
        var closed = new TaskCompletionSource<DevConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        await using var client = await RawClient.ConnectAsync(server, TransportKind.WebSocket);

        using var timeout = new CancellationTokenSource(RawClient.DefaultTimeout);
        await client.WebSocket!.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);

        // CloseAsync sends a close frame and waits for the server's; the state is Closed only when
        // both have passed.
        Assert.Equal(System.Net.WebSockets.WebSocketState.Closed, client.WebSocket.State);
        Assert.Equal(CloseReason.ClientClosed, (await closed.Task.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
    }
}
