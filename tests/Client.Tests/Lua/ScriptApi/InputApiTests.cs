/*
 * Checks that Lua functions bound to scene objects are called for real pointer input, and that the
 * press queries answer for the right frame. The constructor places one target rectangle, exposes
 * it to Lua as O and defines a recorder, so most tests bind record(tag), drive the pointer and
 * compare the text from Calls. Other tests cover nil and destroyed objects, missing controls and
 * errors inside a bound function. The press queries read the Lua globals CT and EX, which a test
 * must set before calling Queries.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>Input bound to Lua functions through the listener components, and the press queries, with real pointer input.</summary>
[Collection(ProcessStatics.Name)]
public sealed class InputApiTests : IDisposable
{
    private readonly ScriptApiHost m_Api = new();
    private readonly SceneObject m_Target;

    public InputApiTests()
    {
        m_Target = m_Api.Rect("Target", 200, 200, 100, 50);
        m_Api.Set("O", m_Target);
        // Each recorder stores its tag and arguments as one entry. callsText joins an entry with
        // colons, prints numbers with %g and any userdata as obj, so a click on the target bound
        // as second reads second:obj:200:200.
        m_Api.Run("""
            calls = {}
            function record(tag) return function(...) calls[#calls + 1] = { tag, ... } end end
            function callsText()
                local out = {}
                for _, c in ipairs(calls) do
                    local parts = { c[1] }
                    for i = 2, #c do
                        local v = c[i]
                        parts[#parts + 1] = type(v) == 'number' and string.format('%g', v) or (type(v) == 'userdata' and 'obj' or tostring(v))
                    end
                    out[#out + 1] = table.concat(parts, ':')
                end
                return table.concat(out, ' ')
            end
            """);
    }

    public void Dispose() => m_Api.Dispose();

    private string Calls() => (string)m_Api.Eval("callsText()")!;

    [Fact]
    public void AClickBindingReplacesTheEarlierFunctionAndPassesObjectAndPointer()
    {
        m_Api.Run("LuaCallCS.BindClickEvent(O, record('first')) LuaCallCS.BindClickEvent(O, record('second'))");
        m_Api.Driver.Click("Target");
        Assert.Equal("second:obj:200:200", Calls());
        // Both bindings share one listener component; the later one replaces the function and does
        // not add a second listener.
        Assert.Single(m_Target.GetComponents<ClickTriggerListener>());

        // The right button goes to the right-click function; without one bound it does nothing.
        m_Api.Driver.Click("Target", PointerButton.Right);
        Assert.Equal("second:obj:200:200", Calls());
        m_Api.Run("LuaCallCS.BindRightClickEvent(O, record('right'))");
        m_Api.Driver.Click("Target", PointerButton.Right);
        // The middle button has no binding of its own and ends up at the ordinary click function,
        // which is why second appears again at the end.
        m_Api.Driver.Click("Target", PointerButton.Middle);
        Assert.Equal("second:obj:200:200 right:obj:200:200 second:obj:200:200", Calls());
    }

    [Fact]
    public void MyButtonBindingsLeaveTheButtonExactlyOneHandlerPerEvent()
    {
        // The MyButton has to be there before the binding calls, which raise a script error
        // without one.
        var button = m_Target.AddComponent<MyButton>();
        var codeClicks = 0;
        // Added before the bindings to show that they clear handlers set from code: the listener
        // count is 1 afterwards and codeClicks stays 0.
        button.onClick.AddListener(() => codeClicks++);
        m_Api.Run("""
            LuaCallCS.BindMyClickEvent(O, record('first'))
            LuaCallCS.BindMyClickEvent(O, record('click'))
            LuaCallCS.BindMyDoubleClickEvent(O, record('double'))
            LuaCallCS.BindMyLongPressEvent(O, record('long'))
            """);
        Assert.Equal((1, 1, 1), (button.onClick.ListenerCount, button.OnDoubleClick.ListenerCount, button.onLongPress.ListenerCount));
        m_Api.Driver.Click("Target");
        // The pause keeps this click from counting as the first half of the double click that
        // follows.
        m_Api.Step(30);
        m_Api.Driver.DoubleClick("Target");
        m_Api.Step(30);
        m_Api.Driver.Press("Target");
        m_Api.Step(60);
        m_Api.Driver.Release();
        Assert.Equal(0, codeClicks);
        // The single click gives the first entry. The double click gives a click for its first
        // press and then a double, and the press held for 60 frames gives only a long press,
        // without a click on release.
        Assert.Equal("click:obj click:obj double:obj long:obj", Calls());
        Assert.Same(button, m_Target.GetComponent<ClickMyTriggerListener>()!.myButton);
    }

    [Fact]
    public void EventAndDragListenersReportThePointer()
    {
        m_Api.Run("""
            LuaCallCS.BindEnterEvent(O, record('enter'))
            LuaCallCS.BindDownEvent(O, record('down'))
            LuaCallCS.BindUpEvent(O, record('up'))
            LuaCallCS.BindExitEvent(O, record('exit'))
            """);
        m_Api.Driver.Hover("Target");
        m_Api.Driver.Click("Target");
        m_Api.Driver.MoveTo(new Vector2(600, 500));
        // Exit reports where the pointer went, 600:500, not the point where it left the target.
        Assert.Equal("enter:obj:200:200 down:obj:200:200 up:obj:200:200 exit:obj:600:500", Calls());

        // The drag listener sits on its own object: an event trigger takes every event of its object.
        var handle = m_Api.Rect("Handle", 400, 200, 60, 60);
        m_Api.Set("H", handle);
        m_Api.Run("""
            calls = {}
            LuaCallCS.BindDragBeginEvent(H, record('begin'))
            LuaCallCS.BindDragEvent(H, record('drag'))
            LuaCallCS.BindDragEndEvent(H, record('end'))
            """);
        // The handle is dragged from 400,200 by 40 in two steps, so it ends at 440,200. The
        // position passed to begin is left open, and only its prefix is checked.
        m_Api.Driver.Drag("Handle", new Vector2(40, 0), steps: 2);
        var text = Calls();
        Assert.StartsWith("begin:obj:", text);
        Assert.Contains("drag:obj:440:200", text);
        Assert.EndsWith("end:obj:440:200", text);
    }

    [Fact]
    public void SliderAndToggleBindingsNeedTheirControlAndTakeOverItsValueListeners()
    {
        var slider = m_Target.AddComponent<Slider>();
        var toggleObject = m_Api.Rect("Toggle", 400, 400, 40, 40);
        var toggle = toggleObject.AddComponent<Toggle>();
        int codeCalls = 0;
        // Both controls get a listener from code first; codeCalls staying at 0 shows that the
        // bindings removed it.
        slider.OnValueChanged.AddListener(_ => codeCalls++);
        toggle.OnValueChanged.AddListener(_ => codeCalls++);
        // An object with neither control: its bindings must leave no listener component behind and
        // must not stop the script.
        var bare = new SceneObject("Bare");
        m_Api.Set("T", toggleObject);
        m_Api.Set("B", bare);
        m_Api.Run("""
            LuaCallCS.BindSliderChanged(O, record('slider'))
            LuaCallCS.BindToggleChanged(T, record('toggle'))
            LuaCallCS.BindSliderChanged(B, record('none'))
            LuaCallCS.BindToggleChanged(B, record('none'))
            """);
        slider.Value = 0.25f;
        // Flipped rather than set to a fixed value, so the change event fires whatever the toggle
        // started with.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal($"slider:obj:0.25 toggle:obj:{(toggle.IsOn ? "true" : "false")}", Calls());
        Assert.Equal(0, codeCalls);
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);
        Assert.Null(bare.GetComponent<SliderTriggerListener>());
        Assert.Null(bare.GetComponent<ToggleTriggerListener>());
    }

    [Fact]
    public void NilObjectsAndFunctionsBindNothingAndAMissingMyButtonIsAScriptError()
    {
        // A destroyed object is still a non-nil value in Lua, so it is a separate case from nil.
        var gone = m_Api.Rect("Gone", 10, 10, 10, 10);
        gone.DestroyNow();
        m_Api.Set("G", gone);
        // Every binding function is tried with a nil function, a nil object and a destroyed
        // object. The target has no MyButton here, so the MyButton bindings must give up on a nil
        // function before they look for the button.
        m_Api.Run("""
            for _, name in ipairs({ 'BindClickEvent', 'BindRightClickEvent', 'BindDownEvent', 'BindUpEvent', 'BindEnterEvent', 'BindExitEvent',
                    'BindDragEvent', 'BindDragBeginEvent', 'BindDragEndEvent', 'BindSliderChanged', 'BindToggleChanged',
                    'BindMyClickEvent', 'BindMyLongPressEvent', 'BindMyDoubleClickEvent' }) do
                LuaCallCS[name](O, nil)
                LuaCallCS[name](nil, record('x'))
                LuaCallCS[name](G, record('x'))
            end
            """);
        // Exactly the two components the target started with, so no call above added a listener.
        Assert.Equal(new[] { typeof(RectTransform), typeof(Image) }, m_Target.Components.Select(c => c.GetType()));

        var results = m_Api.Run("return pcall(LuaCallCS.BindMyClickEvent, O, record('x'))");
        Assert.Equal(false, results[0]);
        Assert.Contains("'Target' has no MyButton to bind", (string)results[1]!);
        // The failed binding must not leave a half-made listener on the object.
        Assert.Null(m_Target.GetComponent<ClickMyTriggerListener>());
    }

    [Fact]
    public void AnErrorInABoundFunctionIsLoggedAndInputGoesOn()
    {
        // The bound function raises an error when clicked; the later rebinding and click show that
        // input handling survives it.
        m_Api.Run("LuaCallCS.BindClickEvent(O, function() error('boom in click') end)");
        int mark = m_Api.Fixture.Mark;
        m_Api.Driver.Click("Target");
        Assert.Contains(m_Api.Fixture.LinesSince(mark, LogType.Error), l => l.Contains("boom in click"));
        m_Api.Run("LuaCallCS.BindClickEvent(O, record('after'))");
        m_Api.Driver.Click("Target");
        Assert.Equal("after:obj:200:200", Calls());
    }

    /// <summary>
    /// Sends one press or release and steps once, so queries made right after it fall in the frame
    /// of that event. Pointer 0 is the mouse and is moved to the point first; a touch only carries
    /// its position in the event.
    /// </summary>
    private void PressAt(Vector2 p, int pointer = 0, bool up = false)
    {
        if (pointer == 0) m_Api.Backend.PointerMove(p);
        m_Api.Backend.Enqueue(up ? InputEvent.PointerUp(p, PointerButton.Left, pointer) : InputEvent.PointerDown(p, PointerButton.Left, pointer));
        m_Api.Step();
    }

    private (bool Down, bool Up, bool Empty) Queries() =>
        ((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(CT, EX)")!, (bool)m_Api.Eval("LuaCallCS.IsPressUpTriggerOutside(CT, EX)")!,
            (bool)m_Api.Eval("LuaCallCS.IsPressEmptyPos()")!);

    public static TheoryData<string, int, bool, bool, bool> PressCases => new()
    {
        // where, pointer (0 mouse, 1 a touch), down outside, up outside, press on empty screen
        { "outside", 0, true, false, true },
        { "inside", 0, false, false, false },
        { "outside", 1, true, false, true },
        { "inside", 1, false, false, false },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void PressQueriesAnswerOnlyInTheFrameOfThePressOrRelease(string where, int pointer, bool down, bool up, bool empty)
    {
        m_Api.Set("CT", m_Api.Canvas.Transform);
        m_Api.Set("EX", null);
        // 200,200 lies on the target; nothing is placed at 700,500.
        var point = where == "inside" ? new Vector2(200, 200) : new Vector2(700, 500);
        Assert.Equal((false, false, false), Queries());
        PressAt(point, pointer);
        Assert.Equal((down, up, empty), Queries());
        m_Api.Step();
        Assert.Equal((false, false, false), Queries());
        PressAt(point, pointer, up: true);
        // The release happens at the same point as the press, so it is outside exactly when the
        // press was, and down serves as the expected value for the up query. The empty-screen
        // query answers only for presses.
        Assert.Equal((false, down, false), Queries());
        m_Api.Step();
        Assert.Equal((false, false, false), Queries());
    }

    [Fact]
    public void ThePressIsNotOutsideWhenTheSelectedObjectIsExceptedOrTheTransformHasNoRaycaster()
    {
        var field = m_Api.Rect("Field", 400, 100, 80, 30);
        m_Api.Set("CT", m_Api.Canvas.Transform);
        m_Api.Set("F", field);
        m_Api.Set("EX", null);
        // No step follows this press, so all the queries below still fall in its frame.
        PressAt(new Vector2(700, 500));
        // As a text field keeps the selection while the press lands elsewhere.
        UiSystem.Current.Events.SetSelected(field);
        Assert.True((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(CT, nil)")!);
        Assert.True((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(CT, { O })")!);
        // The press counts as inside only when the selected object is in the list: { O } alone
        // does not match the selected field, while { O, F } does.
        Assert.False((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(CT, { O, F })")!);
        // The raycaster must sit on the transform itself.
        Assert.False((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(O.Transform, nil)")!);
        Assert.False((bool)m_Api.Eval("LuaCallCS.IsPressDownTriggerOutside(nil, nil)")!);
    }
}
