namespace GameHall.Engine.Hosting;

/// <summary>
/// What the frame runner needs of a platform: the desktop window (raylib) or the headless host.
/// Nothing above the engine knows which one runs. Calls come in this order each frame:
/// <see cref="BeginFrame"/>, (updates), <see cref="BeginDraw"/>, (draw stage), <see cref="EndFrame"/>.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>Monotonic real seconds from the backend's own clock; the world's clocks are driven by it.</summary>
    double RealSeconds { get; }

    /// <summary>The input poll: handle window events and add this frame's input, in order, to <paramref name="events"/>.</summary>
    void BeginFrame(List<InputEvent> events);

    /// <summary>Current screen facts; the runner copies them into <see cref="World.Display"/> when they change.</summary>
    ScreenFacts Screen { get; }

    bool HasFocus { get; }

    /// <summary>True while the application is suspended (minimised, sent to the background).</summary>
    bool IsPaused { get; }

    /// <summary>True when the user or the system asked the window to close.</summary>
    bool QuitRequested { get; }

    /// <summary>Start of the draw step (clear the target). Nothing to do without a device.</summary>
    void BeginDraw();

    /// <summary>Present what was drawn and pace the frame toward <see cref="AppEnvironment.TargetFrameRate"/>.</summary>
    void EndFrame();

    /// <summary>Opens a URL for <see cref="AppEnvironment.OpenUrl"/>.</summary>
    bool OpenUrl(string url);
}
