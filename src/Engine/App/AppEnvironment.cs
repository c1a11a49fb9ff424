using System.Globalization;

namespace GameHall.Engine;

/// <summary>
/// Facts about the running application and the requests it can make of its host: folders, platform,
/// culture, frame pacing wishes, quality level, focus and pause, quitting and opening URLs.
/// Engine log messages are <see cref="EngineLog.MessageReceived"/>. Reached as <see cref="World.App"/>.
/// </summary>
public sealed class AppEnvironment
{
    private int m_QualityLevel;

    internal AppEnvironment(WorldOptions options)
    {
        PersistentDataPath = options.PersistentDataPath ?? WorldOptions.DefaultPersistentDataPath();
        ReadOnlyDataPath = options.ReadOnlyDataPath ?? Path.Combine(AppContext.BaseDirectory, "packed");
        Platform = options.Platform ?? PlatformKinds.Detect();
        SystemCulture = options.SystemCulture ?? CultureInfo.CurrentUICulture;
        QualityLevelNames = options.QualityLevelNames ?? new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
        m_QualityLevel = Math.Min(3, QualityLevelNames.Count - 1);
        UrlOpener = url => SystemUrlOpener.Open(url, Platform);
        // A folder the caller chose is made now (private to the user); the platform default only by whoever
        // first writes to it, so a default world that is merely touched leaves the user's home alone.
        if (options.PersistentDataPath != null) PrivateFiles.EnsurePrivateFolder(PersistentDataPath);
    }

    /// <summary>
    /// Writable folder that outlives the process: preferences, logs, downloaded resources. A folder given in
    /// the world options exists; the platform default may not exist yet, and writers create it.
    /// </summary>
    public string PersistentDataPath { get; }

    /// <summary>Folder of what ships with the client (read-only).</summary>
    public string ReadOnlyDataPath { get; }

    public PlatformKind Platform { get; }
    public bool IsEditor => Platform.IsEditor();

    /// <summary>The user's interface culture, from which the framework derives the system language.</summary>
    public CultureInfo SystemCulture { get; }

    /// <summary>Frames per second the backend aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public bool RunInBackground { get; set; } = true;

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    public IReadOnlyList<string> QualityLevelNames { get; }
    public int QualityLevel => m_QualityLevel;

    /// <summary>Raised with (level, applyExpensiveChanges) when the quality level changes.</summary>
    public event Action<int, bool>? QualityLevelChanged;

    /// <summary>Chooses a quality level (clamped to the known levels); the backend applies it.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, QualityLevelNames.Count - 1);
        if (level == m_QualityLevel) return;
        m_QualityLevel = level;
        QualityLevelChanged?.Invoke(level, applyExpensiveChanges);
    }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once, when quitting is requested.</summary>
    public event Action? QuitRequested;

    /// <summary>
    /// Raised once as the application ends, after behaviours heard the quit and before any object is destroyed: whoever
    /// owns objects of others (forms, pools) ends its work here, in its own order, while everything still exists.
    /// </summary>
    public event Action? Ending;

    /// <summary>Raises <see cref="Ending"/>; a subscriber that throws is logged and the others still run.</summary>
    internal void NotifyEnding()
    {
        var handlers = Ending;
        Ending = null;
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { EngineLog.LogError($"An end-of-application handler failed: {e}"); }
        }
    }

    /// <summary>Asks the application to end; the frame runner finishes the current frame and shuts down.</summary>
    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>How URLs are opened; the backend sets it (the headless one records them instead).</summary>
    public Func<string, bool> UrlOpener { get; set; }

    /// <summary>Opens an absolute URL with the platform's handler. Anything that is not an absolute URL is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            EngineLog.LogError($"Refused to open '{url}': not an absolute web URL.");
            return false;
        }
        return UrlOpener(uri.AbsoluteUri);
    }

    /// <summary>The backend reports a focus change; running behaviours get their focus hook.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        World.Scene.Broadcast(Behaviour.Hook.Focus, hasFocus);
    }

    /// <summary>The backend reports that the application was paused or resumed; running behaviours get their pause hook.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        World.Scene.Broadcast(Behaviour.Hook.Pause, paused);
    }
}
