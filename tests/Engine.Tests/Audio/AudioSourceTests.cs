/*
 * Plays AudioSource components on the silent output and checks their clock, mix and voice. A test
 * builds a source with the Source helper, calls Play, then advances time with Host.Step or
 * Host.RunFrames, so expected times are multiples of 0.1 s. Results are read from the source and
 * from its SilentVoice, which records state, volume, pan and number of starts. The host and World
 * come from WorldFixture.
 */
using System.Numerics;
using GameHall.Engine;

namespace GameHall.Tests.Audio;

/// <summary>Sources on the silent output of the headless host (0.1 s per frame).</summary>
public class AudioSourceTests : WorldFixture
{
    /// <summary>
    /// Makes a mono clip that is never filled, since these tests depend on its length and not on
    /// what it contains. The cast drops any fraction of a sample.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("c", (int)(seconds * rate), 1, rate);

    private AudioSource Source(AudioClip clip, Vector3? at = null)
    {
        var obj = new SceneObject("s");
        if (at != null) obj.Transform.Position = at.Value;
        var source = obj.AddComponent<AudioSource>();
        // Turned off before the clip is set, so that starting is left to the test's own Play call.
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void A_sound_ends_after_its_length_of_clock_time_and_its_voice_is_stopped()
    {
        var source = Source(Clip(0.35f));
        source.Play();
        // The voice is kept in a local so that its state can still be checked after the sound has
        // ended.
        var voice = Assert.IsType<SilentVoice>(source.Voice);
        Assert.Equal(VoiceState.Playing, voice.State);
        // Three frames reach 0.3 s of 0.35 s, so the sound still plays; the fourth passes the end.
        Host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(VoiceState.Stopped, voice.State);
        Assert.Equal(0, World.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Pitch_speeds_the_clock_and_a_loop_wraps_and_restarts_its_voice()
    {
        var source = Source(Clip(0.5f));
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // Three frames at double pitch advance 0.6 s, which wraps in the 0.5 s clip to 0.1 s. The
        // two starts are the Play call and the wrap.
        Host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.Equal(2, ((SilentVoice)source.Voice!).Starts);
    }

    [Fact]
    public void A_paused_source_holds_its_position_and_resumes_from_it()
    {
        var source = Source(Clip(1f));
        source.Play();
        Host.RunFrames(2);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Twenty frames are 2 s, twice the clip's length, so a clock that kept running could not
        // still show 0.2 s.
        Host.RunFrames(20);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.Equal(VoiceState.Paused, ((SilentVoice)source.Voice!).State);
        source.UnPause();
        Host.RunFrames(2);
        Assert.Equal(0.4f, source.Time, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_on_a_playing_or_paused_source_restarts_it_from_the_start_like_its_voice(bool paused)
    {
        var source = Source(Clip(0.5f));
        source.Play();
        Host.RunFrames(3);
        if (paused) source.Pause();
        source.Play();
        var voice = (SilentVoice)source.Voice!;
        Assert.Equal((2, VoiceState.Playing), (voice.Starts, voice.State));
        Assert.Equal(0f, source.Time, 3);
        // Without the restart, the 0.3 s already played plus these 0.4 s would pass the end of the
        // clip.
        Host.RunFrames(4);
        Assert.True(source.IsPlaying); // heard from the start again: 0.4 s of 0.5 s
    }

    [Fact]
    public void The_application_pause_holds_every_source()
    {
        var source = Source(Clip(1f));
        source.Play();
        // Unlike Pause on the source, this leaves IsPlaying true and only stops time: 1.5 s of
        // frames would otherwise finish the 1 s clip.
        Host.Backend.IsPaused = true;
        Host.RunFrames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time, 3);
    }

    /// <summary>
    /// The last row blends the 2D gain 1 with the rolloff gain 1 / 4 by half, giving 0.625, and 0.8
    /// * 0.625 = 0.5. Pan is scaled by the blend too, from 1 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0.8f, 0.8f, 0f)]          // 2D: distance and side do not count
    [InlineData(1f, 0f, 0.8f, 0.8f, 0f)]          // at the listener: full volume, centred
    [InlineData(1f, 4f, 0.8f, 0.2f, 1f)]          // logarithmic: min 1 / distance 4, fully to the right
    [InlineData(0.5f, 4f, 0.8f, 0.5f, 0.5f)]      // half blended
    public void The_mix_blends_2D_with_rolloff_and_pan_from_the_listener(float blend, float x, float volume, float mixed, float pan)
    {
        var source = Source(Clip(1f), new Vector3(x, 0, 0));
        source.SpatialBlend = blend;
        source.Volume = volume;
        source.Play();
        Host.Step();
        Assert.Equal(mixed, source.MixedVolume, 4);
        Assert.Equal(pan, source.MixedPan, 4);
        var voice = (SilentVoice)source.Voice!;
        Assert.Equal((mixed, pan), (voice.Volume, voice.Pan), new ApproxPair());
    }

    [Fact]
    public void A_listener_turned_around_hears_the_right_on_its_left()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(10, 0, 0);
        // Half a turn about the vertical axis swaps left and right, so a source further along +X
        // is heard at pan -1. It is 10 units away in a linear range of 0 to 40, hence 1 - 10 / 40
        // = 0.75.
        ears.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
        var source = Source(Clip(1f), new Vector3(20, 0, 0));
        source.SpatialBlend = 1f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 0f;
        source.MaxDistance = 40f;
        source.Play();
        Host.Step();
        Assert.Equal(-1f, source.MixedPan, 4);
        Assert.Equal(0.75f, source.MixedVolume, 4);
    }

    [Fact]
    public void Mute_and_master_volume_reach_the_voice()
    {
        var source = Source(Clip(1f));
        source.Volume = 0.5f;
        source.Play();
        // Set after Play, so the test also shows that a playing voice picks up the change: 0.5 *
        // 0.5 = 0.25.
        World.Audio.MasterVolume = 0.5f;
        Host.Step();
        Assert.Equal(0.25f, ((SilentVoice)source.Voice!).Volume, 4);
        source.Mute = true;
        Host.Step();
        Assert.Equal(0f, ((SilentVoice)source.Voice!).Volume);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_frees_its_voice()
    {
        var a = Source(Clip(1f));
        var b = Source(Clip(1f));
        a.Play();
        b.Play();
        Host.Step();
        a.Enabled = false;
        Assert.False(a.IsPlaying);
        // Taken before the object is destroyed, because the check afterwards needs the voice
        // itself.
        var voice = (SilentVoice)b.Voice!;
        b.SceneObject.DestroyNow();
        Assert.True(voice.IsDisposed);
        Assert.Equal(0, World.Audio.ActiveSourceCount);
    }

    [Fact]
    public void A_source_without_a_clip_does_not_play()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Null(source.Voice);
    }

    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs within the tolerance count as equal but could hash differently, so a constant
        /// keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
