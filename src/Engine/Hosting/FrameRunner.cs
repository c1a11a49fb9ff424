namespace GameHall.Engine.Hosting;

/// <summary>
/// Drives the world one frame at a time over a backend. This is the one place where the order of a frame
/// is written down:
/// <list type="number">
/// <item>input poll (backend events into <see cref="World.Input"/>, screen, focus and pause changes)</item>
/// <item>clocks, then audio play positions (by the unscaled frame time)</item>
/// <item><see cref="FrameStage.UIEvents"/> (pointer and keys become UI events against the last layout, which is what the user saw)</item>
/// <item><see cref="FrameStage.FrameworkModules"/></item>
/// <item><see cref="FrameStage.GameComponents"/></item>
/// <item>behaviours' per-frame hooks (start, update, late update)</item>
/// <item>routines</item>
/// <item><see cref="FrameStage.UILayout"/></item>
/// <item>audio mix: what this frame's updates, fades and bound objects set reaches the output</item>
/// <item>draw: the backend's begin-draw, then <see cref="FrameStage.Draw"/></item>
/// <item>end of frame: one-shot end-of-frame actions, queued destroys, scene loads, <see cref="FrameStage.Sends"/>, quitting, changed
/// preferences saved (at most once a second), the log flushed, then the backend's end of frame (present and pacing)</item>
/// </list>
/// </summary>
public sealed class FrameRunner
{
    private readonly List<InputEvent> m_Events = new();
    private ScreenFacts m_Screen;
    private bool m_Focus;
    private bool m_Paused;
    private int m_Generation = -1;

    public FrameRunner(IHostBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Bind();
    }

    public IHostBackend Backend { get; }

    /// <summary>True once the application has quit; no more frames run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Runs one frame. False once the application has quit.</summary>
    public bool Step()
    {
        if (HasQuit) return false;
        // Whoever steps the frames is the main thread.
        MainThread.Record();
        if (m_Generation != World.Generation) Bind();
        var frame = World.Frame;

        m_Events.Clear();
        Backend.BeginFrame(m_Events);
        World.Input.BeginFrame(m_Events);
        PollHostFacts();

        World.Clock.BeginFrame();
        World.Audio.Advance(World.Clock.UnscaledDeltaTime);

        frame.Run(FrameStage.UIEvents);
        frame.Run(FrameStage.FrameworkModules);
        frame.Run(FrameStage.GameComponents);

        World.Scene.RunBehaviours();

        World.Scene.Routines.Run(World.Clock.FrameCount);

        frame.Run(FrameStage.UILayout);
        World.Audio.Mix();

        Backend.BeginDraw();
        frame.Run(FrameStage.Draw);

        frame.RunEndOfFrame();
        World.Scene.EndOfFrame();
        frame.Run(FrameStage.Sends);
        if (World.App.IsQuitRequested || Backend.QuitRequested) Quit();
        else World.Prefs.SaveIfDue(World.Clock.RealTime);
        // Buffered log lines reach the disk once per frame: a crash loses at most this frame's lines.
        EngineLog.Flush();
        Backend.EndFrame();
        return !HasQuit;
    }

    /// <summary>Runs frames until the application quits.</summary>
    public void Run()
    {
        while (Step()) { }
    }

    /// <summary>Points the world's real clock and URL opener at the backend; done again after a world reset.</summary>
    private void Bind()
    {
        m_Generation = World.Generation;
        World.Clock.BindRealTime(() => Backend.RealSeconds);
        World.App.UrlOpener = Backend.OpenUrl;
        if (Backend is IAudioBackend audio)
        {
            World.Audio.Output = audio.AudioOutput;
            if (audio.Microphone != null) World.Audio.Microphone = audio.Microphone;
        }
        m_Screen = Backend.Screen;
        World.Display.Apply(m_Screen);
        m_Focus = true;
        m_Paused = false;
    }

    private void PollHostFacts()
    {
        var screen = Backend.Screen;
        if (screen != m_Screen)
        {
            m_Screen = screen;
            World.Display.Apply(screen);
        }
        if (Backend.HasFocus != m_Focus)
        {
            m_Focus = Backend.HasFocus;
            World.App.NotifyFocus(m_Focus);
        }
        if (Backend.IsPaused != m_Paused)
        {
            m_Paused = Backend.IsPaused;
            World.App.NotifyPause(m_Paused);
        }
    }

    /// <summary>
    /// Quitting: running behaviours hear it first, then the owners of other objects end their work (the application's
    /// ending event), preferences are saved, and only then is every object destroyed.
    /// </summary>
    private void Quit()
    {
        HasQuit = true;
        World.App.Quit();
        World.Scene.Broadcast(Behaviour.Hook.Quit);
        World.App.NotifyEnding();
        if (World.Prefs.IsDirty) World.Prefs.Save();
        World.Scene.DestroyAll();
    }
}
