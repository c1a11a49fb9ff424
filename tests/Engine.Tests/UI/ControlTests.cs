/*
 * Drives sliders, toggles and buttons with simulated input and checks their values, events and
 * colours. UiFixture supplies the canvas and box builders, the Host that runs frames, and the
 * Driver that presses, drags and hovers objects by name. A test builds its controls, steps the
 * host once, sends input and then reads the control and its graphics. Pointer offsets count from
 * the centre of the named object.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class ControlTests : UiFixture
{
    /// <summary>A 200×20 slider at (100,100): a fill area with a fill, and a handle area with a 20×20 handle.</summary>
    private Slider NewSlider()
    {
        var canvas = NewCanvas();
        var slider = Box("Slider", canvas.Transform, 100, 100, 200, 20).SceneObject.AddComponent<Slider>();
        var fill = Stretch("Fill", Stretch("Fill Area", slider.Transform));
        fill.SceneObject.AddComponent<Image>();
        var handle = SceneObject.CreateRect("Handle", Stretch("Handle Slide Area", slider.Transform)).RectTransform!;
        handle.SizeDelta = new Vector2(20, 0);
        handle.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var slider = NewSlider();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Host.Step();

        Driver.Press("Slider", new Vector2(50, 0));     // three quarters along the track
        Driver.Release();
        Assert.Equal(0.75f, slider.Value, 3);
        // The pointer is at 200 + 50 = 250, which is 150 px into the 200 px track. The value is
        // therefore 0.75 and the fill 150 px wide.
        Near(new Rect(100, 100, 150, 20), slider.FillRect!.ScreenRect);
        Assert.Equal(250, slider.HandleRect!.ScreenRect.Center.X, 2);

        // Grabbing the handle keeps where it was grabbed; 4 px steps follow without a threshold.
        Driver.Drag("Slider", new Vector2(-100, 0), steps: 25, offset: new Vector2(55, 0));
        // The handle's centre is at 250 and the press at 255, so the 5 px gap is kept: the pointer
        // ends at 155, the centre at 150, and the value is 50 / 200 = 0.25. Without the gap it
        // would be 0.275.
        Assert.Equal(0.25f, slider.Value, 3);
        // Listeners must hear of changes during the drag and not just at its end.
        Assert.True(values.Count > 10);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        Driver.Press("Slider", new Vector2(-27, 0));    // 3.65 along the way rounds to 4
        Assert.Equal(4f, slider.Value);
        Driver.Release();

        slider.Interactable = false;
        Host.Step();
        // This far along the track an enabled slider would change its value, so an unchanged 4
        // shows that the press was ignored.
        Driver.Press("Slider", new Vector2(90, 0));
        Driver.Release();
        Assert.Equal(4f, slider.Value);
    }

    [Theory]
    [InlineData(SliderDirection.RightToLeft, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 0.75f)]
    public void Slider_direction_decides_where_the_value_grows_from(SliderDirection direction, float expected)
    {
        var slider = NewSlider();
        slider.Direction = direction;
        Host.Step();

        Driver.Press("Slider", new Vector2(50, 0));
        // Both rows press the same point, x = 250. Measured from the left edge that is 150 / 200 =
        // 0.75, from the right edge (300 - 250) / 200 = 0.25.
        Assert.Equal(expected, slider.Value, 3);
        Host.Step();
        Assert.Equal(slider.Value * 200, slider.FillRect!.ScreenRect.Width, 2);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_unless_switching_off_is_allowed()
    {
        var canvas = NewCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var journal = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Box("T" + i, canvas.Transform, i * 120, 0).SceneObject.AddComponent<Toggle>();
            t.Graphic = Box("Check", t.Transform, 10, 10, 20, 20);
            // Without a transition the check mark's alpha can be read as exactly 0 or 1 right
            // after a click.
            t.ToggleTransition = ToggleTransition.None;
            t.IsOn = i == 0;
            t.Group = group;
            // The listener needs its own copy: a for loop has one shared i, which would be 3 by
            // the time the listeners run.
            int index = i;
            // Added after IsOn and Group are set, so the journal holds no entries from the setup.
            t.OnValueChanged.AddListener(on => journal.Add($"{index}:{on}"));
            toggles[i] = t;
        }
        Host.Step();

        Driver.Click("T1");
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the newly chosen one.
        Assert.Equal(new[] { "0:False", "1:True" }, journal);
        Assert.Equal(new[] { 0f, 1f, 0f }, toggles.Select(t => t.Graphic!.TintColor.A));

        Driver.Click("T1");                              // the last one on stays on
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        Driver.Click("T1");
        Assert.False(group.AnyTogglesOn());
        // Three entries after three clicks: the refused click in between raised no event.
        Assert.Equal(new[] { "0:False", "1:True", "1:False" }, journal);
    }

    [Fact]
    public void Buttons_tint_their_graphic_for_hover_press_and_submit()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas.Transform, 0, 0).SceneObject.AddComponent<Button>();
        // The three states get different colours so that a mix-up shows, and the fade is short
        // enough to finish within the frames run below.
        var colors = ColorBlock.Default with { Highlighted = new Color(1, 1, 0), Pressed = new Color(1, 0, 0), Selected = new Color(0, 0, 1), FadeDuration = 0.1f };
        button.Colors = colors;
        var graphic = button.TargetGraphic!;
        Host.Step();

        Driver.Hover("Button");
        Host.RunFrames(2);
        Assert.Equal(colors.Highlighted, graphic.TintColor);
        Driver.Press("Button");
        Host.RunFrames(2);
        Assert.Equal(colors.Pressed, graphic.TintColor);
        Driver.Release();
        Host.RunFrames(2);
        // The click leaves the button selected, and that colour wins although the pointer has not
        // moved away.
        Assert.Equal(colors.Selected, graphic.TintColor);

        // Submit flashes pressed for the fade time, then shows the state again.
        Host.Backend.Enqueue(InputEvent.KeyDown(Key.Enter));
        Host.RunFrames(2);
        // Enter reaches the button because the earlier click selected it; no pointer press is
        // involved.
        Assert.Equal(colors.Pressed, graphic.TintColor);
        Host.RunFrames(3);
        Assert.Equal(colors.Selected, graphic.TintColor);
        // The tint is multiplied with the graphic's own colour when drawn, and the graphic
        // produces exactly one draw entry.
        Assert.Equal(colors.Selected * graphic.Color, Ui.DrawList.For(graphic).Single().Color);
    }
}
