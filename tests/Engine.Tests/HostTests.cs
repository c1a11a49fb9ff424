/*
 * Drives a whole world through the fixture's Host and its scripted Backend, checking how the frame
 * loop, input, display facts, URL opening and quitting behave. Each test queues input, screen
 * facts or a close request on the backend, steps the host, then reads the effects through World.
 * Two small behaviours serve as witnesses: one logs the input it sees, the other runs a given
 * action on update. Nothing queued on the backend is visible to the world until a frame is
 * stepped.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Hosting;

namespace GameHall.Tests;

public class HostTests : WorldFixture
{
    /// <summary>
    /// Within a frame, entries from the event list come first and the state queries follow in fixed
    /// order, so an expected list can be written exactly. Only event entries carry the frame
    /// number.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnUpdate()
        {
            var input = World.Input;
            foreach (var e in input.Events) Seen.Add($"{World.Clock.FrameCount}:{e.Kind}");
            if (input.WasButtonPressed(PointerButton.Left)) Seen.Add("pressed@" + input.PointerPosition);
            if (input.WasKeyReleased(Key.Enter)) Seen.Add("enter-up");
            if (input.TextEntered.Length > 0) Seen.Add("text:" + input.TextEntered);
        }
    }

    [Fact]
    public void TheFrameRunsItsStepsInTheWrittenOrder()
    {
        var order = new List<string>();
        World.Frame.Add(FrameStage.Draw, () => order.Add("draw"));
        World.Frame.Add(FrameStage.UILayout, () => order.Add("layout"));
        World.Frame.Add(FrameStage.GameComponents, () => order.Add("game"));
        // Added before the step with order -5 yet expected after it, so the order value and not
        // the time of adding ranks steps within a stage.
        World.Frame.Add(FrameStage.FrameworkModules, () => order.Add("modules-late"), order: 5);
        var early = World.Frame.Add(FrameStage.FrameworkModules, () => order.Add("modules-early"), order: -5);
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(Routine());
        // Yielding before adding means an entry appears only when a frame resumes the routine,
        // once per step.
        System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                order.Add("routine");
            }
        }
        owner.SceneObject.AddComponent<UpdateHook>().Action = () => order.Add("behaviour");
        // Runs once: the second step's list has no "end".
        World.Frame.AtEndOfFrame(() => order.Add("end"));

        Host.Step();
        Assert.Equal(new[] { "modules-early", "modules-late", "game", "behaviour", "routine", "layout", "draw", "end" }, order);

        order.Clear();
        // Disposing the handle that Add returned takes the step out of later frames.
        early.Dispose();
        Host.Step();
        Assert.Equal(new[] { "modules-late", "game", "behaviour", "routine", "layout", "draw" }, order);
    }

    private sealed class UpdateHook : Behaviour
    {
        public Action? Action;
        protected override void OnUpdate() => Action?.Invoke();
    }

    [Fact]
    public void ScriptedInputArrivesFrameByFrame()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        // The three calls spread over three frames: move and press in the first, release and Enter
        // down in the second, Enter up and the text in the third. A press and its release never
        // share a frame here.
        Host.Backend.Click(new Vector2(30, 40));
        Host.Backend.PressKey(Key.Enter);
        Host.Backend.Type("你好");

        Host.RunFrames(3);
        Assert.Equal(new[]
        {
            "1:PointerMove", "1:PointerDown", "pressed@<30, 40>",
            "2:PointerUp", "2:KeyDown",
            "3:KeyUp", "3:Text", "enter-up", "text:你好",
        }, probe.Seen);
        Assert.False(World.Input.IsButtonHeld(PointerButton.Left));
        Assert.Equal(0, Host.Backend.PendingInput);
    }

    [Fact]
    public void RunUntilReportsWhetherTheConditionHeldWithinTheBudget()
    {
        // Stops as soon as the condition holds, at frame 5 of the 10 allowed. The failing run uses
        // its whole budget, 5 + 7 = 12, and one second then adds ten frames, 0.1 s each.
        Assert.True(Host.RunUntil(() => World.Clock.FrameCount >= 5, maxFrames: 10));
        Assert.Equal(5, World.Clock.FrameCount);
        Assert.False(Host.RunUntil(() => false, maxFrames: 7));
        Assert.Equal(12, World.Clock.FrameCount);
        Host.RunSeconds(1.0);
        Assert.Equal(22, World.Clock.FrameCount);
    }

    [Fact]
    public void ScreenFactsFromTheBackendReachTheDisplay()
    {
        int changes = 0;
        World.Display.Changed += () => changes++;
        Host.Backend.Screen = new ScreenFacts(800, 600, 160f, new Rect(0, 30, 800, 540));
        Host.Step();
        Assert.Equal(800, World.Display.Width);
        Assert.Equal(new Rect(0, 30, 800, 540), World.Display.SafeArea);
        Assert.Equal(160f, World.Display.Dpi);
        // A value set directly stays until the backend reports something new.
        World.Display.SetSize(100, 50);
        Host.Step();
        Assert.Equal(100, World.Display.Width);
        // One change came from the backend's facts and one from SetSize; the step after SetSize
        // added none.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void UrlsMustBeAbsoluteAndArePassedToTheOpenerAsOneArgument()
    {
        Assert.True(World.App.OpenUrl("https://example.com/rate?app=1&x=$(reboot)"));
        Assert.False(World.App.OpenUrl("--help"));
        Assert.False(World.App.OpenUrl("file:///etc/passwd"));
        Assert.False(World.App.OpenUrl("relative/path"));
        // Refused addresses never reach the backend, so only the https one is listed.
        Assert.Equal(new[] { "https://example.com/rate?app=1&x=$(reboot)" }, Host.Backend.OpenedUrls);

        // Builds the start info without launching anything. The address with its semicolon and
        // spaces must remain one argument.
        var linux = SystemUrlOpener.BuildStartInfo("https://a.b/?q=1;rm -rf ~", PlatformKind.LinuxPlayer)!;
        Assert.Equal("xdg-open", linux.FileName);
        Assert.Equal(new[] { "https://a.b/?q=1;rm -rf ~" }, linux.ArgumentList);
        Assert.False(linux.UseShellExecute);
        Assert.Equal("open", SystemUrlOpener.BuildStartInfo("https://a.b", PlatformKind.MacPlayer)!.FileName);
        Assert.Null(SystemUrlOpener.BuildStartInfo("https://a.b", PlatformKind.Android));
    }

    [Fact]
    public void ClosingTheWindowQuitsAtTheEndOfTheFrame()
    {
        Host.Step();
        Host.Backend.RequestClose();
        // The closing frame still runs in full and is counted; Step returns false after it, and
        // the next call leaves the count at 2.
        Assert.False(Host.Step());
        Assert.True(World.App.IsQuitRequested);
        Assert.False(Host.Step());
        Assert.Equal(2, World.Clock.FrameCount);
    }
}
