using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// The form helper for engine <see cref="Prefab"/> templates: instantiates them, places the copy under the
/// group helper's object stretched over it, and unloads the asset through the resource module.
/// </summary>
public sealed class DefaultUIFormHelper : IUIFormHelper
{
    // Taken while the modules run: during the framework's shutdown the module list is already empty.
    private ResourceManager? m_Resource;

    public SceneObject InstantiateUIForm(object uiFormAsset)
    {
        ArgumentNullException.ThrowIfNull(uiFormAsset);
        m_Resource ??= FrameworkModules.Find<ResourceManager>();
        if (uiFormAsset is not Prefab prefab)
            throw new InvalidOperationException($"UI form asset is a {uiFormAsset.GetType().Name}, not a prefab.");
        return prefab.Instantiate();
    }

    public UIForm CreateUIForm(SceneObject uiFormInstance, UIGroup uiGroup, object? userData)
    {
        ArgumentNullException.ThrowIfNull(uiFormInstance);
        ArgumentNullException.ThrowIfNull(uiGroup);
        if (uiGroup.Helper is Component groupObject)
        {
            uiFormInstance.Transform.SetParent(groupObject.Transform, keepWorldPlacement: false);
            uiFormInstance.RectTransform?.StretchToParent();
            uiFormInstance.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        return uiFormInstance.GetOrAddComponent<UIForm>();
    }

    public void ReleaseUIForm(object uiFormAsset, SceneObject? uiFormInstance)
    {
        ArgumentNullException.ThrowIfNull(uiFormAsset);
        m_Resource ??= FrameworkModules.Find<ResourceManager>();
        m_Resource?.UnloadAsset(uiFormAsset);
        uiFormInstance?.DestroyNow();
    }
}
