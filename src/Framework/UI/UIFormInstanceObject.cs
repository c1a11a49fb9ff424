using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>A form instance in the object pool: the scene object with the asset it was made from and the helper that made it.</summary>
internal sealed class UIFormInstanceObject : ObjectBase
{
    private object m_Asset = null!;
    private IUIFormHelper m_Helper = null!;

    public static UIFormInstanceObject Create(string assetName, object asset, SceneObject instance, IUIFormHelper helper, int priority)
    {
        var obj = new UIFormInstanceObject { m_Asset = asset, m_Helper = helper };
        obj.Initialize(assetName, instance, locked: false, priority);
        return obj;
    }

    protected internal override void Release(bool isShutdown) => m_Helper.ReleaseUIForm(m_Asset, (SceneObject)Target);
}
