using System.Net;
using System.Net.Sockets;
using Com.Game.Proto;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Wire;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.Lua;
using GameHall.TestSupport;
using Google.Protobuf;

namespace GameHall.Tests.Voice;

/// <summary>
/// Voice messages in a game room, end to end against the dev server: a player holds the game form's voice button
/// (the test microphone speaking), releases it, and the message reaches the other players of the room; another
/// player taps it and hears exactly the recorded samples. The client is process-wide, so the two players' clients
/// run one after the other; the room's other player is also a plain socket that is there while the message is sent.
/// </summary>
public sealed class VoiceRoomTests : IDisposable
{
    private const double FrameSeconds = 0.1;
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(20);
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public async Task A_message_held_and_released_in_a_dice_game_reaches_the_room_and_another_player_plays_its_very_samples()
    {
        string root = EditorContent.Prepare(m_Content.Path);
        await using var server = new DevGameServer(DevServerOptions.Ephemeral() with
        {
            TlsPort = null, WebSocketPort = null, SecureWebSocketPort = null, ResourcePort = null,
            Hall = new HallOptions { PasswordIterations = 10 },
        });
        await server.StartAsync();

        // Bob is in the dice game's voice room on a socket of his own while Alice speaks.
        var bobSocket = await RoomSocket.ConnectAsync(server.TcpPort);
        try
        {
            var login = await bobSocket.AskAsync<SCLogin>(HallMessageIds.CsLogin, new CSLogin { LoginType = Com.Game.Proto.LoginType.PhonePassword, PhoneNo = "13900000102", Credential = "secret" });
            Assert.Equal(0, login.Result);
            Assert.Equal(0, (await bobSocket.AskAsync<SCVoiceJoin>(HallMessageIds.CsVoiceJoin, new CSVoiceJoin { GameType = HallGames.Dice })).Result);

            var input = Voice(16000);
            long voiceId, alice;
            string aliceName;
            using (var client = Boot(server, root))
            {
                var driver = new UiDriver(client.Host);
                LogIn(client, driver, "13900000101");
                // The hall's music is the generated loop, playing.
                var music = Assert.Single(GameEntry.Sound!.GetSoundGroup("Music")!.SoundAgents, a => a.SoundAsset is AudioClip);
                Assert.Equal(12f, ((AudioClip)music.SoundAsset!).Length, 2);
                Assert.DoesNotContain(client.Messages, m => m.Contains("Hall.wav", StringComparison.Ordinal));

                driver.Click("UIHallForm/Games/Dice");
                var lua = LuaComponent.LuaGlobalEnv!;
                Pump(client, () => Shown("UIGameForm/Voice/Hold") && lua.DoStringWithResults("return VoiceManager.Ticket ~= nil")![0] is true, "the game form in the voice room");
                // The bar sits in the top bar; the message list opens under it on a press.
                Assert.False(Shown("UIGameForm/Voice/List"));
                Assert.Equal("语音消息", Text(driver, "UIGameForm/Voice/Open/Text"));
                driver.Click("UIGameForm/Voice/Open");
                Assert.True(Shown("UIGameForm/Voice/List/Empty"));
                Assert.False(Shown("UIGameForm/Voice/List/1"));
                var me = lua.DoStringWithResults("return AccountManager.Player.player_id, AccountManager.Player.nickname")!;
                (alice, aliceName) = ((long)me[0]!, (string)me[1]!);

                World.Audio.Microphone = new TestMicrophone(input);
                driver.Press("UIGameForm/Voice/Hold");
                Assert.True(Shown("UIGameForm/Voice/Hold/Pressed"));
                Assert.Equal("松开 发送", Text(driver, "UIGameForm/Voice/Hold/Pressed/Text"));
                Assert.False(Shown("UIGameForm/Voice/Hold/Text"));
                client.RunFrames(15); // the device's second of voice, then silence
                driver.Release();
                Assert.False(Shown("UIGameForm/Voice/Hold/Pressed"));
                Assert.True(Shown("UIGameForm/Voice/Hold/Text"));
                Pump(client, () => Shown("UIGameForm/Voice/List/1"), "the sent message in the list");
                Assert.Equal("我的语音", Text(driver, "UIGameForm/Voice/List/1/Text"));
                Assert.Equal("语音 1", Text(driver, "UIGameForm/Voice/Open/Text"));
                Assert.False(Shown("UIGameForm/Voice/List/Empty"));
                voiceId = (long)lua.DoStringWithResults("return VoiceManager.Messages[1].voice_id")![0]!;
            }

            // Stored under Alice's login, and pushed to the room while she spoke.
            var stored = server.VoiceMessages.Get(voiceId)!;
            Assert.Equal((alice.ToString(), 16000), (stored.Uid, stored.Frequency));
            var push = await bobSocket.ExpectAsync<SCVoiceMessagePush>(HallMessageIds.PushVoiceMessage);
            Assert.Equal((voiceId, alice, aliceName), (push.Message.VoiceId, push.Message.SenderId, push.Message.Nickname));
            bobSocket.Dispose();

            using (var client = Boot(server, root))
            {
                var driver = new UiDriver(client.Host);
                LogIn(client, driver, "13900000102");
                driver.Click("UIHallForm/Games/Dice");
                Pump(client, () => Shown("UIGameForm/Voice/Open") && Text(driver, "UIGameForm/Voice/Open/Text") == "语音 1", "the room's message counted on Bob's bar");
                driver.Click("UIGameForm/Voice/Open");
                Assert.True(Shown("UIGameForm/Voice/List/1"));
                Assert.Equal((aliceName != "" ? aliceName : alice.ToString()) + " 的语音", Text(driver, "UIGameForm/Voice/List/1/Text"));

                var output = new ClipLog();
                World.Audio.Output = output;
                driver.Click("UIGameForm/Voice/List/1");
                var lua = LuaComponent.LuaGlobalEnv!;
                Pump(client, () => lua.DoStringWithResults("return VoiceManager.LastPlayed ~= nil")![0] is true, "the fetched message playing");
                Assert.Equal(voiceId, (long)lua.DoStringWithResults("return VoiceManager.LastPlayed.voice_id")![0]!);

                var agent = Assert.Single(GameEntry.Sound!.GetSoundGroup("Record")!.SoundAgents, a => a.SoundAsset is AudioClip);
                var clip = (AudioClip)agent.SoundAsset!;
                Assert.True(clip.Samples >= input.Length, $"{clip.Samples} samples played, {input.Length} recorded");
                var played = new float[clip.Samples];
                clip.GetData(played, 0);
                for (int i = 0; i < played.Length; i++)
                {
                    // Recording scales by 32767 and truncates; playback divides by 32768. After the voice, silence.
                    float expected = i < input.Length ? (short)(input[i] * 32767f) / 32768f : 0f;
                    Assert.True(expected == played[i], $"sample {i}: {played[i]}, expected {expected}");
                }
                // The tap clicked (the generated 70 ms click), like every button bound through the form manager.
                Assert.Contains(output.Clips, c => c.Samples == GameHall.ContentBuilder.Audio.SoundBank.ButtonClick().Length);
                Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
            }
        }
        finally
        {
            bobSocket.Dispose();
        }
    }

    private static string Text(UiDriver driver, string path) => driver.Find(path).GetComponent<Label>()!.Text;

    /// <summary>A client on the dev server's socket and voice server, in editor mode over the prepared content.</summary>
    internal static ClientHarness Boot(DevGameServer server, string root) => new(config =>
    {
        config.IsDebugMode = true;
        config.Debug.ServerType = ServerType.LocalServer;
        config.Debug.ServerIp = "127.0.0.1";
        config.Channel.ServiceType = ServiceType.Tcp;
        config.Channel.Port = server.TcpPort;
        config.Channel.TestServerAddress = "127.0.0.1";
        config.Http.Protobuf.Port = server.HttpBridgePort;
        config.Http.GameServer.Port = server.HttpBridgePort;
        config.Http.VoiceServer.Port = server.VoicePort;
        config.Framework.EditorResourceMode = true;
        config.Framework.EditorContentRoot = root;
    }, frameSeconds: FrameSeconds);

    private static void LogIn(ClientHarness client, UiDriver driver, string phone)
    {
        Pump(client, () => client.CurrentProcedure is ProcedureMenu && Shown("UILoginForm/Panel/Login"), "the login form");
        // The stepped clock runs far ahead of the wall clock while a test waits for a socket.
        GameEntry.WebRequest!.Timeout = 100_000f;
        driver.Type("UILoginForm/Panel/Phone", phone);
        driver.Type("UILoginForm/Panel/Password", "secret");
        driver.Click("UILoginForm/Panel/Login");
        Pump(client, () => Shown("UIHallForm/Games/Dice") && !Shown("UILoginForm"), "the hall after the login");
        // A first login brings the notice board over the hall; it goes before the games are pressed.
        Pump(client, () => LuaComponent.LuaGlobalEnv!.GetGlobal("NoticeManager.AutoShowArmed") is false, "the notices' answer");
        if (!LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UINoticeForm")) return;
        Pump(client, () => Shown("UINoticeForm/Panel/Close"), "the notice board");
        driver.Click("UINoticeForm/Panel/Close");
        Pump(client, () => !Shown("UINoticeForm"), "the notice board closed");
    }

    internal static bool Shown(string path) => SceneChainTests.Shown(path);

    internal static void Pump(ClientHarness client, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for {what}:\n" + string.Join("\n", client.Messages.TakeLast(30)));
            Assert.True(client.Step(), "the client quit");
            Thread.Sleep(1);
        }
    }

    private static float[] Voice(int n)
    {
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = 0.9f * MathF.Sin(i * 0.05f) * MathF.Sin(i * 0.0007f);
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 0.5f;
        return samples;
    }

    /// <summary>A silent output that keeps every clip it was asked to play.</summary>
    private sealed class ClipLog : IAudioOutput
    {
        public List<AudioClip> Clips { get; } = new();
        public string Name => "clip log";
        public bool IsAudible => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Clips.Add(clip);
            return SilentAudioOutput.Instance.CreateVoice(clip);
        }

        public void Dispose() { }
    }

    /// <summary>A player on a plain socket: hall requests out, answers and pushes in by message id (bounded by wall time).</summary>
    private sealed class RoomSocket : IDisposable
    {
        private readonly TcpClient m_Tcp;
        private readonly NetworkStream m_Stream;
        private readonly List<(int MsgId, byte[] Content)> m_Waiting = new();
        private long m_TransId = 500;

        private RoomSocket(TcpClient tcp)
        {
            m_Tcp = tcp;
            m_Stream = tcp.GetStream();
        }

        public static async Task<RoomSocket> ConnectAsync(int port)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            return new RoomSocket(tcp);
        }

        public async Task<T> AskAsync<T>(int msgId, IMessage request) where T : IMessage<T>, new()
        {
            await m_Stream.WriteAsync(PacketFormat.EncodeClientPacket(++m_TransId, msgId, request.ToByteArray()));
            return await ExpectAsync<T>(msgId + 200);
        }

        public async Task<T> ExpectAsync<T>(int msgId) where T : IMessage<T>, new()
        {
            using var timeout = new CancellationTokenSource(IoTimeout);
            int index;
            while ((index = m_Waiting.FindIndex(p => p.MsgId == msgId)) < 0)
            {
                // Server packet: u16 length (10 + content), i64 transaction id, u16 message id, content.
                var header = new byte[12];
                await m_Stream.ReadExactlyAsync(header, timeout.Token);
                int length = (header[0] << 8) | header[1];
                var content = new byte[length - 10];
                await m_Stream.ReadExactlyAsync(content, timeout.Token);
                m_Waiting.Add(((header[10] << 8) | header[11], content));
            }
            var packet = m_Waiting[index];
            m_Waiting.RemoveAt(index);
            return new MessageParser<T>(() => new T()).ParseFrom(packet.Content);
        }

        public void Dispose() => m_Tcp.Dispose();
    }
}
