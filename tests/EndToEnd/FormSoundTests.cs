/*
 * Boots a client with a recording audio output, then drives the Lua form manager from script and
 * checks which sounds were requested. ClipLog notes the clip of each voice created and hands back
 * a silent voice, so nothing needs a sound device. Clips are recognised by sample count, compared
 * with the lengths SoundBank generates.
 */
using Game;
using GameHall.ContentBuilder.Audio;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.Tests.Voice;

namespace GameHall.Tests;

/// <summary>The form manager's sounds: a popup form's opening plays UI sound 2, a button bound through it clicks (UI sound 1) unless told not to.</summary>
public sealed class FormSoundTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Logs at voice creation, so a sound counts once it reaches the output, whether or not it is
    /// heard.
    /// </summary>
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

    [Fact]
    public void A_popup_opens_with_the_popup_sound_and_bound_buttons_click_unless_told_not_to()
    {
        using var client = VoiceAnswerTests.Boot(m_Content.Path, VoiceAnswerTests.FreePort());
        var output = new ClipLog();
        // Set after the boot, so voices created during start-up are not in the log.
        World.Audio.Output = output;
        var lua = LuaComponent.LuaGlobalEnv!;
        int popup = SoundBank.PopupOpen().Length, click = SoundBank.ButtonClick().Length;

        Assert.True(lua.DoString("""
            LuaFormManager.Register("SoundTestPopup", { OpenSound = true, OnOpen = function(form) Opened = true end })
            LuaFormManager.Register("SoundTestPlain", {})
            LuaFormManager.OnOpen("SoundTestPlain", 901, nil, nil)
            """));
        // Frames run before the check, so a wrongly requested sound has time to reach the log.
        client.RunFrames(10);
        Assert.Empty(output.Clips);

        Assert.True(lua.DoString("""LuaFormManager.OnOpen("SoundTestPopup", 902, nil, nil)"""));
        client.RunFrames(10);
        Assert.True(lua.GetGlobal<bool>("Opened"));
        // The log is never cleared: this list also shows that the plain form added nothing.
        Assert.Equal(new[] { popup }, output.Clips.Select(c => c.Samples));

        // A bound button: a click plays the click before the form's function; false plays nothing.
        var loud = new SceneObject("Loud");
        loud.AddComponent<Game.MyButton>();
        var quiet = new SceneObject("Quiet");
        quiet.AddComponent<Game.MyButton>();
        lua.SetGlobal("LoudButton", loud);
        lua.SetGlobal("QuietButton", quiet);
        Assert.True(lua.DoString("""
            Clicks = 0
            LuaFormManager.BindButton(LoudButton, function() Clicks = Clicks + 1 end)
            LuaFormManager.BindButton(QuietButton, function() Clicks = Clicks + 10 end, false)
            """));
        loud.GetComponent<Game.MyButton>()!.onClick.Invoke();
        quiet.GetComponent<Game.MyButton>()!.onClick.Invoke();
        client.RunFrames(10);
        // 1 from the loud button plus 10 from the quiet one: the muted button still runs its
        // function.
        Assert.Equal(11L, lua.GetGlobal<long>("Clicks"));
        Assert.Equal(new[] { popup, click }, output.Clips.Select(c => c.Samples));
    }
}
