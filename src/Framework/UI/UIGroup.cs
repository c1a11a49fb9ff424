namespace GameHall.Framework.UI;

/// <summary>
/// A named layer of forms with a depth: groups of greater depth show above those of lesser depth, and inside a
/// group the most recently opened or refocused form is on top. The group keeps its forms' stacking state and
/// calls their cover, reveal, pause, resume and depth hooks whenever the stack or the group changes.
/// </summary>
public sealed class UIGroup
{
    private readonly List<Entry> m_Forms = new(); // index 0 is the top
    private readonly List<Entry> m_RefreshSnapshot = new();
    private readonly List<Entry> m_UpdateSnapshot = new();
    private int m_Depth;
    private bool m_Pause;
    private int m_Version;
    private bool m_Refreshing;
    private bool m_RefreshAgain;

    internal UIGroup(string name, int depth, IUIGroupHelper helper)
    {
        Name = name;
        Helper = helper;
        m_Depth = depth;
        Helper.SetDepth(depth);
    }

    public string Name { get; }

    /// <summary>The group's scene-side helper; its object is the parent of the group's forms.</summary>
    public IUIGroupHelper Helper { get; }

    /// <summary>Setting it tells the helper and every form of the group.</summary>
    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>A paused group covers and pauses all of its forms, the top one included.</summary>
    public bool Pause
    {
        get => m_Pause;
        set
        {
            if (m_Pause == value) return;
            m_Pause = value;
            Refresh();
        }
    }

    public int UIFormCount => m_Forms.Count;

    /// <summary>The top form, or null when the group is empty.</summary>
    public UIForm? CurrentUIForm => m_Forms.Count > 0 ? m_Forms[0].Form : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var e in m_Forms) if (e.Form.SerialId == serialId) return e.Form;
        return null;
    }

    /// <summary>The topmost open form of this asset, or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        foreach (var e in m_Forms) if (e.Form.UIFormAssetName == uiFormAssetName) return e.Form;
        return null;
    }

    /// <summary>Every open form of this asset, top first.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        var found = new List<UIForm>();
        foreach (var e in m_Forms) if (e.Form.UIFormAssetName == uiFormAssetName) found.Add(e.Form);
        return found.ToArray();
    }

    /// <summary>Every open form, top first (the greatest depth in the group first).</summary>
    public UIForm[] GetAllUIForms()
    {
        var all = new UIForm[m_Forms.Count];
        for (int i = 0; i < all.Length; i++) all[i] = m_Forms[i].Form;
        return all;
    }

    /// <summary>Whether the form is paused, by the stack or by a caller; false when it is not in this group.</summary>
    public bool IsPaused(UIForm uiForm) => Find(uiForm)?.Paused ?? false;

    public bool IsCovered(UIForm uiForm) => Find(uiForm)?.Covered ?? false;

    internal bool Contains(UIForm uiForm) => Find(uiForm) != null;

    internal void AddUIForm(UIForm uiForm)
    {
        m_Forms.Insert(0, new Entry(uiForm));
        m_Version++;
    }

    internal bool RemoveUIForm(UIForm uiForm)
    {
        var entry = Find(uiForm);
        if (entry == null) return false;
        m_Forms.Remove(entry);
        entry.Removed = true;
        m_Version++;
        return true;
    }

    internal void RefocusUIForm(UIForm uiForm)
    {
        var entry = Find(uiForm) ?? throw new InvalidOperationException($"UI group '{Name}' does not hold the UI form '{uiForm.UIFormAssetName}'.");
        m_Forms.Remove(entry);
        m_Forms.Insert(0, entry);
        m_Version++;
    }

    /// <summary>Holds a form paused (or lets it go) whatever its place in the stack; false when it is not in this group.</summary>
    internal bool SetHeld(UIForm uiForm, bool held)
    {
        var entry = Find(uiForm);
        if (entry == null) return false;
        if (entry.Held == held) return true;
        entry.Held = held;
        m_Version++;
        Refresh();
        return true;
    }

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_UpdateSnapshot.AddRange(m_Forms);
        foreach (var e in m_UpdateSnapshot)
        {
            // A form closed by an earlier form's update in this pass is skipped.
            if (e.Paused || e.Removed) continue;
            e.Form.UpdateForm(elapseSeconds, realElapseSeconds);
        }
        m_UpdateSnapshot.Clear();
    }

    /// <summary>
    /// Brings every form's depth and stacking state in line with the stack. A hook may open, close or refocus
    /// forms; the pass then starts again from the top, so each form gets only the transitions it really makes.
    /// </summary>
    internal void Refresh()
    {
        if (m_Refreshing)
        {
            m_RefreshAgain = true;
            return;
        }
        m_Refreshing = true;
        try
        {
            do
            {
                m_RefreshAgain = false;
                if (!RefreshPass()) m_RefreshAgain = true;
            }
            while (m_RefreshAgain);
        }
        finally
        {
            m_Refreshing = false;
            m_RefreshSnapshot.Clear();
        }
    }

    /// <summary>One pass from the top; false when a hook changed the stack and the pass must start again.</summary>
    private bool RefreshPass()
    {
        m_RefreshSnapshot.Clear();
        m_RefreshSnapshot.AddRange(m_Forms);
        int version = m_Version;
        bool pause = m_Pause;
        bool cover = m_Pause;
        int depth = m_RefreshSnapshot.Count;
        foreach (var e in m_RefreshSnapshot)
        {
            e.Form.SetDepth(m_Depth, depth--);
            if (version != m_Version) return false;
            bool paused = pause || e.Held;
            if (cover && !e.Covered)
            {
                e.Covered = true;
                e.Form.Cover();
                if (version != m_Version) return false;
            }
            if (paused && !e.Paused)
            {
                e.Paused = true;
                e.Form.Pause();
                if (version != m_Version) return false;
            }
            if (!paused && e.Paused)
            {
                e.Paused = false;
                e.Form.Resume();
                if (version != m_Version) return false;
            }
            if (!cover && e.Covered)
            {
                e.Covered = false;
                e.Form.Reveal();
                if (version != m_Version) return false;
            }
            if (e.Form.PauseCoveredUIForm) pause = true;
            cover = true;
        }
        return true;
    }

    private Entry? Find(UIForm uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        foreach (var e in m_Forms) if (ReferenceEquals(e.Form, uiForm)) return e;
        return null;
    }

    /// <summary>A form's place in the stack; a form that just opened is neither covered nor paused.</summary>
    private sealed class Entry
    {
        public Entry(UIForm form) => Form = form;
        public UIForm Form { get; }
        public bool Covered;
        public bool Paused;
        public bool Held;
        public bool Removed;
    }
}
