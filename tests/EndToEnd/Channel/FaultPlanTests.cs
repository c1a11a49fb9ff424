using Game;
using GameHall.DevServer.Faults;

namespace GameHall.Tests.Channel;

/// <summary>Every fault the dev server can inject on the first connection, met by a logged-in client.</summary>
public sealed class FaultPlanTests
{
    public static TheoryData<string, FaultPlan, bool> Faults => new()
    {
        // name, plan, whether the connection is lost and must come back
        { "close after the first answer", FaultPlan.CloseAfter(1), true },
        { "stop answering", FaultPlan.StopAnsweringAfter(0), true },
        { "answers five minutes late", FaultPlan.DelayEach(TimeSpan.FromMinutes(5)), true },
        { "packet length below 10", FaultPlan.ShortLengthHeader(4), true },
        { "packet length 0", FaultPlan.ShortLengthHeader(0), true },
        { "garbage instead of packets", FaultPlan.GarbageBytes(32), true },
        { "a lot of garbage", FaultPlan.GarbageBytes(4096) with { GarbageSeed = 7 }, true },
        { "answers one byte at a time", FaultPlan.DripBytes(), false },
        { "contents that do not decode", FaultPlan.CorruptEach(), false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_ends_in_the_reconnect_flow_or_is_survived_in_place(string name, FaultPlan plan, bool reconnects)
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.Server.EnqueueFaultPlan(plan);
        rig.ConnectThroughProcedure();
        ChannelManager.ChannelMain.LoginSuccess();
        long first = rig.SendEcho(new byte[] { 1, 2, 3 });

        if (reconnects)
        {
            rig.Pump(() => rig.ConnectedCount == 2 && rig.Scripts.FormCalls().Contains("Relogin"), name + ": the reconnection");
            Assert.Equal("ShowReconnectForm", rig.Scripts.FormCalls()[0]);
            Assert.Equal("Relogin", rig.Scripts.FormCalls()[^1]);
            // The client is not stuck: the new connection carries an echo intact, and stays the only one (the
            // rig lets each heartbeat answer in before the stepped clock passes the next deadline).
            byte[] content = { 4, 5, 6, 7 };
            long again = rig.SendEcho(content);
            rig.Pump(() => rig.Scripts.ScriptMessages().Any(m => m.TransId == again), name + ": the echo after reconnecting");
            rig.RunSeconds(12);
            Assert.Equal(2, rig.ConnectedCount);
            Assert.Equal(content, rig.Scripts.ScriptMessages().Single(m => m.TransId == again).Content);
            return;
        }

        rig.Pump(() => rig.Scripts.ScriptMessages().Any(m => m.TransId == first), name + ": the echo");
        // 20 s of heartbeats, each answer let in before the stepped clock moves on (the server is real).
        var channel = MainChannelRig.Channel!;
        for (int beat = 0; beat < 4; beat++)
        {
            rig.Client.RunFrames(20);
            MainChannelRig.WaitFor(() => channel.MissHeartBeatCount == 0, name + ": a heartbeat answer");
        }
        rig.Client.RunFrames(4);
        Assert.Equal(1, rig.ConnectedCount);
        Assert.Empty(rig.Scripts.FormCalls());
        Assert.True(MainChannelRig.Channel!.Connected);
        if (plan.Kind == FaultKind.CorruptContent)
            Assert.Contains(rig.Client.Messages, m => m.StartsWith("Network channel 'ChannelMain' handler of packet 201 failed", StringComparison.Ordinal));
        else
            Assert.Equal(new byte[] { 1, 2, 3 }, rig.Scripts.ScriptMessages().Single(m => m.TransId == first).Content);
    }
}
