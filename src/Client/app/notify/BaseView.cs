using GameHall.Engine;

namespace Game;

/// <summary>The base of scene-object views that a mediator of their own serves; the name is theirs to choose.</summary>
public abstract class BaseView : Behaviour
{
    public virtual string GetMediatorName() => "";
}
