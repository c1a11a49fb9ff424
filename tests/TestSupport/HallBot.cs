using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;

namespace GameHall.TestSupport;

/// <summary>How patient a <see cref="HallBot"/> is.</summary>
public sealed record HallBotOptions
{
    /// <summary>Wall time one wait may take. Generous: CI runs every test project at once.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Frames one wait may run, so that a wait on something that never comes also ends on the stepped clock.</summary>
    public int FrameLimit { get; init; } = 20_000;
}

/// <summary>A wait of the bot that ran out, with what it waited for and what the screen showed.</summary>
public sealed class HallBotException(string message) : Exception(message);

/// <summary>
/// A player for tests: works the real client through its screens by object path. Every click is a pointer press
/// and release at the object's on-screen rectangle, queued on the headless backend, so hit testing, raycast
/// targets and the UI event system are exercised as for a person; text goes in through the engine's text input,
/// sliders move by a pointer drag. Every wait is bounded by wall time and by frames, and a wait that runs out says
/// what it was waiting for and which forms were open with their texts.
/// Paths are full (from a root) or trailing ("UIHallForm/Games/Dice" finds it below the UI root); a trailing path
/// names the first active object that ends with it.
/// </summary>
public sealed class HallBot
{
    private readonly List<RaycastResult> m_Hits = new();

    private readonly HeadlessHost m_Host;
    private readonly Func<bool> m_StepFrame;
    private readonly ClientHarness? m_Client;

    /// <summary>A bot for the whole client: its frames go through the harness, its failures show the procedure and the log.</summary>
    public HallBot(ClientHarness client, HallBotOptions? options = null) : this(client.Host, client.Step, options) => m_Client = client;

    /// <summary>A bot for a bare headless world (screens built by a test).</summary>
    public HallBot(HeadlessHost host, HallBotOptions? options = null) : this(host, host.Step, options) { }

    private HallBot(HeadlessHost host, Func<bool> step, HallBotOptions? options)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
        m_StepFrame = step;
        Options = options ?? new HallBotOptions();
    }

    /// <summary>The client this bot plays; only for a bot made over a harness.</summary>
    public ClientHarness Client => m_Client ?? throw new InvalidOperationException("this bot drives a bare world, not the client");

    public HallBotOptions Options { get; }

    private HeadlessBackend Backend => m_Host.Backend;

    /// <summary>Frames the bot has stepped.</summary>
    public long Frames { get; private set; }

    // ---- frames and waits ----

    /// <summary>One frame of the client; throws when it has quit.</summary>
    public void Step()
    {
        if (!m_StepFrame()) throw new HallBotException("the client quit\n" + DescribeScreen());
        Frames++;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before the first frame and after each).
    /// The servers work in wall time, so between frames the sockets get a moment; the wait ends with a
    /// <see cref="HallBotException"/> after <see cref="HallBotOptions.Patience"/> or <see cref="HallBotOptions.FrameLimit"/> frames.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, Action? eachFrame = null) => WaitUntil(condition, () => what, eachFrame);

    /// <summary>As <see cref="WaitUntil(Func{bool}, string, Action?)"/>, the description made when the wait runs out (it may say what is shown then).</summary>
    public void WaitUntil(Func<bool> condition, Func<string> what, Action? eachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > Options.Patience || frames >= Options.FrameLimit)
                throw new HallBotException($"waited {clock.Elapsed.TotalSeconds:0.0} s and {frames} frames for {what()}\n{DescribeScreen()}");
            Step();
            frames++;
            eachFrame?.Invoke();
            if (!condition()) Thread.Sleep(1);
        }
    }

    // ---- finding and reading ----

    /// <summary>The active object at the path, or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (World.Scene.Find(path) is { ActiveInHierarchy: true } full) return full;
        var parts = path.Trim('/').Split('/');
        foreach (var root in World.Scene.Roots)
        {
            if (Search(root.Transform, parts) is { } hit) return hit;
        }
        return null;
    }

    private static SceneObject? Search(Transform t, string[] parts)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (t.SceneObject.Name == parts[0] && Below(t, parts, 1) is { } here) return here;
        foreach (var child in t.Children)
        {
            if (Search(child, parts) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>
    /// The active object below <paramref name="t"/> along the names from <paramref name="index"/> on. A hidden object
    /// of the same name (a button made again, the old one going at the end of the frame) is passed over.
    /// </summary>
    private static SceneObject? Below(Transform t, string[] parts, int index)
    {
        if (index == parts.Length) return t.SceneObject;
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name != parts[index] || !child.SceneObject.ActiveInHierarchy) continue;
            if (Below(child, parts, index + 1) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Whether an active object is at the path.</summary>
    public bool IsShown(string path) => Find(path) != null;

    /// <summary>The active object at the path; throws, describing the screen, when there is none.</summary>
    public SceneObject Get(string path) => Find(path) ?? throw new HallBotException($"nothing shown at '{path}'\n{DescribeScreen()}");

    /// <summary>Waits until an active object is at the path and answers it.</summary>
    public SceneObject WaitFor(string path)
    {
        SceneObject? found = null;
        WaitUntil(() => (found = Find(path)) != null, $"'{path}' to be shown");
        return found!;
    }

    /// <summary>Waits until nothing active is at the path.</summary>
    public void WaitGone(string path) => WaitUntil(() => Find(path) == null, $"'{path}' to go");

    /// <summary>
    /// The text shown at the path: the object's label, or its input field's shown text (stars for a password), or
    /// the first active label below it (a button's caption). Null when there is no such object or text.
    /// </summary>
    public string? TryText(string path)
    {
        var o = Find(path);
        if (o == null) return null;
        if (o.GetComponent<InputField>() is { } field) return field.DisplayText;
        if (o.GetComponent<Label>() is { } label) return label.Text;
        return o.GetComponentsInChildren<Label>().FirstOrDefault(l => l.IsActiveAndEnabled)?.Text;
    }

    /// <summary>The text shown at the path; throws, describing the screen, when there is none.</summary>
    public string Text(string path) => TryText(path) ?? throw new HallBotException($"no text shown at '{path}'\n{DescribeScreen()}");

    /// <summary>Waits until the path shows exactly <paramref name="text"/>.</summary>
    public void WaitForText(string path, string text) =>
        WaitUntil(() => TryText(path) == text, () => $"'{path}' to show \"{text}\" (it shows {Quote(TryText(path))})");

    /// <summary>Waits until the text at the path passes <paramref name="test"/>, and answers it.</summary>
    public string WaitForText(string path, Func<string, bool> test, string what)
    {
        string? shown = null;
        WaitUntil(() => (shown = TryText(path)) is { } t && test(t), () => $"'{path}' to show {what} (it shows {Quote(TryText(path))})");
        return shown!;
    }

    /// <summary>A component of the active object at the path; throws when it is missing.</summary>
    public T Component<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new HallBotException($"'{path}' has no {typeof(T).Name}\n{DescribeScreen()}");

    // ---- acting ----

    /// <summary>
    /// Where a press on the object lands, or why there is no such place yet: not shown, not interactable, no
    /// rectangle, or covered by something else at its centre.
    /// </summary>
    private Vector2? Target(string path, out string why)
    {
        var o = Find(path);
        if (o == null)
        {
            why = "not shown";
            return null;
        }
        if (o.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
        {
            why = "not interactable";
            return null;
        }
        if (o.RectTransform == null)
        {
            why = "no rect transform";
            return null;
        }
        UiSystem.Current.EnsureLayout();
        var point = o.RectTransform.ScreenRect.Center;
        return Hits(o, point, out why) ? point : null;
    }

    /// <summary>Whether a press at the point reaches the object (it or a part of it is on top there).</summary>
    private bool Hits(SceneObject o, Vector2 point, out string why)
    {
        var ui = UiSystem.Current;
        ui.EnsureLayout();
        ui.RaycastAll(point, m_Hits);
        if (m_Hits.Count == 0)
        {
            why = $"nothing can be hit at {point}";
            return false;
        }
        var top = m_Hits[0].Object!;
        why = top == o || top.Transform.IsDescendantOf(o.Transform) ? "" : $"covered at {point} by '{top.Transform.Path}'";
        return why.Length == 0;
    }

    /// <summary>Waits until the object can be pressed (shown, interactable, on top at its centre) and answers where.</summary>
    public Vector2 WaitClickable(string path)
    {
        Vector2? point = null;
        string why = "";
        WaitUntil(() => (point = Target(path, out why)) != null, () => $"'{path}' to be clickable ({why})");
        return point!.Value;
    }

    /// <summary>Waits until the object can be clicked, then presses and releases the left button on it (two frames).</summary>
    public void Click(string path)
    {
        var point = WaitClickable(path);
        Backend.Click(point);
        Run(2);
    }

    /// <summary>
    /// Clicks into the input field at the path, selects what it holds and types <paramref name="text"/> over it,
    /// then checks the field holds it (a field that filters what is typed answers what it kept: see <paramref name="expected"/>).
    /// </summary>
    public void TypeInto(string path, string text, string? expected = null)
    {
        var field = WaitFor(path).GetComponent<InputField>() ?? throw new HallBotException($"'{path}' is no input field\n{DescribeScreen()}");
        Click(path);
        Backend.Enqueue(InputEvent.KeyDown(Key.LeftControl));
        Backend.Enqueue(InputEvent.KeyDown(Key.A));
        Backend.EnqueueFrameBreak();
        Backend.Enqueue(InputEvent.KeyUp(Key.A));
        Backend.Enqueue(InputEvent.KeyUp(Key.LeftControl));
        Backend.Type(text);
        Run(2);
        string want = expected ?? text;
        if (field.Text != want) throw new HallBotException($"typed into '{path}', which holds {Quote(field.Text)}, not {Quote(want)}\n{DescribeScreen()}");
    }

    /// <summary>
    /// Drags the slider at the path to <paramref name="value"/>: a press on its handle (or on the track where the
    /// value lies, when it has none), moves over a few frames, a release. Answers the value the slider took.
    /// </summary>
    public float DragSlider(string path, float value, int steps = 6)
    {
        var slider = WaitFor(path).GetComponent<Slider>() ?? throw new HallBotException($"'{path}' is no slider\n{DescribeScreen()}");
        WaitUntil(() => slider.IsInteractable(), $"the slider '{path}' to be interactable");
        var ui = UiSystem.Current;
        ui.EnsureLayout();
        var track = slider.HandleRect?.Parent is RectTransform area ? area.ScreenRect : slider.RectTransform!.ScreenRect;
        float span = slider.MaxValue - slider.MinValue;
        float t = span == 0 ? 0 : Math.Clamp((value - slider.MinValue) / span, 0f, 1f);
        bool reversed = slider.Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (reversed) t = 1f - t;
        bool horizontal = slider.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var to = horizontal ? new Vector2(track.X + t * track.Width, track.Center.Y) : new Vector2(track.Center.X, track.Y + t * track.Height);
        Vector2 from;
        if (slider.HandleRect is { SceneObject.ActiveInHierarchy: true } handle)
        {
            // The handle where it lies over the slider: at either end half of it hangs past the slider's edge, where a
            // press would miss. The slider keeps the grab's offset from the handle's centre, so the drag ends that far on.
            var centre = handle.ScreenRect.Center;
            Vector2? press = null;
            string why = "";
            WaitUntil(() =>
            {
                var box = slider.RectTransform!.ScreenRect;
                var p = Vector2.Clamp(handle.ScreenRect.Center, box.Min + Vector2.One, box.Max - Vector2.One * 2);
                return (press = Hits(slider.SceneObject, p, out why) ? p : null) != null;
            }, () => $"the handle of the slider '{path}' to be pressable ({why})");
            from = press!.Value;
            to += from - centre;
        }
        else
        {
            from = WaitClickable(path);
        }
        Backend.Drag(from, to, steps);
        Run(steps + 2);
        return slider.Value;
    }

    /// <summary>Clicks the toggle at the path until it is <paramref name="on"/> (at most once).</summary>
    public void SetToggle(string path, bool on)
    {
        var toggle = WaitFor(path).GetComponent<Toggle>() ?? throw new HallBotException($"'{path}' is no toggle\n{DescribeScreen()}");
        if (toggle.IsOn == on) return;
        Click(path);
        WaitUntil(() => toggle.IsOn == on, $"the toggle '{path}' to turn {(on ? "on" : "off")}");
    }

    // ---- describing ----

    /// <summary>
    /// What the player sees: the procedure, then every active form (an object named "UI…Form") with its shown
    /// labels, fields, toggles and sliders by path below the form; then the last lines of the log.
    /// </summary>
    public string DescribeScreen(int logLines = 12)
    {
        var text = new StringBuilder();
        if (m_Client != null) text.Append("procedure: ").Append(m_Client.CurrentProcedure?.GetType().Name ?? "none").Append('\n');
        var forms = new List<SceneObject>();
        foreach (var root in World.Scene.Roots) CollectForms(root.Transform, forms);
        if (forms.Count == 0) text.Append("no form is shown\n");
        foreach (var form in forms)
        {
            text.Append("form ").Append(form.Transform.Path).Append('\n');
            var parts = new List<string>();
            DescribeParts(form.Transform, form.Transform, parts);
            foreach (var part in parts.Take(MaxPartsPerForm)) text.Append("  ").Append(part).Append('\n');
            if (parts.Count > MaxPartsPerForm) text.Append("  … and ").Append(parts.Count - MaxPartsPerForm).Append(" more\n");
        }
        if (m_Client == null) return text.ToString();
        var lines = m_Client.Lines;
        text.Append("log tail:\n");
        foreach (var line in lines.Skip(Math.Max(0, lines.Count - logLines))) text.Append("  [").Append(line.Type).Append("] ").Append(line.Message).Append('\n');
        return text.ToString();
    }

    private static bool IsForm(SceneObject o) => o.Name.StartsWith("UI", StringComparison.Ordinal) && o.Name.EndsWith("Form", StringComparison.Ordinal);

    private static void CollectForms(Transform t, List<SceneObject> forms)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (IsForm(t.SceneObject))
        {
            forms.Add(t.SceneObject);
            return;
        }
        foreach (var child in t.Children) CollectForms(child, forms);
    }

    // A board of labelled points would bury the rest.
    private const int MaxPartsPerForm = 60;

    private static void DescribeParts(Transform form, Transform t, List<string> parts)
    {
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            string path = child.Path[(form.Path.Length + 1)..];
            if (o.GetComponent<InputField>() is { } field)
            {
                parts.Add(path + " [field] " + Quote(field.DisplayText));
                continue;
            }
            if (o.GetComponent<Label>() is { IsActiveAndEnabled: true } label && label.Text.Length > 0) parts.Add(path + ": " + Quote(label.Text));
            if (o.GetComponent<Toggle>() is { } toggle) parts.Add(path + " [toggle] " + (toggle.IsOn ? "on" : "off"));
            if (o.GetComponent<Slider>() is { } slider) parts.Add(path + " [slider] " + slider.Value.ToString("0.###", CultureInfo.InvariantCulture));
            if (o.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable()) parts.Add(path + " [not interactable]");
            DescribeParts(form, child, parts);
        }
    }

    private static string Quote(string? s) => s == null ? "nothing" : "\"" + s.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
}
