/*
 * Sets up and tears down the world around each test and collects what the engine logs meanwhile.
 * World and EngineLog are static, so parallel running is turned off for the assembly; otherwise
 * tests would reset each other's world. Recorder is a behaviour that tests attach to see the order
 * in which hooks arrive.
 */
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace GameHall.Tests;

/// <summary>A fresh world over a temporary folder, with a headless host stepping 0.1 s per frame.</summary>
public abstract class WorldFixture : IDisposable
{
    protected readonly string DataPath;
    protected readonly HeadlessHost Host;
    protected readonly List<(LogType Type, string Message)> Logged = new();
    private readonly LogMessageHandler m_Logger;

    protected WorldFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "gamehall-engine-" + Guid.NewGuid().ToString("N"));
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Host = new HeadlessHost(frameSeconds: 0.1);
        // Kept in a field because Dispose must remove this same delegate. It is attached after the
        // reset, so messages from the reset itself are not collected.
        m_Logger = (message, _, type) => Logged.Add((type, message));
        EngineLog.MessageReceived += m_Logger;
        EngineLog.EchoToConsole = false;
    }

    /// <summary>
    /// The "or" belongs to the type pattern, so the fragment is required for errors and exceptions
    /// alike; warnings do not count.
    /// </summary>
    protected bool LoggedError(string fragment) =>
        Logged.Any(l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains(fragment));

    public void Dispose()
    {
        EngineLog.MessageReceived -= m_Logger;
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Host.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored here.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every hook it receives, tagged with its object's name, into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test; clear it before comparing its content.
    /// </summary>
    public static readonly List<string> Journal = new();
    private string Tag => SceneObject.Name;
    public Action? OnUpdateAction;

    protected override void OnAwake() => Journal.Add(Tag + ".awake");
    protected override void OnEnable() => Journal.Add(Tag + ".enable");
    protected override void OnStart() => Journal.Add(Tag + ".start");
    protected override void OnUpdate()
    {
        Journal.Add(Tag + ".update");
        // Runs after the update entry is written, so whatever the action records follows it.
        OnUpdateAction?.Invoke();
    }
    protected override void OnLateUpdate() => Journal.Add(Tag + ".late");
    protected override void OnDisable() => Journal.Add(Tag + ".disable");
    protected override void OnDestroy() => Journal.Add(Tag + ".destroy");
    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add(Tag + ".focus:" + hasFocus);
    protected override void OnApplicationPause(bool paused) => Journal.Add(Tag + ".pause:" + paused);
    protected override void OnApplicationQuit() => Journal.Add(Tag + ".quit");
}
