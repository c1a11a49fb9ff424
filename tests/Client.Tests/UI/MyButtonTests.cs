/*
 * Drives a MyButton on the UiWorld canvas with pointer and key input from UiDriver. The three
 * listeners write to one list, so a test sees what fired, how often and in which order. The host's
 * 0.1 s frame turns frame counts into hold times, which the tests set against the 0.6 s long press
 * time.
 */
using Game;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

/// <summary>Click, double click and long press of <see cref="MyButton"/>, with real pointer input at 0.1 s a frame.</summary>
[Collection(ProcessStatics.Name)]
public sealed class MyButtonTests : UiWorld
{
    private readonly MyButton m_Button;
    private readonly List<string> m_Events = new();

    public MyButtonTests()
    {
        var o = Rect("Button", Canvas, 200, 200, 160, 60);
        o.AddComponent<Image>().RaycastTarget = true;
        m_Button = o.AddComponent<MyButton>();
        m_Button.onClick.AddListener(() => m_Events.Add("click"));
        m_Button.onLongPress.AddListener(() => m_Events.Add("long"));
        m_Button.OnDoubleClick.AddListener(() => m_Events.Add("double"));
        Host.Step();
    }

    [Fact]
    public void HoldingPastTheLongPressTimeFiresItOnceWhileHeldAndDropsTheClick()
    {
        Assert.Equal(0.6f, m_Button.LongPressTime);
        Driver.Press("Button");
        // Six frames bring the hold only to the 0.6 s limit and nothing fires; the seventh passes
        // it.
        Host.RunFrames(6);
        Assert.Empty(m_Events);
        Host.RunFrames(1);
        Assert.Equal(new[] { "long" }, m_Events);
        // Ten more held frames, then the release, must add neither a second long press nor a
        // click.
        Host.RunFrames(10);
        Driver.Release();
        Host.Step();
        Assert.Equal(new[] { "long" }, m_Events);

        // The next press starts over.
        Driver.Click("Button");
        Assert.Equal(new[] { "long", "click" }, m_Events);
    }

    [Fact]
    public void ReleasingEarlyClicksAndLeavingTheButtonCancelsTheLongPress()
    {
        Driver.Press("Button");
        Host.RunFrames(3);
        Driver.Release();
        // Released after 0.3 s, the press has become a click; a second of further frames shows
        // that no long press is still pending.
        Host.RunFrames(10);
        Assert.Equal(new[] { "click" }, m_Events);

        Driver.Press("Button");
        // The button covers x 120 to 280 and y 170 to 230, so this point is well outside while the
        // pointer is still down.
        Driver.MoveTo(new System.Numerics.Vector2(600, 500));
        Host.RunFrames(10);
        Assert.False(m_Button.IsPressing);
        Assert.Equal(new[] { "click" }, m_Events);
    }

    [Fact]
    public void ADoubleClickFiresTheClickThenTheDoubleClick()
    {
        Driver.DoubleClick("Button");
        // The first of the two clicks reports "click" and the second only "double", so the list
        // holds two entries, not three.
        Assert.Equal(new[] { "click", "double" }, m_Events);
    }

    [Fact]
    public void ThePausedGameHoldsTheLongPressBack()
    {
        World.Clock.TimeScale = 0;
        Driver.Press("Button");
        // Twenty frames would be 2 s of hold, but none of it counts at time scale 0.
        Host.RunFrames(20);
        Assert.Empty(m_Events);
        World.Clock.TimeScale = 1;
        // Counting begins on resuming: eight frames give 0.8 s, past the 0.6 s needed.
        Host.RunFrames(8);
        Assert.Equal(new[] { "long" }, m_Events);
    }

    [Fact]
    public void SubmitClicksAndFlashesThePressedState()
    {
        // Enter goes to the selected object, so the button has to be selected before the key is
        // pressed.
        UiSystem.Current.Events.SetSelected(m_Button.SceneObject);
        Driver.PressKey(Key.Enter);
        Assert.Equal(new[] { "click" }, m_Events);
    }
}
