/*
 * Carries one recorded voice message through the dev server between two clients and compares every
 * played sample with the input. The constructor fills a private content folder, and Boot starts a
 * client on that folder and on the server's voice port. The sender records, stops and uploads from
 * Lua, then is disposed before the listener boots, since both are reached through the same static
 * GameEntry, World and Lua environment. What passes between them is the stored message and its
 * voiceId. Lua callbacks leave their results in globals, and Pump steps frames until those appear.
 */
using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Tests.Voice;

/// <summary>
/// A voice message from one headless client to another through the dev server's voice server: recorded
/// from the test device and sent by the first client's scripts, fetched and played by the second's.
/// </summary>
public sealed class VoiceRoundTripTests : IDisposable
{
    private const double FrameSeconds = 0.1;
    /// <summary>
    /// Wall-clock limit for socket waits, unrelated to FrameSeconds, which is the client time added
    /// by a step.
    /// </summary>
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(20);
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public VoiceRoundTripTests()
    {
        // The hall's scripts and its tables (the voice playback template is sound row 0).
        string assets = Path.Combine(ContentFolders.Content, "Assets");
        // Directories come first because File.Copy does not create them. Paths are relative to the
        // content root, not to assets, so the copy keeps its Assets level.
        foreach (var dir in Directory.GetDirectories(assets, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, dir)));
        foreach (var file in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, file)));
        Assert.Empty(TableCompiler.Check(ContentFolders.Content, out var tables));
        // Written after the copy, so a compiled table replaces a copied file at the same path.
        // WriteAllBytes needs the target directory to exist already.
        foreach (var table in tables) File.WriteAllBytes(Path.Combine(m_Content.Path, table.OutputPath), table.Bytes);
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public async Task A_recorded_message_is_played_by_another_client_sample_for_sample()
    {
        // Port 0 lets the system choose, so the real number is read from server.VoicePort after
        // StartAsync.
        await using var server = new DevGameServer(new DevServerOptions
        {
            TcpPort = null, TlsPort = null, WebSocketPort = null, SecureWebSocketPort = null, HttpBridgePort = null, VoicePort = 0,
        });
        await server.StartAsync();
        var input = Voice(16000);

        long voiceId;
        using (var sender = Boot(server.VoicePort))
        {
            World.Audio.Microphone = new TestMicrophone(input);
            var env = LuaComponent.LuaGlobalEnv!;
            // The handler is set before any request goes out, so the answer cannot arrive without
            // a receiver. StartRecord's callback stores the voice text in Recorded.
            Assert.True(env.DoString("""
                LuaHttpManager.SetVoiceHandler(function(uid, id, text, frequency) Receipt = { uid = uid, id = id, text = text, frequency = frequency } end)
                Started = LuaCallCS.StartRecord(function(text) Recorded = text end)
                """), Tail(sender));
            Assert.True(env.GetGlobal<bool>("Started"));
            // One and a half seconds of frames: the device's second of voice, then silence.
            sender.RunFrames(15);
            // StopRecord has to come first: the upload reads Recorded in the next statement, so
            // the callback must have run by the time StopRecord returns.
            Assert.True(env.DoString("""
                Stopped = LuaCallCS.StopRecord()
                LuaCallCS.RequestHttpOtherVoiceServer("send_voice",
                    require("rapidjson").encode({ uid = "alice", voice_bytes = Recorded, frequency = LuaCallCS.GetRecordFrequency() }))
                """), Tail(sender));
            Assert.Equal(0L, env.GetGlobal<long>("Stopped"));
            Assert.NotNull(env.GetGlobal<string>("Recorded"));
            Pump(sender, () => env.DoStringWithResults("return Receipt ~= nil")![0] is true, "the receipt of the stored message");
            var receipt = env.DoStringWithResults("return Receipt.uid, Receipt.id, Receipt.text, Receipt.frequency")!;
            Assert.Equal("alice", receipt[0]);
            Assert.Equal(("", 16000L), (receipt[2], receipt[3]));
            voiceId = (long)receipt[1]!;
        }
        Assert.Equal(1, server.VoiceMessages.Count);

        using var listener = Boot(server.VoicePort);
        var lua = LuaComponent.LuaGlobalEnv!;
        // With two dollar signs only doubled braces are interpolated, so voiceId is filled in
        // while single braces stay Lua tables. PlayRecord runs inside the handler, and its return
        // value is kept as seconds.
        Assert.True(lua.DoString($$"""
            LuaHttpManager.SetVoiceHandler(function(uid, id, text, frequency)
                Heard = { uid = uid, id = id, seconds = LuaCallCS.PlayRecord(text, frequency, "Record") }
            end)
            LuaCallCS.RequestHttpOtherVoiceServer("request_voice", require("rapidjson").encode({ voice_id = {{voiceId}} }))
            """), Tail(listener));
        Pump(listener, () => lua.DoStringWithResults("return Heard ~= nil")![0] is true, "the fetched message");
        var heard = lua.DoStringWithResults("return Heard.uid, Heard.id, Heard.seconds")!;
        Assert.Equal(("alice", voiceId), ((string)heard[0]!, (long)heard[1]!));

        var agent = Assert.Single(GameEntry.Sound!.GetSoundGroup("Record")!.SoundAgents, a => a.SoundAsset is AudioClip);
        var clip = (AudioClip)agent.SoundAsset!;
        // The clip may be longer than the input: recording ran for 15 frames of 0.1 s, or 1.5 s,
        // against 16000 samples, which are one second at 16000 Hz.
        Assert.True(clip.Samples >= input.Length, $"{clip.Samples} samples played, {input.Length} recorded");
        Assert.Equal((double)clip.Length, (double)heard[2]!, 5);
        var played = new float[clip.Samples];
        clip.GetData(played, 0);
        for (int i = 0; i < played.Length; i++)
        {
            // Recording scales by 32767 and truncates; playback divides by 32768. After the voice, silence.
            float expected = i < input.Length ? (short)(input[i] * 32767f) / 32768f : 0f;
            // Exact comparison works because a 16-bit value divided by 32768, a power of two, has
            // an exact float form.
            Assert.True(expected == played[i], $"sample {i}: {played[i]}, expected {expected}");
        }
    }

    /// <summary>A client in editor resource mode over the content copy, its data and base scripts loaded, its voice requests going to the given port.</summary>
    private ClientHarness Boot(int voicePort)
    {
        var client = new ClientHarness(config =>
        {
            config.IsDebugMode = true;
            config.Debug.ServerType = GameHall.Framework.ServerType.LocalServer;
            config.Debug.ServerIp = "127.0.0.1";
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = m_Content.Path;
            config.Framework.EditorAddressPrefix = null;
            config.Http.VoiceServer.Port = voicePort;
            // No game server: the channel's attempts are refused at once.
            config.Channel.Port = ClosedPort();
        }, frameSeconds: FrameSeconds);
        // The order matters: the sound group shows that start-up got far enough, the tables must
        // be preloaded before LoadAllData, and the base scripts must be loaded before DoBaseLua
        // runs them.
        try
        {
            Assert.True(client.RunUntil(() => GameEntry.Sound?.GetSoundGroup("Record") != null, 30), "no sound groups");
            // The stepped clock runs far ahead of the wall clock while a test waits for a socket.
            GameEntry.WebRequest!.Timeout = 100_000f;
            var data = GameEntry.Data!;
            data.PreLoadAllData();
            var modules = data.GetAllData().Cast<Game.Data.DataBase>().ToArray();
            Assert.True(client.RunUntil(() => modules.All(m => m.IsPreloadReady), 30), "the data tables did not load");
            data.LoadAllData();
            var lua = GameEntry.Lua!;
            lua.LoadBaseLuaAssets();
            Assert.True(client.RunUntil(() => lua.GetLuaLoadFinish(LuaComponent.BaseGroupName), 60), "the base scripts did not load");
            lua.DoBaseLua();
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The listener is stopped before returning, so the channel is given a port that was free a
    /// moment ago and has nothing accepting on it.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so as an assertion message this includes what the
    /// script before it has just logged.
    /// </summary>
    private static string Tail(ClientHarness client) => string.Join("\n", client.Messages.TakeLast(20));

    private static void Pump(ClientHarness client, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The short sleep gives the sockets real time to answer.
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
        // The wave stays within 0.9, so these add both full-scale ends and a value that tells
        // truncation from rounding: 0.5 * 32767 = 16383.5 becomes 16383, where rounding up would
        // give 16384. They need n to be at least 3.
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 0.5f;
        return samples;
    }
}
