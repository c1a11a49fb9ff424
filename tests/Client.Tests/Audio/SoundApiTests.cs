/*
 * Calls the LuaCallCS sound functions from real scripts and checks the effect on the sound
 * component behind them. Scripts run in the client's global Lua environment, and their results
 * come back as an object array. The client, the sound component and the lookup of a playing source
 * come from SoundClientFixture. A play call answers a serial id, and the client is stepped before
 * the sound behind that id is examined.
 */
using Game;
using GameHall.Lua;

namespace GameHall.Tests.Audio;

/// <summary>Music, sounds, UI sounds and group settings from scripts over the sample tables and generated sounds.</summary>
[Collection(ProcessStatics.Name)]
public sealed class SoundApiTests : SoundClientFixture
{
    private const string WinPath = "Assets/GameResources/Sounds/Win.wav";

    private static LuaEnv Env => LuaComponent.LuaGlobalEnv!;

    /// <summary>
    /// A null result means that the script failed. Throwing here keeps that apart from a script
    /// that ran and answered nil.
    /// </summary>
    private static object?[] Run(string code) => Env.DoStringWithResults(code) ?? throw new Xunit.Sdk.XunitException("script failed: " + code);

    /// <summary>
    /// Unknown ids and groups, nil groups, and empty or nil paths: each must answer nil and not
    /// raise a script error.
    /// </summary>
    public static TheoryData<string> NothingPlays => new()
    {
        "LuaCallCS.PlayMusic(99)",
        "LuaCallCS.PlaySound(99, 'Sound')",
        "LuaCallCS.PlaySound(12, 'Nowhere')",
        "LuaCallCS.PlaySound(12, nil)",
        "LuaCallCS.PlaySound2('', 'Sound', false)",
        "LuaCallCS.PlaySound2(nil, 'Sound', false)",
        $"LuaCallCS.PlaySound2('{WinPath}', 'Nowhere', false)",
        "LuaCallCS.PlaySound3('', 40, false, 1, 0, 'Sound')",
        "LuaCallCS.PlayUISound(99)",
        "LuaCallCS.PlayUISound(-1)",
    };

    [Theory]
    [MemberData(nameof(NothingPlays))]
    public void APlayOfNothingAnswersNil(string call)
    {
        // The array holds one null, so the function returned a nil value and not nothing at all.
        Assert.Equal(new object?[] { null }, Run("return " + call));
    }

    [Fact]
    public void PlaysAnswerSerialIdsAndTheSoundsPlayWithTheirParameters()
    {
        var ids = Run($"""
            return LuaCallCS.PlayMusic(1), LuaCallCS.PlayMusic(1), LuaCallCS.PlaySound(12, 'Sound'),
                LuaCallCS.PlaySound2('{WinPath}', 'Sound', true), LuaCallCS.PlaySound3('{WinPath}', 40, false, 0.5, 0, 'Sound'),
                LuaCallCS.PlayUISound(1)
            """);
        // Lua integers arrive as boxed longs, and unboxing needs the exact type, hence the double
        // casts to long and int below.
        Assert.All(ids, id => Assert.IsType<long>(id));
        // Asking for the music that is already playing answers the same id and starts nothing new.
        Assert.Equal(ids[0], ids[1]);
        Client.Step();
        var looped = SourceOf((int)(long)ids[3]!);
        Assert.True(looped.IsPlaying);
        Assert.True(looped.Loop);
        Assert.False(SourceOf((int)(long)ids[4]!).Loop);
        Assert.Equal(0.5f, Sound.GetSoundAgent((int)(long)ids[4]!)!.VolumeInSoundGroup, 3);

        // Lua needs no separator between calls. Stopping the unknown id -5 must not raise an
        // error, or the music after it would not be stopped.
        Run($"LuaCallCS.StopSound({ids[3]}) LuaCallCS.StopSound(-5) LuaCallCS.StopMusic()");
        Client.Step();
        Assert.Null(Sound.GetSoundAgent((int)(long)ids[3]!));
        // -1 means that no music is playing.
        Assert.Equal(-1, SoundExtension.MusicId);
    }

    [Fact]
    public void MuteAndVolumeReachTheirGroupsAndSoundCoversUISounds()
    {
        Run("LuaCallCS.SetMusicMute(true) LuaCallCS.SetMusicVolume(0.25) LuaCallCS.SetSoundVolume(0.5) LuaCallCS.SetSoundMute(true)");
        Assert.True(Sound.IsMuted("Music"));
        Assert.Equal(0.25f, Sound.GetVolume("Music"));
        Assert.Equal((0.5f, 0.5f), (Sound.GetVolume("Sound"), Sound.GetVolume("UISound")));
        Assert.True(Sound.IsMuted("Sound") && Sound.IsMuted("UISound"));
        // A volume above the range is not refused but cut to 1, in both groups.
        Run("LuaCallCS.SetSoundVolume(3)");
        Assert.Equal((1f, 1f), (Sound.GetVolume("Sound"), Sound.GetVolume("UISound")));

        // 0/0 is NaN in Lua, which can not be cut to a range, so the call raises an error. pcall
        // turns that into false and a message, and the music volume stays at 0.25.
        var bad = Run("return pcall(LuaCallCS.SetMusicVolume, 0/0)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("a volume must be a number from 0 to 1", (string)bad[1]!);
        Assert.Equal(0.25f, Sound.GetVolume("Music"));
        Run("LuaCallCS.SetSoundMute(false)");
        Assert.False(Sound.IsMuted("Sound") || Sound.IsMuted("UISound"));
    }
}
