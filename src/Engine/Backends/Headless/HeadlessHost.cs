using GameHall.Engine.Hosting;

namespace GameHall.Engine.Backends.Headless;

/// <summary>
/// A headless backend with its frame runner: what tests and headless runs drive. It uses the current world;
/// reset the world first (<see cref="World.Reset"/>) to start clean.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, ScreenFacts? screen = null)
    {
        Backend = new HeadlessBackend(frameSeconds, screen);
        Runner = new FrameRunner(Backend);
    }

    public HeadlessBackend Backend { get; }
    public FrameRunner Runner { get; }

    /// <summary>Runs one frame; false once the application has quit.</summary>
    public bool Step() => Runner.Step();

    /// <summary>Runs up to <paramref name="frames"/> frames, fewer if the application quits.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Runner.Step(); i++) { }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checking it before the first frame and after each
    /// one, for at most <paramref name="maxFrames"/> frames. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        for (int i = 0; i < maxFrames; i++)
        {
            if (!Runner.Step()) return condition();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of the backend's real time.</summary>
    public void RunSeconds(double seconds)
    {
        if (Backend.FrameSeconds <= 0) throw new InvalidOperationException("Frames take no time; run a number of frames instead.");
        double until = Backend.RealSeconds + seconds - 1e-9;
        while (Backend.RealSeconds < until && Runner.Step()) { }
    }

    public void Dispose() => Backend.Dispose();
}
