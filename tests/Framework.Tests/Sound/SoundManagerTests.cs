/*
 * Follows sounds from PlaySound to an agent, to the output voice and to the release of their
 * asset. The constructor writes a half-second WAV file, wraps the editor loader in a
 * CountingLoader so that releases can be checked, and records success and failure events by serial
 * id. Tests pass either a ready clip, which takes an agent at once, or an asset name, which has to
 * load during a later step. They step the host before reading m_Events.
 */
using System.Buffers.Binary;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Tests.UI;

namespace GameHall.Tests.Sound;

/// <summary>The sound manager with the plain agent helper over the silent output (0.1 s frames).</summary>
public class SoundManagerTests : FrameworkFixture
{
    private readonly SoundComponent m_Sound;
    private readonly CountingLoader m_Loader;
    private readonly List<string> m_Events = new();

    public SoundManagerTests()
    {
        var content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(content);
        File.WriteAllBytes(Path.Combine(content, "beep.wav"), Wav(seconds: 0.5f));
        m_Loader = new CountingLoader(new EditorAssetLoader(content));
        Boot.AddComponent<ResourceComponent>().SetLoader(m_Loader);
        m_Sound = Boot.AddComponent<SoundComponent>();
        var events = FrameworkModules.Get<EventManager>().Pool;
        events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, a) => m_Events.Add($"played {((PlaySoundSuccessEventArgs)a).SerialId}"));
        events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, a) =>
        {
            var e = (PlaySoundFailureEventArgs)a;
            m_Events.Add($"failed {e.SerialId} {e.ErrorCode}");
        });
    }

    /// <summary>
    /// Builds a silent mono 16-bit PCM file: a 44-byte header followed by zeroed samples. For 0.5
    /// seconds at 1000 Hz that is 500 samples, 1000 data bytes and 1044 bytes in all.
    /// </summary>
    private static byte[] Wav(float seconds, int rate = 1000)
    {
        int n = (int)(seconds * rate);
        var wav = new byte[44 + n * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the eight bytes of the tag and the size field, so 1044 bytes
        // give 1036.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // The byte rate is the sample rate times the two bytes of a mono 16-bit sample, and the
        // block size below is that same 2.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        return wav;
    }

    /// <summary>
    /// At 1000 samples per second the default clip has 10,000 samples and lasts ten seconds, long
    /// enough not to end by itself during these tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 10f) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    private static PlaySoundParams Params(int priority, float volume = 1f) => new() { Priority = priority, VolumeInSoundGroup = volume };

    /// <summary>
    /// Gives one entry per agent in agent order, with "-" for an agent whose serial id is 0. The
    /// order lets a test see which agent was taken over.
    /// </summary>
    private string[] Playing(string group) =>
        m_Sound.GetSoundGroup(group)!.SoundAgents.Select(a => a.SerialId == 0 ? "-" : ((AudioClip)a.SoundAsset!).Name).ToArray();

    [Fact]
    public void When_every_agent_is_busy_the_lowest_priority_below_the_new_one_is_replaced()
    {
        m_Sound.AddSoundGroup("Sound", 2);
        m_Sound.PlaySound(Clip("p5"), "Sound", Params(5));
        m_Sound.PlaySound(Clip("p1"), "Sound", Params(1));
        // Both agents are busy with priorities 5 and 1, so the sound of priority 3 takes over the
        // agent that played p1.
        m_Sound.PlaySound(Clip("p3"), "Sound", Params(3));
        Assert.Equal(new[] { "p5", "p3" }, Playing("Sound"));
        // Priority 0 is below both playing sounds, so this one is dropped. PlaySound still returns
        // a serial id, which identifies the failure event.
        int ignored = m_Sound.PlaySound(Clip("p0"), "Sound", Params(0));
        // An equal priority is enough to replace p3, because this group was not told to avoid it.
        m_Sound.PlaySound(Clip("p3b"), "Sound", Params(3));
        Assert.Equal(new[] { "p5", "p3b" }, Playing("Sound"));
        Host.Step();
        Assert.Contains($"failed {ignored} IgnoredDueToLowPriority", m_Events);
    }

    [Fact]
    public void A_group_that_avoids_same_priority_replacement_keeps_the_older_sound()
    {
        // The first flag turns on the protection against sounds of equal priority, so the second
        // request of priority 64 fails.
        m_Sound.AddSoundGroup("Music", true, false, 1f, 1);
        m_Sound.PlaySound(Clip("first"), "Music", Params(64));
        int second = m_Sound.PlaySound(Clip("second"), "Music", Params(64));
        Assert.Equal(new[] { "first" }, Playing("Music"));
        Host.Step();
        Assert.Contains($"failed {second} IgnoredDueToLowPriority", m_Events);
    }

    [Fact]
    public void Group_mute_and_volume_reach_the_output_voice()
    {
        m_Sound.AddSoundGroup("Sound", 1);
        int id = m_Sound.PlaySound(Clip("a"), "Sound", Params(0, volume: 0.5f));
        // The audio source is found through the agent's helper, which is cast to Behaviour to
        // reach its scene object.
        var source = ((Behaviour)m_Sound.GetSoundAgent(id)!.Helper).SceneObject.GetComponent<AudioSource>()!;
        var group = m_Sound.GetSoundGroup("Sound")!;
        // Changed while the sound is playing, and expected at the voice after the next step as 0.5
        // × 0.4 = 0.2. Muting brings the voice to 0 without losing the volumes, so unmuting
        // restores 0.2.
        group.Volume = 0.4f;
        Host.Step();
        Assert.Equal(0.2f, ((SilentVoice)source.Voice!).Volume, 4);
        group.Mute = true;
        Host.Step();
        Assert.Equal(0f, ((SilentVoice)source.Voice!).Volume);
        group.Mute = false;
        Host.Step();
        Assert.Equal(0.2f, ((SilentVoice)source.Voice!).Volume, 4);
    }

    [Fact]
    public void A_sound_asset_loads_plays_ends_and_is_given_back()
    {
        m_Sound.AddSoundGroup("Sound", 1);
        int id = m_Sound.PlaySound("beep.wav", "Sound");
        Assert.True(m_Sound.IsLoadingSound(id));
        Host.Step();
        var agent = m_Sound.GetSoundAgent(id)!;
        Assert.True(agent.IsPlaying);
        Assert.Equal(0.5f, agent.Length, 3);
        // Eight frames of 0.1 s outlast the 0.5 s clip. The agent is then free again and the asset
        // has been released exactly once.
        Host.RunFrames(8);
        Assert.Null(m_Sound.GetSoundAgent(id));
        Assert.Single(m_Loader.Released);
        Assert.Equal(new[] { $"played {id}" }, m_Events);
    }

    [Fact]
    public void Stopping_a_sound_that_is_still_loading_cancels_it()
    {
        m_Sound.AddSoundGroup("Sound", 1);
        int id = m_Sound.PlaySound("beep.wav", "Sound");
        // StopSound also accepts a sound that is still loading. Its asset must still be released
        // once, and neither a success nor a failure event is raised.
        Assert.True(m_Sound.StopSound(id));
        Host.RunFrames(2);
        Assert.Null(m_Sound.GetSoundAgent(id));
        Assert.Single(m_Loader.Released);
        Assert.Empty(m_Events);
    }

    [Theory]
    [InlineData("Nowhere", PlaySoundErrorCode.SoundGroupNotExist)]
    [InlineData("Empty", PlaySoundErrorCode.SoundGroupHasNoAgent)]
    public void A_sound_for_a_missing_or_empty_group_fails(string group, PlaySoundErrorCode code)
    {
        // A group with no agents can be added. It gives a different error code from a name that
        // was never added, such as "Nowhere".
        m_Sound.AddSoundGroup("Empty", 0);
        int id = m_Sound.PlaySound(Clip("x"), group);
        Host.Step();
        Assert.Equal(new[] { $"failed {id} {code}" }, m_Events);
    }

    [Fact]
    public void An_external_clip_is_not_given_back_when_its_sound_ends()
    {
        m_Sound.AddSoundGroup("Record", 1);
        // Marks the clip as belonging to the caller, so it must not be passed to the loader's
        // Release when the sound ends.
        var p = new PlaySoundParams { IsExternalClip = true };
        int id = m_Sound.PlaySound(Clip("voice", 0.2f), "Record", p);
        // Four frames make 0.4 s, which is enough for the 0.2 s clip to finish.
        Host.RunFrames(4);
        Assert.Null(m_Sound.GetSoundAgent(id));
        Assert.Empty(m_Loader.Released);
    }
}
