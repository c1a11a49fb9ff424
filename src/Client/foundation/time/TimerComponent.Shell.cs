using GameHall.Framework;

namespace Game;

/// <summary>The game component shell of the timer: clocks start on creation and advance in the game-components step.</summary>
public partial class TimerComponent : FrameworkComponent
{
    protected override void OnAwake() => StartClocks(new WorldEngineClock());

    protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) => AdvanceFrame();
}
