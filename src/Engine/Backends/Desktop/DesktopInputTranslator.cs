using System.Numerics;
using System.Text;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Turns each poll's <see cref="RawInput"/> into the engine's input events, the same events the headless
/// backend's scripted input produces: pointer 0 (the mouse) moves, presses and releases its three buttons;
/// further touch points are pointers 1 and up; keys go down (again for system repeats) and up; typed
/// characters arrive as one text event. It remembers what was held, so every down gets its up.
/// Within a frame the order is: mouse move, buttons, wheel, touches, keys, text.
/// </summary>
public sealed class DesktopInputTranslator
{
    private static readonly PointerButton[] s_Buttons = { PointerButton.Left, PointerButton.Right, PointerButton.Middle };

    private readonly bool[] m_ButtonsHeld = new bool[3];
    private readonly HashSet<Key> m_KeysHeld = new();
    private readonly HashSet<Key> m_KeysDownNow = new();
    private readonly List<Key> m_Released = new();
    private readonly HashSet<Key> m_PressedThisPoll = new();
    private readonly Dictionary<int, Vector2> m_Touches = new();
    private readonly List<int> m_TouchesGone = new();
    private readonly StringBuilder m_Text = new();
    private Vector2 m_Mouse;
    private bool m_HasMouse;

    public void Translate(RawInput raw, List<InputEvent> events)
    {
        var mouse = raw.MousePosition;
        if (!m_HasMouse || mouse != m_Mouse)
        {
            m_HasMouse = true;
            m_Mouse = mouse;
            events.Add(InputEvent.PointerMove(mouse));
        }
        Button(0, raw.LeftDown, events);
        Button(1, raw.RightDown, events);
        Button(2, raw.MiddleDown, events);
        if (raw.Wheel != 0 && float.IsFinite(raw.Wheel)) events.Add(InputEvent.WheelBy(mouse, raw.Wheel));
        Touches(raw, events);
        Keys(raw, events);
        m_Text.Clear();
        foreach (int c in raw.Characters) DesktopKeyMap.AppendTyped(m_Text, c);
        if (m_Text.Length > 0) events.Add(InputEvent.TextEntered(m_Text.ToString()));
    }

    private void Button(int index, bool down, List<InputEvent> events)
    {
        if (down == m_ButtonsHeld[index]) return;
        m_ButtonsHeld[index] = down;
        events.Add(down ? InputEvent.PointerDown(m_Mouse, s_Buttons[index]) : InputEvent.PointerUp(m_Mouse, s_Buttons[index]));
    }

    // Touch ids start at 0; pointer 0 is the mouse, so touch id n is pointer n + 1.
    private static int Pointer(int touchId) => touchId + 1;

    private void Touches(RawInput raw, List<InputEvent> events)
    {
        m_TouchesGone.Clear();
        foreach (var id in m_Touches.Keys)
        {
            bool present = false;
            foreach (var t in raw.Touches) present |= t.Id == id;
            if (!present) m_TouchesGone.Add(id);
        }
        foreach (int id in m_TouchesGone)
        {
            events.Add(InputEvent.PointerUp(m_Touches[id], PointerButton.Left, Pointer(id)));
            m_Touches.Remove(id);
        }
        foreach (var (id, position) in raw.Touches)
        {
            if (id < 0) continue;
            if (!m_Touches.TryGetValue(id, out var last))
            {
                events.Add(InputEvent.PointerMove(position, Pointer(id)));
                events.Add(InputEvent.PointerDown(position, PointerButton.Left, Pointer(id)));
            }
            else if (last != position) events.Add(InputEvent.PointerMove(position, Pointer(id)));
            m_Touches[id] = position;
        }
    }

    private void Keys(RawInput raw, List<InputEvent> events)
    {
        // Several raylib keys can mean one engine key (both Enter keys): a key is down while any of them is.
        m_KeysDownNow.Clear();
        foreach (var k in raw.KeysDown)
        {
            var key = DesktopKeyMap.ToKey(k);
            if (key != Key.None) m_KeysDownNow.Add(key);
        }
        m_PressedThisPoll.Clear();
        foreach (var k in raw.KeysPressed)
        {
            var key = DesktopKeyMap.ToKey(k);
            // A second raylib key of the same engine key in one poll is no new press.
            if (key == Key.None || !m_PressedThisPoll.Add(key)) continue;
            // Held since the last poll: it was released and pressed again in between.
            if (!m_KeysHeld.Add(key)) events.Add(InputEvent.KeyUp(key));
            events.Add(InputEvent.KeyDown(key));
        }
        foreach (var key in m_KeysDownNow)
        {
            if (m_KeysHeld.Add(key)) events.Add(InputEvent.KeyDown(key));
        }
        foreach (var k in raw.KeysRepeated)
        {
            var key = DesktopKeyMap.ToKey(k);
            if (key != Key.None && m_KeysHeld.Contains(key)) events.Add(InputEvent.KeyDown(key));
        }
        m_Released.Clear();
        foreach (var key in m_KeysHeld)
        {
            if (!m_KeysDownNow.Contains(key)) m_Released.Add(key);
        }
        // Key order, so a run's events do not depend on how the set happens to iterate.
        m_Released.Sort();
        foreach (var key in m_Released)
        {
            m_KeysHeld.Remove(key);
            events.Add(InputEvent.KeyUp(key));
        }
    }
}
