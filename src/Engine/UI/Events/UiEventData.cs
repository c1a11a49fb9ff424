using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>What every UI event carries: the event system, and whether a handler has used the event up.</summary>
public class UiEventData
{
    internal UiEventData(UiEventSystem eventSystem) => EventSystem = eventSystem;

    public UiEventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem.SelectedObject;
}

/// <summary>
/// One pointer button's state as events see it: where it is, where it went down, what it pressed,
/// what it drags. One instance per button lives as long as the event system, so events allocate nothing.
/// Positions are screen pixels, y down.
/// </summary>
public sealed class PointerEventData : UiEventData
{
    internal PointerEventData(UiEventSystem eventSystem, PointerButton button) : base(eventSystem)
    {
        Button = button;
        PointerId = button switch
        {
            PointerButton.Left => -1,
            PointerButton.Right => -2,
            _ => -3,
        };
    }

    public PointerButton Button { get; }

    /// <summary>-1 for the left mouse button (and touch mapped onto it), -2 right, -3 middle.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>1 for a single click, 2 for the second of a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double ClickTime { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the top hit's object).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (nearest down handler, else nearest click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>What was under the pointer when it went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The press target of the previous press, for counting clicks.</summary>
    public SceneObject? LastPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Whether releasing now would click; a drag by another object takes this away.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether a drag begins only after the pointer moved <see cref="UiEventSystem.DragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public RaycastResult CurrentRaycast { get; internal set; }
    public RaycastResult PressRaycast { get; internal set; }
}

/// <summary>One graphic under a screen point, as a raycast reports it, top first.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, GraphicRaycaster? Raycaster, Vector2 ScreenPosition, int SortingOrder, int Depth)
{
    public bool IsValid => Object != null;
}
