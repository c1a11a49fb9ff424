/*
 * Gives UI tests a driver over the headless host, short builders for canvases and rects, and a
 * probe that records UI events. Place is the basic builder for fixed rects and Box adds an Image
 * to its result, while Stretch makes a rect that fills its parent. The builders return the
 * component or rect, and callers reach the object through its SceneObject. EventProbe is added to
 * an object under test, and its Journal is then compared as one string.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Text;
using GameHall.Engine.UI;
using GameHall.Tests.Text;

namespace GameHall.Tests.UI;

/// <summary>A world with a 1280×720 headless screen, a UI driver, and helpers to build UI trees.</summary>
public abstract class UiFixture : WorldFixture
{
    protected readonly UiDriver Driver;

    /// <summary>The CJK system font, set on labels explicitly so tests do not depend on the default font lookup.</summary>
    protected static readonly Font TestFont = new("Noto Sans CJK SC", SystemFonts.Noto);

    /// <summary>
    /// The base constructor has already reset the world and created Host, which the driver needs.
    /// </summary>
    protected UiFixture() => Driver = new UiDriver(Host);

    protected static UiSystem Ui => UiSystem.Current;

    /// <summary>A root canvas with a raycaster.</summary>
    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = SceneObject.CreateRect(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect object placed by its top-left corner and size in the parent (anchors and pivot top-left).</summary>
    protected static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateRect(name, parent);
        var rt = o.RectTransform!;
        // With both anchors on one point, SizeDelta is the size itself, and with the pivot there
        // too, AnchoredPosition is the corner. For example, 10, 50, 80, 30 covers x from 10 to 90
        // and y from 50 to 80.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    protected static Image Box(string name, Transform parent, float x, float y, float w = 100, float h = 100)
        => Place(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    protected static RectTransform Stretch(string name, Transform parent)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        rt.StretchToParent();
        return rt;
    }

    /// <summary>
    /// Compares the four numbers separately and strictly: a difference equal to the tolerance
    /// already fails.
    /// </summary>
    protected static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(Math.Abs(expected.X - actual.X) < tolerance && Math.Abs(expected.Y - actual.Y) < tolerance
            && Math.Abs(expected.Width - actual.Width) < tolerance && Math.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
}

/// <summary>Writes the UI events its object receives into a list.</summary>
public sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISelectHandler, IDeselectHandler,
    ISubmitHandler, ICancelHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// False by default, so a cancel is recorded but the event is not marked as used.
    /// </summary>
    public bool UseCancel;

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    /// <summary>
    /// Click count comes first, then the pointer id: a second click by pointer 0 reads "click:2:0".
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Events.Add($"click:{e.ClickCount}:{e.PointerId}");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnDrop(PointerEventData e) => Events.Add("drop");
    public void OnSelect(UiEventData e) => Events.Add("select");
    public void OnDeselect(UiEventData e) => Events.Add("deselect");
    public void OnSubmit(UiEventData e) => Events.Add("submit");

    public void OnCancel(UiEventData e)
    {
        Events.Add("cancel");
        if (UseCancel) e.Use();
    }

    /// <summary>
    /// Joined anew on each read, so enter, down and up give "enter down up".
    /// </summary>
    public string Journal => string.Join(" ", Events);
}
