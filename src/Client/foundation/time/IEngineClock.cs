namespace Game;

/// <summary>
/// The engine's clocks as the host reads them once per frame. The timer component adapts the engine's
/// time facilities to this; tests and benchmarks step their own.
/// </summary>
public interface IEngineClock
{
    /// <summary>The engine's time scale; 0 pauses scaled time.</summary>
    float TimeScale { get; }

    /// <summary>The scaled duration of the last frame, in seconds.</summary>
    float DeltaTime { get; }

    /// <summary>Real seconds since start-up, read at the moment of the call.</summary>
    float RealtimeSinceStartup { get; }
}
