using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;

namespace GameHall.TestSupport;

/// <summary>One engine log message as the harness saw it.</summary>
public readonly record struct LogLine(LogType Type, string Message, string StackTrace);

/// <summary>
/// The whole client, built the way the entry builds it (same component list, same procedures, the shipped
/// boot configuration unless another is named), over a temporary persistent-data folder and a headless host
/// whose clock moves only by stepped frames. It records every engine log message. Disposing it tears the world
/// down and deletes the folder, so the next harness starts fresh. The client is process-wide state: tests that
/// use a harness must not run in parallel with each other.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    private readonly List<LogLine> m_Lines = new();
    private readonly bool m_EchoBefore;
    private readonly bool m_KeepData;
    private bool m_Disposed;

    /// <param name="configure">Changes to the boot configuration before the client is built.</param>
    /// <param name="storedSettings">Preferences stored on disk before start-up, as a previous run would leave them.</param>
    /// <param name="configPath">Another boot configuration file; the shipped boot.json otherwise.</param>
    /// <param name="frameSeconds">Real seconds of one frame.</param>
    /// <param name="dataPath">A persistent-data folder to run in and keep (a later run of the same user); a fresh
    /// temporary one, deleted on dispose, otherwise.</param>
    public ClientHarness(
        Action<BootConfiguration>? configure = null,
        Action<PreferenceStore>? storedSettings = null,
        string? configPath = null,
        double frameSeconds = 1.0 / 30.0,
        string? dataPath = null)
    {
        m_KeepData = dataPath != null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "gamehall-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Config = BootConfiguration.Load(configPath ?? BootConfiguration.DefaultPath);
        configure?.Invoke(Config);
        if (storedSettings != null)
        {
            var prefs = new PreferenceStore(Path.Combine(DataPath, PreferenceStore.FileName));
            storedSettings(prefs);
            prefs.Save();
        }

        m_EchoBefore = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
        Host = new HeadlessHost(frameSeconds);
        Boot = ClientBoot.Start(Config, DataPath);
    }

    public string DataPath { get; }
    public BootConfiguration Config { get; }
    public HeadlessHost Host { get; }
    public SceneObject Boot { get; }

    public string CurrentLogPath => Path.Combine(DataPath, FileLogHelper.CurrentLogFileName);
    public string PreviousLogPath => Path.Combine(DataPath, FileLogHelper.PreviousLogFileName);

    /// <summary>Every engine log message so far, in order (a copy: network and server threads log too).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool HasLine(string message) => Lines.Any(l => l.Message == message);

    public ProcedureBase? CurrentProcedure => GameEntry.Procedure?.CurrentProcedure;

    /// <summary>
    /// Runs one frame; false once the client has quit. A heartbeat still owed by a real server gets its
    /// answer in first (<see cref="HeartbeatWait"/>).
    /// </summary>
    public bool Step()
    {
        var network = FrameworkComponents.Get<GameHall.Framework.Network.NetworkComponent>();
        if (network != null) HeartbeatWait.BeforeFrame(network.GetAllNetworkChannels(), Host.Backend.FrameSeconds);
        return Host.Step();
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, fewer if the client quits.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++) { }
    }

    /// <summary>Runs frames until the condition holds (checked before the first and after each), at most <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        for (int i = 0; i < maxFrames; i++)
        {
            if (!Step()) return condition();
            if (condition()) return true;
        }
        return false;
    }

    public bool RunUntilProcedure<T>(int maxFrames = 300) where T : ProcedureBase => RunUntil(() => CurrentProcedure is T, maxFrames);

    /// <summary>The order in which procedures were entered, read from their enter lines.</summary>
    public List<string> EnteredProcedures() =>
        Lines.Select(l => l.Message).Where(m => m.EndsWith(" OnEnter!", StringComparison.Ordinal))
            .Select(m => m[..^" OnEnter!".Length]).ToList();

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            // Destroys the boot object and empties the component list, the modules and the registry.
            World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        }
        finally
        {
            if (Log.Helper is IDisposable fileLog) fileLog.Dispose();
            Log.SetHelper(null);
            EngineLog.MessageReceived -= OnMessage;
            EngineLog.EchoToConsole = m_EchoBefore;
            Host.Dispose();
            if (!m_KeepData)
            {
                try { Directory.Delete(DataPath, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (m_Lines) m_Lines.Add(new LogLine(type, message, stackTrace));
    }
}
