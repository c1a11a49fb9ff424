/*
 * Checks what the HTTP bridge and the voice server accept, refuse and answer, down to the bytes.
 * Tests post bodies through PostAsync and open the answers with Envelope, which yields a type, a
 * result and a response text. In these answers type 2 carries a game packet, type 3 a voice
 * message, type 1 an error and type 0 no answer. A request that is well formed but cannot be
 * served still gets HTTP 200 with such an envelope, while a malformed one gets a plain HTTP 400.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using GameHall.DevServer;
using GameHall.DevServer.Handlers;

namespace GameHall.Tests.DevServer;

/// <summary>The dev server's HTTP bridge and voice server, spoken to with a plain HTTP client and hand-made envelopes.</summary>
public sealed class HttpBridgeTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by all tests, as HttpClient is meant to be reused; the server's port is therefore
    /// part of each URL and not a base address.
    /// </summary>
    private static readonly HttpClient s_Http = new() { Timeout = RawClient.DefaultTimeout };
    private DevGameServer m_Server = null!;

    /// <summary>
    /// xUnit creates an instance and awaits this before each test case, so each starts with no
    /// sessions and no stored voice messages. The assertions that count from zero rely on it.
    /// </summary>
    public async Task InitializeAsync() => m_Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// The path is appended as it stands, so a test can ask for one with two leading slashes.
    /// </summary>
    private string Bridge(string path) => $"http://127.0.0.1:{m_Server.HttpBridgePort}{path}";

    private string Voice(string path) => $"http://127.0.0.1:{m_Server.VoicePort}{path}";

    /// <summary>
    /// Takes raw bytes so that bodies which are not valid UTF-8 can be sent too.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostAsync(string url, byte[] body)
    {
        using var response = await s_Http.PostAsync(url, new ByteArrayContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static Task<(HttpStatusCode Status, string Body)> PostAsync(string url, string json) => PostAsync(url, Encoding.UTF8.GetBytes(json));

    /// <summary>The answer envelope out of an answer body (Base64 of its JSON text).</summary>
    private static (int Type, long Result, string Response) Envelope(string body)
    {
        // GetProperty throws when a key is missing, so each use of this helper also checks that
        // all three keys are there.
        using var json = JsonDocument.Parse(Convert.FromBase64String(body));
        var root = json.RootElement;
        return (root.GetProperty("type").GetInt32(), root.GetProperty("result").GetInt64(), root.GetProperty("response").GetString()!);
    }

    private static string ProtobufRequest(string uid, byte[] packet) =>
        $$"""{"uid":"{{uid}}","http_code":"","request_data":"{{Convert.ToBase64String(packet)}}"}""";

    [Fact]
    public async Task A_bridged_echo_comes_back_as_one_http_borne_server_packet_byte_for_byte()
    {
        // Client packet: length 00 0E, transaction 5, message 100, content length 2, content c0 c1.
        byte[] packet = { 0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 5, 0x00, 100, 0x00, 0x02, 0xC0, 0xC1 };
        // The client packet's length leaves out its own two bytes: 16 bytes in all are written as
        // 0x0E, 14. The answer's 4-byte length counts itself: 4 + 8 + 4 + 2 = 18.
        var (status, body) = await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("42", packet));
        Assert.Equal(HttpStatusCode.OK, status);
        var (type, result, response) = Envelope(body);
        Assert.Equal((2, 0L), (type, result));
        // Length 18 (the whole body), transaction 5, message 300, content.
        byte[] expected = { 0, 0, 0, 18, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0x01, 0x2C, 0xC0, 0xC1 };
        Assert.Equal(expected, Convert.FromBase64String(response));
        // The uid of the envelope becomes the player id of the session that handled the packet.
        Assert.Equal("42", m_Server.HttpSessionOf("42")!.PlayerId);
    }

    [Fact]
    public async Task Bridged_requests_run_the_channels_handlers_in_the_players_session()
    {
        var seen = new List<(string? Player, int Count)>();
        m_Server.Handlers.Register(MessageIds.CsLogin, context =>
        {
            // The counter lives in the Items of the connection the handler sees: 1 on the first
            // login, one more on each later one. It can only reach 2 if both POSTs of a uid share
            // a session.
            int count = (int)(context.Connection.Items.AddOrUpdate("logins", 1, (_, v) => (int)v! + 1))!;
            // The handler runs on the server's side and not in the test's own flow, so the list is
            // locked while it is changed.
            lock (seen) seen.Add((context.Connection.PlayerId, count));
            context.Reply(MessageIds.ScLogin, Proto.Varint(1, count));
            return ValueTask.CompletedTask;
        });
        byte[] login = GameHall.DevServer.Wire.PacketFormat.EncodeClientPacket(1, MessageIds.CsLogin, Proto.Varint(1, 1));
        await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("a", login));
        await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("a", login));
        var (_, body) = await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("b", login));
        // Player b starts at 1 again, which shows that sessions are kept apart by uid.
        Assert.Equal(new (string?, int)[] { ("a", 1), ("a", 2), ("b", 1) }, seen);
        byte[] answer = Convert.FromBase64String(Envelope(body).Response);
        // The content starts at 16, after the length (4), the transaction id (8) and the message
        // id (4). Only the last answer, b's, was kept, so its count is 1.
        Assert.Equal(Proto.Varint(1, 1), answer[16..]);
        Assert.Equal(2, m_Server.HttpSessionOf("a")!.PacketsHandled);
        // Sessions are not channel connections.
        Assert.Empty(m_Server.Connections);
    }

    [Fact]
    public async Task A_heartbeat_over_http_is_answered_like_one_on_the_channel()
    {
        byte[] heartbeat = GameHall.DevServer.Wire.PacketFormat.EncodeClientPacket(9, MessageIds.CsHeartBeat, Proto.Varint(1, 123456789));
        var (_, body) = await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("h", heartbeat));
        byte[] answer = Convert.FromBase64String(Envelope(body).Response);
        // The message id sits at offset 12, after the 4-byte length and the 8-byte transaction id,
        // in big-endian order.
        Assert.Equal(MessageIds.ScHeartBeat, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(answer.AsSpan(12)));
        // Field 1 must come back with the value that was sent; Single also fails if it appears
        // more than once.
        Assert.Equal(123456789L, Proto.Parse(answer[16..])[1].Single());
    }

    public static TheoryData<string, int, long> EnvelopeOutcomes => new()
    {
        // message id, expected kind, expected result
        { "no handler", 1, 404 },
        { "no answer", 0, 0 },
        { "content that does not decode", 1, 400 },
    };

    [Theory]
    [MemberData(nameof(EnvelopeOutcomes))]
    public async Task Requests_the_game_can_not_answer_get_an_envelope_saying_so(string what, int kind, long result)
    {
        // Message 61 gets a handler that finishes without a reply, while 60 is left without one.
        // This separates a request nobody handles from one that is handled silently.
        m_Server.Handlers.Register(61, _ => ValueTask.CompletedTask);
        int msgId = what switch { "no handler" => 60, "no answer" => 61, _ => MessageIds.CsHeartBeat };
        // A zero byte would be the tag of field number 0, which protobuf does not allow, so
        // decoding the heartbeat fails.
        byte[] content = what == "content that does not decode" ? new byte[] { 0x00 } : Array.Empty<byte>();
        byte[] packet = GameHall.DevServer.Wire.PacketFormat.EncodeClientPacket(3, msgId, content);
        var (status, body) = await PostAsync(Bridge("/tcp_protobuf"), ProtobufRequest("x", packet));
        Assert.Equal(HttpStatusCode.OK, status);
        // The response is empty in all three cases, so type and result alone tell them apart: 1
        // with 404 or 400 for an error, 0 with 0 for no answer.
        Assert.Equal((kind, result, ""), Envelope(body));
    }

    [Fact]
    public async Task An_api_the_bridge_does_not_have_is_an_error_envelope()
    {
        var (status, body) = await PostAsync(Bridge("/user_info"), "{}");
        // An unknown path is reported inside the envelope, not as an HTTP 404.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((1, 404L, ""), Envelope(body));
    }

    /// <summary>
    /// The last three cases break the packet inside a good envelope. Three bytes are fewer than the
    /// 14 of a header. A bare header must state length 12, not 20. The last has a correct length of
    /// 13 but states a content length of 0 although one byte follows.
    /// </summary>
    public static TheoryData<string, byte[]> BadBridgeRequests => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("uid=1") },
        { "not UTF-8", new byte[] { 0x7B, 0xFF, 0x7D } },
        { "a JSON array", Encoding.UTF8.GetBytes("[]") },
        { "no request_data", Encoding.UTF8.GetBytes("""{"uid":"1","http_code":""}""") },
        { "no uid", Encoding.UTF8.GetBytes("""{"http_code":"","request_data":"AA=="}""") },
        { "a uid that is a number", Encoding.UTF8.GetBytes("""{"uid":1,"http_code":"","request_data":"AA=="}""") },
        { "request_data that is not Base64", Encoding.UTF8.GetBytes("""{"uid":"1","http_code":"","request_data":"%%"}""") },
        { "a packet shorter than its header", Encoding.UTF8.GetBytes(ProtobufRequest("1", new byte[] { 0, 12, 0 })) },
        { "a frame length that disagrees", Encoding.UTF8.GetBytes(ProtobufRequest("1", new byte[] { 0, 20, 0, 0, 0, 0, 0, 0, 0, 1, 0, 100, 0, 0 })) },
        { "a content length that disagrees", Encoding.UTF8.GetBytes(ProtobufRequest("1", new byte[] { 0, 13, 0, 0, 0, 0, 0, 0, 0, 1, 0, 100, 0, 0, 7 })) },
    };

    [Theory]
    [MemberData(nameof(BadBridgeRequests))]
    public async Task A_request_that_is_not_the_envelope_is_refused_with_400(string what, byte[] body)
    {
        var (status, text) = await PostAsync(Bridge("/tcp_protobuf"), body);
        // Assert.True is used for its message, which names the failing case and shows the server's
        // answer.
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {status} {text}");
        Assert.StartsWith("http bridge: ", text);
        // Holds whether no session was made for the uid or one exists that has received nothing.
        Assert.Equal(0, m_Server.HttpSessionOf("1")?.PacketsReceived ?? 0);
    }

    [Fact]
    public async Task Only_posts_of_bodies_within_the_limit_are_taken()
    {
        using var get = await s_Http.GetAsync(Bridge("/tcp_protobuf"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // One byte over the limit, and all zeros, so it is no JSON either. The expected 413
        // instead of 400 means that the size is judged before the content.
        var tooLong = new byte[m_Server.Options.MaxBridgeRequestBytes + 1];
        await AssertRefusedAsync(new ByteArrayContent(tooLong));
        // Without a length up front the body is cut off where it passes the limit.
        await AssertRefusedAsync(new ChunkedContent(new StreamContent(new MemoryStream(tooLong))));
        Assert.Equal(0, m_Server.HttpSessionOf("1")?.PacketsReceived ?? 0);
    }

    /// <summary>
    /// The server answers 413 without reading the rest, so a client still writing may instead see its
    /// connection closed under it; either way nothing is taken.
    /// </summary>
    private async Task AssertRefusedAsync(HttpContent content)
    {
        // A failed status assertion still fails the test. Only a request error caused by an
        // IOException, the cut connection, is let through; a refused connection or a timeout is
        // not.
        try
        {
            using var response = await s_Http.PostAsync(Bridge("/tcp_protobuf"), content);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }
    }

    [Fact]
    public async Task A_voice_message_is_stored_under_a_new_id_and_fetched_by_it()
    {
        // 300 values cast to byte run from 0 to 255 and then from 0 to 43, so each byte value
        // occurs in the sample.
        string text = VoiceServerTests.VoiceText(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        // The ticket is issued for player 7 and has to go with the same uid in the message below.
        string ticket = m_Server.Hall.Voice.Join(7, 1).Ticket;
        var (status, body) = await PostAsync(Voice("/send_voice"), $$"""{"uid":"7","ticket":"{{ticket}}","voice_bytes":"{{text}}","frequency":16000}""");
        Assert.Equal(HttpStatusCode.OK, status);
        var receipt = Envelope(body);
        Assert.Equal(3, receipt.Type);
        // The response is itself JSON held in a string, so it takes a second parse to reach the
        // voice fields.
        using var stored = JsonDocument.Parse(receipt.Response);
        long id = stored.RootElement.GetProperty("voice_id").GetInt64();
        // The receipt gives the new id but does not send the audio back.
        Assert.Equal("", stored.RootElement.GetProperty("voice_bytes").GetString());

        (status, body) = await PostAsync(Voice("/request_voice"), $$"""{"voice_id":{{id}}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = Envelope(body);
        Assert.Equal((3, 0L), (answer.Type, answer.Result));
        using var voice = JsonDocument.Parse(answer.Response);
        var root = voice.RootElement;
        // The text must be exactly what was posted, with the sender's uid and the frequency kept
        // beside it.
        Assert.Equal(("7", id, text, 16000),
            (root.GetProperty("uid").GetString(), root.GetProperty("voice_id").GetInt64(), root.GetProperty("voice_bytes").GetString(), root.GetProperty("frequency").GetInt32()));
    }

    [Theory]
    [InlineData("/request_voice", """{"voice_id":999}""", 1, 404)]
    [InlineData("/no_such_api", """{}""", 1, 404)]
    public async Task A_voice_api_without_an_answer_is_an_error_envelope(string path, string json, int kind, long result)
    {
        // No message has been stored on this new server, so the id 999 cannot exist.
        var (status, body) = await PostAsync(Voice(path), json);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((kind, result, ""), Envelope(body));
    }

    [Theory]
    [InlineData("""{"uid":"7","voice_bytes":"","frequency":16000}""")]
    [InlineData("""{"uid":"7","voice_bytes":"AAAA","frequency":0}""")]
    [InlineData("""{"uid":"7","voice_bytes":"AAAA","frequency":192001}""")]
    [InlineData("""{"uid":"7","voice_bytes":"AAAA","frequency":"16000"}""")]
    [InlineData("""{"voice_bytes":"AAAA","frequency":16000}""")]
    [InlineData("""{"uid":"7","frequency":16000}""")]
    [InlineData("""["AAAA"]""")]
    public async Task A_voice_message_that_can_not_be_stored_is_refused_with_400(string json)
    {
        var (status, text) = await PostAsync(Voice("/send_voice"), json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("voice server: ", text);
        // The server is new for each case, so a count of 0 proves that the refused message left
        // nothing behind.
        Assert.Equal(0, m_Server.VoiceMessages.Count);
    }

    [Fact]
    public async Task A_voice_request_by_an_id_that_is_no_integer_is_refused_with_400()
    {
        // The id is sent in quotes; a numeric string is not converted but counts as malformed,
        // unlike an unknown integer, which gets an error envelope.
        var (status, _) = await PostAsync(Voice("/request_voice"), """{"voice_id":"1"}""");
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Theory]
    [InlineData(2, 0, "++//", """{"type":2,"result":0,"response":"++//"}""")]
    [InlineData(3, 0, """{"uid":"玩家"}""", """{"type":3,"result":0,"response":"{\"uid\":\"玩家\"}"}""")]
    [InlineData(1, 404, "", """{"type":1,"result":404,"response":""}""")]
    public void Answers_are_base64_of_plain_utf8_json(int kind, long result, string response, string json)
    {
        Assert.Equal(json, Encoding.UTF8.GetString(Convert.FromBase64String(GameHall.DevServer.Http.BridgeEnvelope.Answer(kind, result, response))));
    }

    [Fact]
    public void The_voice_envelope_is_plain_utf8_json_in_its_key_order()
    {
        // Compared as text and not as parsed JSON, so a change in key order or spacing fails here
        // too.
        Assert.Equal("""{"uid":"玩家","voice_id":5,"voice_bytes":"H4s+/w==","frequency":16000}""",
            GameHall.DevServer.Http.BridgeEnvelope.VoiceEnvelope("玩家", 5, "H4s+/w==", 16000));
    }

    /// <summary>An API named with its leading slash lands after the address's own ("...:8002/" + "/request_voice").</summary>
    [Theory]
    [InlineData("/request_voice")]
    [InlineData("//request_voice")]
    public async Task A_stored_voice_message_is_fetched_whether_its_api_comes_with_one_slash_or_two(string path)
    {
        string ticket = m_Server.Hall.Voice.Join(7, 1).Ticket;
        var (_, body) = await PostAsync(Voice("/send_voice"), $$"""{"uid":"7","ticket":"{{ticket}}","voice_bytes":"{{VoiceServerTests.VoiceText([0, 0])}}","frequency":16000}""");
        using var receipt = JsonDocument.Parse(Envelope(body).Response);
        long id = receipt.RootElement.GetProperty("voice_id").GetInt64();

        // Only the fetch uses the varying path; the message was stored through the path with one
        // slash.
        var (status, answer) = await PostAsync(Voice(path), $$"""{"voice_id":{{id}}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, Envelope(answer).Type);
    }

    [Fact]
    public async Task A_bridged_request_is_taken_at_its_path_with_two_slashes_too()
    {
        byte[] packet = { 0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 5, 0x00, 100, 0x00, 0x02, 0xC0, 0xC1 };
        var (status, body) = await PostAsync(Bridge("//tcp_protobuf"), ProtobufRequest("42", packet));
        Assert.Equal(HttpStatusCode.OK, status);
        // Type 2 means that the game's answer packet came back; an unknown path would have given
        // type 1.
        Assert.Equal(2, Envelope(body).Type);
    }

    /// <summary>Sends its inner content without a length, so the server sees a chunked body.</summary>
    private sealed class ChunkedContent(HttpContent inner) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => inner.CopyToAsync(stream);
        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, so no Content-Length is
        /// sent. That is how a body can reach the server without its size being announced; the zero
        /// only satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
