/*
 * Drives sound playback in the client booted by the base class: tests start sounds by table row,
 * by asset path or from a clip, step the client, then read the AudioSource of the agent holding
 * the serial id, or the SilentVoice behind it. A frame is 0.1 s, so frame counts are fade and clip
 * lengths in tenths of a second. Sounds started from the tables or a path get a step before
 * SourceOf is called, because it throws while no agent holds the id. StoredSoundSettingsTests
 * repeats the setup with settings stored before the boot.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests.Audio;

public sealed class ClickForm : UGuiForm { }

public sealed class PieceLogic : EntityLogicWithData { }

/// <summary>
/// The client is reached through static GameEntry members, so the classes of this collection must
/// share it: xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessStatics.Name)]
public class SoundHelperTests : SoundClientFixture
{
    [Fact]
    public void The_launch_procedure_makes_the_four_groups_with_the_client_helper()
    {
        var groups = Sound.GetAllSoundGroups().Select(g => (g.Name, g.SoundAgentCount)).ToArray();
        // Arrays compare in order, so the order in which the groups are returned is checked along
        // with their names and agent counts.
        Assert.Equal(new[] { ("Music", 1), ("Sound", 10), ("UISound", 5), ("Record", 5) }, groups);
        Assert.All(Sound.GetAllSoundGroups().SelectMany(g => g.SoundAgents), a => Assert.IsType<ExtendSoundAgentHelper>(a.Helper));
    }

    [Fact]
    public void Music_plays_once_per_id_fades_in_and_stops_with_a_fade_out()
    {
        var first = Sound.PlayMusic(1);
        Assert.NotNull(first);
        // Asking for the music that already plays starts nothing new and answers the same serial
        // id.
        Assert.Equal(first, Sound.PlayMusic(1));
        Client.Step();
        var source = SourceOf(first!.Value);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        // The range takes one or two frames of the fade; 12 frames later the volume must have
        // settled at exactly 1.
        Assert.InRange(source.Volume, 0.05f, 0.25f);
        Client.RunFrames(12);
        Assert.Equal(1f, source.Volume);

        Sound.StopMusic();
        // The id is cleared at once, while the source goes on fading: five frames later it is
        // still about half loud, and only after 13 frames is the agent free.
        Assert.Equal(-1, SoundExtension.MusicId);
        Client.RunFrames(5);
        Assert.InRange(source.Volume, 0.3f, 0.7f);
        Client.RunFrames(8);
        Assert.Null(Sound.GetSoundAgent(first.Value));

        var again = Sound.PlayMusic(1);
        Assert.NotEqual(first, again);
        Sound.StopMusic();
        // The second call finds no music to stop and must simply return.
        Sound.StopMusic();
    }

    [Fact]
    public void Missing_rows_answer_minus_one_or_null_with_their_lines()
    {
        Assert.Equal(-1, Sound.PlayMusic(99));
        Assert.Equal(-1, Sound.PlaySound(99, "Sound"));
        Assert.True(Errored("soundData == null"));
        Assert.Equal(-1, Sound.PlayUISound(99));
        // A group that can't be found counts as muted and has volume 0, each with its own warning.
        Assert.True(Sound.IsMuted(""));
        Assert.True(Warned("Sound group is invalid."));
        Assert.Equal(0f, Sound.GetVolume("Nowhere"));
        Assert.True(Warned("Sound group 'Nowhere' is invalid."));
        // Muting an unknown group must not create it.
        Sound.Mute("Nowhere", true);
        Assert.False(Sound.HasSoundGroup("Nowhere"));
        Assert.Equal(-1, Sound.PlaySound("", "Sound", loop: false));
        Assert.Equal(-1, Sound.PlaySound3("", 0, false, 1f, 0f, "Sound"));
        Assert.True(Warned("Sound asset path is invalid."));
    }

    [Fact]
    public void Play_with_a_fade_starts_low_and_reaches_the_volume_after_its_seconds()
    {
        int id = Sound.PlaySound3("Assets/GameResources/Music/Hall.wav", 0, true, 0.8f, 0f, "Sound");
        Client.Step();
        var source = SourceOf(id);
        var helper = (ExtendSoundAgentHelper)Sound.GetSoundAgent(id)!.Helper;
        Assert.Equal(0.8f, source.Volume, 4);

        helper.Play(2f);
        // One frame of a 2 s fade to 0.8 adds 0.8 * 0.1 / 2 = 0.04, and Play makes that first step
        // itself, before a frame runs.
        Assert.Equal(0.04f, source.Volume, 4); // the first step moves one 0.1 s frame of 2 s
        Client.RunFrames(10);
        // Ten more steps of 0.04 on top of the first give 0.44.
        Assert.Equal(0.44f, source.Volume, 3);
        Client.RunFrames(10);
        // The 21st step would reach 0.84; the fade has to end on the target of 0.8.
        Assert.Equal(0.8f, source.Volume, 4);

        // A fade of zero seconds sets the full volume at once, with no frame in between.
        helper.Play(0f);
        Assert.Equal(0.8f, source.Volume, 4);
    }

    [Fact]
    public void Pause_and_resume_with_and_without_fades_restore_the_paused_volume()
    {
        int id = Sound.PlaySound3("Assets/GameResources/Music/Hall.wav", 0, true, 0.6f, 0f, "Sound");
        Client.Step();
        var source = SourceOf(id);
        Assert.True(Sound.PauseSound(id, 0.5f));
        Client.RunFrames(3);
        Assert.True(source.IsPlaying);
        // A 0.5 s fade from 0.6 loses 0.12 a frame, so three or four steps leave 0.24 or 0.12, and
        // the source must not be paused yet.
        Assert.InRange(source.Volume, 0.01f, 0.4f);
        Client.RunFrames(3);
        Assert.True(source.IsPaused);
        Assert.Equal(0f, source.Volume);
        Client.RunFrames(5);
        Assert.NotNull(Sound.GetSoundAgent(id)); // paused is not ended

        Assert.True(Sound.ResumeSound(id, 0.5f));
        Assert.True(source.IsPlaying);
        Client.RunFrames(6);
        // The fade-out left the source at 0, so the resume has to aim for the volume held before
        // the pause.
        Assert.Equal(0.6f, source.Volume, 4);

        // No frame runs between these calls, so the volume has to be back at once.
        Sound.PauseSound(id);
        Sound.ResumeSound(id);
        Assert.Equal(0.6f, source.Volume, 4);
    }

    [Fact]
    public void Stop_with_a_fade_fades_on_an_active_helper_and_stops_at_once_on_an_inactive_one()
    {
        int id = Sound.PlaySound3("Assets/GameResources/Music/Hall.wav", 0, true, 1f, 0f, "Sound");
        Client.Step();
        var helper = (ExtendSoundAgentHelper)Sound.GetSoundAgent(id)!.Helper;
        var source = helper.AudioSource!;
        helper.Stop(1f);
        Assert.True(source.IsPlaying);
        // The first step of the 1 s fade is made inside Stop, taking 0.1 off the volume; the
        // source keeps playing until the fade is over.
        Assert.Equal(0.9f, source.Volume, 4);
        Client.RunFrames(10);
        Assert.False(source.IsPlaying);

        helper.SceneObject.SetActive(false);
        helper.Stop(1f); // no routine can run on an inactive object: it stops at once, without an error
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(Client.Lines, l => l.Message.Contains("Routine can not start", StringComparison.Ordinal));
        helper.SceneObject.SetActive(true);
    }

    [Fact]
    public void While_the_application_is_paused_a_stopped_source_is_not_reported_as_ended()
    {
        int id = Sound.PlaySound3("Assets/GameResources/Music/Hall.wav", 0, true, 1f, 0f, "Sound");
        Client.Step();
        var source = SourceOf(id);
        Client.Host.Backend.IsPaused = true;
        // This step lets the client run a frame with the pause flag set before the source is
        // stopped.
        Client.Step();
        source.Stop();
        Client.RunFrames(3);
        Assert.NotNull(Sound.GetSoundAgent(id));
        Client.Host.Backend.IsPaused = false;
        // With the pause lifted, the stopped source counts as ended and its agent is given back
        // within two frames.
        Client.RunFrames(2);
        Assert.Null(Sound.GetSoundAgent(id));
    }

    /// <summary>
    /// The source priority is 128 minus the agent priority, so a more important sound gets a
    /// smaller number: 10 gives 118 and -20 gives 148. Reading the helper's priority undoes the
    /// sum.
    /// </summary>
    [Theory]
    [InlineData(10, 118)]
    [InlineData(0, 128)]
    [InlineData(-20, 148)]
    public void Agent_priority_maps_to_source_priority_both_ways(int agent, int source)
    {
        var helper = (ExtendSoundAgentHelper)Sound.GetSoundGroup("Sound")!.SoundAgents[0].Helper;
        helper.Priority = agent;
        Assert.Equal(source, helper.AudioSource!.Priority);
        Assert.Equal(agent, helper.Priority);
    }

    [Fact]
    public void A_sound_row_plays_with_its_parameters_and_the_group_volume_reaches_the_output()
    {
        Sound.SetVolume("Sound", 0.5f);
        var id = Sound.PlaySound(10, "Sound");
        Assert.NotNull(id);
        Client.Step();
        var source = SourceOf(id!.Value);
        Assert.Equal(40, Sound.GetSoundAgent(id.Value)!.Priority);
        Client.Step();
        // The output is the group volume of 0.5 times 0.9 for the sound itself.
        Assert.Equal(0.45f, ((SilentVoice)source.Voice!).Volume, 4);
        Sound.Mute("Sound", true);
        Client.Step();
        Assert.Equal(0f, ((SilentVoice)source.Voice!).Volume);
        Assert.True(Sound.IsMuted("Sound"));
        // Muting silences the voice but doesn't stop its clock: the sound still runs out and frees
        // its agent.
        Client.RunFrames(6);
        Assert.Null(Sound.GetSoundAgent(id.Value)); // 0.5 s, then the agent is free
    }

    [Fact]
    public void A_sound_bound_to_an_entity_follows_it_and_ends_when_it_is_hidden()
    {
        var loader = EntityLoader.Create(this);
        PieceLogic? piece = null;
        int serial = loader.ShowEntity<PieceLogic>(2, e => piece = (PieceLogic)e.Logic!, EntityData.Create(new Vector3(3, 0, 4), null));
        // The entity is shown over some frames, so the test waits for the callback to hand over
        // its logic before binding a sound to it.
        Assert.True(Client.RunUntil(() => piece != null, 5));
        var id = Sound.PlaySound(10, "Sound", piece);
        Client.Step();
        var source = SourceOf(id!.Value);
        // Full spatial blend makes the position count in the mix, which the pan check below relies
        // on.
        source.SpatialBlend = 1f;
        Assert.Equal(new Vector3(3, 0, 4), source.Transform.Position);

        piece!.CachedTransform.Position = new Vector3(-6, 0, 8);
        Client.Step();
        Assert.Equal(new Vector3(-6, 0, 8), source.Transform.Position);
        // The piece now stands to the left, at x = -6, so the pan must be clearly negative.
        Assert.True(source.MixedPan < -0.5f, $"pan {source.MixedPan}");

        loader.HideEntity(serial);
        Client.Step();
        // Only three frames have passed since the sound started, less than its 0.5 s, so it's the
        // hiding that ended it.
        Assert.Null(Sound.GetSoundAgent(id.Value));
        GameHall.Framework.ReferencePool.Release(loader);
    }

    [Fact]
    public void A_clip_in_hand_plays_in_2D_and_3D_from_the_template_rows()
    {
        // 16000 bytes are 8000 mono samples of 16 bits, which at 16000 Hz last the 0.5 s checked
        // at the end.
        var clip = AudioClip.FromPcm16("voice", new byte[16000], 1, 16000);
        var flat = Sound.PlaySound2D(clip, "Record");
        var placed = Sound.PlaySound3D(clip, "Record", new Vector3(5, 0, 0));
        // The clip is already in memory, so an agent holds each sound without a step.
        var a = SourceOf(flat!.Value);
        var b = SourceOf(placed!.Value);
        Assert.Equal((0f, 60), (a.SpatialBlend, Sound.GetSoundAgent(flat.Value)!.Priority));
        Assert.Equal(1f, b.SpatialBlend);
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        Assert.Equal(0.5f, Sound.GetSoundAgent(flat.Value)!.Length, 4);
    }

    [Fact]
    public void A_form_click_sound_plays_in_the_UI_sound_group()
    {
        var form = new SceneObject("Form").AddComponent<ClickForm>();
        var id = form.PlayUISound(1);
        Assert.NotNull(id);
        Client.Step();
        var agent = Sound.GetSoundAgent(id!.Value)!;
        Assert.Equal("UISound", agent.SoundGroup.Name);
        Assert.True(agent.IsPlaying);
        Client.Step();
        Assert.Equal(VoiceState.Playing, ((SilentVoice)SourceOf(id.Value).Voice!).State);
    }
}

/// <summary>
/// Passes the stored settings through the base constructor, since they must be in the preference
/// store before the client boots.
/// </summary>
[Collection(ProcessStatics.Name)]
public class StoredSoundSettingsTests : SoundClientFixture
{
    public StoredSoundSettingsTests() : base(prefs =>
    {
        prefs.SetInt(Constant.Setting.MusicMuted, 1);
        prefs.SetFloat(Constant.Setting.UISoundVolume, 0.25f);
    })
    { }

    [Fact]
    public void Stored_mute_and_volume_reach_the_output_from_the_first_sound()
    {
        Assert.True(Sound.IsMuted("Music"));
        var music = Sound.PlayMusic(2);
        var click = Sound.PlayUISound(1);
        Client.RunFrames(15);
        // After 1.5 s the fade-in seen in the music test would be over, so silence here comes from
        // the stored mute; the muted music still holds its agent.
        Assert.Equal(0f, ((SilentVoice)SourceOf(music!.Value).Voice!).Volume);
        Client.RunFrames(1);
        Assert.Null(Sound.GetSoundAgent(click!.Value)); // 0.3 s: ended
        var again = Sound.PlayUISound(1);
        Client.Step();
        Client.Step();
        Assert.Equal(0.25f, ((SilentVoice)SourceOf(again!.Value).Voice!).Volume, 4);
    }
}
