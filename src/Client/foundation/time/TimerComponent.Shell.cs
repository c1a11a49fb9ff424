using GameHall.Framework;

namespace Game;

/// <summary>The game component shell of the timer: clocks start on creation and advance in the game-components step.</summary>
public partial class TimerComponent : FrameworkComponent
{
    protected override void OnAwake() => StartClocks(new WorldEngineClock());

    protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) => AdvanceFrame();

    // A later run (a restart, a new world) must not read the clocks of this one.
    protected override void OnDestroy()
    {
        if (m_Clocks != null && ReferenceEquals(HostClocks.Current, m_Clocks)) HostClocks.Current = new HostClocks();
    }
}
