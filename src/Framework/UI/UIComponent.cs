using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// The UI component: the form manager's scene side. It owns the instance root (the object under which every
/// group's helper object sits), makes a helper object per group, installs the form helper, and forwards the
/// manager's operations. Form assets load through the resource component when there is one, so editor
/// resource mode finds its content folder.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    public const string DefaultInstanceRootName = "UI Form Instances";

    private Transform? m_InstanceRoot;
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    private Type m_UIGroupHelperType = typeof(DefaultUIGroupHelper);

    private static UIManager Manager => FrameworkModules.Get<UIManager>();

    /// <summary>The parent of the group objects; a stretched rect object under this component's object unless set.</summary>
    public Transform InstanceRoot
    {
        get
        {
            if (m_InstanceRoot == null || m_InstanceRoot.IsDestroyed)
            {
                var root = SceneObject.CreateRect(DefaultInstanceRootName, Transform);
                root.RectTransform!.StretchToParent();
                m_InstanceRoot = root.Transform;
            }
            return m_InstanceRoot;
        }
        set => m_InstanceRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The behaviour added to each group's object; it must implement <see cref="IUIGroupHelper"/>.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type UIGroupHelperType
    {
        get => m_UIGroupHelperType;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!typeof(Behaviour).IsAssignableFrom(value) || !typeof(IUIGroupHelper).IsAssignableFrom(value) || value.IsAbstract)
                throw new ArgumentException($"'{value.FullName}' is not a concrete behaviour implementing {nameof(IUIGroupHelper)}.", nameof(value));
            m_UIGroupHelperType = value;
        }
    }

    /// <summary>Full type name of the group helper behaviour, as the boot configuration names it.</summary>
    public string UIGroupHelperTypeName
    {
        get => m_UIGroupHelperType.FullName ?? m_UIGroupHelperType.Name;
        set
        {
            var type = TypeResolver.Find(value);
            if (type == null)
            {
                Log.Error("Can not find UI group helper type '{0}'.", value);
                return;
            }
            UIGroupHelperType = type;
        }
    }

    /// <summary>The form helper; engine prefabs (<see cref="DefaultUIFormHelper"/>) unless set.</summary>
    public IUIFormHelper UIFormHelper
    {
        get
        {
            if (Manager.UIFormHelper == null) Manager.SetUIFormHelper(new DefaultUIFormHelper());
            return Manager.UIFormHelper!;
        }
        set => Manager.SetUIFormHelper(value);
    }

    /// <summary>Full type name of the form helper, as the boot configuration names it.</summary>
    public string? UIFormHelperTypeName
    {
        get => Manager.UIFormHelper?.GetType().FullName;
        set
        {
            var helper = TypeResolver.Create<IUIFormHelper>(value, "UI form helper");
            if (helper != null) Manager.SetUIFormHelper(helper);
        }
    }

    public float InstanceAutoReleaseInterval { get => Manager.InstanceAutoReleaseInterval; set => Manager.InstanceAutoReleaseInterval = value; }
    public int InstanceCapacity { get => Manager.InstanceCapacity; set => Manager.InstanceCapacity = value; }
    public float InstanceExpireTime { get => Manager.InstanceExpireTime; set => Manager.InstanceExpireTime = value; }
    public int InstancePriority { get => Manager.InstancePriority; set => Manager.InstancePriority = value; }

    public int UIGroupCount => Manager.UIGroupCount;

    protected override void OnAwake() => _ = UIFormHelper;

    // ---- groups ----

    public bool HasUIGroup(string uiGroupName) => Manager.HasUIGroup(uiGroupName);
    public UIGroup? GetUIGroup(string uiGroupName) => Manager.GetUIGroup(uiGroupName);
    public UIGroup[] GetAllUIGroups() => Manager.GetAllUIGroups();

    /// <summary>Adds a group with its helper object "UI Group - name" under the instance root; false for an empty or used name.</summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        if (string.IsNullOrEmpty(uiGroupName) || Manager.HasUIGroup(uiGroupName)) return false;
        var groupObject = SceneObject.CreateRect("UI Group - " + uiGroupName, InstanceRoot);
        groupObject.RectTransform!.StretchToParent();
        var helper = (IUIGroupHelper)groupObject.AddComponent(m_UIGroupHelperType);
        if (Manager.AddUIGroup(uiGroupName, depth, helper)) return true;
        groupObject.DestroyNow();
        return false;
    }

    public bool SetUIGroupDepth(string uiGroupName, int depth) => Manager.SetUIGroupDepth(uiGroupName, depth);

    // ---- forms ----

    public bool HasUIForm(int serialId) => Manager.HasUIForm(serialId);
    public bool HasUIForm(string uiFormAssetName) => Manager.HasUIForm(uiFormAssetName);
    public UIForm? GetUIForm(int serialId) => Manager.GetUIForm(serialId);
    public UIForm? GetUIForm(string uiFormAssetName) => Manager.GetUIForm(uiFormAssetName);
    public UIForm[] GetUIForms(string uiFormAssetName) => Manager.GetUIForms(uiFormAssetName);
    public UIForm[] GetAllLoadedUIForms() => Manager.GetAllLoadedUIForms();
    public int[] GetAllLoadingUIFormSerialIds() => Manager.GetAllLoadingUIFormSerialIds();
    public int[] GetLoadingUIFormSerialIds(string uiFormAssetName) => Manager.GetLoadingUIFormSerialIds(uiFormAssetName);
    public bool IsLoadingUIForm(int serialId) => Manager.IsLoadingUIForm(serialId);
    public bool IsLoadingUIForm(string uiFormAssetName) => Manager.IsLoadingUIForm(uiFormAssetName);
    public bool IsValidUIForm(UIForm? uiForm) => Manager.IsValidUIForm(uiForm);
    public UIForm? GetTopUIForm() => Manager.GetTopUIForm();

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        PrepareOpen();
        return Manager.OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData);
    }

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    public bool CloseUIForm(int serialId, object? userData = null) => Manager.CloseUIForm(serialId, userData);
    public bool CloseUIForm(UIForm uiForm, object? userData = null) => Manager.CloseUIForm(uiForm, userData);
    public void CloseAllLoadedUIForms(object? userData = null) => Manager.CloseAllLoadedUIForms(userData);
    public void CloseAllLoadingUIForms() => Manager.CloseAllLoadingUIForms();
    public bool RefocusUIForm(UIForm uiForm, object? userData = null) => Manager.RefocusUIForm(uiForm, userData);
    public bool PauseUIForm(UIForm uiForm) => Manager.PauseUIForm(uiForm);
    public bool ResumeUIForm(UIForm uiForm) => Manager.ResumeUIForm(uiForm);
    public void PauseAllUIForms() => Manager.PauseAllUIForms();
    public void ResumeAllUIForms() => Manager.ResumeAllUIForms();

    // The resource component chooses its loader on first need (the content folder in editor resource mode).
    private void PrepareOpen()
    {
        _ = UIFormHelper;
        _ = FrameworkComponents.Get<ResourceComponent>()?.Loader;
    }
}
