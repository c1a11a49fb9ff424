using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// The one raylib window of the process (raylib keeps a single global window). Opening checks for a
/// display first and fails with <see cref="DisplayUnavailableException"/> rather than crashing.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? s_Current;
    private bool m_Disposed;

    private DesktopWindow(DesktopWindowOptions options) => Options = options;

    public DesktopWindowOptions Options { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>True once the user asked to close the window (close button or escape).</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused();
    /// <summary>Seconds the last frame took, measured by raylib.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <exception cref="DisplayUnavailableException">No display, or the window system refused the window.</exception>
    /// <exception cref="InvalidOperationException">A window is already open in this process.</exception>
    public static DesktopWindow Open(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} is not positive");
        if (s_Current != null) throw new InvalidOperationException("a desktop window is already open");
        DisplayCheck.EnsureDisplay();
        // No multisampling: it bought nothing for text (glyphs carry their own coverage), only smoother curves,
        // which the rounded rectangles now draw themselves; it cost a tenth of a second at opening and a
        // quarter of every frame.
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException($"The window system refused a {options.Width}x{options.Height} window (display '{Environment.GetEnvironmentVariable("DISPLAY")}'); see the raylib messages above.");
        // Escape belongs to the forms (back, close a dialog), not to quitting the client.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        EngineLog.Log($"Window: opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} \"{options.Title}\"");
        return s_Current = new DesktopWindow(options);
    }

    /// <summary>Starts a frame and clears it.</summary>
    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
    }

    /// <summary>Presents the frame and polls input events.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Raylib.CloseWindow();
        s_Current = null;
    }
}
