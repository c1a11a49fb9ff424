using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Text;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// The base of every form of the client. On init it names the form after its object (without "(Clone)"), gives
/// it its own sorting canvas, a canvas group for its opacity and a raycaster, stretches it over its parent and
/// applies the main font and the "&lt;replace&gt;" localisation to its texts (not for the launch form, which must
/// show before any dictionary). Opening shows it fully at once; <see cref="Close(bool)"/> closes at once or after
/// a fade on scaled time. A depth change moves every canvas of the form by the same amount, so the form's own
/// canvas sorts at group depth × 1000 + its original order and inner canvases keep their offsets.
/// </summary>
public abstract class UGuiForm : UIFormLogic
{
    public const float FadeTime = 0.3f;
    public const string replace = "<replace>";
    public const string LaunchFormName = "UILaunchForm";

    private static Font? s_MainFont;

    private Canvas? m_CachedCanvas;
    private CanvasGroup? m_CanvasGroup;
    private readonly List<Canvas> m_CachedCanvasContainer = new();
    private readonly List<Label> m_TextScratch = new();
    private UiEventSystem? m_EscapeSource;

    static UGuiForm() => World.AddResetHandler(() => s_MainFont = null);

    /// <summary>The shared font of every form's texts; null until set.</summary>
    public static Font? MainFont
    {
        get => s_MainFont;
        set => SetMainFont(value);
    }

    /// <summary>
    /// Plays a UI sound row in the "UISound" group and answers the sound's serial id (or -1 / null as the sound
    /// helpers answer). Set by the sound layer; while it is unset nothing plays.
    /// </summary>
    public static Func<int, object?, int?>? UISoundPlayer { get; set; }

    /// <summary>The canvas's sorting order as the form's asset set it, read on init.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The form canvas's current sorting order.</summary>
    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    public Canvas? CachedCanvas => m_CachedCanvas;
    public CanvasGroup? CanvasGroup => m_CanvasGroup;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SceneObject.Name = SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);

        m_CachedCanvas = SceneObject.GetOrAddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;

        m_CanvasGroup = SceneObject.GetOrAddComponent<CanvasGroup>();
        SceneObject.EnsureRectTransform().StretchToParent();
        SceneObject.GetOrAddComponent<GraphicRaycaster>();

        if (SceneObject.Name == LaunchFormName) return;
        ApplyFontAndLocalization();
    }

    private void ApplyFontAndLocalization()
    {
        var localization = GameEntry.Localization;
        CollectInTree(Transform, m_TextScratch);
        foreach (var text in m_TextScratch)
        {
            if (s_MainFont != null) text.Font = s_MainFont;
            string value = text.Text;
            if (value.Length == 0 || !value.Contains(replace, StringComparison.Ordinal) || localization == null) continue;
            text.Text = localization.GetString(value.Replace(replace, string.Empty, StringComparison.Ordinal));
        }
        m_TextScratch.Clear();
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        OnOpenComplete();
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = 1f;
        ListenForEscape(true);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        ListenForEscape(false);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Called at the end of opening, before the form is made fully opaque.</summary>
    public virtual void OnOpenComplete() { }

    /// <summary>Escape was pressed and nothing selected used it, while this form was the top form.</summary>
    public virtual void OnPressEscapeKey() { }

    /// <summary>Closes at once (the same as <c>Close(true)</c>).</summary>
    public void Close() => Close(true);

    /// <summary>Closes through the form manager, at once or after fading out over <see cref="FadeTime"/> seconds of game time.</summary>
    public void Close(bool ignoreFade)
    {
        StopAllRoutines();
        // A form that is not shown has nothing to fade.
        if (ignoreFade || !SceneObject.ActiveInHierarchy) CloseNow();
        else StartRoutine(FadeAndClose());
    }

    private IEnumerator FadeAndClose()
    {
        if (m_CanvasGroup != null) yield return m_CanvasGroup.FadeToAlpha(0f, FadeTime);
        CloseNow();
    }

    /// <summary>A managed form closes through its manager; the built-in forms, which have no manager record, close themselves.</summary>
    private void CloseNow()
    {
        if (UIForm != null)
        {
            FrameworkModules.Get<UIManager>().CloseUIForm(UIForm);
            return;
        }
        if (Available) OnClose(false, null);
    }

    public override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        int oldDepth = Depth;
        int deltaDepth = OriginalDepth + uiGroupDepth * UGuiGroupHelper.DepthFactor - oldDepth;
        CollectInTree(Transform, m_CachedCanvasContainer);
        foreach (var canvas in m_CachedCanvasContainer) canvas.SortingOrder += deltaDepth;
        m_CachedCanvasContainer.Clear();
    }

    /// <summary>Plays the UI sound row <paramref name="uiSoundId"/> with no bound entity and no user data.</summary>
    public int? PlayUISound(int uiSoundId)
    {
        var player = UISoundPlayer;
        if (player != null) return player(uiSoundId, null);
        Log.Debug("UI sound '{0}' is not played: no sound playback is installed.", uiSoundId);
        return null;
    }

    /// <summary>Sets the shared main font and lays a text out with it once, so its glyph data is ready before the first form.</summary>
    public static void SetMainFont(Font? mainFont)
    {
        if (mainFont == null)
        {
            Log.Error("Main font is invalid.");
            return;
        }
        s_MainFont = mainFont;
        var probe = new SceneObject("MainFontProbe");
        try
        {
            var text = probe.AddComponent<Label>();
            text.Font = mainFont;
            _ = text.Atlas;
        }
        finally
        {
            probe.DestroyNow();
        }
    }

    protected override void OnDestroy()
    {
        ListenForEscape(false);
        base.OnDestroy();
    }

    private void ListenForEscape(bool listen)
    {
        if (listen)
        {
            if (m_EscapeSource != null) return;
            m_EscapeSource = UiSystem.Current.Events;
            m_EscapeSource.EscapePressed += OnEscapePressed;
        }
        else if (m_EscapeSource != null)
        {
            m_EscapeSource.EscapePressed -= OnEscapePressed;
            m_EscapeSource = null;
        }
    }

    private void OnEscapePressed()
    {
        if (!Available || !SceneObject.ActiveInHierarchy) return;
        // A managed form hears escape only while it is the top form; a built-in form while it shows.
        if (UIForm != null && FrameworkModules.Find<UIManager>()?.GetTopUIForm() != UIForm) return;
        try { OnPressEscapeKey(); }
        catch (Exception e) { Log.Error("Form '{0}' failed on the escape key: {1}", Name, e); }
    }

    /// <summary>Every component of a type in the tree, inactive objects included, into a list the caller reuses.</summary>
    internal static void CollectInTree<T>(Transform root, List<T> results) where T : class
    {
        root.SceneObject.GetComponents(results);
        foreach (var child in root.Children) CollectInTree(child, results);
    }
}
