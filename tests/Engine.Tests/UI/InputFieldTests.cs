/*
 * Exercises text entry in InputField: typing, caret and selection, submitting and ending, masking,
 * limits, scrolling and tabbing. NewField builds a field with a text label and a placeholder and
 * routes its three events into the m_Changes, m_Ends and m_Submits lists, which tests compare with
 * the exact sequence they expect. The tests drive the field mainly through Driver, which runs
 * frames itself, so text, focus and draw commands can be read straight after a call.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Text;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class InputFieldTests : UiFixture
{
    /// <summary>
    /// All fields of a test write to the same three lists. They start empty in every test, since
    /// xUnit makes a new instance of the class for each.
    /// </summary>
    private readonly List<string> m_Changes = new();
    private readonly List<string> m_Ends = new();
    private readonly List<string> m_Submits = new();

    private InputField NewField(string name = "Field", float y = 100, float width = 300)
    {
        // Reuses the canvas of an earlier field, so that two fields in one test are siblings, as
        // in the Tab test.
        var canvas = World.Scene.Find("Canvas")?.GetComponent<Canvas>() ?? NewCanvas();
        var field = Box(name, canvas.Transform, 100, y, width, 40).SceneObject.AddComponent<InputField>();
        var text = Stretch("Text", field.Transform).SceneObject.AddComponent<Label>();
        text.Font = TestFont;
        text.FontSize = 20;
        var placeholder = Stretch("Placeholder", field.Transform).SceneObject.AddComponent<Label>();
        placeholder.Font = TestFont;
        placeholder.Text = "账号";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(m_Changes.Add);
        field.OnEndEdit.AddListener(m_Ends.Add);
        field.OnSubmit.AddListener(m_Submits.Add);
        return field;
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_keys_move_select_and_delete()
    {
        var field = NewField();
        Host.Step();

        Driver.Click("Field");
        Assert.True(field.IsFocused);
        Driver.Type("abcd");
        Assert.Equal(("abcd", 4), (field.Text, field.CaretPosition));
        Assert.False(field.Placeholder!.Enabled);

        // The caret goes from 4 to 3, then Shift+Left stretches a selection back over the c, from
        // 3 to 2.
        Driver.PressKey(Key.Left);
        Driver.PressKey(Key.LeftShift, Key.Left);
        Assert.Equal("c", field.SelectedText);
        Driver.PressKey(Key.Backspace);                 // removes the selection
        Assert.Equal(("abd", 2), (field.Text, field.CaretPosition));
        // Nothing is selected now, so this takes the b before the caret and leaves ad with the
        // caret at 1; the two characters typed next bring it to 3.
        Driver.PressKey(Key.Backspace);
        Driver.Type("中文");
        Assert.Equal(("a中文d", 3), (field.Text, field.CaretPosition));
        Driver.PressKey(Key.Home);
        Driver.PressKey(Key.Delete);
        Driver.PressKey(Key.LeftShift, Key.End);
        Assert.Equal("中文d", field.SelectedText);
        Driver.Type("x\ty\n");                          // one line: control characters are dropped
        Assert.Equal("xy", field.Text);
        Driver.PressKey(Key.LeftControl, Key.A);
        Driver.PressKey(Key.Delete);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder.Enabled);

        // One entry per edit: a typed string counts once however long it is, and caret moves and
        // selections add nothing.
        Assert.Equal(new[] { "abcd", "abd", "ad", "a中文d", "中文d", "xy", "" }, m_Changes);
        Assert.Empty(m_Ends);
    }

    [Fact]
    public void Enter_submits_escape_and_clicking_elsewhere_end_editing()
    {
        var field = NewField();
        int escapes = 0;
        Ui.Events.EscapePressed += () => escapes++;
        Host.Step();

        Driver.Type("Field", "hi");
        Driver.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hi" }, m_Submits);
        Assert.Equal(new[] { "hi" }, m_Ends);
        // Submitting ends the editing but keeps the field selected, which is what lets the next
        // Enter start it again.
        Assert.Same(field.SceneObject, Ui.Events.SelectedObject);

        Driver.PressKey(Key.Enter);                      // Enter on the selected field edits again, all selected
        Assert.True(field.IsFocused);
        Assert.Equal("hi", field.SelectedText);
        Driver.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal(0, escapes);                        // the field used the key; forms do not close on it

        Driver.Click("Field");
        // The third way to end editing. m_Ends then holds one entry each for Enter, Escape and
        // this click, while m_Submits still has only the one from Enter.
        Host.Backend.Click(new Vector2(900, 600));
        Host.RunFrames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hi", "hi", "hi" }, m_Ends);
        Assert.Equal(new[] { "hi" }, m_Submits);
    }

    [Fact]
    public void Password_fields_show_masks_and_do_not_copy()
    {
        var field = NewField();
        field.ContentType = InputContentType.Password;
        // The clipboard is static, so a known text is put there first; a copy that went through
        // would replace it.
        UiClipboard.Text = "before";
        Host.Step();

        Driver.Type("Field", "s3cr😀t");
        Assert.Equal("s3cr😀t", field.Text);
        // Six masks for seven UTF-16 units: the emoji is a surrogate pair but one character.
        Assert.Equal("******", field.TextComponent!.Text);
        Driver.PressKey(Key.LeftControl, Key.A);
        Driver.PressKey(Key.LeftControl, Key.C);
        Assert.Equal("before", UiClipboard.Text);
        Assert.DoesNotContain(Ui.DrawList.Commands, c => c.Kind == DrawCommandKind.Text && c.TextSpan.ToString().Contains("s3cr"));
    }

    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(2, "😀😀😀", "😀😀")]
    [InlineData(0, "abcdefg", "abcdefg")]
    public void The_character_limit_counts_characters(int limit, string typed, string expected)
    {
        var field = NewField();
        field.CharacterLimit = limit;
        Host.Step();

        Driver.Type("Field", typed);
        Assert.Equal(expected, field.Text);
        Driver.PressKey(Key.LeftControl, Key.A);
        Driver.Type("xy");                               // a selection frees its room
        // The selected text does not count against the limit. With limits of 5 and 2 both
        // characters fit, and 0 means no limit; a limit of 1 would let in only the x.
        Assert.Equal(limit is > 0 and < 2 ? "x" : "xy", field.Text);
    }

    [Fact]
    public void Clicks_and_drags_place_the_caret_and_the_selection_is_drawn_under_the_text()
    {
        var field = NewField();
        field.Text = "hello world";
        Host.Step();
        var label = field.TextComponent!;
        var atlas = label.Atlas!;
        float helloWidth = TextLayout.Measure(atlas, "hello").Width;
        var left = label.ScreenRect.X;

        // A click just right of "hello" puts the caret after it.
        var centre = field.RectTransform.ScreenRect.Center;
        // The driver's offsets count from the centre of the field, so the wanted point, 1 pixel
        // past the end of hello, has the centre subtracted from it.
        Driver.Press("Field", new Vector2(left + helloWidth + 1 - centre.X, 0));
        Driver.Release();
        Assert.Equal(5, field.CaretPosition);

        // The drag starts after hello, at caret 5, and ends far to the left of the field, where
        // the caret stops at 0.
        Driver.Drag("Field", new Vector2(-1000, 0), offset: new Vector2(left + helloWidth + 1 - centre.X, 0));
        Assert.Equal("hello", field.SelectedText);

        var commands = Ui.DrawList.For(label);
        int selection = commands.FindIndex(c => c.Kind == DrawCommandKind.Rect && c.Color == field.SelectionColor);
        int text = commands.FindIndex(c => c.Kind == DrawCommandKind.Text);
        Assert.True(selection >= 0 && selection < text, "selection is drawn before the text");
        Assert.Equal(helloWidth, commands[selection].Rect.Width, 3);
    }

    [Fact]
    public void A_long_line_scrolls_to_keep_the_caret_inside_the_field()
    {
        var field = NewField(width: 120);
        // Last, used below, throws if no caret is drawn, so the check must not depend on the phase
        // of the blinking.
        field.CaretBlinkRate = 0;
        Host.Step();

        Driver.Type("Field", "a rather long line that does not fit");
        var label = field.TextComponent!;
        var caret = Ui.DrawList.For(label).Last(c => c.Kind == DrawCommandKind.Rect && c.Color == field.CaretColor);
        var line = Ui.DrawList.For(label).Single(c => c.Kind == DrawCommandKind.Text);
        Assert.InRange(caret.Rect.X, label.ScreenRect.X, label.ScreenRect.XMax);
        Assert.True(line.Rect.X < label.ScreenRect.X, "the start of the line scrolled out to the left");
        Assert.Equal(label.ScreenRect, line.Clip);

        Driver.PressKey(Key.Home);
        line = Ui.DrawList.For(label).Single(c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(label.ScreenRect.X, line.Rect.X);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_with_its_text_selected()
    {
        var user = NewField("User", y: 100);
        // Pass is made second and lies lower; Tab goes from User to it, and Shift+Tab goes back.
        var pass = NewField("Pass", y: 200);
        pass.Text = "old";
        Host.Step();

        Driver.Click("User");
        Driver.PressKey(Key.Tab);
        Assert.False(user.IsFocused);
        Assert.True(pass.IsFocused);
        Assert.Equal("old", pass.SelectedText);
        Driver.PressKey(Key.LeftShift, Key.Tab);
        Assert.True(user.IsFocused);
    }
}
