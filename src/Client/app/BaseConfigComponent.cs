using System.Text.Json;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// What is packed with the client and must work before anything is downloaded (registry slot <c>BuiltinData</c>):
/// the build-info file, the built-in dictionary, and the templates of the launch form and the native dialog form,
/// all set from the boot configuration. The two forms are made from their templates on first use, kept for the
/// run, and shown and hidden here rather than through the form manager.
/// </summary>
public sealed class BaseConfigComponent : FrameworkComponent
{
    private TextAsset? m_BuildInfoTextAsset;
    private TextAsset? m_DefaultDictionaryTextAsset;
    private Prefab? m_LaunchFormTemplate;
    private Prefab? m_DialogFormTemplate;
    private BuildInfo? m_BuildInfo;
    private UILaunchForm? m_LaunchForm;
    private UIDialogNativeForm? m_DialogForm;

    public const string LaunchGroupName = "LaunchTop";
    public const string DialogGroupName = "DialogTop";

    /// <summary>The text asset holding the build-info JSON.</summary>
    public TextAsset? BuildInfoTextAsset
    {
        get => m_BuildInfoTextAsset;
        set => m_BuildInfoTextAsset = value;
    }

    /// <summary>The text asset holding the built-in dictionary XML.</summary>
    public TextAsset? DefaultDictionaryTextAsset
    {
        get => m_DefaultDictionaryTextAsset;
        set => m_DefaultDictionaryTextAsset = value;
    }

    /// <summary>The template of <see cref="UILaunchForm"/>.</summary>
    public Prefab? LaunchFormTemplate
    {
        get => m_LaunchFormTemplate;
        set => m_LaunchFormTemplate = value;
    }

    /// <summary>The template of <see cref="UIDialogNativeForm"/>.</summary>
    public Prefab? DialogFormTemplate
    {
        get => m_DialogFormTemplate;
        set => m_DialogFormTemplate = value;
    }

    /// <summary>The launch form once made.</summary>
    public UILaunchForm? LaunchForm => m_LaunchForm;

    /// <summary>The dialog form once made.</summary>
    public UIDialogNativeForm? DialogForm => m_DialogForm;

    /// <summary>The parsed build info; null until <see cref="InitBuildInfo"/> has read it.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset == null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            Log.Info("Build info can not be found or empty.");
            return;
        }
        try
        {
            m_BuildInfo = JsonSerializer.Deserialize(m_BuildInfoTextAsset.Text, BuildInfoJson.Default.BuildInfo);
        }
        catch (JsonException)
        {
            m_BuildInfo = null;
        }
        if (m_BuildInfo == null) Log.Error("Parse build info failure.");
    }

    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset == null || string.IsNullOrEmpty(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }
        var localization = GameEntry.Localization;
        if (localization == null || !localization.ParseData(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Warning("Parse default dictionary failure.");
        }
    }

    /// <summary>Makes the launch form on first use, then initialises and opens it (again).</summary>
    public void GenerateLaunchForm()
    {
        if (m_LaunchForm == null || m_LaunchForm.IsDestroyed)
        {
            m_LaunchForm = Make<UILaunchForm>(m_LaunchFormTemplate, "launch");
            if (m_LaunchForm == null) return;
            Place(m_LaunchForm, LaunchGroupName);
        }
        m_LaunchForm.OnInit(null);
        m_LaunchForm.OnOpen(null);
    }

    /// <summary>Closes and hides the launch form when it shows.</summary>
    public void DestroyLaunchForm() => CloseAndHide(m_LaunchForm);

    /// <summary>Makes the dialog on first use, places it, then initialises and opens it with a <see cref="DialogParams"/>.</summary>
    public void GenerateDialogForm(object? userData)
    {
        if (m_DialogForm == null || m_DialogForm.IsDestroyed)
        {
            m_DialogForm = Make<UIDialogNativeForm>(m_DialogFormTemplate, "dialog");
            if (m_DialogForm == null) return;
        }
        Place(m_DialogForm, DialogGroupName);
        m_DialogForm.OnInit(userData);
        m_DialogForm.OnOpen(userData);
    }

    /// <summary>Closes the dialog when it shows and hides it in any case.</summary>
    public void DestroyDialogForm() => CloseAndHide(m_DialogForm);

    /// <summary>A shown form is closed (not a shutdown, no user data) and hidden; a hidden one stays as it is.</summary>
    private static void CloseAndHide(UGuiForm? form)
    {
        if (form == null || form.IsDestroyed || !form.SceneObject.ActiveSelf) return;
        form.OnClose(false, null);
        form.SceneObject.SetActive(false);
    }

    private static T? Make<T>(Prefab? template, string what) where T : UGuiForm
    {
        if (template == null)
        {
            Log.Error("The built-in {0} form template is missing.", what);
            return null;
        }
        var instance = template.Instantiate();
        var form = instance.GetComponent<T>();
        if (form != null) return form;
        Log.Error("The built-in {0} form template '{1}' has no {2}.", what, template.Name, typeof(T).Name);
        instance.DestroyNow();
        return null;
    }

    /// <summary>Under the group's helper object when the group exists, else under the form instance root; stretched, scale 1.</summary>
    private static void Place(UGuiForm form, string groupName)
    {
        var ui = GameEntry.UI;
        if (ui != null)
        {
            var parent = ui.GetUIGroup(groupName)?.Helper is Component helper ? helper.Transform : ui.InstanceRoot;
            form.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        form.SceneObject.EnsureRectTransform().StretchToParent();
        form.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
