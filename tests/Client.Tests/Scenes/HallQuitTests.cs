using Game;
using GameHall.Engine;

namespace GameHall.Tests.Scenes;

/// <summary>
/// Quitting with the hall's forms open: the scripts hear the quit first (a volume still waiting to be written is
/// kept), the framework then closes its forms, and only then are the scene's objects destroyed.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class HallQuitTests
{
    [Fact]
    public void Quitting_closes_the_open_forms_before_their_objects_go_and_keeps_what_the_scripts_write_at_quit()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());
        Assert.True(rig.Env.DoString("LuaCallCS.LuaOpenFormGlobal('UISettingForm', nil)"));
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UISettingForm') ~= nil") is true), rig.Tail());
        // Changed, not yet written: the settings write it a moment later, or at quit.
        Assert.True(rig.Env.DoString("SettingsManager.SetVolume('Music', 0.3)"));
        int mark = rig.Mark;

        World.App.Quit();
        Assert.False(rig.Client.Step());

        var lines = rig.Client.Lines.Skip(mark).Select(l => l.Message).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("was destroyed while open", StringComparison.Ordinal));
        Assert.Empty(rig.ErrorsSince(mark));
        var kept = new PreferenceStore(Path.Combine(rig.Client.DataPath, PreferenceStore.FileName));
        Assert.Equal(0.3f, kept.GetFloat("Setting.MusicVolume", 1f), 3);
    }
}
