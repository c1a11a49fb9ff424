using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// Base of every framework and game component. Adding one to a scene object registers it in
/// <see cref="FrameworkComponents"/> at once (before its awake hook), where the registry looks it up by type.
/// </summary>
public abstract class FrameworkComponent : Behaviour
{
    protected sealed override void OnAttached() => FrameworkComponents.Register(this);

    /// <summary>
    /// Per-frame work in the frame's game-components step, which runs after the framework modules and before
    /// the behaviours' own update hooks. Called while the component is enabled on an active object, in
    /// registration order, with the frame's scaled and real elapsed seconds.
    /// </summary>
    protected internal virtual void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) { }
}
