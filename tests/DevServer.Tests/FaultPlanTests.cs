/*
 * Tests the faults the server can be told to commit: closing, falling silent, answering late, and
 * sending broken or dripped bytes. A plan is enqueued before the client connects, because a
 * connection takes its plan when it is opened. Most tests use StartWithPlanAsync, which returns
 * server and client as one disposable pair, and then compare the bytes on the wire with the
 * connection's counters. Tests about timing pass a fake clock and advance it themselves, but only
 * after waiting until the server has reached the expected point.
 */
using System.Buffers.Binary;
using GameHall.DevServer;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Net;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.DevServer;

public class FaultPlanTests
{
    /// <summary>
    /// How long a test watches for bytes that must not come. Each use costs this much time, while a
    /// much shorter wait could miss a late answer.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    /// <summary>A server whose first connection takes <paramref name="plan"/>, and that connection's client.</summary>
    private static async Task<PlannedRun> StartWithPlanAsync(FaultPlan plan, TransportKind kind = TransportKind.Tcp, TimeProvider? time = null)
    {
        // Without a clock the options keep their own, so only the tests that step time replace it.
        var server = await TestServer.StartAsync(o => time == null ? o : o with { Time = time });
        server.EnqueueFaultPlan(plan);
        return new PlannedRun(server, await RawClient.ConnectAsync(server, kind));
    }

    private sealed record PlannedRun(DevGameServer Server, RawClient Client) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The client goes first, so its connection has ended before the server shuts down.
            await Client.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(TransportKind.Tcp, 0)]
    [InlineData(TransportKind.Tcp, 2)]
    [InlineData(TransportKind.WebSocket, 0)]
    [InlineData(TransportKind.WebSocket, 2)]
    [InlineData(TransportKind.Tls, 1)]
    public async Task Close_after_n_packets_answers_them_then_closes(TransportKind kind, int n)
    {
        await using var server = await TestServer.StartAsync();
        server.EnqueueFaultPlan(FaultPlan.CloseAfter(n));
        var closed = new TaskCompletionSource<DevConnection>();
        server.ConnectionClosed += c => closed.TrySetResult(c);
        var client = await RawClient.ConnectAsync(server, kind);

        // With n = 0 the loop is skipped and the server must close without having received a
        // packet. Otherwise each answer is read before the next packet goes out, so the last one
        // is known to arrive before the close.
        for (int i = 1; i <= n; i++)
        {
            await client.SendAsync(RawClient.Heartbeat(i, i));
            Assert.Equal((long)i, (await client.ReceiveAsync()).TransId);
        }

        Assert.True(await client.WaitClosedByServerAsync());
        await client.DisposeAsync();
        Assert.Equal(CloseReason.FaultPlan, (await closed.Task.WaitAsync(RawClient.DefaultTimeout)).CloseReason);
    }

    [Fact]
    public async Task Stop_answering_keeps_reading_with_the_socket_open()
    {
        await using var run = await StartWithPlanAsync(FaultPlan.StopAnsweringAfter(1));
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);
        await client.SendAsync(RawClient.Heartbeat(2, 2));
        // The accept loop may register the connection a moment after the client's first write.
        await TestServer.WaitUntilAsync(() => server.Connections.Count == 1, "the connection to be registered");
        var connection = server.Connections.Single();
        // The counter shows that the server read the packet and chose not to answer; silence alone
        // could also mean that it had not been read yet.
        await TestServer.WaitUntilAsync(() => connection.PacketsUnanswered == 1, "the second heartbeat to be read");
        Assert.True(await client.StaysSilentAsync(Quiet));

        await client.SendAsync(RawClient.Heartbeat(3, 3));
        await TestServer.WaitUntilAsync(() => connection.PacketsUnanswered == 2, "the third heartbeat to be read");
        Assert.True(connection.IsOpen);
        // The plan blocks pushes as well as answers: Send reports false, and the count of sent
        // packets stays at the one answer given before the fault began.
        Assert.False(connection.Send(201, 9, Proto.Varint(1, 9)));
        Assert.Equal(1, connection.PacketsSent);
    }

    [Fact]
    public async Task Delay_sends_each_answer_late_in_order_on_the_stepped_clock()
    {
        var time = new FakeTimeProvider();
        await using var run = await StartWithPlanAsync(FaultPlan.DelayEach(TimeSpan.FromSeconds(30)), time: time);
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(1, 1));
        await client.SendAsync(RawClient.Heartbeat(2, 2));
        // The accept loop may register the connection a moment after the client's first write.
        await TestServer.WaitUntilAsync(() => server.Connections.Count == 1, "the connection to be registered");
        var connection = server.Connections.Single();
        // Both delays must have started before the clock moves. A heartbeat handled after the
        // advance would count its 30 seconds from the later time and miss the step below.
        await TestServer.WaitUntilAsync(() => connection.PacketsHandled == 2, "both heartbeats to be handled");
        Assert.True(await client.StaysSilentAsync(Quiet));
        time.Advance(TimeSpan.FromSeconds(29));
        Assert.True(await client.StaysSilentAsync(Quiet));

        // 29 + 1 = 30 seconds releases both answers. Each delay runs from its own packet; if the
        // second started only after the first, it would be due at 60 and never come here.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await client.ReceiveAsync()).TransId);
        Assert.Equal(2, (await client.ReceiveAsync()).TransId);
    }

    /// <summary>
    /// A valid length is at least 10, for the 8-byte trans id and the 2-byte message id, so 0, 4
    /// and 9 are all impossible.
    /// </summary>
    [Theory]
    [InlineData(TransportKind.Tcp, 4)]
    [InlineData(TransportKind.Tcp, 0)]
    [InlineData(TransportKind.WebSocket, 9)]
    public async Task Short_length_sends_a_header_whose_packet_length_is_below_10(TransportKind kind, int length)
    {
        await using var run = await StartWithPlanAsync(FaultPlan.ShortLengthHeader(length, afterPackets: 1), kind);
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);
        await client.SendAsync(RawClient.Heartbeat(2, 2));
        // Read as raw bytes, since a reader that trusted the length field could not frame this
        // header. Only the length is wrong: the trans id and message id after it are those of a
        // proper answer.
        var header = await client.ReceiveRawAsync(12);

        Assert.Equal(12, header.Length);
        Assert.Equal(length, BinaryPrimitives.ReadUInt16BigEndian(header));
        Assert.Equal(2, BinaryPrimitives.ReadInt64BigEndian(header.AsSpan(2)));
        Assert.Equal(201, BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(10)));
    }

    [Fact]
    public async Task Garbage_replaces_the_answer_by_the_planned_number_of_bytes()
    {
        await using var run = await StartWithPlanAsync(FaultPlan.GarbageBytes(40));
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(1, 1));
        var bytes = await client.ReadExactlyAsync(40);

        Assert.True(await client.StaysSilentAsync(Quiet));
        // A normal answer to this heartbeat would begin with 0x000C, 10 header bytes plus 2 of
        // content, so these bytes cannot pass for one.
        Assert.NotEqual(new byte[] { 0x00, 0x0C }, bytes[..2]);
        Assert.Equal(1, server.Connections.Single().PacketsSent);
    }

    [Fact]
    public async Task Corrupt_content_is_well_framed_but_starts_with_field_tag_0()
    {
        await using var run = await StartWithPlanAsync(FaultPlan.CorruptEach());
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(8, 300));
        var answer = await client.ReceiveAsync();

        Assert.Equal((201, 8L), (answer.MsgId, answer.TransId));
        // A protocol buffer field starts with a tag that contains its number, and 0 is not a legal
        // number. The frame reads correctly and the failure comes only when the content is parsed.
        Assert.Equal(0, answer.Content[0]);
    }

    [Fact]
    public async Task Drip_over_tcp_writes_one_byte_per_step_of_the_clock()
    {
        var time = new FakeTimeProvider();
        var interval = TimeSpan.FromMilliseconds(10);
        await using var run = await StartWithPlanAsync(FaultPlan.DripBytes(interval), time: time);
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(3, 1));
        // The first byte goes at once; the next waits for the clock, so exactly one is there.
        await TestServer.WaitUntilAsync(() => client.Available > 0, "the first dripped byte");
        Assert.Equal(1, client.Available);

        var received = new List<byte>(await client.ReadExactlyAsync(1));
        // The whole answer is 14 bytes: the 2-byte length and the 12 bytes it announces.
        while (received.Count < 14)
        {
            // The writer may not be waiting on the clock yet when it moves, so keep moving it until a byte comes.
            await TestServer.WaitUntilAsync(() =>
            {
                // Stops advancing once a byte is there or the whole packet has been written. In
                // the second case the last byte may still be on its way, so nothing may be
                // available yet and the outer loop simply goes round again.
                if (client.Available > 0 || server.Connections.Single().PacketsSent == 1) return true;
                time.Advance(interval);
                return false;
            }, "a dripped byte");
            int available = client.Available;
            if (available > 0) received.AddRange(await client.ReadExactlyAsync(available));
        }

        // Length 12, trans id 3, message id 0x00C9 = 201, then field 1 with the value 1: slow
        // writing must not change the content.
        Assert.Equal(new byte[] { 0x00, 0x0C, 0, 0, 0, 0, 0, 0, 0, 3, 0x00, 0xC9, 0x08, 0x01 }, received);
    }

    [Fact]
    public async Task Drip_over_websocket_sends_one_message_in_one_byte_frames()
    {
        await using var run = await StartWithPlanAsync(FaultPlan.DripBytes(), TransportKind.WebSocket);
        var (server, client) = run;

        await client.SendAsync(RawClient.Heartbeat(3, 1));
        using var timeout = new CancellationTokenSource(RawClient.DefaultTimeout);
        var (bytes, frames) = (await client.ReceiveMessageWithFramesAsync(timeout.Token))!.Value;

        Assert.Equal(new byte[] { 0x00, 0x0C, 0, 0, 0, 0, 0, 0, 0, 3, 0x00, 0xC9, 0x08, 0x01 }, bytes);
        // One frame for each of the 14 bytes, all belonging to a single message.
        Assert.Equal(bytes.Length, frames);
    }

    [Fact]
    public async Task Plans_go_to_connections_in_order_and_the_selector_comes_first()
    {
        await using var server = await TestServer.StartAsync();
        server.EnqueueFaultPlan(FaultPlan.CloseAfter(0));
        server.EnqueueFaultPlan(FaultPlan.StopAnsweringAfter(0));
        var opened = new List<DevConnection>();
        // The event may be raised from different threads and List is not thread-safe, so adding
        // and counting share a lock.
        server.ConnectionOpened += c => { lock (opened) opened.Add(c); };

        for (int i = 0; i < 3; i++) await (await RawClient.ConnectAsync(server, TransportKind.Tcp)).DisposeAsync();
        // Returning null passes the choice on, so a TCP connection that is still being accepted at
        // this point is not affected by the selector.
        server.FaultPlanSelector = (kind, _) => kind == TransportKind.WebSocket ? FaultPlan.DripBytes() : null;
        await (await RawClient.ConnectAsync(server, TransportKind.WebSocket)).DisposeAsync();
        await TestServer.WaitUntilAsync(() => { lock (opened) return opened.Count == 4; }, "four connections");

        // Events may arrive in another order than the connections did, so they are sorted by id.
        // The third connection found the queue empty and has no plan, which counts as None.
        var kinds = opened.OrderBy(c => c.Id).Select(c => c.Fault?.Kind ?? FaultKind.None).ToArray();
        Assert.Equal(new[] { FaultKind.Close, FaultKind.StopAnswering, FaultKind.None, FaultKind.Drip }, kinds);
    }

    /// <summary>
    /// Each row breaks one limit. For example, a "short" length of 10 is already a valid packet
    /// length, and garbage of 0 bytes would send nothing.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Delay, "Delay", 301_000)]
    [InlineData(FaultKind.Drip, "DripInterval", 2_000)]
    [InlineData(FaultKind.ShortLength, "ShortLength", 10)]
    [InlineData(FaultKind.Garbage, "GarbageLength", 0)]
    [InlineData(FaultKind.Close, "AfterPackets", -1)]
    public void Plans_that_could_hang_or_write_out_of_range_are_refused(FaultKind kind, string field, int value)
    {
        var plan = new FaultPlan { Kind = kind };
        // Only the named field is changed and the others keep their defaults, so the ParamName
        // checked below can come from that field alone.
        plan = field switch
        {
            "Delay" => plan with { Delay = TimeSpan.FromMilliseconds(value) },
            "DripInterval" => plan with { DripInterval = TimeSpan.FromMilliseconds(value) },
            "ShortLength" => plan with { ShortLength = value },
            "GarbageLength" => plan with { GarbageLength = value },
            _ => plan with { AfterPackets = value },
        };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => plan.Validate());
        Assert.Equal(field, error.ParamName);
    }
}
