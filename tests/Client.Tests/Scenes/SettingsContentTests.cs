using System.Numerics;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;

namespace GameHall.Tests.Scenes;

/// <summary>The hall's settings form as the player works it, headless on the stepped clock.</summary>
[Collection(ProcessStatics.Name)]
public sealed class SettingsContentTests
{
    // At either end the handle's centre is on the slider's edge, so its outer half lies past the slider.
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(100f, 1f)]
    public void A_volume_handle_at_either_end_is_grabbed_by_its_outer_half(float end, float outward)
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());
        Assert.True(rig.Env.DoString("LuaCallCS.LuaOpenFormGlobal('UISettingForm', nil)"));
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UISettingForm') ~= nil") is true), rig.Tail());
        rig.RunUntil(() => false, 3);
        var driver = new UiDriver(rig.Client.Host);
        int mark = rig.Mark;

        foreach (string row in new[] { "Music", "Sound", "Voice" })
        {
            var slider = driver.Find($"UISettingForm/{row}/Slider").GetComponent<Slider>()!;
            slider.Value = end;
            rig.RunUntil(() => false, 1);
            var box = slider.RectTransform!.ScreenRect;
            var handle = slider.HandleRect!.ScreenRect;
            var grab = new Vector2(outward * handle.Width / 4, 0);
            Assert.False(box.Contains(handle.Center + grab), $"{row}: the press is meant to land past the slider's edge");

            // Half the track inward from there: the handle keeps where it was grabbed, so the value is half way.
            driver.Drag($"UISettingForm/{row}/Slider/HandleArea/Handle", new Vector2(-outward * box.Width / 2, 0), steps: 5, offset: grab);
            Assert.Equal((row, 50f), (row, slider.Value));
        }
        Assert.Empty(rig.ErrorsSince(mark));
    }
}
