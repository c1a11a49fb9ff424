using System.Globalization;
using GameHall.Engine.Hosting;

namespace GameHall.Engine;

/// <summary>How a world starts; every value left null takes the platform default.</summary>
public sealed record WorldOptions
{
    /// <summary>Writable folder for preferences, logs and downloads; tests give a temporary folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Folder of the files that ship with the client.</summary>
    public string? ReadOnlyDataPath { get; init; }

    public PlatformKind? Platform { get; init; }
    public CultureInfo? SystemCulture { get; init; }
    public ScreenFacts? Screen { get; init; }
    public IReadOnlyList<string>? QualityLevelNames { get; init; }

    /// <summary>
    /// The per-user application data folder of the platform, under "gamehall" (on Linux the XDG data home's,
    /// the same folder the client documents). Naming it makes nothing on disk.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Directory.GetCurrentDirectory(), ".gamehall");
        return Path.Combine(root, "gamehall");
    }
}

/// <summary>
/// The process-wide engine state: scene objects, clocks, preferences, application and screen facts, input
/// and the frame schedule. Host code reaches it through these statics. Everything runs on the main thread.
/// <see cref="Reset"/> tears the world down (every object destroyed, hooks included) and starts a fresh one;
/// tests call it at the start of each test, so a test assembly using the world must not run tests in parallel.
/// </summary>
public static class World
{
    private static readonly List<Action> s_ResetHandlers = new();
    private static State? s_State;

    private static State Current => s_State ??= new State(new WorldOptions());

    public static SceneGraph Scene => Current.Scene;
    public static Clock Clock => Current.Clock;
    public static PreferenceStore Prefs => Current.Prefs;
    public static AppEnvironment App => Current.App;
    public static DisplayInfo Display => Current.Display;
    public static InputState Input => Current.Input;
    public static FrameSchedule Frame => Current.Frame;
    public static AudioSystem Audio => Current.Audio;
    public static WorldOptions Options => Current.Options;

    /// <summary>Counts resets; whoever caches world pieces compares it to know they are stale.</summary>
    public static int Generation { get; private set; }

    /// <summary>
    /// Tears the current world down and starts a fresh one: every object is destroyed (disable and destroy
    /// hooks run), the reset handlers run in the order they were added, then new clocks, preferences (loaded
    /// from the new persistent folder), screen, input and schedule are made. Unsaved preferences are dropped.
    /// </summary>
    public static void Reset(WorldOptions? options = null)
    {
        if (s_State != null)
        {
            s_State.Scene.DestroyAll();
            foreach (var handler in s_ResetHandlers.ToArray())
            {
                try { handler(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        s_State = null;
        Generation++;
        MainThread.Record();
        s_State = new State(options ?? new WorldOptions());
    }

    /// <summary>
    /// Registers process-wide state of a higher layer (the framework's component list, modules, pools) to be
    /// cleared on every reset. Handlers stay registered for the life of the process.
    /// </summary>
    public static void AddResetHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!s_ResetHandlers.Contains(handler)) s_ResetHandlers.Add(handler);
    }

    private sealed class State
    {
        public State(WorldOptions options)
        {
            Options = options;
            App = new AppEnvironment(options);
            Clock = new Clock();
            // Loaded on first use: a world that is only touched (a frame runner binding its clock before the
            // client resets the world over its data folder) reads nothing from disk.
            m_Prefs = new Lazy<PreferenceStore>(() => new PreferenceStore(System.IO.Path.Combine(App.PersistentDataPath, PreferenceStore.FileName)));
            Display = new DisplayInfo(options.Screen ?? new ScreenFacts(1280, 720));
        }

        public WorldOptions Options { get; }
        public SceneGraph Scene { get; } = new();
        public Clock Clock { get; }
        private readonly Lazy<PreferenceStore> m_Prefs;

        public PreferenceStore Prefs => m_Prefs.Value;
        public AppEnvironment App { get; }
        public DisplayInfo Display { get; }
        public InputState Input { get; } = new();
        public FrameSchedule Frame { get; } = new();
        public AudioSystem Audio { get; } = new();
    }
}
