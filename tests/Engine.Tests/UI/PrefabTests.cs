/*
 * Checks that a UI tree keeps its values and references when it is written as prefab JSON, loaded
 * and instantiated, or cloned live, and that faulty JSON is reported through the log. BuildDialog
 * makes the sample tree for both copying tests, and HookProbe carries references whose targets can
 * be compared after the copy. The constructor must put the sprite into the in-memory asset source
 * before BuildDialog looks it up, and the same source resolves sprite names on loading. Load
 * problems are checked in the messages the fixture collects, because loading logs them instead of
 * throwing.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Prefabs;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class PrefabTests : UiFixture
{
    private readonly Assets m_Assets = new();

    /// <summary>
    /// Runs once, before the first test instance, so HookProbe is known by name when a dialog is
    /// first written. Each entry pairs a property name with a getter and a setter; a property left
    /// out here, such as TargetSetAtAwake, is not registered.
    /// </summary>
    static PrefabTests() => ComponentTypes.Register<HookProbe>("HookProbe", b => b
        .Ref<Label>("target", c => c.Target, (c, v) => c.Target = v)
        .RefList<SceneObject>("modes", c => c.Modes, (c, v) => c.Modes = v));

    public PrefabTests()
    {
        var texture = Texture.Solid("ui/panel.png", 16, 16, Color.White);
        // Borders of 4 on a 16×16 texture leave an 8×8 centre for the sliced BG image.
        m_Assets.Add(new Sprite("ui/panel", texture, border: new Vector4(4, 4, 4, 4)));
    }

    /// <summary>A dialog built by code, with references between its parts and to its root.</summary>
    private SceneObject BuildDialog()
    {
        var root = SceneObject.CreateRect("Dialog");
        root.Layer = LayerNames.UI;
        root.AddComponent<Canvas>().SortingOrder = 7;
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var group = root.AddComponent<ToggleGroup>();
        var bg = Stretch("BG", root.Transform);
        var bgImage = bg.SceneObject.AddComponent<Image>();
        bgImage.Sprite = (Sprite)m_Assets.Load<Sprite>("ui/panel")!;
        bgImage.Type = ImageType.Sliced;
        bgImage.Color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        var title = Place("Title", bg, 10, 10, 200, 30).SceneObject.AddComponent<Label>();
        // The non-ASCII characters and angle brackets make the round trip cover text that JSON
        // writers may escape.
        title.Text = "提示 <replace>Dialog.Title";
        title.Alignment = TextAnchor.MiddleCenter;
        var button = Box("Confirm", bg, 10, 50, 80, 30).SceneObject.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { Pressed = new Color(1, 0, 0) };
        var slider = Box("Slider", bg, 10, 90, 200, 20).SceneObject.AddComponent<Slider>();
        slider.FillRect = Stretch("Fill", slider.Transform);
        // The maximum is raised before Value is set, so that 4 is below it at that moment.
        slider.MaxValue = 10;
        slider.Value = 4;
        var toggle = Box("Toggle", bg, 10, 120, 20, 20).SceneObject.AddComponent<Toggle>();
        toggle.Group = group;
        toggle.IsOn = true;
        var mode2 = Place("Mode2", bg, 0, 0, 10, 10);
        mode2.SceneObject.SetActive(false);
        var probe = bg.SceneObject.AddComponent<HookProbe>();
        probe.Target = title;
        // The trailing null is deliberate: an empty slot has to keep its place in the list through
        // a copy.
        probe.Modes = new[] { bg.SceneObject, mode2.SceneObject, null };
        return root;
    }

    [Fact]
    public void Json_round_trips_and_instances_are_deep_clones_with_their_own_references()
    {
        var original = BuildDialog();
        var json = PrefabJson.Write(original);
        var prefab = PrefabJson.Load("Assets/GameResources/UI/Dialog.json", json, m_Assets)!;

        var parent = SceneObject.CreateRect("UIRoot");
        var copy = prefab.Instantiate(parent.Transform);

        Assert.Equal("Dialog(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Instantiating adds "(Clone)" to the name. Putting the old name back lets the JSON of the
        // copy be compared with the first text as a whole, which covers each value the writer
        // emits.
        copy.Name = "Dialog";
        Assert.Equal(json, PrefabJson.Write(copy));

        var slider = copy.Transform.Find("BG/Slider")!.SceneObject.GetComponent<Slider>()!;
        // Assert.Same against an object found below the copy proves that the reference was
        // redirected; one still pointing into the original tree would fail.
        Assert.Same(copy.Transform.Find("BG/Slider/Fill"), slider.FillRect);
        Assert.Equal(4f, slider.Value);
        var toggle = copy.Transform.Find("BG/Toggle")!.SceneObject.GetComponent<Toggle>()!;
        Assert.Same(copy.GetComponent<ToggleGroup>(), toggle.Group);
        var confirm = copy.Transform.Find("BG/Confirm")!.SceneObject;
        // BuildDialog does not assign TargetGraphic, so this is the Image that Box had already put
        // on the button's own object.
        Assert.Same(confirm.GetComponent<Image>(), confirm.GetComponent<Button>()!.TargetGraphic);
        var probe = copy.Transform.Find("BG")!.SceneObject.GetComponent<HookProbe>()!;
        Assert.Same(copy.Transform.Find("BG/Title")!.SceneObject.GetComponent<Label>(), probe.Target);
        Assert.Equal(new[] { "BG", "Mode2", null }, probe.Modes.Select(m => m?.Name));
        Assert.True(probe.TargetSetAtAwake, "awake runs once the whole tree and its values are in place");
        // Assets are shared, not cloned: the copy holds the very sprite that the source returns.
        Assert.Same(m_Assets.Load<Sprite>("ui/panel"), copy.Transform.Find("BG")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.False(copy.Transform.Find("BG/Mode2")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cloning_a_live_tree_copies_it_and_keeps_references_that_point_outside()
    {
        var camera = new SceneObject("UGUICamera").AddComponent<Camera>();
        var original = BuildDialog();
        original.GetComponent<Canvas>()!.WorldCamera = camera;

        var copy = SceneObjectCloner.Clone(original);
        // Only the copy is changed; the original's text is compared further down to show that the
        // two labels are separate.
        copy.Transform.Find("BG/Title")!.SceneObject.GetComponent<Label>()!.Text = "changed";

        Assert.Equal("Dialog(Clone)", copy.Name);
        // The camera lies outside the cloned tree, so the copy keeps the same one, whereas the
        // probe's target lies inside and is redirected to the copy.
        Assert.Same(camera, copy.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal(7, copy.GetComponent<Canvas>()!.SortingOrder);
        var probe = copy.Transform.Find("BG")!.SceneObject.GetComponent<HookProbe>()!;
        Assert.True(probe.Target!.SceneObject.Transform.IsDescendantOf(copy.Transform));
        Assert.Equal("提示 <replace>Dialog.Title", original.Transform.Find("BG/Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(original.Transform.Find("BG/Confirm")!.SceneObject.GetComponent<Button>()!.Colors,
            copy.Transform.Find("BG/Confirm")!.SceneObject.GetComponent<Button>()!.Colors);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{\"root\": {\"name\": \"A\"}}", "\"prefab\": 1 is missing")]
    [InlineData("{\"prefab\": 1, \"root\": {\"children\": []}}", "has no \"name\"")]
    [InlineData("{\"prefab\": 1, \"root\": {\"name\": \"A\", \"rect\": {\"pivot\": [1]}}}", "array of 2 numbers")]
    public void Broken_files_fail_to_load_with_a_clear_error(string json, string message)
    {
        // A structural error rejects the whole file with null. The log must hold the file name and
        // the reason, and the full log is printed if either is absent.
        Assert.Null(PrefabJson.Load("broken.json", json));
        Assert.True(LoggedError("broken.json") && LoggedError(message), string.Join("\n", Logged));
    }

    [Fact]
    public void Unknown_types_properties_and_bad_values_are_logged_and_the_rest_loads()
    {
        const string json = """
        { "prefab": 1, "root": { "name": "Form", "rect": {},
          "components": [
            { "type": "NoSuchThing" },
            { "type": "Image", "color": "purple", "cornerRadius": 6, "sprite": "missing.png", "sparkle": true },
            { "type": "Label", "text": "ok", "fontSize": 30 } ],
          "children": [ { "name": "Child", "position": [1, 2, 3] } ] } }
        """;
        var form = PrefabJson.Load("form.json", json, m_Assets)!.Instantiate();

        var image = form.GetComponent<Image>()!;
        // The bad colour and the missing sprite leave White and null, while cornerRadius, which
        // stands between them, is still applied. One bad value therefore does not stop the
        // properties after it.
        Assert.Equal((Color.White, 6f, (Sprite?)null), (image.Color, image.CornerRadius, image.Sprite));
        Assert.Equal(("ok", 30), (form.GetComponent<Label>()!.Text, form.GetComponent<Label>()!.FontSize));
        Assert.Equal(new Vector3(1, 2, 3), form.Transform.Find("Child")!.LocalPosition);
        // The child has no "rect" key, so it gets a plain transform, unlike the root with its
        // empty "rect".
        Assert.IsNotType<RectTransform>(form.Transform.Find("Child"));
        Assert.True(LoggedError("'NoSuchThing' is not registered"));
        Assert.True(LoggedError("Image.color"));
        Assert.True(LoggedError("'missing.png'"));
        // An unknown property is only a warning, whereas the unknown type, the bad colour and the
        // missing sprite are errors.
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("'sparkle'"));
    }

    private sealed class Assets : IAssetSource
    {
        private readonly Dictionary<string, Asset> m_Assets = new();
        public void Add(Asset a) => m_Assets[a.Name] = a;
        /// <summary>
        /// Gives null both for an unknown name and for an asset of another type, because the cast
        /// uses "as".
        /// </summary>
        public T? Load<T>(string name) where T : Asset => m_Assets.GetValueOrDefault(name) as T;
    }
}

/// <summary>Holds references into its tree and notes whether they were set by the time awake ran.</summary>
public sealed class HookProbe : Behaviour
{
    public Label? Target { get; set; }
    public SceneObject?[] Modes { get; set; } = Array.Empty<SceneObject?>();
    public bool TargetSetAtAwake { get; private set; }

    /// <summary>
    /// Records the state at awake only; setting Target later does not change it. BuildDialog sets
    /// Target after adding the probe, so a true value on an instance comes from its own awake.
    /// </summary>
    protected override void OnAwake() => TargetSetAtAwake = Target != null;
}
