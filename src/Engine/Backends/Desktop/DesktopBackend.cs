using System.Diagnostics;
using GameHall.Engine.Hosting;
using DrawList = GameHall.Engine.Rendering.DrawList;
using DrawCommandKind = GameHall.Engine.Rendering.DrawCommandKind;
using GameHall.Engine.UI;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// The real window as the frame runner's backend: raylib input becomes engine input events, the window's
/// size, focus and minimised state become screen facts and pause notifications, the close button asks to
/// quit, frames are paced toward <see cref="AppEnvironment.TargetFrameRate"/>, and the draw step begins with
/// the UI's draw list (what the draw stage adds comes on top). One per process (raylib has a single window).
/// </summary>
public sealed class DesktopBackend : IHostBackend, IAudioBackend
{
    /// <summary>
    /// Frames per second while paused: minimised nothing is seen, so there is no point drawing more; the
    /// frames go on slowly so that window events and the network are still served.
    /// </summary>
    public const int PausedFrameRate = 10;

    private readonly DesktopWindow m_Window;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly RawInput m_Raw = new();
    private readonly DesktopInputTranslator m_Input = new();
    private ScreenFacts m_Screen;
    private int m_AppliedFrameRate = int.MinValue;
    private string? m_CapturePath;
    private bool m_InFrame;
    private bool m_Disposed;

    private DesktopBackend(DesktopWindow window)
    {
        m_Window = window;
        m_Screen = ReadScreen(new ScreenFacts(window.Options.Width, window.Options.Height));
    }

    /// <summary>
    /// Opens the window (and the sound device, when <paramref name="audio"/> and one exists).
    /// Frames are paced by the application's target frame rate, not by vsync, so that 0 really is uncapped.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">No display; the message names what is missing. The caller decides whether to exit or run headless.</exception>
    public static DesktopBackend Open(DesktopWindowOptions? options = null, bool audio = true)
    {
        options ??= new DesktopWindowOptions { VSync = false, TargetFps = 0 };
        DisplayCheck.EnsureDisplay();
        NativeLibraryLog.Install();
        var window = DesktopWindow.Open(options);
        var backend = new DesktopBackend(window);
        if (audio) backend.AudioOutput = DesktopAudioOutput.OpenOrSilent();
        return backend;
    }

    public DesktopWindow Window => m_Window;

    /// <summary>raylib's mixer when the sound device opened; otherwise (no device, or opened without audio) the silent output.</summary>
    public IAudioOutput AudioOutput { get; private set; } = SilentAudioOutput.Instance;

    /// <summary>OpenAL capture; on the desktop recording needs no permission.</summary>
    public IMicrophone? Microphone { get; } = new OpenAlMicrophone();

    /// <summary>Draws the UI's draw list each frame; its texture cache holds the engine textures' GPU copies.</summary>
    public DrawListRenderer Renderer { get; } = new();

    /// <summary>
    /// The colour the screen is cleared to before the draw list (cameras clear their own viewports): the
    /// hall's dark slate rather than black, so a window that draws nothing still shows it was drawn.
    /// </summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    public static readonly Color DefaultClearColor = new(16, 18, 26, 255);

    public double RealSeconds => m_Clock.Elapsed.TotalSeconds;

    public ScreenFacts Screen => m_Screen;

    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Minimised, or without focus when the application does not run in the background: the application
    /// hears it as a pause.
    /// </summary>
    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The frame rate raylib currently paces to (0: uncapped).</summary>
    public int PacedFrameRate => m_AppliedFrameRate;

    /// <summary>Where to save what the window shows in the frame in which the application quits (the last one).</summary>
    public string? CaptureOnQuit { get; set; }

    /// <summary>Where the last capture was written, once it was.</summary>
    public string? LastCapture { get; private set; }

    public void BeginFrame(List<InputEvent> events)
    {
        // raylib polled the window's events at the end of the previous frame (inside EndDrawing).
        if (Raylib.WindowShouldClose()) QuitRequested = true;
        HasFocus = Raylib.IsWindowFocused();
        IsPaused = PausedWhen(Raylib.IsWindowMinimized(), HasFocus, World.App.RunInBackground);
        m_Screen = ReadScreen(m_Screen);
        m_Raw.ReadFromWindow();
        m_Input.Translate(m_Raw, events);
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        m_InFrame = true;
        var list = UiSystem.Existing?.DrawList;
        // A camera that clears the whole screen first makes the screen's own clear redundant: filling every
        // pixel twice a frame is a real cost on a software renderer.
        if (list == null || !ClearsWholeScreen(list, m_Screen.Width, m_Screen.Height)) Raylib.ClearBackground(ClearColor);
        // The list is rebuilt only when the UI changed; the screen is redrawn from it every frame.
        if (list != null) Renderer.Render(list, m_Screen.Width, m_Screen.Height);
    }

    /// <summary>Whether the list starts with a clear of the whole screen.</summary>
    internal static bool ClearsWholeScreen(DrawList list, int width, int height)
    {
        if (list.Commands.Count == 0) return false;
        var first = list.Commands[0];
        return first.Kind == DrawCommandKind.Clear && first.Rect.X <= 0 && first.Rect.Y <= 0
               && first.Rect.X + first.Rect.Width >= width && first.Rect.Y + first.Rect.Height >= height;
    }

    /// <summary>Saves what the window shows at the end of the current frame (PNG by extension).</summary>
    public void CaptureAtEndOfFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_CapturePath = path;
    }

    public void EndFrame()
    {
        if (!m_InFrame) Raylib.BeginDrawing();
        if (CaptureOnQuit != null && m_CapturePath == null && (QuitRequested || World.App.IsQuitRequested)) m_CapturePath = CaptureOnQuit;
        if (m_CapturePath is { } path)
        {
            m_CapturePath = null;
            // The back buffer is only defined before the swap.
            try
            {
                ScreenCapture.SaveScreen(path);
                LastCapture = Path.GetFullPath(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogError($"Screenshot not saved: {e.Message}"); }
        }
        ApplyFrameRate();
        m_InFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>raylib waits out the rest of each frame itself (in EndDrawing) once it knows the rate.</summary>
    private void ApplyFrameRate()
    {
        int rate = FrameRateFor(World.App.TargetFrameRate, IsPaused);
        if (rate == m_AppliedFrameRate) return;
        m_AppliedFrameRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    private static ScreenFacts ReadScreen(ScreenFacts last)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A minimised window may report no size; the layout keeps the last real one.
        if (width <= 0 || height <= 0) return last;
        float scale = Raylib.GetWindowScaleDPI().X;
        float dpi = DpiFromScale(scale);
        if (last.Width == width && last.Height == height && last.Dpi == dpi) return last;
        return new ScreenFacts(width, height, dpi);
    }

    public static bool PausedWhen(bool minimised, bool focused, bool runInBackground) => minimised || (!focused && !runInBackground);

    /// <summary>The rate raylib paces to: the target (0 or less is uncapped), at most <see cref="PausedFrameRate"/> while paused.</summary>
    public static int FrameRateFor(int target, bool paused)
    {
        int rate = target > 0 ? target : 0;
        return paused && (rate == 0 || rate > PausedFrameRate) ? PausedFrameRate : rate;
    }

    /// <summary>A monitor's content scale as dots per inch: 1 is the desktop's 96; nonsense scales count as 1.</summary>
    public static float DpiFromScale(float scale) => float.IsFinite(scale) && scale > 0 ? 96f * scale : 96f;

    public bool OpenUrl(string url) => SystemUrlOpener.Open(url, World.App.Platform);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Renderer.Dispose();
        AudioOutput.Dispose();
        AudioOutput = SilentAudioOutput.Instance;
        DesktopAudio.Close();
        m_Window.Dispose();
    }
}
