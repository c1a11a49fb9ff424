/*
 * Builds the world, host and boot object that a derived test runs on, and takes them down again in
 * Dispose. The world and the log helper are static state shared by the process, so the assembly
 * turns parallel tests off and Dispose resets both. The fixture is itself the log helper, which is
 * how messages end up in Logged.
 */
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace GameHall.Tests;

/// <summary>
/// A fresh world over a temporary folder, a headless host at 0.1 s per frame, a boot object carrying the
/// base component, and the framework log captured.
/// </summary>
public abstract class FrameworkFixture : IDisposable, ILogHelper
{
    protected readonly string DataPath;
    protected readonly HeadlessHost Host;
    protected readonly SceneObject Boot;
    protected readonly BaseComponent Base;
    protected readonly List<(LogLevel Level, string Message)> Logged = new();

    protected FrameworkFixture() : this(0.1) { }

    protected FrameworkFixture(double frameSeconds)
    {
        // The GUID gives each fixture instance its own folder, so leftovers cannot leak between
        // tests.
        DataPath = Path.Combine(Path.GetTempPath(), "gamehall-framework-" + Guid.NewGuid().ToString("N"));
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        EngineLog.EchoToConsole = false;
        Log.SetHelper(this);
        Host = new HeadlessHost(frameSeconds);
        Boot = new SceneObject("Boot");
        Base = Boot.AddComponent<BaseComponent>();
    }

    void ILogHelper.Log(LogLevel level, string message) => Logged.Add((level, message));

    protected bool LoggedAt(LogLevel level, string fragment) => Logged.Any(l => l.Level == level && l.Message.Contains(fragment));

    public void Dispose()
    {
        World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        Log.SetHelper(null);
        Host.Dispose();
        // DirectoryNotFoundException is an IOException, so a test that wrote nothing also ends
        // quietly.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
