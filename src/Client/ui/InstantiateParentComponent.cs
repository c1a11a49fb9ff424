using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>The common parent of objects that scripts create: its own object.</summary>
public sealed class InstantiateParentComponent : FrameworkComponent
{
    /// <summary>Makes the transform a child of this component's object, keeping its world placement.</summary>
    public void MountObj(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.SetParent(Transform, keepWorldPlacement: true);
    }

    public void MountObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        MountObj(obj.Transform);
    }
}
