/*
 * Exercises the voice calls of LuaCallCS, partly from Lua source and partly straight from C#.
 * Voice travels as text: 16-bit PCM bytes, compressed with GZip and written as Base64; recording
 * produces such a text and playing turns it back into a clip. The constructor boots a client and
 * waits until the record group exists, because the playing and muting tests need it. Recording
 * tests first put their own microphone into World.Audio.
 */
using System.IO.Compression;
using Game;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Tests.Audio;

/// <summary>The voice functions of the script API, called from Lua in the booted client (no network, no data tables).</summary>
[Collection(ProcessStatics.Name)]
public sealed class VoiceScriptCallTests : IDisposable
{
    private readonly ClientHarness m_Client;

    public VoiceScriptCallTests()
    {
        m_Client = new ClientHarness(c =>
        {
            c.IsDebugMode = true;
            c.Debug.ServerType = GameHall.Framework.ServerType.LocalServer;
            c.Debug.ServerIp = "127.0.0.1";
            // Nothing listens on this port, so the client's connection attempt finds no server.
            c.Channel.Port = ClosedPort();
        }, frameSeconds: 0.1);
        // The launch procedure makes the sound groups.
        Assert.True(m_Client.RunUntil(() => GameEntry.Sound?.GetSoundGroup(LuaCallCS.RecordSoundGroup) != null, 30));
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; once the listener stops, its number
    /// is one where connections are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static LuaEnv Lua => LuaComponent.LuaGlobalEnv!;

    /// <summary>
    /// Builds a voice text the way a sender would, so tests can start from raw PCM bytes.
    /// </summary>
    private static string Gzip(byte[] bytes) => Convert.ToBase64String(ByteUtil.CompressBytes(bytes));

    [Fact]
    public void A_finished_recording_reaches_the_scripts_function_as_base64_of_its_gzip_and_an_empty_one_does_not()
    {
        World.Audio.Microphone = new TestMicrophone(new float[16000]);
        // The Lua function appends each text it gets to a global table, which later calls read to
        // see what arrived.
        Assert.True(Lua.DoString("Texts = {} ; Started = LuaCallCS.StartRecord(function(text) Texts[#Texts + 1] = text end)"));
        Assert.True(Lua.GetGlobal<bool>("Started"));

        // An empty recording is logged but not handed to the script, so the table stays empty; Lua
        // integers come back as long, hence 0L.
        LuaCallCS.RecordFinishedCallback(Array.Empty<byte>());
        Assert.Equal(0L, Lua.DoStringWithResults("return #Texts")![0]);
        Assert.Contains("LuaCallCS.RecordFinishedCallback recordBytes length:0", m_Client.Messages);

        // Three little-endian samples, 32767, -32767 and 0, which must survive the way through
        // GZip and Base64 byte for byte.
        byte[] pcm = { 0xFF, 0x7F, 0x01, 0x80, 0x00, 0x00 };
        LuaCallCS.RecordFinishedCallback(pcm);
        string text = (string)Lua.DoStringWithResults("return Texts[1]")![0]!;
        Assert.Equal(pcm, ByteUtil.Decompress(Convert.FromBase64String(text)));
        Assert.Contains($"record_str length:{text.Length}", m_Client.Messages);
    }

    [Fact]
    public void Recording_with_no_microphone_does_not_start_and_stopping_says_so()
    {
        World.Audio.Microphone = NoMicrophone.Instance;
        Assert.Equal(new object?[] { 2L, false, 1L }, Lua.DoStringWithResults(
            "return LuaCallCS.GetDeviceState(), LuaCallCS.StartRecord(function() end), LuaCallCS.StopRecord()"));
        // The recording rate is answered even with no microphone.
        Assert.Equal(new object?[] { 16000L }, Lua.DoStringWithResults("return LuaCallCS.GetRecordFrequency()"));
    }

    /// <summary>
    /// The rows fail at different stages: decoding Base64, inflating, finding a whole sample, and
    /// checking the rate. The two rate rows carry four good bytes, so only the rate can be the
    /// reason there.
    /// </summary>
    public static TheoryData<string, string, int> TextsThatAreNoVoice => new()
    {
        { "not Base64", "%%%", 16000 },
        { "Base64 of bytes that are not GZip", Convert.ToBase64String(new byte[] { 1, 2, 3, 4 }), 16000 },
        { "an empty recording", Gzip(Array.Empty<byte>()), 16000 },
        { "one byte, no whole sample", Gzip(new byte[] { 7 }), 16000 },
        { "a sample rate of 0", Gzip(new byte[] { 0, 0, 1, 0 }), 0 },
        { "a negative sample rate", Gzip(new byte[] { 0, 0, 1, 0 }), -8000 },
        { "an empty text", "", 16000 },
        { "no text (nil)", null!, 16000 },
    };

    [Theory]
    [MemberData(nameof(TextsThatAreNoVoice))]
    public void A_text_that_makes_no_clip_plays_nothing_and_answers_zero_seconds(string what, string text, int frequency)
    {
        // The text goes in as a global, not inside the script source, so nil and odd characters
        // need no quoting.
        Lua.SetGlobal("Text", text);
        var results = Lua.DoStringWithResults($"return LuaCallCS.PlayRecord(Text, {frequency}, 'Record'), LuaCallCS.ByteStrToAudioClip(Text, {frequency}), LuaCallCS.PlaySoundBytes2D(Text, {frequency}, 'Record')");
        // Null results would mean the script failed; a bad text must be answered with values
        // instead, and the row's description tells which one broke.
        Assert.True(results != null, what);
        Assert.Equal(new object?[] { 0.0, null, null }, results);
        // No agent may have taken a clip, even for a moment that leaves it assigned.
        Assert.All(GameEntry.Sound!.GetSoundGroup("Record")!.SoundAgents, a => Assert.Null(a.SoundAsset));
    }

    [Fact]
    public void A_text_that_inflates_past_the_limit_is_refused_before_it_is_whole()
    {
        var bomb = new MemoryStream();
        // The GZip stream must be closed before the bytes are read, because closing writes its
        // last block; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // One block more than the whole number that fits the limit is past it in any case: a
            // limit of 2.5 blocks would give 3.
            for (int i = 0; i < LuaCallCS.MaxVoicePcmBytes / zeros.Length + 1; i++) gzip.Write(zeros);
        }
        // The compressed data stays small, so the refusal below must come from the inflated size.
        Assert.True(bomb.Length < 64 * 1024);
        Assert.Null(LuaCallCS.ByteStrToAudioClip(Convert.ToBase64String(bomb.ToArray()), 16000));
        Assert.Contains(m_Client.Messages, m => m.StartsWith("LuaCallCS.ByteStrToAudioClip: the voice text is not Base64 of GZip data:", StringComparison.Ordinal)
                                               && m.Contains("inflates past", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_bytes_make_a_clip_of_one_sample_at_the_senders_rate()
    {
        // The bytes 00 80 are the little-endian sample -32768, the lowest 16-bit value, which
        // scales to exactly -1.
        var clip = LuaCallCS.ByteStrToAudioClip(Gzip(new byte[] { 0x00, 0x80 }), 8000)!;
        Assert.Equal((1, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        var sample = new float[1];
        clip.GetData(sample, 0);
        Assert.Equal(-1f, sample[0]);
    }

    [Fact]
    public void The_record_group_is_muted_and_its_volume_set_from_the_scripts()
    {
        var group = GameEntry.Sound!.GetSoundGroup(LuaCallCS.RecordSoundGroup)!;
        Assert.True(Lua.DoString("LuaCallCS.SetRecordMute(true); LuaCallCS.SetRecordVolume(0.25)"));
        Assert.Equal((true, 0.25f), (group.Mute, group.Volume));
        Assert.True(Lua.DoString("LuaCallCS.SetRecordMute(false)"));
        Assert.False(group.Mute);
    }

    /// <summary>
    /// Arguments of the wrong type or range fail the script call itself, unlike a bad voice text,
    /// which gets an ordinary answer; the client must still step afterwards.
    /// </summary>
    [Theory]
    [InlineData("LuaCallCS.PlayRecord('AAAA', 'fast', 'Record')")]
    [InlineData("LuaCallCS.ByteStrToAudioClip({}, 16000)")]
    [InlineData("LuaCallCS.StartRecord(42)")]
    [InlineData("LuaCallCS.SendProto(70000, '')")]
    [InlineData("LuaCallCS.SendProto('x', '')")]
    public void Wrong_arguments_are_a_script_error(string call)
    {
        Assert.False(Lua.DoString(call));
        Assert.True(m_Client.Step(), "the client goes on");
    }
}
