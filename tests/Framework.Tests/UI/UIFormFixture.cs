/*
 * Runs the form manager on temporary template files and records what it does, so that tests can
 * compare exact sequences of hooks and events. The constructor writes the templates, registers an
 * importer that turns each into a Prefab, sets the loader on the resource component, adds the UI
 * component and subscribes to the two open events. Hooks then reach a test through one static
 * journal, while events reach it through the Opened and Failed lists. The journal and the reaction
 * are static, so the constructor resets them, and tests that use them must not run in parallel.
 */
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace GameHall.Tests.UI;

/// <summary>A form that writes every hook it gets to a journal, as "label hook".</summary>
public sealed class RecordingForm : UIFormLogic
{
    /// <summary>
    /// One list for all forms, so entries of different forms stand in the order in which their
    /// hooks really ran.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>Lets a test react inside a hook (label, hook name).</summary>
    public static Action<RecordingForm, string>? Reaction;

    /// <summary>
    /// MakeTemplate sets this right after adding the component; a "?" in the journal would mean
    /// that a hook ran before that.
    /// </summary>
    public string Label = "?";
    /// <summary>
    /// Updates are counted and not journalled, so the journal's content does not depend on how many
    /// frames a test runs.
    /// </summary>
    public int Updates;
    public (float Scaled, float Real) LastElapsed;

    private void Note(string hook)
    {
        // The entry is written before the reaction runs. Hooks that the reaction sets off
        // therefore follow the hook they answer, as in "A1 cover" and then "A1 close normal".
        Journal.Add($"{Label} {hook}");
        Reaction?.Invoke(this, hook);
    }

    public override void OnInit(object? userData) { base.OnInit(userData); Note("init"); }
    public override void OnRecycle() { base.OnRecycle(); Note("recycle"); }
    public override void OnOpen(object? userData) { base.OnOpen(userData); Note(userData == null ? "open" : $"open {userData}"); }
    /// <summary>
    /// Without user data the text ends in a space, which TrimEnd removes: null gives "close
    /// normal", while "bye" gives "close normal bye".
    /// </summary>
    public override void OnClose(bool isShutdown, object? userData) { base.OnClose(isShutdown, userData); Note($"close {(isShutdown ? "shutdown" : "normal")} {userData}".TrimEnd()); }
    public override void OnPause() { base.OnPause(); Note("pause"); }
    public override void OnResume() { base.OnResume(); Note("resume"); }
    public override void OnCover() { base.OnCover(); Note("cover"); }
    public override void OnReveal() { base.OnReveal(); Note("reveal"); }
    public override void OnRefocus(object? userData) { base.OnRefocus(userData); Note("refocus"); }
    public override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { base.OnDepthChanged(uiGroupDepth, depthInUIGroup); Note($"depth {uiGroupDepth},{depthInUIGroup}"); }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        Updates++;
        LastElapsed = (elapseSeconds, realElapseSeconds);
    }
}

/// <summary>An asset loader over the editor loader that counts the assets given back.</summary>
public sealed class CountingLoader : IAssetLoader
{
    private readonly IAssetLoader m_Inner;
    public readonly List<object> Released = new();

    public CountingLoader(IAssetLoader inner) => m_Inner = inner;

    public AssetLoadOperation Load(string assetName, Type? assetType) => m_Inner.Load(assetName, assetType);
    public bool HasAsset(string assetName) => m_Inner.HasAsset(assetName);
    /// <summary>
    /// Only notes the asset and does not pass it on to the inner loader. An asset given back twice
    /// is listed twice, and the list keeps the order of the releases.
    /// </summary>
    public void Release(object asset) => Released.Add(asset);
    public void Shutdown() => m_Inner.Shutdown();
}

/// <summary>
/// The form manager over the real resource module: form templates are ".form" files in a temporary content
/// folder whose text is the form's label ("-" makes a template without form logic); each instance is labelled
/// with the template label and a running number ("A1", "A2", ...).
/// </summary>
public abstract class UIFormFixture : FrameworkFixture
{
    protected readonly UIComponent UI;
    protected readonly CountingLoader Loader;
    protected readonly List<OpenedEvent> Opened = new();
    protected readonly List<FailedEvent> Failed = new();
    /// <summary>
    /// Instances made so far per label. It belongs to the fixture object, which xUnit creates anew
    /// for each test, so numbering starts at 1 in each.
    /// </summary>
    private readonly Dictionary<string, int> m_Made = new();

    protected UIFormFixture()
    {
        RecordingForm.Journal.Clear();
        RecordingForm.Reaction = null;
        var content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(Path.Combine(content, "UI"));
        // The label "-" is the file's text but not its name: it is stored as NoLogic.form, and
        // tests ask for it as "NoLogic".
        foreach (var label in new[] { "A", "B", "C", "-" })
            File.WriteAllText(Path.Combine(content, "UI", (label == "-" ? "NoLogic" : label) + ".form"), label);

        var editor = new EditorAssetLoader(content, "Assets/GameResources/");
        editor.AddImporter(".form", typeof(Prefab), (name, bytes) => MakeTemplate(name, System.Text.Encoding.UTF8.GetString(bytes)));
        Loader = new CountingLoader(editor);
        Boot.AddComponent<ResourceComponent>().SetLoader(Loader);
        UI = Boot.AddComponent<UIComponent>();

        // Events arrive copied: the records go back to the reference pool after dispatch.
        var events = FrameworkModules.Get<EventManager>().Pool;
        events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, a) =>
        {
            var e = (OpenUIFormSuccessEventArgs)a;
            Opened.Add(new OpenedEvent(e.SerialId, e.UIFormAssetName, e.UIGroupName, e.PauseCoveredUIForm, e.Duration, e.UserData, e.UIForm));
        });
        events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, a) =>
        {
            var e = (OpenUIFormFailureEventArgs)a;
            Failed.Add(new FailedEvent(e.SerialId, e.UIFormAssetName, e.UIGroupName, e.PauseCoveredUIForm, e.ErrorMessage, e.UserData));
        });
    }

    protected static List<string> Journal => RecordingForm.Journal;

    protected static string Asset(string label) => $"Assets/GameResources/UI/{label}.form";

    /// <summary>
    /// The inner function runs once per instance, not once per loaded template, so the number
    /// counts instances. The first A finds no entry and becomes 0 + 1, "A1"; the next becomes "A2".
    /// For "-" the object is returned without a RecordingForm, which makes the opening fail.
    /// </summary>
    private Prefab MakeTemplate(string name, string label) => new(name, () =>
    {
        var o = SceneObject.CreateRect(label);
        if (label != "-")
        {
            m_Made[label] = m_Made.GetValueOrDefault(label) + 1;
            o.AddComponent<RecordingForm>().Label = label + m_Made[label];
        }
        return o;
    });

    /// <summary>Opens and runs frames until the form is open; returns it.</summary>
    protected UIForm OpenNow(string label, string group, bool pauseCovered = false, object? userData = null)
    {
        int serial = UI.OpenUIForm(Asset(label), group, 0, pauseCovered, userData);
        // The limit of 5 frames turns a form that never opens into a failed assertion naming its
        // label. Once it passes, the serial id is known to the manager, so the lookup below finds
        // the form.
        Assert.True(Host.RunUntil(() => UI.HasUIForm(serial), maxFrames: 5), $"form {label} did not open");
        return UI.GetUIForm(serial)!;
    }

    protected static RecordingForm Logic(UIForm form) => (RecordingForm)form.Logic;

    protected sealed record OpenedEvent(int SerialId, string Asset, string Group, bool PauseCovered, float Duration, object? UserData, UIForm? Form);

    protected sealed record FailedEvent(int SerialId, string Asset, string Group, bool PauseCovered, string Error, object? UserData);
}
