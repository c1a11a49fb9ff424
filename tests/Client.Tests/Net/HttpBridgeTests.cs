/*
 * Boots a client per test and checks its HTTP traffic in both directions. Outgoing calls go
 * through LuaCallCS and end, a frame later, in CannedAgent, which records them and answers or
 * fails at once. Incoming answers are mostly fired by Answer as web-request success events; the
 * tests then look at the new log lines, the channel's receive queue and the calls seen by
 * RecordedScripts. The constructor must have waited for the main channel before a test runs,
 * because its queue is read directly. The nested Addresses class builds clients with other server
 * settings to check the URLs.
 */
using System.Text;
using Game;
using GameHall.Framework;
using GameHall.Framework.WebRequest;
using GameHall.TestSupport;

namespace GameHall.Tests.Net;

/// <summary>
/// The HTTP bridge inside the booted client: what it posts (through a web-request agent that answers at once
/// with a canned body) and what it does with answers, good and bad.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class HttpBridgeTests : IDisposable
{
    private readonly ClientHarness m_Client;
    private readonly CannedAgent m_Agent = new();
    private readonly RecordedScripts m_Scripts = new();

    /// <summary>
    /// xUnit creates the class anew for each test through this constructor, so every test gets its
    /// own client, agent and script recorder.
    /// </summary>
    public HttpBridgeTests() : this(ServerType.LocalServer) { }

    private HttpBridgeTests(ServerType serverType, Action<BootConfiguration>? configure = null)
    {
        m_Client = new ClientHarness(c =>
        {
            c.IsDebugMode = true;
            c.Debug.ServerType = serverType;
            c.Debug.ServerIp = "127.0.0.1";
            // Nothing listens there: the channel stays unconnected, so what arrives waits in its queue.
            c.Channel.Port = ClosedPort();
            // The test for oversized answers relies on this value and repeats it in the log line
            // it expects.
            c.Http.MaxAnswerBytes = 64 * 1024;
            // Runs last, so a test can override any of the settings above.
            configure?.Invoke(c);
        });
        ScriptCalls.Current = m_Scripts;
        // The tests read the channel without a null check, so boot has to reach this point first;
        // otherwise the failure is reported here with its reason.
        Assert.True(m_Client.RunUntil(() => ChannelManager.ChannelMain.Channel != null, 30), "the main channel was not made");
        WebRequestComponent.Manager.AddWebRequestAgentHelper(m_Agent);
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>A loopback port that was free a moment ago: connecting there is refused.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Read before the listener stops, while the endpoint is still bound.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static HttpComponent Http => GameEntry.Http!;

    /// <summary>The body of an answer: Base64 of the envelope's JSON text.</summary>
    private static byte[] Body(string json) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));

    /// <summary>Hands an answer to the web-request events as the manager would and runs the frame that dispatches it.</summary>
    private int Answer(byte[] body, object? userData = null)
    {
        // The number of log lines before the answer is returned, so that LinesSince can leave out
        // what boot and earlier answers logged.
        int before = m_Client.Lines.Count;
        // The address is the same for each answer; the handling under test is selected by the user
        // data. A null turns into HttpProtobuf here, so this helper cannot send a null.
        GameEntry.Event!.Fire(this, WebRequestSuccessEventArgs.Create(1, "http://127.0.0.1:8001/tcp_protobuf", body, userData ?? CSHttpType.HttpProtobuf));
        m_Client.Step();
        return before;
    }

    private List<string> LinesSince(int index) => m_Client.Lines.Skip(index).Select(l => l.Message).ToList();

    /// <summary>
    /// Builds the 16-byte header of a packet inside an HTTP answer, big-endian: length at 0,
    /// transaction id at 4, message id at 12, content from 16. Length and message id take four
    /// bytes here, against two in a channel packet. The length is written as given and not
    /// computed, so a test can pass one that does not match the content.
    /// </summary>
    private static string HttpPacket(int length, long transId, int msgId, params byte[] content)
    {
        var bytes = new byte[16 + content.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(4), transId);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), msgId);
        content.CopyTo(bytes, 16);
        return Convert.ToBase64String(bytes);
    }

    [Fact]
    public void A_protobuf_request_posts_the_whole_client_packet_in_its_envelope_byte_for_byte()
    {
        // The counter is static, so it is set here to make the packet bytes predictable.
        PackUtil.msgTrancId = 77;
        LuaCallCS.SendProtoHttp("42", 3, new byte[] { 0xC0, 0xC1 });
        m_Client.Step();

        var request = Assert.Single(m_Agent.Requests);
        Assert.Equal("http://127.0.0.1:8001/tcp_protobuf", request.Uri);
        Assert.Equal(CSHttpType.HttpProtobuf, request.UserData);
        // The length 0x000E is 14 and counts what follows it: 8 bytes of transaction id (77), 2 of
        // message id (3), 2 of content size (2) and the 2 content bytes.
        byte[] packet = { 0x00, 0x0E, 0, 0, 0, 0, 0, 0, 0, 77, 0x00, 0x03, 0x00, 0x02, 0xC0, 0xC1 };
        // Compared as text, so the order of the fields and the absence of spaces matter too.
        Assert.Equal($$"""{"uid":"42","http_code":"","request_data":"{{Convert.ToBase64String(packet)}}"}""", Encoding.UTF8.GetString(request.Body));
        Assert.Contains("request_msg.TransId:77  Id:3 ", m_Client.Messages);
        // The request took the transaction id like a channel message.
        Assert.Equal(78, PackUtil.msgTrancId);
    }

    /// <summary>
    /// The first two rows differ only in the leading slash of the api and must give the same
    /// address, without a doubled slash.
    /// </summary>
    [Theory]
    [InlineData(CSHttpType.OtherGameServer, "user_info", "http://127.0.0.1:8001/user_info", "RequestHttpOtherGameServer url:http://127.0.0.1:8001/user_info")]
    [InlineData(CSHttpType.OtherGameServer, "/user_info", "http://127.0.0.1:8001/user_info", "RequestHttpOtherGameServer url:http://127.0.0.1:8001/user_info")]
    [InlineData(CSHttpType.OtherVoiceServer, HttpApi.request_voice, "http://127.0.0.1:8002/request_voice", "RequestHttpOtherVoiceServer,url:http://127.0.0.1:8002/request_voice")]
    public void Free_json_requests_post_the_script_text_to_the_api_of_their_server(CSHttpType kind, string api, string url, string logLine)
    {
        // Contains three characters that take three bytes each in UTF-8: 24 characters become 30
        // bytes. The logged length must be 30, so counting characters would be noticed.
        const string json = """{"voice_id":12,"名":"语音"}""";
        if (kind == CSHttpType.OtherGameServer) LuaCallCS.RequestHttpOtherGameServer(api, json);
        else LuaCallCS.RequestHttpOtherVoiceServer(api, json);
        m_Client.Step();

        var request = Assert.Single(m_Agent.Requests);
        Assert.Equal(url, request.Uri);
        Assert.Equal(kind, request.UserData);
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Body);
        Assert.Contains(logLine, m_Client.Messages);
        if (kind == CSHttpType.OtherVoiceServer) Assert.Contains($"RequestHttpOtherVoiceServer,data length:{Encoding.UTF8.GetByteCount(json)}", m_Client.Messages);
    }

    [Fact]
    public void The_canned_answer_of_a_request_comes_back_through_the_web_request_events()
    {
        // Set before the request, because the agent answers inside the call that receives it.
        m_Agent.NextAnswer = Body("""{"type":0,"result":5,"response":""}""");
        LuaCallCS.RequestHttpOtherGameServer("ping", "{}");
        // One frame brings the request to the agent; a second leaves time for the answer to be
        // dispatched as an event.
        m_Client.RunFrames(2);
        Assert.Contains("Handle Http ok! code:5", m_Client.Messages);
    }

    /// <summary>
    /// Each row holds the envelope, the lines that must be logged and the lines that must not. An
    /// absent, null or empty response and the text "nil" all count as no content, so nothing is
    /// passed on, whether the type is known or not.
    /// </summary>
    public static TheoryData<string, string[], string[]> LoggedOnlyAnswers => new()
    {
        { """{"type":0,"result":5,"response":""}""", new[] { "scHttp.type :0", "Handle Http ok! code:5" }, new[] { "HandleHttpReponse type:0" } },
        { """{"type":1,"result":7}""", new[] { "scHttp.type :1", "Handle Http error! code:7" }, new[] { "HandleHttpReponse type:1" } },
        { """{"type":2,"result":3,"response":"nil"}""", new[] { "TcpProtobufResponse:3" }, new[] { "HandleTcpProtobuf response:nil" } },
        { """{"type":2,"result":0,"response":""}""", new[] { "TcpProtobufResponse:0" }, new[] { "HandleTcpProtobuf response:" } },
        { """{"type":2,"result":0,"response":null}""", new[] { "TcpProtobufResponse:0" }, new[] { "HandleTcpProtobuf response:" } },
        { """{"type":3,"result":0,"response":"nil"}""", new[] { "scHttp.type :3" }, new[] { "HandleHttpReponse type:3" } },
        { """{"type":9,"result":0,"response":""}""", new[] { "scHttp.type :9" }, new[] { "HandleHttpReponse type:9" } },
    };

    [Theory]
    [MemberData(nameof(LoggedOnlyAnswers))]
    public void Answers_without_content_are_only_logged(string json, string[] logged, string[] notLogged)
    {
        // Taken before the answer, so that the comparison below does not depend on the queue being
        // empty after boot.
        int channelQueue = ChannelManager.ChannelMain.Channel!.ReceivePacketCount;
        var lines = LinesSince(Answer(Body(json)));
        foreach (var line in logged) Assert.Contains(line, lines);
        foreach (var line in notLogged) Assert.DoesNotContain(line, lines);
        Assert.Empty(m_Scripts.Calls);
        Assert.Equal(channelQueue, ChannelManager.ChannelMain.Channel!.ReceivePacketCount);
        // A response that is absent or null is still a proper envelope and must not end in the
        // exception path.
        Assert.DoesNotContain(lines, l => l.StartsWith(" OnWebRequestSuccess Exception:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The packet length is the given length less 12, and a message is queued when that is above
    /// zero: 18 gives 6, 20 gives 8 although there are 2 content bytes, 13 gives 1 with no content,
    /// and 12 gives 0 and is dropped.
    /// </summary>
    [Theory]
    [InlineData(16 + 2, 2, true)]      // a length counting the whole body, as the dev server writes it
    [InlineData(20, 2, true)]          // the content is every byte after the header, whatever the length says
    [InlineData(13, 0, true)]          // a length of 13 leaves a packet length of 1
    [InlineData(12, 4, false)]         // a length of 12 or less yields no message
    [InlineData(0, 4, false)]
    [InlineData(-5, 4, false)]
    public void A_protobuf_answer_joins_the_channels_receive_queue_when_its_packet_decodes(int length, int contentLength, bool queued)
    {
        var channel = ChannelManager.ChannelMain.Channel!;
        int before = channel.ReceivePacketCount;
        var content = Enumerable.Range(1, contentLength).Select(i => (byte)i).ToArray();
        var lines = LinesSince(Answer(Body($$"""{"type":2,"result":0,"response":"{{HttpPacket(length, 99, 203, content)}}"}""")));
        // An unconnected channel leaves the message waiting in its queue, which is what makes the
        // count below meaningful.
        Assert.False(channel.Connected);
        Assert.Equal(before + (queued ? 1 : 0), channel.ReceivePacketCount);
        // Compares two booleans, so it also checks that a dropped packet does not log the line.
        Assert.Equal(queued, lines.Contains($"HandleHttpTcpReponse MsgId:203 TransId:99 PacketLength:{length - 12}"));
        Assert.DoesNotContain(lines, l => l.StartsWith(" scHttpProtobuf Exception:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Four Base64 characters carry three bytes, so 8 characters give 6 bytes and 20 give 15, while
    /// the header needs 16.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAA")]                // 6 bytes
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]    // 15 bytes: one short of the header
    public void A_protobuf_answer_too_short_for_its_header_queues_nothing(string packetBase64)
    {
        var channel = ChannelManager.ChannelMain.Channel!;
        int before = channel.ReceivePacketCount;
        Answer(Body($$"""{"type":2,"result":0,"response":"{{packetBase64}}"}"""));
        Assert.Equal(before, channel.ReceivePacketCount);
    }

    [Fact]
    public void A_protobuf_answer_whose_response_is_not_base64_is_logged_and_queues_nothing()
    {
        var channel = ChannelManager.ChannelMain.Channel!;
        int before = channel.ReceivePacketCount;
        // The envelope itself is valid and the percent signs are outside the Base64 alphabet, so
        // the error comes from the protobuf step and carries that step's own log prefix.
        var lines = LinesSince(Answer(Body("""{"type":2,"result":0,"response":"%%%"}""")));
        Assert.Contains(lines, l => l.StartsWith(" scHttpProtobuf Exception:", StringComparison.Ordinal));
        Assert.Equal(before, channel.ReceivePacketCount);
    }

    [Fact]
    public void A_voice_answer_reaches_the_scripts_voice_handler_with_its_four_fields()
    {
        // The voice id is 2^53 + 1, which a double cannot hold; read through one it would become
        // 9007199254740992.
        string voice = """{"uid":"7","voice_id":9007199254740993,"voice_bytes":"H4sIAAAA","frequency":16000}""";
        // The response is JSON text inside a JSON string, so its quotes are escaped once more.
        string escaped = voice.Replace("\"", "\\\"");
        Answer(Body($$"""{"type":3,"result":0,"response":"{{escaped}}"}"""));
        var call = Assert.Single(m_Scripts.Calls);
        // The recorder hands back the class name as the table, so this compares the name the
        // client looked up.
        Assert.Equal(ChannelManager.ChannelMain.LuaHttpManagerClassName, call.Table);
        Assert.Equal("HandleHttpVoiceResponse", call.Function);
        Assert.Equal(new object?[] { "7", 9007199254740993L, "H4sIAAAA", 16000 }, call.Args);
    }

    [Fact]
    public void An_answer_of_another_kind_reaches_the_scripts_http_handler_with_its_text()
    {
        Answer(Body("""{"type":4,"result":0,"response":"{\"rank\":[1,2]}"}"""));
        var call = Assert.Single(m_Scripts.Calls);
        Assert.Equal("HandleHttpResponse", call.Function);
        // The scripts get the type and the response with one level of escaping removed; the inner
        // JSON is left for them to parse.
        Assert.Equal(new object?[] { 4, """{"rank":[1,2]}""" }, call.Args);
    }

    /// <summary>
    /// The first string names the defect and is shown when a row fails. The rows fail at successive
    /// stages: Base64, UTF-8, JSON, then the fields and their types. The type 4294967298 is 2^32 +
    /// 2, so cutting it to 32 bits would turn it into the valid type 2 instead of an error.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "not Base64", Encoding.ASCII.GetBytes("{\"type\":0}") },
        { "not UTF-8 text", new byte[] { 0xFF, 0xFE, 0x41 } },
        { "Base64 of text that is not JSON", Body("type=0&result=1") },
        { "Base64 of bytes that are not UTF-8", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[] { 0x7B, 0xC3, 0x28, 0x7D })) },
        { "a JSON array", Body("""[{"type":0}]""") },
        { "a JSON string", Body("\"ok\"") },
        { "no type", Body("""{"result":1,"response":"x"}""") },
        { "a type that is text", Body("""{"type":"2","result":0,"response":"x"}""") },
        { "a type that is no integer", Body("""{"type":2.5,"result":0,"response":"x"}""") },
        { "a type beyond 32 bits", Body("""{"type":4294967298,"result":0,"response":"x"}""") },
        { "a result that is text", Body("""{"type":0,"result":"5","response":""}""") },
        { "a response that is an object", Body("""{"type":4,"result":0,"response":{"a":1}}""") },
        { "nesting past the limit", Body("""{"type":4,"x":""" + new string('[', 40) + new string(']', 40) + "}") },
        { "a cut-off object", Body("""{"type":4,"result":0,"response":"x" """) },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void An_answer_that_is_not_the_envelope_is_logged_and_dropped(string what, byte[] body)
    {
        var channel = ChannelManager.ChannelMain.Channel!;
        int before = channel.ReceivePacketCount;
        var lines = LinesSince(Answer(body, CSHttpType.OtherGameServer));
        Assert.True(lines.Any(l => l.StartsWith(" OnWebRequestSuccess Exception:", StringComparison.Ordinal)), what);
        // This line is logged for envelopes that were read, so its absence shows that handling
        // stopped before the type was acted on.
        Assert.DoesNotContain(lines, l => l.StartsWith("scHttp.type :", StringComparison.Ordinal));
        Assert.Empty(m_Scripts.Calls);
        Assert.Equal(before, channel.ReceivePacketCount);
        // A bad answer must not end the frame loop, so one more frame has to succeed.
        Assert.True(m_Client.Step(), "the client goes on");
    }

    [Fact]
    public void An_answer_above_the_size_limit_is_logged_and_dropped_before_it_is_decoded()
    {
        // These characters alone equal the limit. The envelope adds 35, making 65571, and Base64
        // turns that into 87428 bytes, well above 65536.
        string big = new string('A', 64 * 1024);
        byte[] body = Body($$"""{"type":4,"result":0,"response":"{{big}}"}""");
        var lines = LinesSince(Answer(body, CSHttpType.OtherVoiceServer));
        // The size reported is that of the body as received, still in Base64.
        Assert.Contains($"OnWebRequestSuccess answer of {body.Length} bytes from 'http://127.0.0.1:8001/tcp_protobuf' is above the limit of {64 * 1024}; dropped.", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("scHttp.type :", StringComparison.Ordinal));
        Assert.Empty(m_Scripts.Calls);
    }

    [Fact]
    public void Answers_of_other_web_requests_are_left_alone()
    {
        // A valid envelope that would reach the scripts with other user data, so the empty call
        // list below is due to the user data alone.
        byte[] ok = Body("""{"type":4,"result":0,"response":"x"}""");
        var foreign = LinesSince(Answer(ok, "someone else's"));
        Assert.Contains("UserData 不是 CSHttpType 类型，或为 null", foreign);
        // This value is a CSHttpType but belongs to another request, so it is passed over without
        // the warning a foreign object gets.
        var versionCheck = LinesSince(Answer(ok, CSHttpType.LocalResourceVersion));
        Assert.DoesNotContain(versionCheck, l => l.StartsWith("scHttp.type :", StringComparison.Ordinal));
        Assert.DoesNotContain("UserData 不是 CSHttpType 类型，或为 null", versionCheck);
        Assert.Empty(m_Scripts.Calls);
    }

    [Fact]
    public void A_failed_request_is_only_logged()
    {
        // Makes the agent raise its error event instead of completing.
        m_Agent.NextError = "Connection refused";
        LuaCallCS.SendProtoHttp("1", 3, new byte[] { 1 });
        m_Client.RunFrames(2);
        Assert.Contains("OnWebRequestFailure, error message is 'Connection refused'.", m_Client.Messages);
        Assert.Empty(m_Scripts.Calls);
    }

    [Fact]
    public void A_message_the_packet_can_not_carry_is_refused_before_anything_is_posted()
    {
        // The message id and the content size each have two bytes in the packet, so 65535 is the
        // largest value and 70000 fits neither.
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaCallCS.SendProtoHttp("1", 70000, Array.Empty<byte>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaCallCS.SendProtoHttp("1", 3, new byte[70000]));
        // The frame gives a request that was queued in spite of the exception the chance to reach
        // the agent and be noticed.
        m_Client.Step();
        Assert.Empty(m_Agent.Requests);
    }

    [Fact]
    public void A_replacement_installed_from_lua_serves_host_callers_too_until_it_is_removed()
    {
        var lua = LuaComponent.LuaGlobalEnv!;
        // The Lua function stores what it receives in the global table Seen, which a later script
        // reads back. It does not call the host method, so nothing is posted while it is
        // installed.
        Assert.True(lua.DoString("""
            Seen = {}
            LuaCallCS.Patch("SendProtoHttp", function(uid, msgId, content) Seen[#Seen + 1] = uid .. ":" .. msgId .. ":" .. #content end)
            """));
        LuaCallCS.SendProtoHttp("42", 3, new byte[] { 1, 2 });
        m_Client.Step();
        Assert.Empty(m_Agent.Requests);
        // User id 42, message id 3 and a content length of 2, which shows that the byte array
        // arrived in Lua with its size intact.
        Assert.Equal(new object?[] { "42:3:2" }, lua.DoStringWithResults("return Seen[1]"));

        // Passing nil removes the replacement, and the same call then posts again.
        Assert.True(lua.DoString("LuaCallCS.Patch(\"SendProtoHttp\", nil)"));
        LuaCallCS.SendProtoHttp("42", 3, new byte[] { 1, 2 });
        m_Client.Step();
        Assert.Single(m_Agent.Requests);
    }

    /// <summary>A web-request agent helper that records each request and finishes it at once with the next canned answer.</summary>
    private sealed class CannedAgent : IWebRequestAgentHelper
    {
        public List<(string Uri, byte[] Body, object? UserData)> Requests { get; } = new();
        /// <summary>
        /// By default a type 0 envelope without content, which is only logged, so tests that look
        /// at the request alone are not disturbed by its answer.
        /// </summary>
        public byte[] NextAnswer { get; set; } = Body("""{"type":0,"result":0,"response":""}""");
        /// <summary>
        /// While this is set it takes precedence over NextAnswer, and it stays in force for later
        /// requests.
        /// </summary>
        public string? NextError { get; set; }

        public event EventHandler<WebRequestAgentHelperCompleteEventArgs>? WebRequestAgentHelperComplete;
        public event EventHandler<WebRequestAgentHelperErrorEventArgs>? WebRequestAgentHelperError;

        public void Request(string webRequestUri, object? userData) => Request(webRequestUri, Array.Empty<byte>(), userData);

        public void Request(string webRequestUri, byte[] postData, object? userData)
        {
            // Recorded before the event is raised, since the event handlers run inside this call.
            Requests.Add((webRequestUri, postData, userData));
            if (NextError != null) WebRequestAgentHelperError?.Invoke(this, WebRequestAgentHelperErrorEventArgs.Create(NextError));
            else WebRequestAgentHelperComplete?.Invoke(this, WebRequestAgentHelperCompleteEventArgs.Create(NextAnswer));
        }

        /// <summary>
        /// Nothing is cleared, so the recorded requests survive when the agent is reset between
        /// tasks.
        /// </summary>
        public void Reset() { }
    }

    /// <summary>Every script table is there; every call is recorded.</summary>
    private sealed class RecordedScripts : IScriptCalls
    {
        public List<(string Table, string Function, object?[] Args)> Calls { get; } = new();
        /// <summary>
        /// Never null, so each lookup succeeds. Returning the name itself is what lets CallFunction
        /// cast the table back to a string and record it.
        /// </summary>
        public object? GetClassTable(string luaName, string className) => className;
        public void CallFunction(object table, string funcName, params object?[] args) => Calls.Add(((string)table, funcName, args));

        public object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args)
        {
            // Recorded like a call without a result, so an empty list rules out both kinds.
            CallFunction(table, funcName, args);
            return null;
        }
    }

    /// <summary>Where requests go by server type.</summary>
    [Collection(ProcessStatics.Name)]
    public sealed class Addresses
    {
        /// <summary>
        /// The local and test servers are reached over http at the configured address, the normal
        /// server over https at localhost, where voice uses port 8003 instead of 8002. Protobuf
        /// requests go to the fixed path tcp_protobuf; the others use the api name that Send
        /// passes.
        /// </summary>
        [Theory]
        [InlineData(ServerType.LocalServer, CSHttpType.HttpProtobuf, "http://127.0.0.1:8001/tcp_protobuf")]
        [InlineData(ServerType.TestServer, CSHttpType.OtherGameServer, "http://127.0.0.1:8001/api")]
        [InlineData(ServerType.TestServer, CSHttpType.OtherVoiceServer, "http://127.0.0.1:8002/api")]
        [InlineData(ServerType.NormalServer, CSHttpType.OtherVoiceServer, "https://localhost:8003/api")]
        [InlineData(ServerType.NormalServer, CSHttpType.OtherGameServer, "https://localhost:8001/api")]
        [InlineData(ServerType.NormalServer, CSHttpType.HttpProtobuf, "https://localhost:8001/tcp_protobuf")]
        public void Each_kind_goes_to_its_server_over_its_scheme_and_port(ServerType serverType, CSHttpType kind, string url)
        {
            // Created by hand rather than by xUnit, so the using has to dispose of its client.
            using var test = new HttpBridgeTests(serverType);
            test.Send(kind);
            Assert.Equal(url, Assert.Single(test.m_Agent.Requests).Uri);
        }

        [Fact]
        public void Schemes_and_ports_come_from_the_boot_configuration()
        {
            using var test = new HttpBridgeTests(ServerType.LocalServer, c =>
            {
                // An IPv6 address contains colons, so it must appear in brackets in the URL to
                // stay apart from the port.
                c.Debug.ServerIp = "::1";
                // The two ports differ so that the result shows which one was used: a local server
                // takes Port, 4443, even when the scheme is https.
                c.Http.VoiceServer = new HttpEndpoint { Scheme = "https", Port = 4443, SecurePort = 4444 };
            });
            test.Send(CSHttpType.OtherVoiceServer);
            Assert.Equal("https://[::1]:4443/api", Assert.Single(test.m_Agent.Requests).Uri);
        }
    }

    /// <summary>
    /// Sends one small request of the given kind for the address tests. Any kind without its own
    /// case is sent as a voice request, so a new kind needs a case here before a row can use it.
    /// </summary>
    private void Send(CSHttpType kind)
    {
        switch (kind)
        {
            case CSHttpType.HttpProtobuf: LuaCallCS.SendProtoHttp("1", 3, new byte[] { 1 }); break;
            case CSHttpType.OtherGameServer: LuaCallCS.RequestHttpOtherGameServer("api", "{}"); break;
            default: LuaCallCS.RequestHttpOtherVoiceServer("api", "{}"); break;
        }
        // The request reaches the agent during a frame, so callers can read it as soon as this
        // returns.
        m_Client.Step();
    }
}
