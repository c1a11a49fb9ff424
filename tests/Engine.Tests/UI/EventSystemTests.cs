/*
 * Drives the UI event system with simulated pointer and key input and checks which objects hear of
 * it, and in what order. Each test builds a canvas, calls Host.Step() so that the objects can be
 * hit, sends input, and compares what probes and listeners recorded. Input comes in two ways:
 * Driver finds a target by name or path and runs the frames it needs, while events put into
 * Host.Backend wait until Host.Step() or Host.RunFrames() polls them. The tests about single
 * frames use the second way because they need control over what reaches one poll.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class EventSystemTests : UiFixture
{
    private EventProbe ProbeBox(string name, Transform parent, float x, float y, float w = 100, float h = 100)
        => Box(name, parent, x, y, w, h).SceneObject.AddComponent<EventProbe>();

    [Fact]
    public void A_click_brings_enter_down_up_and_click_and_right_clicks_carry_their_pointer_id()
    {
        var canvas = NewCanvas();
        var probe = ProbeBox("Button", canvas.Transform, 100, 100);
        Host.Step();

        Driver.Click("Canvas/Button");
        Driver.Click("Button", PointerButton.Right);

        // Left clicks carry pointer id -1 and right clicks -2. The second click brings no enter
        // because the pointer is already over the button, and its count is 1, not 2, although it
        // follows at once on the same object.
        Assert.Equal("enter down up click:1:-1 down up click:1:-2", probe.Journal);
    }

    [Fact]
    public void A_press_released_within_one_frame_is_a_press_in_that_frame_a_release_in_the_next_and_one_click()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas.Transform, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Step();
        var input = World.Input;

        // One long frame: the press, the release and a key after them all reach a single poll.
        var at = new Vector2(150, 150);
        Host.Backend.Enqueue(InputEvent.PointerMove(at));
        Host.Backend.Enqueue(InputEvent.PointerDown(at));
        Host.Backend.Enqueue(InputEvent.PointerUp(at));
        Host.Backend.Enqueue(InputEvent.KeyDown(Key.A));
        Host.Step();
        // The tuple reads pressed, held, released, key pressed. The key is still false although it
        // was polled: it came after the release, and letting it through now would put it ahead of
        // an event that happened earlier.
        Assert.Equal((true, true, false, false), (input.WasButtonPressed(PointerButton.Left), input.IsButtonHeld(PointerButton.Left), input.WasButtonReleased(PointerButton.Left), input.WasKeyPressed(Key.A)));
        Assert.Equal(0, clicks);

        // The release, and what came after it in its order, arrive in the next frame.
        Host.Step();
        Assert.Equal((false, false, true, true), (input.WasButtonPressed(PointerButton.Left), input.IsButtonHeld(PointerButton.Left), input.WasButtonReleased(PointerButton.Left), input.WasKeyPressed(Key.A)));
        Assert.Equal(1, clicks);

        Host.RunFrames(3);
        Assert.Equal((1, 0), (clicks, input.HeldBackCount));
    }

    [Fact]
    public void Two_clicks_within_one_frame_are_two_clicks_and_a_touch_within_one_frame_is_seen_down_for_a_frame()
    {
        var canvas = NewCanvas();
        var probe = ProbeBox("Button", canvas.Transform, 100, 100);
        Host.Step();
        var input = World.Input;

        var at = new Vector2(150, 150);
        Host.Backend.Enqueue(InputEvent.PointerMove(at));
        // With the touch below, seven events need four frames: move and first press; first release
        // and second press; second release and touch press; touch release. The press and release
        // of one click do not share a frame, while a release and the press after it may.
        for (int i = 0; i < 2; i++)
        {
            Host.Backend.Enqueue(InputEvent.PointerDown(at));
            Host.Backend.Enqueue(InputEvent.PointerUp(at));
        }
        Host.Backend.Enqueue(InputEvent.PointerDown(at, PointerButton.Left, pointer: 1));
        Host.Backend.Enqueue(InputEvent.PointerUp(at, PointerButton.Left, pointer: 1));
        Host.RunFrames(3);
        // After three frames both clicks are complete, the second with count 2. The touch over the
        // same button leaves no trace here.
        Assert.Equal("enter down up click:1:-1 down up click:2:-1", probe.Journal);

        // The touch came after the second release; its own release waits one frame more.
        Assert.True(input.Touches.ContainsKey(1));
        Host.Step();
        Assert.False(input.Touches.ContainsKey(1));
        Assert.Equal(0, input.HeldBackCount);
    }

    [Fact]
    public void Further_touch_points_do_not_drive_the_ui_pointer()
    {
        var canvas = NewCanvas();
        var probe = ProbeBox("Button", canvas.Transform, 100, 100);
        Host.Step();

        var at = new Vector2(150, 150);
        Host.Backend.Enqueue(InputEvent.PointerMove(at, pointer: 2));
        Host.Backend.Enqueue(InputEvent.PointerDown(at, PointerButton.Left, pointer: 2));
        // The break keeps the release out of the poll that takes the press, so the touch goes down
        // in one frame and up in the next, which would make a full click if it drove the UI.
        Host.Backend.EnqueueFrameBreak();
        Host.Backend.Enqueue(InputEvent.PointerUp(at, PointerButton.Left, pointer: 2));
        Host.RunFrames(2);

        Assert.Equal("", probe.Journal);
        Assert.Null(Ui.Events.HoveredObject);
    }

    [Fact]
    public void Quick_second_clicks_count_up_and_a_pause_or_another_object_starts_again()
    {
        var canvas = NewCanvas();
        var a = ProbeBox("A", canvas.Transform, 0, 0);
        var b = ProbeBox("B", canvas.Transform, 200, 0);
        Host.Step();

        Driver.DoubleClick("A");           // presses 0.2 s apart
        Host.RunFrames(5);                 // 0.5 s: longer than the double-click time
        Driver.Click("A");
        Driver.Click("B");
        Driver.Click("A");                 // quick, but B was pressed in between

        // In order: the two halves of the double click, the click after the pause, and the click
        // after B, which starts at 1 again.
        Assert.Equal(new[] { "click:1:-1", "click:2:-1", "click:1:-1", "click:1:-1" }, a.Events.Where(e => e.StartsWith("click")));
        Assert.Equal(new[] { "click:1:-1" }, b.Events.Where(e => e.StartsWith("click")));
    }

    [Fact]
    public void Enter_and_exit_go_along_the_tree_up_to_the_common_parent()
    {
        var canvas = NewCanvas();
        // Parent of both boxes, so a move from Left to Right stays inside it and must bring it
        // neither an exit nor a second enter.
        var panel = Place("Panel", canvas.Transform, 0, 0, 400, 200).SceneObject.AddComponent<EventProbe>();
        var left = ProbeBox("Left", panel.Transform, 0, 0);
        var right = ProbeBox("Right", panel.Transform, 200, 0);
        Host.Step();

        Driver.Hover("Left");
        Driver.Hover("Right");
        // This point lies outside the panel, which ends at 400,200; the popup below is placed
        // around it.
        Driver.MoveTo(new Vector2(900, 600));

        Assert.Equal("enter exit", left.Journal);
        Assert.Equal("enter exit", right.Journal);
        Assert.Equal("enter exit", panel.Journal);  // entered with Left, left with Right
        Assert.Null(Ui.Events.HoveredObject);

        // Something that appears under a still pointer is entered without a move; when it goes, it is left.
        var popup = ProbeBox("Popup", canvas.Transform, 850, 550);
        Host.Step();
        Assert.Equal("enter", popup.Journal);
        popup.SceneObject.SetActive(false);
        Host.Step();
        Assert.Null(Ui.Events.HoveredObject);
    }

    [Fact]
    public void Drags_begin_after_the_threshold_and_take_the_click_from_what_was_pressed()
    {
        var canvas = NewCanvas();
        var list = Place("List", canvas.Transform, 0, 0, 400, 400).SceneObject.AddComponent<DragOnly>();
        // The item handles no drags, so a drag that starts on it goes to the list, its parent,
        // which does.
        var item = Box("Item", list.Transform, 100, 100, 200, 200).SceneObject.AddComponent<ClickProbe>();
        Host.Step();

        Driver.Drag("Item", new Vector2(6, 0));     // under the 10 px threshold: a click
        Assert.Equal(0, list.Begins);
        Assert.Contains("click:1:-1", item.Events);

        item.Events.Clear();
        // 60 pixels is well past the threshold, and three steps give the list further moves after
        // the begin, hence at least two drags.
        Driver.Drag("Item", new Vector2(60, 0), steps: 3);
        Assert.Equal((1, 1), (list.Begins, list.Ends));
        Assert.True(list.Drags >= 2);
        Assert.Equal("down up", item.Journal);       // the drag took the press: up at once, no click
    }

    [Fact]
    public void Selection_follows_presses_and_enter_submits_escape_cancels()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas.Transform, 0, 0).SceneObject.AddComponent<Button>();
        int clicks = 0, escapes = 0;
        button.OnClick.AddListener(() => clicks++);
        Ui.Events.EscapePressed += () => escapes++;
        var probe = button.SceneObject.AddComponent<EventProbe>();
        Host.Step();

        // The press selects the button and its click counts once; Enter then submits it, which
        // makes the second click expected below.
        Driver.Click("Button");
        Assert.Same(button.SceneObject, Ui.Events.SelectedObject);
        Driver.PressKey(Key.Enter);
        Driver.PressKey(Key.Escape);
        // From here the probe uses up the cancel. Both Escapes reach it as cancel, but only the
        // first, which it left unused, goes on to EscapePressed: two cancels, one escape.
        probe.UseCancel = true;
        Driver.PressKey(Key.Escape);
        Driver.MoveTo(new Vector2(600, 600));
        // The click goes through the backend because Driver.Click takes the name of an object, and
        // there is none here. It takes effect only in the frames run after it.
        Host.Backend.Click(new Vector2(600, 600));   // on nothing: the selection goes
        Host.RunFrames(2);

        Assert.Equal(2, clicks);
        Assert.Equal(1, escapes);
        Assert.Null(Ui.Events.SelectedObject);
        Assert.Equal("select submit cancel cancel deselect", string.Join(" ", probe.Events.Where(e => e is "select" or "submit" or "cancel" or "deselect")));
    }

    [Fact]
    public void Canvas_groups_let_raycasts_through_and_make_controls_non_interactable()
    {
        var back = NewCanvas("Back", sortingOrder: 0);
        var under = ProbeBox("Under", back.Transform, 0, 0, 300, 300);
        var front = NewCanvas("Front", sortingOrder: 1);
        var group = Place("Group", front.Transform, 0, 0, 300, 300).SceneObject.AddComponent<CanvasGroup>();
        var button = Box("Button", group.Transform, 0, 0, 300, 300).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Step();

        Driver.Click("Front/Group/Button");
        Assert.Equal(1, clicks);

        // A non-interactable group still stops the pointer: the driver can click the button
        // without an error, but OnClick does not fire, so the count stays at 1.
        group.Interactable = false;
        Host.Step();
        Assert.False(button.IsInteractable());
        Driver.Click("Front/Group/Button");
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.TintColor);

        // Now the pointer passes through the group. As long as the button was still hit, the
        // driver would have refused Back/Under as covered.
        group.BlocksRaycasts = false;
        Host.Step();
        Driver.Click("Back/Under");
        Assert.Contains("click:1:-1", under.Events);
    }

    [Fact]
    public void A_rect_mask_hides_and_unhits_what_lies_outside_it()
    {
        var canvas = NewCanvas();
        var view = Place("View", canvas.Transform, 0, 0, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        var inside = ProbeBox("Inside", view, 10, 10, 50, 50);
        // Spans x 150 to 250 while the view ends at 200, so 180 is on the visible part and 220 on
        // the cut one.
        var partly = Box("Partly", view, 150, 0, 100, 50);
        var outside = ProbeBox("Outside", view, 300, 0, 50, 50);
        Host.Step();

        Driver.Click("View/Inside");
        Assert.Contains("click:1:-1", inside.Events);
        var error = Assert.Throws<InvalidOperationException>(() => Driver.PointOf("View/Outside"));
        Assert.Contains("Nothing can be hit", error.Message);
        Assert.False(Ui.Raycast(new Vector2(220, 25)).IsValid);      // the clipped part of Partly
        Assert.Same(partly.SceneObject, Ui.Raycast(new Vector2(180, 25)).Object);

        Assert.Empty(Ui.DrawList.For(outside.GetComponent<Image>()!));
        var clipped = Assert.Single(Ui.DrawList.For(partly));
        Assert.Equal(new Rect(0, 0, 200, 100), clipped.Clip);
    }

    [Fact]
    public void Sorting_order_decides_which_canvas_is_hit_and_drawn_on_top()
    {
        // The names tell how the canvases end up, not how they start: Low has the higher order, 5
        // against 1, and is on top at first.
        var low = NewCanvas("Low", sortingOrder: 5);
        var lowBox = Box("Box", low.Transform, 0, 0, 200, 200);
        var high = NewCanvas("High", sortingOrder: 1);
        var highBox = Box("Box", high.Transform, 0, 0, 200, 200);
        Host.Step();
        Assert.Same(lowBox, Ui.Raycast(new Vector2(50, 50)).Graphic);

        high.SortingOrder = 10;
        Host.Step();
        Assert.Same(highBox, Ui.Raycast(new Vector2(50, 50)).Graphic);
        Assert.True(highBox.Depth > lowBox.Depth);

        // A nested canvas with its own order sorts by it, not by its parent's.
        var popup = Place("Popup", low.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 20;
        var popupBox = Box("Inner", popup.Transform, 0, 0, 100, 100);
        Host.Step();
        Assert.Same(popupBox, Ui.Raycast(new Vector2(50, 50)).Graphic);
        var order = Ui.DrawList.Commands.Select(c => c.Owner).ToList();
        // IndexOf gives -1 for a box that was not drawn. The first index is checked for that, and
        // the rising order then rules it out for the other two.
        int[] at = new[] { lowBox, highBox, popupBox }.Select(b => order.IndexOf(b)).ToArray();
        Assert.True(at[0] >= 0 && at[0] < at[1] && at[1] < at[2], string.Join(", ", at));
    }

    [Fact]
    public void The_driver_refuses_to_click_what_is_covered()
    {
        var canvas = NewCanvas();
        Box("Button", canvas.Transform, 0, 0);
        // Being the later sibling, Cover lies on top of Button and catches the pointer, and the
        // error must name it by its path.
        Box("Cover", canvas.Transform, 0, 0, 500, 500);
        Host.Step();

        var error = Assert.Throws<InvalidOperationException>(() => Driver.Click("Button"));
        Assert.Contains("covered", error.Message);
        Assert.Contains("Canvas/Cover", error.Message);
    }

    /// <summary>Takes presses and clicks only, like a button in a list.</summary>
    private sealed class ClickProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click:{e.ClickCount}:{e.PointerId}");
        public string Journal => string.Join(" ", Events);
    }

    /// <summary>Takes drags only, like a scrolling list around buttons.</summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Counters are enough here: the tests ask how often a drag began, moved and ended, not in
        /// what order.
        /// </summary>
        public int Begins, Drags, Ends;
        public void OnBeginDrag(PointerEventData e) => Begins++;
        public void OnDrag(PointerEventData e) => Drags++;
        public void OnEndDrag(PointerEventData e) => Ends++;
    }
}
