using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// Turns loaded form assets into form instances and lets them go: the plug-in through which the form manager
/// meets whatever template type the content uses. <see cref="DefaultUIFormHelper"/> serves engine prefabs.
/// </summary>
public interface IUIFormHelper
{
    /// <summary>Makes a fresh scene object from a loaded form asset; throws when the asset is not a form template.</summary>
    SceneObject InstantiateUIForm(object uiFormAsset);

    /// <summary>
    /// Puts an instance (fresh or from the pool) into a group and gives back its <see cref="UIForm"/> record,
    /// added when missing. The form logic is the <see cref="UIFormLogic"/> component the template carries.
    /// </summary>
    UIForm CreateUIForm(SceneObject uiFormInstance, UIGroup uiGroup, object? userData);

    /// <summary>Destroys the instance (when there is one) and gives the asset back to the resource manager.</summary>
    void ReleaseUIForm(object uiFormAsset, SceneObject? uiFormInstance);
}
