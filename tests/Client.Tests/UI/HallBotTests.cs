using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.UI;

/// <summary>The test bot against a small screen: real pointer and text input, waits that end, and what a failure says.</summary>
[Collection(ProcessStatics.Name)]
public sealed class HallBotTests : UiWorld
{
    private readonly SceneObject m_Form;
    private readonly List<string> m_Events = new();
    private readonly HallBot m_Bot;

    public HallBotTests()
    {
        m_Form = Rect("UITestForm", Canvas, 640, 360, 1280, 720);
        var title = Rect("Title", m_Form, 640, 60, 600, 60).AddComponent<Label>();
        title.Text = "设置 · Settings";

        var ok = Rect("Ok", m_Form, 200, 200, 160, 60);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().OnClick.AddListener(() => m_Events.Add("ok"));
        Rect("Text", ok, 80, 30, 160, 60).AddComponent<Label>().Text = "确定";

        var field = Rect("Name", m_Form, 640, 200, 400, 60);
        field.AddComponent<Image>();
        var input = field.AddComponent<InputField>();
        input.TextComponent = Rect("Text", field, 200, 30, 380, 60).AddComponent<Label>();
        input.CharacterLimit = 8;
        input.Text = "old";

        var slider = Rect("Volume", m_Form, 640, 400, 400, 20);
        slider.AddComponent<Image>();
        var area = Rect("Area", slider, 200, 10, 400, 20);
        // As sliders are often made: only the slider's own graphic takes presses; at either end half the handle
        // hangs past the slider's edge.
        var handle = Rect("Handle", area, 0, 10, 20, 20);
        handle.AddComponent<Image>().RaycastTarget = false;
        var s = slider.AddComponent<Slider>();
        s.HandleRect = handle.RectTransform;
        s.Value = 1f;
        s.OnValueChanged.AddListener(v => m_Events.Add("volume"));

        var mute = Rect("Mute", m_Form, 1000, 400, 120, 48);
        mute.AddComponent<Image>();
        mute.AddComponent<Toggle>().OnValueChanged.AddListener(on => m_Events.Add(on ? "muted" : "unmuted"));

        m_Bot = new HallBot(Host, new HallBotOptions { FrameLimit = 40 });
        Host.Step();
    }

    [Fact]
    public void A_click_is_a_press_and_release_that_hits_the_object_and_waits_while_something_covers_it()
    {
        m_Bot.Click("UITestForm/Ok");
        Assert.Equal(new[] { "ok" }, m_Events);

        // A cover over the button: the click waits for it to go, and only then presses.
        var cover = Rect("Cover", m_Form, 200, 200, 300, 300);
        cover.AddComponent<Image>();
        var goes = cover.AddComponent<FrameCountdown>();
        goes.Frames = 10;
        goes.Done = () => cover.SetActive(false);
        m_Bot.Click("Ok");
        Assert.Equal(new[] { "ok", "ok" }, m_Events);
        Assert.Equal(10, goes.Counted);

        // A cover that stays: the wait ends, saying what covers the button and what the screen shows.
        cover.SetActive(true);
        var e = Assert.Throws<HallBotException>(() => m_Bot.Click("Ok"));
        Assert.Contains("'Ok' to be clickable (covered at <200, 200> by 'Canvas/UITestForm/Cover')", e.Message);
        Assert.Contains("40 frames", e.Message);
        Assert.Contains("form Canvas/UITestForm\n", e.Message);
        Assert.Contains("  Title: \"设置 · Settings\"\n", e.Message);
        Assert.Contains("  Ok/Text: \"确定\"\n", e.Message);
        Assert.Contains("  Name [field] \"old\"\n", e.Message);
        Assert.Contains("  Volume [slider] 1\n", e.Message);
        Assert.Contains("  Mute [toggle] off\n", e.Message);
        Assert.Equal(new[] { "ok", "ok" }, m_Events);
    }

    [Fact]
    public void Text_goes_in_through_the_text_input_over_what_the_field_held_and_a_field_that_keeps_less_is_a_failure()
    {
        m_Bot.TypeInto("Name", "新名字");
        Assert.Equal("新名字", m_Bot.Text("UITestForm/Name"));

        var e = Assert.Throws<HallBotException>(() => m_Bot.TypeInto("Name", "123456789"));
        Assert.StartsWith("typed into 'Name', which holds \"12345678\", not \"123456789\"", e.Message);
    }

    [Fact]
    public void A_slider_is_dragged_by_its_handle_to_the_value()
    {
        // From the far end, where the handle's centre is on the slider's edge.
        float value = m_Bot.DragSlider("Volume", 0.25f);
        Assert.InRange(value, 0.24f, 0.26f);
        Assert.Equal(0.25f, m_Bot.Component<Slider>("Volume").Value, 0.01f);
        Assert.Contains("volume", m_Events);
        Assert.Equal(0f, m_Bot.DragSlider("Volume", 0f), 0.01f);
        Assert.Equal(0.8f, m_Bot.DragSlider("Volume", 0.8f), 0.01f);
    }

    [Fact]
    public void A_path_names_the_shown_object_past_a_hidden_one_of_the_same_name()
    {
        // As when a form makes its buttons again: the old one hidden first, the new one beside it.
        var list = Rect("List", m_Form, 640, 600, 400, 100);
        var old = Rect("Item", list, 100, 50, 100, 40);
        Rect("Text", old, 50, 20, 100, 40).AddComponent<Label>().Text = "旧";
        old.SetActive(false);
        Rect("Text", Rect("Item", list, 300, 50, 100, 40), 50, 20, 100, 40).AddComponent<Label>().Text = "新";
        Assert.Equal("新", m_Bot.Text("UITestForm/List/Item/Text"));
        Assert.Equal("新", m_Bot.Text("List/Item"));
    }

    [Fact]
    public void A_toggle_is_clicked_only_when_it_is_not_already_as_asked()
    {
        m_Bot.SetToggle("Mute", true);
        m_Bot.SetToggle("Mute", true);
        m_Bot.SetToggle("Mute", false);
        Assert.Equal(new[] { "muted", "unmuted" }, m_Events);
    }

    [Fact]
    public void Waits_for_what_is_not_there_end_on_the_frame_limit_and_name_it()
    {
        var e = Assert.Throws<HallBotException>(() => m_Bot.WaitForText("Title", "声音"));
        Assert.StartsWith("waited ", e.Message);
        Assert.Contains("and 40 frames for 'Title' to show \"声音\" (it shows \"设置 · Settings\")", e.Message);
        Assert.Null(m_Bot.Find("UITestForm/Missing"));
        Assert.Throws<HallBotException>(() => m_Bot.WaitFor("UITestForm/Missing"));
    }

    /// <summary>Runs a callback once a number of frames have passed.</summary>
    private sealed class FrameCountdown : Behaviour
    {
        public int Frames;
        public int Counted;
        public Action? Done;

        protected override void OnUpdate()
        {
            if (Counted >= Frames) return;
            if (++Counted == Frames) Done?.Invoke();
        }
    }
}
