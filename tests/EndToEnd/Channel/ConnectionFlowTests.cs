using Com.Game.Proto;
using Game;
using GameHall.DevServer.Handlers;
using GameHall.Framework;
using GameHall.Framework.Network;

namespace GameHall.Tests.Channel;

/// <summary>Heartbeat, reconnection, relogin and dispatch of the main channel once it is up.</summary>
public sealed class ConnectionFlowTests
{
    private static int HeartbeatsAtServer(MainChannelRig rig) => Volatile.Read(ref rig.HeartbeatCount);

    [Fact]
    public async Task Heartbeats_start_with_the_login_misses_reconnect_and_stop_with_the_logout()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.CountHeartbeats();
        rig.ConnectThroughProcedure();

        rig.Client.RunFrames(60); // 15 s
        Assert.Equal(0, HeartbeatsAtServer(rig));

        ChannelManager.ChannelMain.LoginSuccess();
        Assert.Equal(ChannelManager.LoginState.loginin, ChannelManager.ChannelMain.CurrentLoginState);
        var channel = MainChannelRig.Channel!;
        rig.Client.RunFrames(19);
        Assert.Equal(0, HeartbeatsAtServer(rig));
        rig.Client.Step(); // 5 s of login: the first heartbeat
        MainChannelRig.WaitFor(() => HeartbeatsAtServer(rig) == 1, "the first heartbeat");
        // Its answer resets the miss count on the receive thread, without a frame.
        MainChannelRig.WaitFor(() => channel.MissHeartBeatCount == 0, "the heartbeat answer");

        // From now on the server reads heartbeats and answers none of them.
        rig.Server.Handlers.Register(MessageIds.CsHeartBeat, _ => ValueTask.CompletedTask);
        rig.Client.RunFrames(20); // 10 s: sent, unanswered
        MainChannelRig.WaitFor(() => HeartbeatsAtServer(rig) == 2, "the second heartbeat");
        rig.Client.RunFrames(19);
        Assert.Empty(rig.Scripts.FormCalls());
        Assert.DoesNotContain(rig.Client.Messages, m => m.Contains("miss heart beat", StringComparison.Ordinal));
        rig.Client.Step(); // 15 s: due again with nothing received since the last one
        rig.Client.Step(); // the miss is heard
        Assert.Contains("Network channel 'ChannelMain' miss heart beat '1' times.", rig.Client.Messages);
        // The miss shows the reconnect form and reconnects at once; logged in, the scripts log in again.
        rig.Pump(() => rig.ConnectedCount == 2, "the reconnection");
        rig.Pump(() => rig.Scripts.FormCalls().Count == 2, "the relogin");
        Assert.Equal(new[] { "ShowReconnectForm", "Relogin" }, rig.Scripts.FormCalls());
        Assert.Equal(2, rig.ConnectAttempts);

        ChannelManager.ChannelMain.LoginOut();
        Assert.Equal(ChannelManager.LoginState.loginout, ChannelManager.ChannelMain.CurrentLoginState);
        int sent = HeartbeatsAtServer(rig);
        rig.Client.RunFrames(80); // 20 s without heartbeats: nothing is sent and nothing is missed
        Thread.Sleep(50);
        Assert.Equal(sent, HeartbeatsAtServer(rig));
        Assert.Single(rig.Client.Messages, m => m.Contains("miss heart beat", StringComparison.Ordinal));
        Assert.Equal(2, rig.ConnectAttempts);
    }

    [Fact]
    public async Task Heartbeat_answers_that_take_wall_time_are_let_in_before_the_next_deadline()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.CountHeartbeats();
        // Each answer leaves the server 300 ms late, as on a loaded machine: far more than the frames of a
        // heartbeat interval take, so a clock that did not wait would miss every one of them.
        rig.Server.Handlers.Register(MessageIds.CsHeartBeat, async context =>
        {
            await Task.Delay(300);
            await HeartbeatHandler.Handle(context);
        });
        rig.ConnectThroughProcedure();
        ChannelManager.ChannelMain.LoginSuccess();

        rig.Client.RunFrames(80); // 20 s: four heartbeats
        MainChannelRig.WaitFor(() => HeartbeatsAtServer(rig) == 4, "the fourth heartbeat");
        Assert.DoesNotContain(rig.Client.Messages, m => m.Contains("miss heart beat", StringComparison.Ordinal));
        Assert.Empty(rig.Scripts.FormCalls());
        Assert.Equal(1, rig.ConnectedCount);
    }

    [Fact]
    public async Task Two_errors_1_second_apart_reconnect_once_2_seconds_after_the_second()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.ConnectThroughProcedure();
        var channel = MainChannelRig.Channel!;

        void RaiseError() => GameEntry.Event!.Fire(channel,
            NetworkErrorEventArgs.Create(channel, NetworkErrorCode.ReceiveError, System.Net.Sockets.SocketError.ConnectionReset, "reset"));

        RaiseError();
        rig.Client.RunFrames(4); // the event is heard in the first of these frames
        RaiseError();
        rig.Client.Step(); // heard now: due 2 s from here
        Assert.Equal(2, rig.Client.Messages.Count(m => m == "Network channel 'ChannelMain' error, error code is 'ReceiveError', error message is 'reset'."));
        Assert.Equal(new[] { "ShowReconnectForm", "ShowReconnectForm" }, rig.Scripts.FormCalls());

        // The timer reads the clocks of the frame before, so it falls due in the 7th or 8th frame from
        // here; one armed by the first error would have fired in the 4th.
        rig.Client.RunFrames(6);
        Assert.Equal(1, rig.ConnectAttempts);
        rig.Client.RunFrames(2);
        Assert.Equal(2, rig.ConnectAttempts);
        Assert.Contains("ChannelMain ReconnectCallback", rig.Client.Messages);
        rig.Pump(() => rig.ConnectedCount == 2, "the reconnection");
        rig.Client.RunFrames(40);
        Assert.Equal(2, rig.ConnectAttempts);
        // Nobody is logged in: the reconnect form is simply hidden.
        Assert.Equal(new[] { "ShowReconnectForm", "ShowReconnectForm", "HideReconnectForm" }, rig.Scripts.FormCalls());
    }

    [Theory]
    [InlineData(true, "Relogin")]
    [InlineData(false, "HideReconnectForm")]
    public async Task A_server_that_hangs_up_is_reconnected_and_the_scripts_hear_by_login_state(bool loggedIn, string expected)
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.ConnectThroughProcedure();
        if (loggedIn) ChannelManager.ChannelMain.LoginSuccess();

        // The client can hear its connect before the server has listed the connection.
        MainChannelRig.WaitFor(() => rig.Server.Connections.Count == 1, "the server's side of the connection");
        rig.Server.Connections.Single().Close();
        rig.Pump(() => rig.Client.HasLine("Network channel 'ChannelMain' closed."), "the closed event");
        Assert.Equal(new[] { "ShowReconnectForm" }, rig.Scripts.FormCalls());
        rig.Pump(() => rig.ConnectedCount == 2, "the reconnection");
        Assert.Equal(new[] { "ShowReconnectForm", expected }, rig.Scripts.FormCalls());

        // The new connection carries messages again.
        long trans = rig.SendEcho(new byte[] { 9 });
        rig.Pump(() => rig.Scripts.ScriptMessages().Any(m => m.TransId == trans), "the echo on the new connection");
    }

    [Fact]
    public async Task Only_messages_the_host_does_not_handle_reach_the_scripts()
    {
        await using var rig = await MainChannelRig.StartAsync();
        byte[] loginAnswer = { 0x0A, 0x03, 0x61, 0x62, 0x63, 0x00, 0xFF };
        rig.Server.Handlers.Register(MessageIds.CsLogin, context =>
        {
            context.Reply(MessageIds.ScLogin, loginAnswer);
            return ValueTask.CompletedTask;
        });
        rig.ConnectThroughProcedure();
        var checks = new List<SCMessage>();
        ChannelManager.ChannelMain.RegisterSCMsgHandle1(Constant.CSMsg.SC_VERSION_RESOURCE_CHECK, (_, m) => checks.Add(m));

        var helper = ChannelManager.ChannelMain.Helper!;
        Assert.True(helper.SendHeartBeat());
        helper.SendMessage(VersionResourceCheckSerialize.GetCSNetMsg());
        var login = NetSerializeUtil.GetCSNetMsg(Constant.CSMsg.CS_LOGIN, new byte[] { 1 });
        helper.SendMessage(login);
        // The version check procedure asks too, so its own answer may come beside the test's.
        rig.Pump(() => rig.Scripts.ScriptMessages().Count == 1 && checks.Count >= 1, "the three answers");
        rig.Client.RunFrames(4);

        var (msgId, transId, content) = rig.Scripts.ScriptMessages().Single();
        Assert.Equal((Constant.CSMsg.SC_LOGIN, login.TransId), (msgId, transId));
        Assert.Equal(loginAnswer, content);
        Assert.NotEmpty(checks);
        Assert.All(checks, c => Assert.IsType<SCVersionResourceCheck>(c.scObject));
        Assert.Contains(rig.Client.Messages, m => m.StartsWith("scVersionResourceCheck,length:", StringComparison.Ordinal));
        // The heartbeat answer went to its host handler and was dropped there without a word.
        Assert.DoesNotContain("Event '201' no handler.", rig.Client.Messages);
        Assert.Equal(0, MainChannelRig.Channel!.MissHeartBeatCount);
    }

    [Fact]
    public async Task A_message_forwarded_from_HTTP_while_disconnected_is_dispatched_once_connected()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureConnectServer, "the connect procedure");
        Assert.False(MainChannelRig.Channel!.Connected);

        // The HTTP-borne form: length, transaction id and message id in 4 + 8 + 4 bytes, then the content.
        byte[] body = { 0, 0, 0, 19, 0, 0, 0, 0, 0, 0, 0, 42, 0, 0, 0, 205, 7, 8, 9 };
        var forwarded = UnpackUtil.UnpackMessage(body)!;
        ChannelManager.ChannelMain.HandleHttpTcpReponse(forwarded);
        Assert.Contains("HandleHttpTcpReponse MsgId:205 TransId:42 PacketLength:7", rig.Client.Messages);
        Assert.Empty(rig.Scripts.ScriptMessages());

        rig.ConnectThroughProcedure();
        rig.Pump(() => rig.Scripts.ScriptMessages().Count == 1, "the forwarded message");
        var (msgId, transId, content) = rig.Scripts.ScriptMessages().Single();
        Assert.Equal((205, 42L), (msgId, transId));
        Assert.Equal(new byte[] { 7, 8, 9 }, content);
    }

    [Theory]
    [InlineData(0, "", null)]
    [InlineData(2, "{\"a\":1}", "HandleHttpResponse")]
    [InlineData(3, "{\"uid\":\"u7\",\"voice_id\":12345678901,\"voice_bytes\":\"H4sI\",\"frequency\":16000}", "HandleHttpVoiceResponse")]
    [InlineData(3, "not json", null)]
    public async Task HTTP_answers_reach_the_scripts_by_kind(int type, string json, string? function)
    {
        await using var rig = await MainChannelRig.StartAsync(configure: c => c.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!);
        ChannelManager.ChannelMain.HandleHttpReponse(type, json);
        Assert.Contains($"HandleHttpReponse type:{type}", rig.Client.Messages);
        var calls = rig.Scripts.On(ChannelManager.ChannelMain.LuaHttpManagerClassName);
        if (function == null)
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal(function, call.Function);
        object?[] expected = type == 3 ? new object?[] { "u7", 12345678901L, "H4sI", 16000 } : new object?[] { type, json };
        Assert.Equal(expected, call.Args);
    }
}
