/*
 * Tests sending voice messages over HTTP and their delivery as pushes over the hall's game
 * connections. xUnit starts a new server before each test through InitializeAsync and disposes it
 * afterwards. A HallClient logs in, takes a dice seat where the test needs one, and joins a voice
 * room to get a ticket; SendAsync then posts a message with that ticket. The tests check the HTTP
 * answer, the server's message store and the packets that reach each client.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Com.Game.Proto;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.Tests.DevServer.Hall;

namespace GameHall.Tests.DevServer;

/// <summary>
/// The voice server with the hall's voice rooms: a message is taken only with a ticket of a logged-in player, is
/// stored under that player, is voice (Base64 of GZip of 16-bit samples, not too long) and reaches the players of the
/// sender's room as a push.
/// </summary>
public sealed class VoiceServerTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by all test instances; each request names the port of its own server, so one client
    /// serves them all.
    /// </summary>
    private static readonly HttpClient s_Http = new() { Timeout = RawClient.DefaultTimeout };
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private DevGameServer m_Server = null!;

    // One second at 100 Hz: 200 bytes of samples at most, so "too long" is a small fixture.
    public async Task InitializeAsync() => m_Server = await TestServer.StartAsync(o => o with
    {
        TlsPort = null, WebSocketPort = null, SecureWebSocketPort = null, ResourcePort = null,
        MaxVoiceSeconds = 1,
        Hall = new HallOptions { PasswordIterations = 10 },
    });

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// The GZipStream is closed before the bytes are taken, as closing it writes the end of the
    /// data and the trailer; read earlier, the result would be cut short. leaveOpen keeps the
    /// memory stream usable after that.
    /// </summary>
    public static string VoiceText(byte[] pcm)
    {
        using var ms = new MemoryStream();
        using (var gzip = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(pcm);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// Other statuses than 200 carry no envelope, so their body is returned as it is, with -1 for
    /// type and result. A 200 body is Base64 of a JSON object, and it can still be a refusal: the
    /// result tells, 0 for accepted and 403 or 413 for refused.
    /// </summary>
    private async Task<(HttpStatusCode Status, int Kind, long Result, string Response)> SendAsync(string json)
    {
        using var response = await s_Http.PostAsync($"http://127.0.0.1:{m_Server.VoicePort}/send_voice", new StringContent(json, Encoding.UTF8));
        string body = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK) return (response.StatusCode, -1, -1, body);
        using var envelope = JsonDocument.Parse(Convert.FromBase64String(body));
        var root = envelope.RootElement;
        return (response.StatusCode, root.GetProperty("type").GetInt32(), root.GetProperty("result").GetInt64(), root.GetProperty("response").GetString()!);
    }

    /// <summary>
    /// The default frequency matches the server's limit of one second: 100 samples of two bytes, so
    /// 200 bytes.
    /// </summary>
    private static string SendJson(string uid, string ticket, string voice, int frequency = 100) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["uid"] = uid, ["ticket"] = ticket, ["voice_bytes"] = voice, ["frequency"] = frequency });

    /// <summary>
    /// Needs a logged-in client, and for dice the seat must be taken first where the room matters,
    /// as voice rooms follow the dice rooms. Joining again gives a new ticket and ends the earlier
    /// one.
    /// </summary>
    private static async Task<SCVoiceJoin> JoinVoiceAsync(HallClient client, int gameType)
    {
        var joined = await client.AskAsync<SCVoiceJoin>(HallMessageIds.CsVoiceJoin, new CSVoiceJoin { GameType = gameType });
        Assert.Equal((int)ResultCode.ResultOk, joined.Result);
        Assert.Equal(32, joined.Ticket.Length);
        return joined;
    }

    private static async Task SitAsync(HallClient client, int roomId) =>
        Assert.Equal((int)ResultCode.ResultOk, (await client.AskAsync<SCDiceJoin>(HallMessageIds.CsDiceJoin, new CSDiceJoin { RoomId = roomId })).Result);

    /// <summary>
    /// Alice and Bob share dice room 2, Carol sits in room 1 and Dave joins the voice room of
    /// another game. Alice sends, so only she and Bob may receive the push.
    /// </summary>
    [Fact]
    public async Task A_message_is_stored_under_the_tickets_player_and_pushed_to_the_players_of_the_same_dice_room_only()
    {
        await using var alice = await HallClient.ConnectAsync(m_Server);
        await using var bob = await HallClient.ConnectAsync(m_Server);
        await using var carol = await HallClient.ConnectAsync(m_Server);
        await using var dave = await HallClient.ConnectAsync(m_Server);
        var a = await alice.LoginNewAsync("13900000001");
        var b = await bob.LoginNewAsync("13900000002");
        await carol.LoginNewAsync("13900000003");
        await dave.LoginNewAsync("13900000004");
        await SitAsync(alice, 2);
        await SitAsync(bob, 2);
        await SitAsync(carol, 1);
        var ticket = (await JoinVoiceAsync(alice, HallGames.Dice)).Ticket;
        Assert.Empty((await JoinVoiceAsync(bob, HallGames.Dice)).Recent);
        await JoinVoiceAsync(carol, HallGames.Dice); // another dice room
        await JoinVoiceAsync(dave, HallGames.Gomoku); // another game

        // Six bytes make three 16-bit samples, or 0.03 seconds at 100 Hz, far below the limit.
        string voice = VoiceText([1, 0, 2, 0, 0xFF, 0x7F]);
        var (status, kind, result, response) = await SendAsync(SendJson(a.PlayerId.ToString(), ticket, voice));
        Assert.Equal((HttpStatusCode.OK, 3, 0L), (status, kind, result));
        using var receipt = JsonDocument.Parse(response);
        long id = receipt.RootElement.GetProperty("voice_id").GetInt64();
        Assert.Equal(a.PlayerId.ToString(), receipt.RootElement.GetProperty("uid").GetString());
        // The store keeps the voice text exactly as it was sent, under the id given in the
        // receipt.
        Assert.Equal(new GameHall.DevServer.Voice.VoiceMessage(id, a.PlayerId.ToString(), voice, 100), m_Server.VoiceMessages.Get(id));

        // The sender gets her own message as well. Pushes carry a fixed transaction id, which sets
        // them apart from answers to requests.
        foreach (var member in new[] { alice, bob })
        {
            var (push, packet) = await member.ExpectPacketAsync<SCVoiceMessagePush>(HallMessageIds.PushVoiceMessage);
            Assert.Equal(HallMessageIds.PushTransId, packet.TransId);
            Assert.Equal((id, a.PlayerId, a.Nickname), (push.Message.VoiceId, push.Message.SenderId, push.Message.Nickname));
        }
        // The pushes went out before the receipt; an answer read now would come after any push of theirs.
        foreach (var other in new[] { carol, dave })
        {
            // Leaving serves as a marker here: once its answer has arrived, a push sent earlier
            // would be among the waiting packets, so no timed wait is needed to show that none
            // came.
            Assert.Equal((int)ResultCode.ResultOk, (await other.AskAsync<SCVoiceLeave>(HallMessageIds.CsVoiceLeave, new CSVoiceLeave())).Result);
            Assert.DoesNotContain(HallMessageIds.PushVoiceMessage, other.WaitingIds);
        }

        // A player entering the room later is shown its latest messages.
        await using var erin = await HallClient.ConnectAsync(m_Server);
        await erin.LoginNewAsync("13900000005");
        await SitAsync(erin, 2);
        var recent = Assert.Single((await JoinVoiceAsync(erin, HallGames.Dice)).Recent);
        Assert.Equal((id, a.PlayerId), (recent.VoiceId, recent.SenderId));
    }

    /// <summary>
    /// The cases are built before any server or player exists, so player id and ticket stay as
    /// placeholders until the test fills them in. Malformed requests get HTTP 400, while a bad
    /// ticket or excess length gets HTTP 200 with the code in the envelope. 202 bytes are 101
    /// samples, one over the limit. AAAA is valid Base64 but no GZip data, and three bytes do not
    /// divide into 16-bit samples.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, long> Refusals()
    {
        string ok = VoiceText([1, 0, 2, 0]);
        return new()
        {
            // what is sent ({uid} and {ticket} filled in), HTTP status, envelope result (-1: no envelope)
            { """{"uid":"{uid}","voice_bytes":"OK","frequency":100}""".Replace("OK", ok), HttpStatusCode.BadRequest, -1 },
            { """{"uid":"{uid}","ticket":"0123456789abcdef0123456789abcdef","voice_bytes":"OK","frequency":100}""".Replace("OK", ok), HttpStatusCode.OK, 403 },
            { """{"uid":"1","ticket":"{ticket}","voice_bytes":"OK","frequency":100}""".Replace("OK", ok), HttpStatusCode.OK, 403 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"OK","frequency":100}""".Replace("OK", VoiceText(new byte[202])), HttpStatusCode.OK, 413 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"not base64!","frequency":100}""", HttpStatusCode.BadRequest, -1 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"AAAA","frequency":100}""", HttpStatusCode.BadRequest, -1 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"OK","frequency":100}""".Replace("OK", VoiceText([1, 0, 2])), HttpStatusCode.BadRequest, -1 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"","frequency":100}""", HttpStatusCode.BadRequest, -1 },
            { """{"uid":"{uid}","ticket":"{ticket}","voice_bytes":"OK","frequency":0}""".Replace("OK", ok), HttpStatusCode.BadRequest, -1 },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_message_without_a_live_ticket_of_its_sender_or_that_is_no_voice_or_too_long_is_refused(string json, HttpStatusCode status, long result)
    {
        await using var alice = await HallClient.ConnectAsync(m_Server);
        var a = await alice.LoginNewAsync("13900000011");
        string ticket = (await JoinVoiceAsync(alice, HallGames.Gomoku)).Ticket;
        // Base64 text has no braces, so filling in the placeholders cannot touch the voice data.
        var answer = await SendAsync(json.Replace("{uid}", a.PlayerId.ToString()).Replace("{ticket}", ticket));
        Assert.Equal(status, answer.Status);
        // Refusals come as envelope type 1, an accepted message as type 3.
        if (result >= 0) Assert.Equal((1, result), (answer.Kind, answer.Result));
        // A refused message must not be stored either, whichever check stopped it.
        Assert.Equal(0, m_Server.VoiceMessages.Count);
        // Nothing was pushed: the next packet is the answer to this request.
        Assert.Equal((int)ResultCode.ResultOk, (await alice.AskAsync<SCVoiceLeave>(HallMessageIds.CsVoiceLeave, new CSVoiceLeave())).Result);
        Assert.DoesNotContain(HallMessageIds.PushVoiceMessage, alice.WaitingIds);
    }

    /// <summary>
    /// Goes through the three ways a ticket ends, each proved by a send answered 403. The second
    /// ticket works once before the player leaves, which shows that the refusals come from the
    /// ended tickets and not from the voice data.
    /// </summary>
    [Fact]
    public async Task A_ticket_stops_working_when_its_player_leaves_the_room_enters_again_or_disconnects()
    {
        string voice = VoiceText([1, 0]);
        var alice = await HallClient.ConnectAsync(m_Server);
        var a = await alice.LoginNewAsync("13900000021");
        string first = (await JoinVoiceAsync(alice, HallGames.Dice)).Ticket;
        string second = (await JoinVoiceAsync(alice, HallGames.Dice)).Ticket;
        Assert.NotEqual(first, second);
        Assert.Equal(403L, (await SendAsync(SendJson("", first, voice))).Result);
        Assert.Equal(0L, (await SendAsync(SendJson("", second, voice))).Result);
        // Takes Alice's own push out of the queue before the next request is made.
        await alice.ExpectAsync<SCVoiceMessagePush>(HallMessageIds.PushVoiceMessage);

        Assert.Equal((int)ResultCode.ResultOk, (await alice.AskAsync<SCVoiceLeave>(HallMessageIds.CsVoiceLeave, new CSVoiceLeave())).Result);
        Assert.Equal(403L, (await SendAsync(SendJson("", second, voice))).Result);
        // Leaving twice is answered with its own result code, so the first leave did remove her.
        Assert.Equal((int)ResultCode.ResultNotInRoom, (await alice.AskAsync<SCVoiceLeave>(HallMessageIds.CsVoiceLeave, new CSVoiceLeave())).Result);

        string third = (await JoinVoiceAsync(alice, HallGames.Dice)).Ticket;
        await alice.DisposeAsync();
        // The server notices the closed connection on its own threads, some time after
        // DisposeAsync returns. Sending at once could still find the ticket live, so the test
        // waits until it is gone.
        await TestServer.WaitUntilAsync(() => m_Server.Hall.Voice.PlayerOfTicket(third) == null, "the ticket to end with the connection");
        Assert.Equal(403L, (await SendAsync(SendJson(a.PlayerId.ToString(), third, voice))).Result);
        // Of all the sends above only the one with the second ticket was accepted, so one message
        // is stored.
        Assert.Equal(1, m_Server.VoiceMessages.Count);
    }

    /// <summary>
    /// Without a login the request is still answered, with an error result and no ticket, and the
    /// connection is not simply dropped.
    /// </summary>
    [Fact]
    public async Task Entering_a_voice_room_needs_a_login()
    {
        await using var stranger = await HallClient.ConnectAsync(m_Server);
        var answer = await stranger.AskAsync<SCVoiceJoin>(HallMessageIds.CsVoiceJoin, new CSVoiceJoin { GameType = 1 });
        Assert.Equal(((int)ResultCode.ResultNotLoggedIn, ""), (answer.Result, answer.Ticket));
    }
}
