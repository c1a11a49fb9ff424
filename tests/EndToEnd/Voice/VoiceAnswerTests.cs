/*
 * Gives a headless client one prepared HTTP reply per case and checks that it ends in a logged
 * line, with nothing played and no exception. Answers builds the replies through the nested
 * helpers VoiceAnswer and Answer, so a case can be broken at one chosen layer: the outer Base64
 * JSON, the response text inside it, the voice data or the sample rate. The test starts its
 * listener before the tap, boots a client on that port, plays a seeded message from Lua and steps
 * frames until the request has reported. GameEntry and LuaComponent.LuaGlobalEnv are static, so
 * they are read once Boot has set the client up.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Game;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Tests.Voice;

/// <summary>
/// What a voice server answers to a tapped message is untrusted: garbled, oversized or ill-shaped answers are logged
/// errors and play nothing, and the client goes on. The voice server here is a plain HTTP listener with one answer.
/// </summary>
public sealed class VoiceAnswerTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    private static string Gzip64(byte[] bytes)
    {
        using var ms = new MemoryStream();
        // The gzip stream is disposed at the end of this statement, which writes its last block
        // and trailer; taking the array earlier would give cut-off data.
        using (var gzip = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(bytes);
        return Convert.ToBase64String(ms.ToArray());
    }

    private static string VoiceAnswer(string voiceBytes, int frequency = 16000) => Answer(JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["uid"] = "1", ["voice_id"] = 5, ["voice_bytes"] = voiceBytes, ["frequency"] = frequency,
    }));

    /// <summary>
    /// The response is a string holding JSON, not a nested object, so VoiceAnswer's text is
    /// serialized a second time here and escaped.
    /// </summary>
    private static string Answer(string response) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, object> { ["type"] = 3, ["result"] = 0, ["response"] = response })));

    /// <summary>
    /// Each row fails one check and passes those before it. For "too long", 4 * 1024 * 1024 + 4 =
    /// 4194308 is a multiple of four and "A" is a Base64 character, so the length alone is wrong.
    /// The 17 MiB of zeros shrink to a short text that passes the length limit and fails on
    /// inflating.
    /// </summary>
    public static TheoryData<string, string, string> Answers() => new()
    {
        // case, answer body, a line the client logs
        { "not base64", VoiceAnswer("@@ not a voice @@"), "VoiceManager: voice message 5 could not be played" },
        { "not gzip", VoiceAnswer(Convert.ToBase64String(Encoding.ASCII.GetBytes("plain bytes, no gzip"))), "LuaCallCS.ByteStrToAudioClip: the voice text is not Base64 of GZip data" },
        { "inflates too far", VoiceAnswer(Gzip64(new byte[17 * 1024 * 1024])), "the compressed data inflates past" },
        { "too long", VoiceAnswer(new string('A', 4 * 1024 * 1024 + 4)), "VoiceManager: voice message 5 of 4194308 characters was dropped" },
        { "bad rate", VoiceAnswer(Gzip64([1, 0]), 0), "VoiceManager: voice message 5 has the sample rate 0; dropped" },
        { "no json", Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"type\":3,")), " OnWebRequestSuccess Exception:" },
        { "envelope of another shape", Answer("{\"uid\":1,\"voice_id\":\"five\"}"), "HandleHttpReponse voice answer is not a voice envelope" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_bad_answer_to_a_tapped_message_is_a_logged_error_and_plays_nothing(string name, string body, string line)
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves a single request in the background, because the test's own flow has to keep
        // stepping the client for the request to progress.
        var served = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        });

        using var client = Boot(m_Content.Path, port);
        var lua = LuaComponent.LuaGlobalEnv!;
        // The seeded voice_id matches the 5 in VoiceAnswer, and filling the list by hand avoids a
        // login and a room.
        Assert.True(lua.DoString("""
            require "Manager.VoiceManager"
            VoiceManager.Messages = { { voice_id = 5, sender_id = 1, nickname = "", mine = false } }
            VoiceManager.Play(1)
            """), name);
        // A failed request ends the wait too, so it shows up below as a missing line with the
        // log's tail instead of a timeout.
        bool Answered() => client.Messages.Any(m => m.StartsWith("OnWebRequestSuccess WebRequestUri:", StringComparison.Ordinal) || m.StartsWith("OnWebRequestFailure", StringComparison.Ordinal));
        VoiceRoomTests.Pump(client, Answered, "the answer");
        await served;
        client.RunFrames(5);
        Assert.True(client.Messages.Any(m => m.Contains(line, StringComparison.Ordinal)), string.Join("\n", client.Messages.TakeLast(15)));
        Assert.True(lua.DoStringWithResults("return VoiceManager.LastPlayed == nil")![0] is true);
        Assert.DoesNotContain(GameEntry.Sound!.GetSoundGroup("Record")!.SoundAgents, a => a.SoundAsset is AudioClip);
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
        Assert.True(client.Step(), "the client quit");
    }

    /// <summary>A client over the prepared content with its data and base scripts loaded, no game server, voice requests to the port.</summary>
    internal static ClientHarness Boot(string contentFolder, int voicePort)
    {
        string root = EditorContent.Prepare(contentFolder);
        var client = new ClientHarness(config =>
        {
            config.IsDebugMode = true;
            config.Debug.ServerType = GameHall.Framework.ServerType.LocalServer;
            config.Debug.ServerIp = "127.0.0.1";
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
            config.Http.VoiceServer.Port = voicePort;
            // No game server: the channel's attempts are refused at once.
            config.Channel.Port = FreePort();
        }, frameSeconds: 0.1);
        try
        {
            Assert.True(client.RunUntil(() => GameEntry.Sound?.GetSoundGroup("Record") != null, 30), "no sound groups");
            // A step adds 0.1 s of client time and Pump sleeps at least 1 ms, so its 20 s deadline
            // allows at most 20,000 steps, or 2,000 s of client time, well under this limit.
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
            // On a failure the caller gets no reference to dispose, so the client is released here
            // before the exception goes on.
            client.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a port, readable after Start. Stopping frees it, for
    /// the test to listen on or for Boot to leave closed.
    /// </summary>
    internal static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
