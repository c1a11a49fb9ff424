using System.Net.WebSockets;
using GameHall.DevServer;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Net;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.DevServer;

/// <summary>
/// A client that stops inside a packet is dropped after the server's partial-packet timeout (on its clock, here a
/// stepped one); one that is merely quiet between packets is not. And the server's own stall fault: half a packet.
/// </summary>
public sealed class PartialPacketTimeoutTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static async Task<(DevGameServer Server, FakeTimeProvider Time)> StartAsync()
    {
        // Now, not the stepped clock's default start: the server's certificate is made on this clock.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var server = await TestServer.StartAsync(o => o with { Time = time, PartialPacketTimeout = Bound });
        return (server, time);
    }

    /// <summary>Steps the server's clock past the bound until the connection closes (the bound's timer starts
    /// on the server's thread once the first bytes are read, so one step may land before it).</summary>
    private static async Task<DevConnection> StepUntilClosedAsync(DevGameServer server, FakeTimeProvider time, TaskCompletionSource<DevConnection> closed)
    {
        var deadline = DateTime.UtcNow + RawClient.DefaultTimeout;
        while (!closed.Task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the stalled connection was never dropped");
            time.Advance(Bound + TimeSpan.FromSeconds(1));
            await Task.WhenAny(closed.Task, Task.Delay(20));
        }
        return await closed.Task;
    }

    [Theory]
    [InlineData(TransportKind.Tcp, 1)]
    [InlineData(TransportKind.Tcp, 9)]
    [InlineData(TransportKind.Tls, 9)]
    [InlineData(TransportKind.WebSocket, 9)]
    public async Task A_client_stalled_inside_a_packet_is_dropped_after_the_bound_and_the_close_says_why(TransportKind kind, int sentBytes)
    {
        var (server, time) = await StartAsync();
        await using var _ = server;
        var closed = new TaskCompletionSource<DevConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        await using var client = await RawClient.ConnectAsync(server, kind);

        // A whole heartbeat first (answered), then the start of the next one and nothing more.
        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);
        byte[] next = RawClient.Heartbeat(2, 2);
        if (kind == TransportKind.WebSocket)
            await client.WebSocket!.SendAsync(next.AsMemory(0, sentBytes), WebSocketMessageType.Binary, endOfMessage: false, CancellationToken.None);
        else
            await client.SendAsync(next[..sentBytes]);
        await TestServer.WaitUntilAsync(() => server.Connections.SingleOrDefault()?.BytesReceived > next.Length, "the half packet to be read");

        // Short of the bound nothing happens.
        time.Advance(Bound - TimeSpan.FromSeconds(1));
        await Task.Delay(50);
        Assert.False(closed.Task.IsCompleted);

        var connection = await StepUntilClosedAsync(server, time, closed);
        Assert.Equal(CloseReason.Stalled, connection.CloseReason);
        Assert.StartsWith(kind == TransportKind.WebSocket ? "stalled inside a WebSocket message: 9 bytes" : $"stalled inside a packet: {sentBytes} of ",
            connection.CloseDescription);
        Assert.EndsWith("nothing more for 30 s", connection.CloseDescription);
        Assert.Equal(1, connection.PacketsHandled);
        Assert.True(await client.WaitClosedByServerAsync());
    }

    [Fact]
    public async Task A_client_quiet_between_packets_is_kept_however_long_it_waits()
    {
        var (server, time) = await StartAsync();
        await using var _ = server;
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);
        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);

        time.Advance(TimeSpan.FromMinutes(10));
        await Task.Delay(50);
        await client.SendAsync(RawClient.Heartbeat(2, 2));
        Assert.Equal(2L, (await client.ReceiveAsync()).TransId);
        Assert.True(server.Connections.Single().IsOpen);
    }

    [Fact]
    public void The_bound_must_be_positive_or_absent()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => (GameHall.DevServer.Hosting.DevServerOptions.Ephemeral() with { PartialPacketTimeout = TimeSpan.Zero }).Validate());
        Assert.Null((GameHall.DevServer.Hosting.DevServerOptions.Ephemeral() with { PartialPacketTimeout = null }).Validate().PartialPacketTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), new GameHall.DevServer.Hosting.DevServerOptions().PartialPacketTimeout);
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    public async Task The_stall_fault_writes_half_an_answer_then_nothing_with_the_socket_open(TransportKind kind)
    {
        await using var server = await TestServer.StartAsync();
        server.EnqueueFaultPlan(FaultPlan.StallMidPacketAfter(1));
        await using var client = await RawClient.ConnectAsync(server, kind);
        await client.SendAsync(RawClient.Heartbeat(1, 1));
        Assert.Equal(201, (await client.ReceiveAsync()).MsgId);

        await TestServer.WaitUntilAsync(() => server.Connections.Count == 1 && server.Connections.Single().PacketsSent == 1, "the first answer counted");
        var connection = server.Connections.Single();
        long whole = connection.BytesSent;

        await client.SendAsync(RawClient.Heartbeat(2, 2));
        await TestServer.WaitUntilAsync(() => connection.PacketsSent == 2, "the half answer");
        int half = (int)(connection.BytesSent - whole);
        // Answers of the same shape: half of one, at least a byte and never the whole of it.
        Assert.InRange(half, 1, whole - 1);
        if (kind == TransportKind.Tcp)
        {
            byte[] start = await client.ReceiveRawAsync(half);
            Assert.Equal((int)whole - 2, System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(start));
        }
        await client.SendAsync(RawClient.Heartbeat(3, 3));
        await TestServer.WaitUntilAsync(() => connection.PacketsReceived == 3, "the third heartbeat");
        Assert.False(connection.Send(201, 9, Proto.Varint(1, 9)));
        Assert.True(await client.StaysSilentAsync(TimeSpan.FromMilliseconds(150)));
        Assert.True(connection.IsOpen);
        Assert.Equal(whole + half, connection.BytesSent);
    }
}
