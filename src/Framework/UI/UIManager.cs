using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// The form manager module: UI groups, opening forms from assets into groups, closing, refocusing, pausing
/// and querying them, with closed instances kept in an object pool and reused by the next opening of the same
/// asset. Every opening gets a serial id at once; its result comes later as an
/// <see cref="OpenUIFormSuccessEventArgs"/> or <see cref="OpenUIFormFailureEventArgs"/> on the event pool.
/// Assets load through the resource module; a pooled instance opens within the call.
/// </summary>
public sealed class UIManager : FrameworkModule
{
    public const string InstancePoolName = "UI Instance Pool";

    private readonly Dictionary<string, UIGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> m_GroupOrder = new();
    private readonly Dictionary<int, string> m_Loading = new();
    private readonly List<UIForm> m_RecycleQueue = new();
    private readonly List<UIForm> m_RecycleBatch = new();
    private readonly LoadAssetCallbacks m_LoadCallbacks;
    private ObjectPool<UIFormInstanceObject>? m_InstancePool;
    private ObjectPoolManager? m_PoolManager;
    private IUIFormHelper? m_Helper;
    private EventPool<GameEventArgs>? m_EventPool;
    private float m_InstanceAutoReleaseInterval = 60f;
    private int m_InstanceCapacity = 16;
    private float m_InstanceExpireTime = 60f;
    private int m_InstancePriority;
    private int m_Serial;
    private bool m_ShuttingDown;

    public UIManager() => m_LoadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);

    public override int Priority => ModulePriority.UI;

    // Forms close while the entities and sounds they show still exist: their close hooks hide and stop them, and the
    // entity and sound modules, which update after this one, would otherwise end first and destroy them.
    public override bool ShutsDownFirst => true;

    public IUIFormHelper? UIFormHelper => m_Helper;

    public void SetUIFormHelper(IUIFormHelper helper) => m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Where the open results are fired; the event module's pool unless set.</summary>
    public EventPool<GameEventArgs> EventPool
    {
        get => m_EventPool ??= FrameworkModules.Get<EventManager>().Pool;
        set => m_EventPool = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int UIGroupCount => m_Groups.Count;

    // Instance pool settings: kept here so they can be set before the pool exists.
    public float InstanceAutoReleaseInterval
    {
        get => m_InstanceAutoReleaseInterval;
        set
        {
            m_InstanceAutoReleaseInterval = value;
            if (m_InstancePool != null) m_InstancePool.AutoReleaseInterval = value;
        }
    }

    public int InstanceCapacity
    {
        get => m_InstanceCapacity;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The capacity can not be negative.");
            m_InstanceCapacity = value;
            if (m_InstancePool != null) m_InstancePool.Capacity = value;
        }
    }

    public float InstanceExpireTime
    {
        get => m_InstanceExpireTime;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The expire time can not be negative.");
            m_InstanceExpireTime = value;
            if (m_InstancePool != null) m_InstancePool.ExpireTime = value;
        }
    }

    public int InstancePriority
    {
        get => m_InstancePriority;
        set
        {
            m_InstancePriority = value;
            if (m_InstancePool != null) m_InstancePool.Priority = value;
        }
    }

    /// <summary>Instances held by the pool, open ones included.</summary>
    public int InstanceCount => m_InstancePool?.Count ?? 0;

    private ObjectPool<UIFormInstanceObject> InstancePool
    {
        get
        {
            if (m_InstancePool != null) return m_InstancePool;
            // Kept: during the framework's shutdown the module list is already empty.
            m_PoolManager = FrameworkModules.Get<ObjectPoolManager>();
            return m_InstancePool = m_PoolManager.CreateSingleSpawnObjectPool<UIFormInstanceObject>(
                InstancePoolName, m_InstanceAutoReleaseInterval, m_InstanceCapacity, m_InstanceExpireTime, m_InstancePriority);
        }
    }

    // ---- groups ----

    public bool HasUIGroup(string uiGroupName) => !string.IsNullOrEmpty(uiGroupName) && m_Groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) =>
        !string.IsNullOrEmpty(uiGroupName) && m_Groups.TryGetValue(uiGroupName, out var group) ? group : null;

    /// <summary>Every group, in the order they were added.</summary>
    public UIGroup[] GetAllUIGroups() => m_GroupOrder.ToArray();

    /// <summary>Adds a group; false for an empty name or one in use.</summary>
    public bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper)
    {
        ArgumentNullException.ThrowIfNull(uiGroupHelper);
        if (string.IsNullOrEmpty(uiGroupName) || m_Groups.ContainsKey(uiGroupName)) return false;
        var group = new UIGroup(uiGroupName, uiGroupDepth, uiGroupHelper);
        m_Groups.Add(uiGroupName, group);
        m_GroupOrder.Add(group);
        return true;
    }

    /// <summary>Sets a group's depth; false when there is no such group.</summary>
    public bool SetUIGroupDepth(string uiGroupName, int depth)
    {
        var group = GetUIGroup(uiGroupName);
        if (group == null) return false;
        group.Depth = depth;
        return true;
    }

    // ---- queries ----

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var group in m_GroupOrder)
        {
            var form = group.GetUIForm(serialId);
            if (form != null) return form;
        }
        return null;
    }

    /// <summary>An open form of this asset (groups in the order added, top first within a group), or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        foreach (var group in m_GroupOrder)
        {
            var form = group.GetUIForm(uiFormAssetName);
            if (form != null) return form;
        }
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        var found = new List<UIForm>();
        foreach (var group in m_GroupOrder) found.AddRange(group.GetUIForms(uiFormAssetName));
        return found.ToArray();
    }

    /// <summary>Every open form: groups in the order added, top first within a group.</summary>
    public UIForm[] GetAllLoadedUIForms()
    {
        var all = new List<UIForm>();
        foreach (var group in m_GroupOrder) all.AddRange(group.GetAllUIForms());
        return all.ToArray();
    }

    public int[] GetAllLoadingUIFormSerialIds() => m_Loading.Keys.ToArray();

    /// <summary>Serial ids of the openings of this asset that are still loading.</summary>
    public int[] GetLoadingUIFormSerialIds(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        var found = new List<int>();
        foreach (var (serialId, assetName) in m_Loading) if (assetName == uiFormAssetName) found.Add(serialId);
        return found.ToArray();
    }

    public bool IsLoadingUIForm(int serialId) => m_Loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        return m_Loading.ContainsValue(uiFormAssetName);
    }

    /// <summary>Whether the form is open in one of this manager's groups.</summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm != null && uiForm.UIGroup != null && uiForm.UIGroup.Contains(uiForm);

    /// <summary>
    /// The form on top of everything: in the group of greatest depth that has open forms, its top form; the
    /// group added first wins a tie. Null when no form is open.
    /// </summary>
    public UIForm? GetTopUIForm()
    {
        UIGroup? best = null;
        foreach (var group in m_GroupOrder)
        {
            if (group.UIFormCount == 0) continue;
            if (best == null || group.Depth > best.Depth) best = group;
        }
        return best?.CurrentUIForm;
    }

    // ---- opening ----

    public int OpenUIForm(string uiFormAssetName, string uiGroupName) => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority) => OpenUIForm(uiFormAssetName, uiGroupName, priority, false, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm) =>
        OpenUIForm(uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    /// <summary>
    /// Opens a form of this asset in the group and returns the opening's serial id. An unused pooled instance of
    /// the asset opens at once (within this call); otherwise the asset is loaded with this priority and the form
    /// opens when it arrives. Either way the result is also fired as an event.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        GameHall.Engine.MainThread.Assert("UIManager.OpenUIForm");
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        if (m_Helper == null) throw new InvalidOperationException("Set a UI form helper before opening forms.");
        var group = GetUIGroup(uiGroupName) ?? throw new InvalidOperationException($"UI group '{uiGroupName}' does not exist.");
        int serialId = ++m_Serial;
        var pooled = SpawnLiveInstance(uiFormAssetName);
        if (pooled != null)
        {
            OpenInstance(serialId, uiFormAssetName, group, pooled, isNewInstance: false, pauseCoveredUIForm, 0f, userData);
            return serialId;
        }
        m_Loading.Add(serialId, uiFormAssetName);
        var request = new OpenRequest(serialId, group, pauseCoveredUIForm, userData);
        FrameworkModules.Get<ResourceManager>().LoadAsset(uiFormAssetName, null, priority, m_LoadCallbacks, request);
        return serialId;
    }

    // ---- closing ----

    /// <summary>Closes the open form with this serial id, or cancels its loading. False (with a warning) when there is neither.</summary>
    public bool CloseUIForm(int serialId, object? userData = null)
    {
        if (m_Loading.Remove(serialId)) return true;
        var form = GetUIForm(serialId);
        if (form == null)
        {
            Log.Warning("Can not find UI form with serial id '{0}'.", serialId);
            return false;
        }
        return CloseUIForm(form, userData);
    }

    /// <summary>Closes an open form; its instance goes back to the pool in the next update. False (with a warning) when it is not open.</summary>
    public bool CloseUIForm(UIForm uiForm, object? userData = null)
    {
        GameHall.Engine.MainThread.Assert("UIManager.CloseUIForm");
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup;
        if (group == null || !group.RemoveUIForm(uiForm))
        {
            Log.Warning("UI form '{0}' (serial id {1}) is not open.", uiForm.UIFormAssetName, uiForm.SerialId);
            return false;
        }
        uiForm.Close(isShutdown: false, userData);
        group.Refresh();
        m_RecycleQueue.Add(uiForm);
        return true;
    }

    /// <summary>Closes every open form, top first in each group.</summary>
    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (var form in GetAllLoadedUIForms())
        {
            if (IsValidUIForm(form)) CloseUIForm(form, userData);
        }
    }

    /// <summary>Cancels every loading form; each asset is given back when its load completes.</summary>
    public void CloseAllLoadingUIForms() => m_Loading.Clear();

    // ---- stacking ----

    /// <summary>Brings an open form to the top of its group, then tells it.</summary>
    public bool RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!IsValidUIForm(uiForm))
        {
            Log.Warning("UI form '{0}' (serial id {1}) is not open.", uiForm.UIFormAssetName, uiForm.SerialId);
            return false;
        }
        var group = uiForm.UIGroup!;
        group.RefocusUIForm(uiForm);
        group.Refresh();
        uiForm.Refocus(userData);
        return true;
    }

    /// <summary>Holds an open form paused whatever its place in the stack, until <see cref="ResumeUIForm"/>.</summary>
    public bool PauseUIForm(UIForm uiForm) => uiForm?.UIGroup?.SetHeld(uiForm, held: true) ?? false;

    /// <summary>Lets go of a <see cref="PauseUIForm"/>; the form resumes unless the stack keeps it paused.</summary>
    public bool ResumeUIForm(UIForm uiForm) => uiForm?.UIGroup?.SetHeld(uiForm, held: false) ?? false;

    public void PauseAllUIForms()
    {
        foreach (var form in GetAllLoadedUIForms()) PauseUIForm(form);
    }

    public void ResumeAllUIForms()
    {
        foreach (var form in GetAllLoadedUIForms()) ResumeUIForm(form);
    }

    // ---- frame and end ----

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        GameHall.Engine.MainThread.Assert("UIManager.Update");
        if (m_RecycleQueue.Count > 0)
        {
            m_RecycleBatch.AddRange(m_RecycleQueue);
            m_RecycleQueue.Clear();
            foreach (var form in m_RecycleBatch) RecycleInstance(form);
            m_RecycleBatch.Clear();
        }
        for (int i = 0; i < m_GroupOrder.Count; i++) m_GroupOrder[i].Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Closes every open form with the shutdown flag (no stacking hooks), then lets every instance go.</summary>
    public override void Shutdown()
    {
        m_ShuttingDown = true;
        try
        {
            foreach (var form in GetAllLoadedUIForms())
            {
                form.UIGroup?.RemoveUIForm(form);
                form.Close(isShutdown: true, userData: null);
            }
            m_RecycleQueue.Clear();
            m_Loading.Clear();
            m_Groups.Clear();
            m_GroupOrder.Clear();
            m_PoolManager?.DestroyObjectPool<UIFormInstanceObject>(InstancePoolName);
            m_PoolManager = null;
            m_InstancePool = null;
        }
        finally { m_ShuttingDown = false; }
    }

    // ---- internals ----

    /// <summary>An unused pooled instance of the asset whose object still exists; destroyed ones are dropped.</summary>
    private SceneObject? SpawnLiveInstance(string uiFormAssetName)
    {
        if (m_InstancePool == null) return null;
        while (m_InstancePool.Spawn(uiFormAssetName) is { } obj)
        {
            var instance = (SceneObject)obj.Target;
            if (!instance.IsDestroyed) return instance;
            DropInstance(instance);
            if (m_InstancePool.Contains(instance)) return null;
        }
        return null;
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (m_Loading.Remove(request.SerialId) && m_Helper != null && m_Groups.ContainsKey(request.Group.Name))
        {
            SceneObject instance;
            try { instance = m_Helper.InstantiateUIForm(asset); }
            catch (Exception e)
            {
                ReleaseAsset(asset);
                Fail(request, assetName, $"UI form asset '{assetName}' can not be instantiated: {e.Message}");
                return;
            }
            InstancePool.Register(UIFormInstanceObject.Create(assetName, asset, instance, m_Helper, m_InstancePriority), spawned: true);
            OpenInstance(request.SerialId, assetName, request.Group, instance, isNewInstance: true, request.PauseCoveredUIForm, duration, request.UserData);
            return;
        }
        // Cancelled (or the manager ended) while loading: nothing was made, so only the asset goes back.
        ReleaseAsset(asset);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (!m_Loading.Remove(request.SerialId)) return;
        Fail(request, assetName, $"UI form asset '{assetName}' can not be loaded ({status}): {errorMessage}");
    }

    private void OpenInstance(int serialId, string assetName, UIGroup group, SceneObject instance, bool isNewInstance,
        bool pauseCoveredUIForm, float duration, object? userData)
    {
        UIForm form;
        try
        {
            form = m_Helper!.CreateUIForm(instance, group, userData);
        }
        catch (Exception e)
        {
            DropInstance(instance);
            Fail(new OpenRequest(serialId, group, pauseCoveredUIForm, userData), assetName, $"UI form '{assetName}' can not be created: {e.Message}");
            return;
        }
        if (!form.Init(this, serialId, assetName, group, pauseCoveredUIForm, isNewInstance, userData))
        {
            DropInstance(instance);
            Fail(new OpenRequest(serialId, group, pauseCoveredUIForm, userData), assetName, $"UI form '{assetName}' has no UI form logic.");
            return;
        }
        group.AddUIForm(form);
        form.Open(userData);
        group.Refresh();
        EventPool.Fire(this, OpenUIFormSuccessEventArgs.Create(form, duration, userData));
    }

    private void Fail(OpenRequest request, string assetName, string message)
    {
        var pool = EventPool;
        if (pool.Count(OpenUIFormFailureEventArgs.EventId) == 0) Log.Warning(message);
        pool.Fire(this, OpenUIFormFailureEventArgs.Create(request.SerialId, assetName, request.Group.Name, request.PauseCoveredUIForm, message, request.UserData));
    }

    private void RecycleInstance(UIForm form)
    {
        // Reopened meanwhile (it can not be, while spawned) or destroyed: nothing to give back.
        if (IsValidUIForm(form) || form.IsDestroyed || m_InstancePool == null) return;
        form.Recycle();
        var instance = form.SceneObject;
        if (m_InstancePool.Contains(instance) && m_InstancePool.IsInUse(instance)) m_InstancePool.Unspawn(instance);
    }

    /// <summary>Lets a spawned instance go for good (it turned out unusable).</summary>
    private void DropInstance(SceneObject instance)
    {
        var pool = m_InstancePool;
        if (pool == null || !pool.Contains(instance)) return;
        if (pool.IsInUse(instance)) pool.Unspawn(instance);
        if (pool.Contains(instance)) pool.ReleaseObject(instance);
    }

    private void ReleaseAsset(object asset)
    {
        try
        {
            if (m_Helper != null) m_Helper.ReleaseUIForm(asset, null);
            else FrameworkModules.Find<ResourceManager>()?.UnloadAsset(asset);
        }
        catch (Exception e) { Log.Error("UI form asset could not be released: {0}", e); }
    }

    /// <summary>A form's object was destroyed by someone else: forget it, open or pooled.</summary>
    internal void OnUIFormDestroyed(UIForm form)
    {
        if (m_ShuttingDown) return;
        var group = form.UIGroup;
        if (group != null && group.RemoveUIForm(form))
        {
            Log.Warning("UI form '{0}' (serial id {1}) was destroyed while open.", form.UIFormAssetName, form.SerialId);
            group.Refresh();
        }
        m_RecycleQueue.Remove(form);
        DropInstance(form.SceneObject);
    }

    private sealed record OpenRequest(int SerialId, UIGroup Group, bool PauseCoveredUIForm, object? UserData);
}
