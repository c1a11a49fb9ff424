/*
 * Checks that the hall keeps its own login when it is reached through the HTTP bridge. BridgeAsync
 * wraps one client packet in the JSON envelope, posts it and unwraps the content of the answer.
 * The test claims the uid of a real player, is refused, logs in over the bridge and then repeats
 * the same request with success.
 */
using System.Text;
using System.Text.Json;
using Com.Game.Proto;
using GameHall.DevServer.Hall;
using Google.Protobuf;

namespace GameHall.Tests.DevServer.Hall;

public class HallOverHttpTests
{
    private static readonly HttpClient s_Http = new() { Timeout = RawClient.DefaultTimeout };

    /// <summary>One request through the bridge; the answer's content, or null when the envelope carries none.</summary>
    private static async Task<byte[]?> BridgeAsync(HallRun run, string uid, int msgId, IMessage request)
    {
        // The transaction id is fixed at 7, since each POST brings back its own answer and nothing
        // has to be matched up.
        byte[] packet = RawClient.ClientPacket(7, msgId, request.ToByteArray());
        // With two dollar signs only double braces insert a value; single ones are literal JSON.
        // The uid goes in unescaped, so it must hold no quotes or backslashes.
        string json = $$"""{"uid":"{{uid}}","http_code":"","request_data":"{{Convert.ToBase64String(packet)}}"}""";
        using var response = await s_Http.PostAsync($"http://127.0.0.1:{run.Server.HttpBridgePort}/tcp_protobuf", new StringContent(json, Encoding.UTF8));
        using var envelope = JsonDocument.Parse(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
        string body = envelope.RootElement.GetProperty("response").GetString()!;
        if (body.Length == 0) return null;
        // The HTTP-borne server packet: a 4-byte length, the transaction id, a 4-byte message id, the content.
        return Convert.FromBase64String(body)[16..];
    }

    [Fact]
    public async Task A_uid_claimed_over_the_bridge_is_no_login_the_hall_login_is()
    {
        await using var run = await HallRun.StartAsync();
        await using var socket = await run.ConnectAsync();
        var player = await socket.LoginNewAsync("13900000021");
        string claimed = player.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The uid names a player who exists and is logged in over TCP at this moment, yet neither
        // fact may count for the bridge.
        var before = SCPlayerInfo.Parser.ParseFrom(await BridgeAsync(run, claimed, HallMessageIds.CsPlayerInfo, new CSPlayerInfo()));
        Assert.Equal((int)ResultCode.ResultNotLoggedIn, before.Result);

        var login = SCLogin.Parser.ParseFrom(await BridgeAsync(run, claimed, HallMessageIds.CsLogin,
            new CSLogin { LoginType = LoginType.PhonePassword, PhoneNo = "13900000021", Credential = "secret" }));
        Assert.Equal(player.PlayerId, login.Player.PlayerId);
        // A separate POST, so the login must be kept in the session that the bridge holds for this
        // uid.
        var after = SCPlayerInfo.Parser.ParseFrom(await BridgeAsync(run, claimed, HallMessageIds.CsPlayerInfo, new CSPlayerInfo()));
        Assert.Equal(((int)ResultCode.ResultOk, player.PlayerId), (after.Result, after.PlayerId));
    }
}
