using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// The form manager's record on a form's scene object: which opening it serves (serial id, asset, group, depth,
/// pause flag) and the form's <see cref="UIFormLogic"/>. The manager calls the logic through it, so that a hook
/// that throws is logged and the manager's bookkeeping goes on.
/// </summary>
public sealed class UIForm : Behaviour
{
    private UIFormLogic? m_Logic;
    private UIManager? m_Manager;
    private int m_ReportedGroupDepth;
    private int m_ReportedDepth;

    /// <summary>Serial id of the opening this instance serves now; ids are never reused within a run.</summary>
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The group the form is (or was last) open in.</summary>
    public UIGroup? UIGroup { get; private set; }

    /// <summary>Position in the group, 1 for the bottom form up to the group's form count for the top one; 0 when closed.</summary>
    public int DepthInUIGroup { get; private set; }

    /// <summary>Whether this form pauses the forms it covers.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    public UIFormLogic Logic => m_Logic ?? throw new InvalidOperationException($"UI form '{Name}' has no form logic.");

    /// <summary>Takes the opening's facts; initialises the logic when the instance is new. False when the object has no form logic.</summary>
    internal bool Init(UIManager manager, int serialId, string assetName, UIGroup group, bool pauseCoveredUIForm, bool isNewInstance, object? userData)
    {
        m_Manager = manager;
        SerialId = serialId;
        UIFormAssetName = assetName;
        UIGroup = group;
        PauseCoveredUIForm = pauseCoveredUIForm;
        DepthInUIGroup = 0;
        m_ReportedGroupDepth = int.MinValue;
        m_ReportedDepth = int.MinValue;
        if (!isNewInstance && m_Logic != null) return true;
        m_Logic = GetComponent<UIFormLogic>();
        if (m_Logic == null) return false;
        Call(static (l, d) => l.OnInit(d), userData, "init");
        return true;
    }

    internal void Recycle()
    {
        Call(static (l, _) => l.OnRecycle(), null, "recycle");
        DepthInUIGroup = 0;
    }

    internal void Open(object? userData) => Call(static (l, d) => l.OnOpen(d), userData, "open");

    internal void Close(bool isShutdown, object? userData)
    {
        if (m_Logic == null) return;
        try { m_Logic.OnClose(isShutdown, userData); }
        catch (Exception e) { Fault("close", e); }
    }

    internal void Pause() => Call(static (l, _) => l.OnPause(), null, "pause");
    internal void Resume() => Call(static (l, _) => l.OnResume(), null, "resume");
    internal void Cover() => Call(static (l, _) => l.OnCover(), null, "cover");
    internal void Reveal() => Call(static (l, _) => l.OnReveal(), null, "reveal");
    internal void Refocus(object? userData) => Call(static (l, d) => l.OnRefocus(d), userData, "refocus");

    internal void UpdateForm(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Logic == null) return;
        try { m_Logic.OnUpdate(elapseSeconds, realElapseSeconds); }
        catch (Exception e) { Fault("update", e); }
    }

    /// <summary>Records the form's place and tells the logic when it differs from what it was last told.</summary>
    internal void SetDepth(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        if (uiGroupDepth == m_ReportedGroupDepth && depthInUIGroup == m_ReportedDepth) return;
        m_ReportedGroupDepth = uiGroupDepth;
        m_ReportedDepth = depthInUIGroup;
        if (m_Logic == null) return;
        try { m_Logic.OnDepthChanged(uiGroupDepth, depthInUIGroup); }
        catch (Exception e) { Fault("depth change", e); }
    }

    protected override void OnDestroy() => m_Manager?.OnUIFormDestroyed(this);

    private void Call(Action<UIFormLogic, object?> hook, object? userData, string what)
    {
        if (m_Logic == null) return;
        try { hook(m_Logic, userData); }
        catch (Exception e) { Fault(what, e); }
    }

    private void Fault(string what, Exception e) =>
        Log.Error("UI form '{0}' (serial id {1}) failed in its {2} hook: {3}", UIFormAssetName, SerialId, what, e);
}
