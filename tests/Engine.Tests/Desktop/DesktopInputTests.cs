/*
 * Checks how raw Raylib keyboard, mouse, touch and text input turns into the engine's input
 * events. The first tests query DesktopKeyMap directly; the others fill a RawInput for each
 * simulated poll, pass it through a DesktopInputTranslator and mostly compare the events as one
 * compact string. The translator remembers the previous poll, so the frames of a test must run in
 * order on the same instance. The last two tests carry the events further, into InputState or a
 * comparison with HeadlessBackend.
 */
using System.Numerics;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Backends.Headless;
using Raylib_cs;

namespace GameHall.Tests.Desktop;

public class DesktopInputTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Kp7, Key.Digit7)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Delete, Key.Delete)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Home, Key.Home)]
    [InlineData(KeyboardKey.End, Key.End)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Right, Key.Right)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.LeftShift, Key.LeftShift)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.LeftControl, Key.LeftControl)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl)]
    [InlineData(KeyboardKey.LeftAlt, Key.LeftAlt)]
    [InlineData(KeyboardKey.RightAlt, Key.RightAlt)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    [InlineData(KeyboardKey.LeftSuper, Key.None)]
    public void Raylib_keys_map_onto_engine_keys(KeyboardKey raylib, Key expected)
    {
        Assert.Equal(expected, DesktopKeyMap.ToKey(raylib));
        // MappedKeys has to agree with ToKey: a key is listed exactly when it translates to
        // something other than None, so CapsLock must be absent.
        Assert.Equal(expected != Key.None, DesktopKeyMap.MappedKeys.Contains(raylib));
    }

    [Fact]
    public void Every_letter_digit_and_function_key_has_its_own_engine_key()
    {
        // Works backwards from the engine's enum: keys that share a target, such as Enter and
        // KpEnter, collapse in the set, and a Key value that nothing reaches is named in the
        // failure.
        var mapped = DesktopKeyMap.MappedKeys.Select(DesktopKeyMap.ToKey).ToHashSet();
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.True(unmapped.Count == 0, "no raylib key for " + string.Join(", ", unmapped));
    }

    [Theory]
    [InlineData(MouseButton.Left, PointerButton.Left)]
    [InlineData(MouseButton.Right, PointerButton.Right)]
    [InlineData(MouseButton.Middle, PointerButton.Middle)]
    [InlineData(MouseButton.Side, null)]
    [InlineData(MouseButton.Back, null)]
    public void Mouse_buttons_map_onto_pointer_buttons(MouseButton raylib, PointerButton? expected)
        => Assert.Equal(expected, DesktopKeyMap.ToButton(raylib));

    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x0D, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void Typed_code_points_become_utf16_and_control_or_invalid_ones_are_dropped(int codepoint, string expected)
    {
        // The leading "x" shows that text is appended and that a rejected code point leaves the
        // builder untouched. 0x1F600 needs a surrogate pair, 0xD800 is half of one, and 0x110000
        // lies just past the last Unicode code point.
        var text = new StringBuilder("x");
        Assert.Equal(expected.Length > 0, DesktopKeyMap.AppendTyped(text, codepoint));
        Assert.Equal("x" + expected, text.ToString());
    }

    private static List<InputEvent> Poll(DesktopInputTranslator translator, RawInput raw, Action<RawInput> frame)
    {
        // Held keys and touches must be stated anew in each frame, because Clear empties those
        // lists. Mouse position and buttons carry over, so a callback sets only what changes.
        raw.Clear();
        frame(raw);
        var events = new List<InputEvent>();
        translator.Translate(raw, events);
        return events;
    }

    private static string Run(DesktopInputTranslator translator, Action<RawInput> frame, RawInput raw) => Describe(Poll(translator, raw, frame));

    /// <summary>
    /// Events are joined in list order, so a comparison checks their sequence too. A kind without
    /// its own arm is printed as text.
    /// </summary>
    private static string Describe(IEnumerable<InputEvent> events) => string.Join(" ", events.Select(e => e.Kind switch
    {
        InputEventKind.PointerMove => $"move{P(e)}({e.Position.X},{e.Position.Y})",
        InputEventKind.PointerDown => $"down{P(e)}:{e.Button}",
        InputEventKind.PointerUp => $"up{P(e)}:{e.Button}",
        InputEventKind.Wheel => $"wheel:{e.Wheel}",
        InputEventKind.KeyDown => $"+{e.Key}",
        InputEventKind.KeyUp => $"-{e.Key}",
        _ => $"text:{e.Text}",
    }));

    /// <summary>
    /// The mouse is pointer 0 and stays unmarked; pointer 4 prints as "#4".
    /// </summary>
    private static string P(InputEvent e) => e.Pointer == 0 ? "" : "#" + e.Pointer;

    [Fact]
    public void Mouse_moves_presses_and_wheels_become_pointer_zero_events_once_each()
    {
        var t = new DesktopInputTranslator();
        var raw = new RawInput();

        // The move comes before the press, so the button goes down at the new position.
        Assert.Equal("move(10,20) down:Left", Run(t, r => { r.MousePosition = new(10, 20); r.LeftDown = true; }, raw));
        // LeftDown is still true from the frame before, yet only the change is reported.
        Assert.Equal("down:Right", Run(t, r => { r.RightDown = true; }, raw));
        Assert.Equal("move(30,20) wheel:-2", Run(t, r => { r.MousePosition = new(30, 20); r.LeftDown = r.RightDown = true; r.Wheel = -2; }, raw));
        Assert.Equal("up:Left up:Right", Run(t, r => { r.LeftDown = r.RightDown = false; }, raw));
        Assert.Equal("", Run(t, _ => { }, raw));
    }

    [Fact]
    public void Keys_go_down_repeat_and_come_up_and_a_tap_within_one_poll_is_not_lost()
    {
        var t = new DesktopInputTranslator();
        var raw = new RawInput { MousePosition = new(1, 1) };
        // The result of this first poll is ignored, which keeps the initial mouse position out of
        // the strings expected below.
        Run(t, _ => { }, raw);

        Assert.Equal("+LeftShift +A", Run(t, r => { r.KeysPressed.AddRange(new[] { KeyboardKey.LeftShift, KeyboardKey.A }); r.KeysDown.AddRange(new[] { KeyboardKey.LeftShift, KeyboardKey.A }); }, raw));
        // A repeat is a second KeyDown with no KeyUp between; the held shift adds nothing.
        Assert.Equal("+A", Run(t, r => { r.KeysDown.AddRange(new[] { KeyboardKey.LeftShift, KeyboardKey.A }); r.KeysRepeated.Add(KeyboardKey.A); }, raw));
        // A release is inferred from the key's absence in KeysDown.
        Assert.Equal("-A", Run(t, r => r.KeysDown.Add(KeyboardKey.LeftShift), raw));
        // Released and pressed again between two polls.
        Assert.Equal("-LeftShift +LeftShift", Run(t, r => { r.KeysPressed.Add(KeyboardKey.LeftShift); r.KeysDown.Add(KeyboardKey.LeftShift); }, raw));
        // Backspace was pressed but is no longer down, so both its events come from this one poll.
        // LeftShift is missing from KeysDown as well and is released after it.
        Assert.Equal("+Backspace -Backspace -LeftShift", Run(t, r => r.KeysPressed.Add(KeyboardKey.Backspace), raw));
        Assert.Equal("", Run(t, r => r.KeysPressed.Add(KeyboardKey.CapsLock), raw));
    }

    [Fact]
    public void One_engine_key_stays_held_while_either_of_its_raylib_keys_is_down()
    {
        var t = new DesktopInputTranslator();
        var raw = new RawInput();
        Run(t, _ => { }, raw);

        // Both Raylib keys translate to Key.Enter, so two presses give a single KeyDown; the KeyUp
        // waits until neither is down.
        Assert.Equal("+Enter", Run(t, r => { r.KeysPressed.AddRange(new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }); r.KeysDown.AddRange(new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }); }, raw));
        Assert.Equal("", Run(t, r => r.KeysDown.Add(KeyboardKey.KpEnter), raw));
        Assert.Equal("-Enter", Run(t, _ => { }, raw));
    }

    [Fact]
    public void Typed_characters_of_a_poll_arrive_as_one_text_event()
    {
        var t = new DesktopInputTranslator();
        var raw = new RawInput();
        Run(t, _ => { }, raw);

        // The line feed 0x0A is dropped from the middle without splitting the text into two
        // events.
        Assert.Equal("text:你好!", Run(t, r => r.Characters.AddRange(new[] { 0x4F60, 0x597D, 0x0A, '!' }), raw));
        // When nothing printable remains there is no event at all, rather than one with empty
        // text.
        Assert.Equal("", Run(t, r => r.Characters.Add(0x08), raw));
    }

    [Fact]
    public void Further_touch_points_are_their_own_pointers_and_leave_the_mouse_alone()
    {
        var t = new DesktopInputTranslator();
        var raw = new RawInput { MousePosition = new(100, 100) };
        Run(t, _ => { }, raw);
        // A touch id becomes pointer id + 1, so 0 and 3 turn into 1 and 4 and pointer 0 stays with
        // the mouse. The second frame lists the touches in reverse order to show that they are
        // matched by id, not by index.
        var frames = new[]
        {
            Poll(t, raw, r => { r.Touches.Add((0, new(5, 5))); r.Touches.Add((3, new(50, 60))); }),
            Poll(t, raw, r => { r.Touches.Add((3, new(55, 60))); r.Touches.Add((0, new(5, 5))); }),
            Poll(t, raw, r => r.Touches.Add((3, new(55, 60)))),
            Poll(t, raw, _ => { }),
        };

        Assert.Equal("move#1(5,5) down#1:Left move#4(50,60) down#4:Left", Describe(frames[0]));
        Assert.Equal("move#4(55,60)", Describe(frames[1]));
        Assert.Equal("up#1:Left", Describe(frames[2]));
        Assert.Equal("up#4:Left", Describe(frames[3]));

        var state = new InputState();
        state.BeginFrame(frames[0]);
        // The mouse move of the first poll was never given to this state, so the position is still
        // zero and would change only if a touch were taken for the mouse.
        Assert.Equal(new Vector2(0, 0), state.PointerPosition);
        Assert.False(state.IsButtonHeld(PointerButton.Left));
        Assert.Equal(new[] { 1, 4 }, state.Touches.Keys.Order());
        state.BeginFrame(frames[1]);
        Assert.Equal(new Vector2(55, 60), state.Touches[4]);
        state.BeginFrame(frames[2]);
        // Pointer 1 was lifted in this frame, and its entry goes with it.
        Assert.Equal(new[] { 4 }, state.Touches.Keys);
    }

    [Fact]
    public void A_desktop_click_reaches_the_input_state_as_the_headless_scripted_click_does()
    {
        var point = new Vector2(640, 360);
        var headless = new HeadlessBackend();
        // The whole script is queued before the first BeginFrame; the backend spreads it over the
        // three frames read below.
        headless.Click(point);
        headless.PressKey(Key.Enter);
        headless.Type("好");
        var scripted = new List<List<InputEvent>>();
        for (int i = 0; i < 3; i++)
        {
            var events = new List<InputEvent>();
            headless.BeginFrame(events);
            scripted.Add(events);
        }

        var t = new DesktopInputTranslator();
        var raw = new RawInput();
        var desktop = new[]
        {
            Poll(t, raw, r => { r.MousePosition = point; r.LeftDown = true; }),
            Poll(t, raw, r => { r.LeftDown = false; r.KeysPressed.Add(KeyboardKey.Enter); r.KeysDown.Add(KeyboardKey.Enter); }),
            Poll(t, raw, r => r.Characters.Add('好')),
        };

        // Comparing descriptions frame by frame pins which frame each event belongs to and gives
        // readable failures. The flattened comparison then covers fields that Describe omits, such
        // as the position of a button event.
        Assert.Equal(scripted.Select(Describe), desktop.Select(Describe));
        Assert.Equal(scripted.SelectMany(f => f), desktop.SelectMany(f => f));
    }
}
