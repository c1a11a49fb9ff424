/*
 * Sends protobuf and JSON requests over HTTP through the calls the scripts use, and checks what
 * comes back to the recorded scripts. Each test boots a rig, raises the request timeout once the
 * client exists, makes its call and pumps frames until the answer shows in the recorded calls or
 * the client's log. Protobuf answers go to the same script handler as channel messages and wait
 * while the channel is down; voice answers go to the Lua HTTP manager. The last test uses HTTPS,
 * with a trusted and an untrusted certificate.
 */
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;

namespace GameHall.Tests.Channel;

/// <summary>The client's HTTP bridge against the dev server's bridge and voice server, on loopback.</summary>
public sealed class HttpBridgeTests
{
    [Fact]
    public async Task A_protobuf_request_answered_over_http_reaches_the_scripts_handler_like_a_channel_message()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.ConnectThroughProcedure();
        PatientRequests();
        var echoes = new List<GameHall.DevServer.Net.TransportKind>();
        // The server's callback and the test share this list, so both lock it.
        rig.Server.PacketProcessed += (connection, packet) =>
        {
            if (packet.MsgId == MainChannelRig.EchoId) lock (echoes) echoes.Add(connection.Transport);
        };
        // Read just before the send, with no frame in between, because the request takes the
        // counter's current value and the answer must carry it back.
        long transId = PackUtil.msgTrancId;

        LuaCallCS.SendProtoHttp("42", MainChannelRig.EchoId, new byte[] { 0xC0, 0xC1 });
        rig.Pump(() => rig.Scripts.ScriptMessages().Any(m => m.MsgId == MainChannelRig.EchoReplyId), "the echo answer in SCHandler");

        var message = rig.Scripts.ScriptMessages().Single(m => m.MsgId == MainChannelRig.EchoReplyId);
        Assert.Equal(transId, message.TransId);
        Assert.Equal(new byte[] { 0xC0, 0xC1 }, message.Content);
        // The dev server writes the whole body length (16 + 2), less the 12 bytes of ids.
        Assert.Contains($"HandleHttpTcpReponse MsgId:{MainChannelRig.EchoReplyId} TransId:{transId} PacketLength:6", rig.Client.Messages);
        // It went over HTTP, in the player's session, not on the channel.
        Assert.Equal(1, rig.Server.HttpSessionOf("42")!.PacketsHandled);
        lock (echoes) Assert.Equal(new[] { GameHall.DevServer.Net.TransportKind.Http }, echoes);
    }

    [Fact]
    public async Task A_protobuf_answer_that_arrives_while_the_channel_is_down_is_dispatched_once_it_connects()
    {
        // The bridge runs on its own while the game server's channel ports stay closed.
        await using var bridge = new DevGameServer(new DevServerOptions
        {
            TcpPort = null, TlsPort = null, WebSocketPort = null, SecureWebSocketPort = null, VoicePort = null,
            HttpBridgePort = 0, EchoMessageId = MainChannelRig.EchoId,
        });
        // The bridge's port is known once it has started, so this comes before the rig's configure
        // callback reads it. That callback runs last in the client's configuration and so replaces
        // the bridge port of the rig's own, still stopped server.
        await bridge.StartAsync();
        await using var rig = await MainChannelRig.StartWithServerDownAsync(configure: c => c.Http.Protobuf.Port = bridge.HttpBridgePort);
        // Waits for the channel object, not for a connection, which can not come yet.
        rig.Pump(() => ChannelManager.ChannelMain.Channel != null, "the main channel");
        PatientRequests();

        LuaCallCS.SendProtoHttp("7", MainChannelRig.EchoId, new byte[] { 5 });
        // The space after the id keeps a longer id with the same first digits from matching.
        rig.Pump(() => rig.Client.Messages.Any(m => m.StartsWith($"HandleHttpTcpReponse MsgId:{MainChannelRig.EchoReplyId} ", StringComparison.Ordinal)), "the answer over HTTP");
        // One second is four frames, in which a premature dispatch would show.
        rig.RunSeconds(1);
        Assert.False(MainChannelRig.Channel!.Connected);
        Assert.Empty(rig.Scripts.ScriptMessages());

        // The server comes up on the ports the client was given at boot, so the client needs no
        // new settings.
        await rig.StartServerAsync();
        rig.Pump(() => rig.Scripts.ScriptMessages().Any(), "the waiting answer after the channel connected");
        // Single also fails if the held answer is dispatched twice.
        var message = rig.Scripts.ScriptMessages().Single();
        Assert.Equal(MainChannelRig.EchoReplyId, message.MsgId);
        Assert.Equal(new byte[] { 5 }, message.Content);
    }

    [Fact]
    public async Task Free_json_requests_reach_the_game_server_and_the_voice_server_and_their_answers_the_scripts()
    {
        await using var rig = await MainChannelRig.StartAsync();
        rig.ConnectThroughProcedure();
        PatientRequests();

        LuaCallCS.RequestHttpOtherGameServer("user_info", "{}");
        rig.Pump(() => rig.Client.HasLine("Handle Http error! code:404"), "the bridge's answer to an API it does not have");

        // The voice server takes a message with a ticket of the hall's voice rooms (here given to player 9 directly).
        string ticket = rig.Server.Hall.Voice.Join(9, 1).Ticket;
        string voice = VoiceText([1, 0, 2, 0]);
        LuaCallCS.RequestHttpOtherVoiceServer("send_voice", $$"""{"uid":"9","ticket":"{{ticket}}","voice_bytes":"{{voice}}","frequency":16000}""");
        rig.Pump(() => VoiceCalls(rig).Count == 1, "the receipt of the stored message");
        // The arguments are uid, voice id, voice text and frequency. The server assigns the id, so
        // it is read from the receipt and used in the next request.
        var receipt = VoiceCalls(rig)[0];
        Assert.Equal(new object?[] { "9", receipt[1], "", 16000 }, receipt);

        LuaCallCS.RequestHttpOtherVoiceServer(HttpApi.request_voice, $$"""{"voice_id":{{receipt[1]}}}""");
        rig.Pump(() => VoiceCalls(rig).Count == 2, "the stored message");
        // The voice text must come back exactly as it was sent, still compressed and in Base64.
        Assert.Equal(new object?[] { "9", receipt[1], voice, 16000 }, VoiceCalls(rig)[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Against_the_normal_server_the_bridge_speaks_https_to_its_name_and_refuses_a_certificate_it_can_not_trust(bool untrusted)
    {
        // The configure callback runs after the rig's defaults and turns LocalServer into
        // NormalServer. The secure ports are settled when the server starts and then passed to the
        // client. The client trusts the rig's CA file, which vouches for the LocalCa certificate
        // but not for the self-signed one.
        await using var rig = await MainChannelRig.StartAsync(
            configure: c => c.Debug.ServerType = GameHall.Framework.ServerType.NormalServer,
            serverOptions: o => o with
            {
                SecureHttpBridgePort = 0,
                SecureVoicePort = 0,
                Certificate = untrusted ? CertificateMode.SelfSignedUntrusted : CertificateMode.LocalCa,
            });
        // The build-info name is "localhost"; the channel is told its address, the HTTP requests use the name.
        ChannelManager.ChannelMain.Resolver = _ => Task.FromResult(new System.Net.IPHostEntry { AddressList = [System.Net.IPAddress.Loopback] });
        // The channel connects in both cases, since the rig's default service type is Tcp without
        // TLS; the certificate matters to the HTTP requests.
        rig.ConnectThroughProcedure();
        PatientRequests();

        long transId = PackUtil.msgTrancId;
        LuaCallCS.SendProtoHttp("42", MainChannelRig.EchoId, new byte[] { 9 });
        Assert.Contains($"request_msg.TransId:{transId}  Id:{MainChannelRig.EchoId} ", rig.Client.Messages);
        if (untrusted)
        {
            rig.Pump(() => rig.Client.Messages.Any(m => m.StartsWith("OnWebRequestFailure, error message is '", StringComparison.Ordinal)), "the refused request");
            // The text must mention the certificate, so that a timeout or a closed port does not
            // pass for a refusal.
            Assert.Contains(rig.Client.Messages, m => m.StartsWith("OnWebRequestFailure", StringComparison.Ordinal) && m.Contains("certificate", StringComparison.OrdinalIgnoreCase));
            rig.RunSeconds(1);
            Assert.DoesNotContain(rig.Scripts.ScriptMessages(), m => m.MsgId == MainChannelRig.EchoReplyId);
            // There is no session because the handshake failed before the request could be sent.
            Assert.Null(rig.Server.HttpSessionOf("42"));
            return;
        }
        rig.Pump(() => rig.Scripts.ScriptMessages().Any(m => m.TransId == transId), "the echo over HTTPS");
        Assert.Equal(1, rig.Server.HttpSessionOf("42")!.PacketsHandled);

        string ticket = rig.Server.Hall.Voice.Join(9, 1).Ticket;
        LuaCallCS.RequestHttpOtherVoiceServer("send_voice", $$"""{"uid":"9","ticket":"{{ticket}}","voice_bytes":"{{VoiceText([1, 0])}}","frequency":8000}""");
        rig.Pump(() => VoiceCalls(rig).Count == 1, "the voice receipt over HTTPS");
        Assert.Contains($"RequestHttpOtherVoiceServer,url:https://localhost:{rig.Server.SecureVoicePort}/send_voice", rig.Client.Messages);
    }

    private static string VoiceText(byte[] pcm) => Convert.ToBase64String(ByteUtil.CompressBytes(pcm));

    /// <summary>The stepped clock runs far ahead of the wall clock while a test waits for a socket; requests must not time out on it.</summary>
    private static void PatientRequests() => GameEntry.WebRequest!.Timeout = 100_000f;

    /// <summary>
    /// Builds a new list at each call, in the order the scripts were called, so index 0 is the
    /// first answer and index 1 the second.
    /// </summary>
    private static List<object?[]> VoiceCalls(MainChannelRig rig) =>
        rig.Scripts.On(ChannelManager.ChannelMain.LuaHttpManagerClassName).Where(c => c.Function == "HandleHttpVoiceResponse").Select(c => c.Args).ToList();
}
