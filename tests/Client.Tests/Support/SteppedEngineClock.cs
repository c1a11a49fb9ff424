using Game;

namespace GameHall.Tests;

/// <summary>An engine clock that moves only when the test steps it, by fixed frames.</summary>
public sealed class SteppedEngineClock : IEngineClock
{
    public SteppedEngineClock(float startRealtime = 0f) => RealtimeSinceStartup = startRealtime;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float RealtimeSinceStartup { get; private set; }

    /// <summary>One frame of <paramref name="realSeconds"/>; the scaled delta follows the time scale.</summary>
    public void Step(float realSeconds)
    {
        RealtimeSinceStartup += realSeconds;
        DeltaTime = realSeconds * TimeScale;
    }
}
