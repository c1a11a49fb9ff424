using GameHall.Engine;

namespace Game;

/// <summary>The engine's world clock as the host's clocks read it.</summary>
public sealed class WorldEngineClock : IEngineClock
{
    public float TimeScale => World.Clock.TimeScale;
    public float DeltaTime => World.Clock.DeltaTime;
    public float RealtimeSinceStartup => (float)World.Clock.RealTime;
}
