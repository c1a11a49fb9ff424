/*
 * Checks what happens to packets still queued when a connection ends, is replaced or does not
 * exist yet. Sends are dropped with a warning and do not go out on the next connection; received
 * packets are dropped if they arrived on a connection that ended, but wait if they were handed in
 * while disconnected. The tests control this by choosing when frames run: WaitFor lets the sockets
 * work while the queues stand still, and a frame then moves them. Server events feed two counters
 * that show what really arrived.
 */
using GameHall.DevServer.Faults;
using GameHall.DevServer.Handlers;
using GameHall.Framework;

namespace GameHall.Tests.Network;

/// <summary>Queued packets, both ways, belong to the connection they were queued for.</summary>
public class ConnectionQueueTests : ChannelFixture
{
    /// <summary>
    /// Both counters are raised from server events on other threads, hence Interlocked to write and
    /// Volatile to read.
    /// </summary>
    private int m_Processed;
    private int m_ServerClosed;

    public override async Task InitializeAsync()
    {
        // The base call must come first: it creates the Server that the handlers below are
        // attached to.
        await base.InitializeAsync();
        Server.PacketProcessed += (_, _) => Interlocked.Increment(ref m_Processed);
        Server.ConnectionClosed += _ => Interlocked.Increment(ref m_ServerClosed);
    }

    private bool Warned(string message)
    {
        // Takes the same lock as the fixture's log helper, since channel and server threads may be
        // adding lines. Level and complete text must both match.
        lock (Logged) return Logged.Contains((LogLevel.Warning, message));
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public void A_send_queued_for_a_connection_that_ends_is_dropped_and_never_goes_out_on_the_next(Transport transport)
    {
        // The server hangs up right after accepting, before the client has written anything.
        Server.EnqueueFaultPlan(FaultPlan.CloseAfter(0));
        var (channel, helper) = Create(transport);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        ConnectTo(channel, transport);
        // No frame has run since Connect, so the packet stays in the send queue, counted as 1
        // below.
        channel.Send(Echo(helper, 1));
        Assert.Equal(1, channel.SendPacketCount);
        WaitFor(() => Volatile.Read(ref m_ServerClosed) == 1, "the server to hang up");
        Thread.Sleep(200); // the client's side sees the end too, before its first frame
        // The end may surface as a close or as an error, depending on how far the connect got;
        // either will do here.
        Pump(() => Events.Contains("closed") || Events.Any(e => e.StartsWith("error:", StringComparison.Ordinal)), "the end of the first connection");
        Assert.Equal(0, channel.SendPacketCount);
        Assert.True(Warned("Network channel 'test' dropped 1 queued packets: their connection ended."));

        ConnectAndWait(channel, transport);
        channel.Send(Echo(helper, 2));
        Pump(() => replies.Packets.Count == 1, "the echo on the new connection");
        // Extra frames and a short real pause give a wrongly kept packet time to reach the server
        // and be answered before the checks.
        Host.RunFrames(10);
        Thread.Sleep(50);
        Assert.Equal(new long[] { 2 }, replies.Packets.Select(p => TestChannelHelper.ReadVarint(p.Content)));
        // The server handled one packet in total, so the first echo was never delivered, not
        // merely left unanswered.
        Assert.Equal(1, Volatile.Read(ref m_Processed));
    }

    [Fact]
    public void A_send_with_no_connection_at_all_is_dropped_with_a_warning()
    {
        var (channel, helper) = Create(Transport.Tcp);
        channel.Send(Echo(helper, 1));
        // Unlike a send during a pending connect, this one is refused at once and never enters the
        // queue.
        Assert.Equal(0, channel.SendPacketCount);
        Assert.True(Warned($"Network channel 'test' has no connection; packet {EchoId} is dropped."));

        ConnectAndWait(channel, Transport.Tcp);
        Host.RunFrames(10);
        Thread.Sleep(50);
        Assert.Equal(0, Volatile.Read(ref m_Processed));
    }

    [Fact]
    public void Packets_received_on_a_replaced_connection_are_never_dispatched_and_forwarded_ones_share_their_fate()
    {
        var (channel, helper) = Create(Transport.Tcp);
        var replies = new Recorder(EchoReplyId);
        var forwarded = new Recorder(203);
        channel.RegisterHandler(replies);
        channel.RegisterHandler(forwarded);
        ConnectAndWait(channel, Transport.Tcp);

        channel.Send(Echo(helper, 1));
        Host.Step();
        // No frames run while waiting, so the echo stays in the receive queue and is not
        // dispatched.
        WaitFor(() => channel.ReceivePacketCount == 1, "the echo to be queued by the receive thread");
        // Handed in while connected: an arrival on this connection.
        channel.EnqueueReceivedPacket(new TestPacket(203, 1, Array.Empty<byte>()));

        // Replaced before the next frame dispatched them: nothing of the old connection is heard.
        ConnectAndWait(channel, Transport.Tcp);
        Host.RunFrames(10);
        Assert.Empty(replies.Packets);
        Assert.Empty(forwarded.Packets);
        Assert.Equal(0, channel.ReceivePacketCount);
        // Two packets: the echo that arrived and the one handed in. Both belonged to the replaced
        // connection.
        Assert.True(Warned("Network channel 'test' dropped 2 received packets of a connection that ended."));

        // Handed in while not connected, it waits for the next connection and is heard there.
        channel.Close();
        channel.EnqueueReceivedPacket(new TestPacket(203, 2, Array.Empty<byte>()));
        ConnectAndWait(channel, Transport.Tcp);
        Assert.Equal(new long[] { 2 }, forwarded.Packets.Select(p => p.TransId));
    }

    [Fact]
    public void A_packet_handed_in_while_connected_resets_the_miss_count_like_any_arrival()
    {
        // This handler completes without answering, so heartbeats reach the server but bring
        // nothing back.
        Server.Handlers.Register(MessageIds.CsHeartBeat, _ => ValueTask.CompletedTask);
        var (channel, helper) = Create(Transport.Tcp);
        channel.RegisterHandler(new Recorder(203));
        ConnectAndWait(channel, Transport.Tcp);
        helper.CanSendHeartbeat = true;
        Host.RunFrames(20); // 5 s: one heartbeat out, unanswered
        Assert.Equal(1, channel.MissHeartBeatCount);

        channel.EnqueueReceivedPacket(new TestPacket(203, 1, Array.Empty<byte>()));
        // No frame runs in between: the count is reset on handing the packet in, not when it is
        // dispatched.
        Assert.Equal(0, channel.MissHeartBeatCount);
    }
}
