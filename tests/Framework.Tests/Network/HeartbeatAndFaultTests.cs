/*
 * Checks how a channel notices a server that goes silent, hangs up or sends damaged data, and that
 * it can connect again afterwards. Fault plans are queued on the server before connecting and
 * apply to the next connection. Frames last 0.25 s, so 20 of them make one 5 s heartbeat interval,
 * and the first test counts frames exactly; the others pump until something happens. Heartbeats go
 * out only while the helper allows them.
 */
using System.Net;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Handlers;

namespace GameHall.Tests.Network;

public class HeartbeatAndFaultTests : ChannelFixture
{
    /// <summary>
    /// Counts the packets the server has processed, heartbeats and echoes alike; raised on server
    /// threads.
    /// </summary>
    private int m_Processed;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.PacketProcessed += (_, _) => Interlocked.Increment(ref m_Processed);
    }

    private int Processed => Volatile.Read(ref m_Processed);

    [Fact]
    public void Misses_are_raised_when_the_server_stops_answering_and_any_packet_resets_the_count()
    {
        // Heartbeats go unanswered from the start; one echo is answered, then nothing at all.
        Server.Handlers.Register(MessageIds.CsHeartBeat, _ => ValueTask.CompletedTask);
        // The heartbeat is the server's first packet and the echo its second, so the echo is the
        // last one answered.
        Server.EnqueueFaultPlan(FaultPlan.StopAnsweringAfter(2));
        var (channel, helper) = Create(Transport.Tcp);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        ConnectAndWait(channel, Transport.Tcp);

        // Ten seconds with heartbeats turned off: none go out, and the time does not count towards
        // the first interval, as the next 19 frames show.
        Host.RunFrames(40);
        Assert.Equal(0, helper.HeartbeatsSent);

        helper.CanSendHeartbeat = true;
        Host.RunFrames(19);
        Assert.Equal(0, helper.HeartbeatsSent);
        Host.Step(); // 5 s
        Assert.Equal(1, helper.HeartbeatsSent);
        // Sending a heartbeat raises the count at once; an arriving packet sets it back to 0.
        Assert.Equal(1, channel.MissHeartBeatCount);
        WaitFor(() => Processed == 1, "the first heartbeat to reach the server");

        Host.RunFrames(10); // 7.5 s: an echo comes back, which resets the miss count but not the elapsed time
        // The two steps around this echo are frames 11 and 12 of the interval, so the 8 frames
        // further down complete 20, at 10 s.
        channel.Send(Echo(helper, 1));
        Host.Step();
        WaitFor(() => channel.ReceivePacketCount == 1, "the echo");
        Host.Step();
        Assert.Single(replies.Packets);
        Assert.Equal(0, channel.MissHeartBeatCount);

        Host.RunFrames(8); // 10 s
        Assert.Equal(2, helper.HeartbeatsSent);
        // Heartbeat, echo, heartbeat makes three. Waiting here keeps the server in step with the
        // clock.
        WaitFor(() => Processed == 3, "the second heartbeat to reach the server");
        Host.RunFrames(20); // 15 s
        Assert.Equal(3, helper.HeartbeatsSent);
        // The miss found at 15 s is delivered one frame later. It reads 1 because the count stood
        // at 1, from the 10 s heartbeat, before the third was sent; at 10 s it stood at 0, so no
        // event was raised.
        Host.Step();
        Assert.Equal(new[] { "connected", "miss:1" }, Events);
        // The step above was already the first frame of this interval, so 19 more reach 20 s.
        Host.RunFrames(19); // 20 s
        Host.Step();
        Assert.Equal(new[] { "connected", "miss:1", "miss:2" }, Events);
        // One ahead of the last event: miss:2 was raised first, then the fourth heartbeat took the
        // count to 3.
        Assert.Equal(3, channel.MissHeartBeatCount);

        // Turning heartbeats off stops them and their misses.
        helper.CanSendHeartbeat = false;
        // Fifteen seconds, long enough for three more heartbeats if they were still on.
        Host.RunFrames(60);
        Assert.Equal(4, helper.HeartbeatsSent);
        Assert.Equal(new[] { "connected", "miss:1", "miss:2" }, Events);
    }

    /// <summary>
    /// Each row gives a transport, a fault and the endings accepted for it. Several endings mean
    /// that timing or random bytes decide which one comes, and one match is enough.
    /// </summary>
    public static TheoryData<Transport, FaultPlan, string[]> Faults => new()
    {
        // A close can race a write still in flight, which then fails as a send error.
        { Transport.Tcp, FaultPlan.CloseAfter(1), ["closed", "error:SendError"] },
        { Transport.Ws, FaultPlan.CloseAfter(1), ["closed", "error:SendError"] },
        { Transport.Tcp, FaultPlan.ShortLengthHeader(4), ["error:DeserializePacketError"] },
        { Transport.Ws, FaultPlan.ShortLengthHeader(0), ["error:DeserializePacketError"] },
        { Transport.Tcp, FaultPlan.CorruptEach(), ["error:DeserializePacketError"] },
        { Transport.Wss, FaultPlan.CorruptEach(), ["error:DeserializePacketError"] },
        // Random bytes: a length that makes no sense, or a packet that never completes and the heartbeat notices.
        { Transport.Tcp, FaultPlan.GarbageBytes(32), ["error:DeserializePacketError", "error:DeserializePacketHeaderError", "miss:1"] },
        { Transport.Tls, FaultPlan.GarbageBytes(7), ["error:DeserializePacketError", "error:DeserializePacketHeaderError", "miss:1"] },
        { Transport.Ws, FaultPlan.GarbageBytes(5), ["error:DeserializePacketHeaderError"] },
        { Transport.Tcp, FaultPlan.StopAnsweringAfter(0), ["miss:1"] },
        { Transport.Tcp, FaultPlan.DelayEach(TimeSpan.FromMinutes(1)), ["miss:1"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_in_an_event_and_the_channel_connects_again(Transport transport, FaultPlan plan, string[] endings)
    {
        Network.TrustAnchorFile = CaFile;
        Server.EnqueueFaultPlan(plan);
        var (channel, helper) = Create(transport);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        channel.SetDefaultHandler((_, _) => { });
        ConnectAndWait(channel, transport);
        // A server that only goes silent raises no socket error, so heartbeats must run for the
        // fault to show as a miss.
        helper.CanSendHeartbeat = true;

        channel.Send(Echo(helper, 1));
        Pump(() => Events.Count > 1, "the fault to show");

        // Events[0] is the connected event, so the first sign of the fault is at index 1.
        Assert.Contains(Events[1], endings);
        // A miss is only a report and leaves the connection up; the other endings close it.
        if (Events[1] != "miss:1") Assert.False(channel.Connected);

        // Not stuck: the next connection (without a fault) works.
        helper.CanSendHeartbeat = false;
        // An echo may have been answered before the fault struck; without clearing, the count of 1
        // below could be met by the old reply.
        replies.Packets.Clear();
        ConnectAndWait(channel, transport);
        channel.Send(Echo(helper, 2));
        Pump(() => replies.Packets.Count == 1, "an echo on a healthy connection");
        Assert.Equal(2, TestChannelHelper.ReadVarint(replies.Packets[0].Content));
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public void Answers_dripped_a_byte_at_a_time_are_framed_whole(Transport transport)
    {
        Server.EnqueueFaultPlan(FaultPlan.DripBytes());
        var (channel, helper) = Create(transport);
        var replies = new Recorder(EchoReplyId);
        channel.RegisterHandler(replies);
        ConnectAndWait(channel, transport);

        // Values from 1000 up need two varint bytes, so with single-byte delivery even the number
        // itself arrives in pieces.
        for (int i = 1; i <= 5; i++) channel.Send(Echo(helper, i * 1000));
        Pump(() => replies.Packets.Count == 5, "the dripped echoes");

        Assert.Equal(new long[] { 1000, 2000, 3000, 4000, 5000 }, replies.Packets.Select(p => TestChannelHelper.ReadVarint(p.Content)));
        Assert.Equal(new[] { "connected" }, Events);
    }
}
