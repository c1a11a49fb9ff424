using System.Numerics;
using GameHall.Engine.Hosting;

namespace GameHall.Engine.Backends.Headless;

/// <summary>
/// A backend with no window and no device. Its clock moves only when a frame begins, by a fixed frame time
/// (or when the caller advances it), so runs are exactly repeatable. Input is a script: events queued now
/// arrive at the next frame's input poll; a frame break holds the events after it back one more frame.
/// URLs are recorded, not opened.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly Queue<object> m_Script = new();
    private static readonly object s_FrameBreak = new();

    public HeadlessBackend(double frameSeconds = 1.0 / 60.0, ScreenFacts? screen = null)
    {
        if (frameSeconds < 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Screen = screen ?? new ScreenFacts(1280, 720);
    }

    /// <summary>Real seconds each frame takes.</summary>
    public double FrameSeconds { get; set; }

    public double RealSeconds { get; private set; }

    public ScreenFacts Screen { get; set; }
    public bool HasFocus { get; set; } = true;
    public bool IsPaused { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>URLs the client asked to open, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Frames begun on this backend.</summary>
    public long FramesBegun { get; private set; }

    /// <summary>Moves real time on without a frame, as a long stall between frames would.</summary>
    public void AdvanceRealTime(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => QuitRequested = true;

    public void Enqueue(InputEvent e) => m_Script.Enqueue(e);

    /// <summary>Events queued after this arrive one frame later than those before it.</summary>
    public void EnqueueFrameBreak() => m_Script.Enqueue(s_FrameBreak);

    public void PointerMove(Vector2 position) => Enqueue(InputEvent.PointerMove(position));

    /// <summary>A press and a release at one point, in two consecutive frames.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Enqueue(InputEvent.PointerMove(position));
        Enqueue(InputEvent.PointerDown(position, button));
        EnqueueFrameBreak();
        Enqueue(InputEvent.PointerUp(position, button));
    }

    /// <summary>Press at <paramref name="from"/>, move over <paramref name="steps"/> frames, release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, PointerButton button = PointerButton.Left)
    {
        Enqueue(InputEvent.PointerMove(from));
        Enqueue(InputEvent.PointerDown(from, button));
        for (int i = 1; i <= Math.Max(1, steps); i++)
        {
            EnqueueFrameBreak();
            Enqueue(InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps))));
        }
        EnqueueFrameBreak();
        Enqueue(InputEvent.PointerUp(to, button));
    }

    /// <summary>A key going down and, a frame later, up.</summary>
    public void PressKey(Key key)
    {
        Enqueue(InputEvent.KeyDown(key));
        EnqueueFrameBreak();
        Enqueue(InputEvent.KeyUp(key));
    }

    public void Type(string text) => Enqueue(InputEvent.TextEntered(text));

    public int PendingInput => m_Script.Count;

    public void BeginFrame(List<InputEvent> events)
    {
        FramesBegun++;
        RealSeconds += FrameSeconds;
        while (m_Script.Count > 0)
        {
            var next = m_Script.Dequeue();
            if (ReferenceEquals(next, s_FrameBreak)) break;
            events.Add((InputEvent)next);
        }
    }

    public void BeginDraw() { }
    public void EndFrame() { }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void Dispose() { }
}
