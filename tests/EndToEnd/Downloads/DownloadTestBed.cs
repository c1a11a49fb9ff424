using System.Security.Cryptography;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Net;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Downloads;

/// <summary>
/// A fresh world on a headless clock of 0.01 s per frame with the base and download components (agents with
/// the client's ranged HTTPS helper), a served folder of test files and a scratch folder for targets. Every
/// download event the manager raises is recorded in order.
/// </summary>
public abstract class DownloadTestBed : IAsyncLifetime, ILogHelper
{
    /// <summary>The peer works on real sockets; a frame waits a millisecond and everything is bounded by real time.</summary>
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);

    protected readonly string Scratch = Path.Combine(Path.GetTempPath(), "gamehall-dl-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Message)> Logged = new();
    protected readonly List<string> Events = new();
    protected HeadlessHost Host = null!;
    protected SceneObject Boot = null!;
    protected ResourceServer Server = null!;

    protected string Served => Path.Combine(Scratch, "served");
    protected string Targets => Path.Combine(Scratch, "targets");
    protected static DownloadManager Manager => FrameworkModules.Get<DownloadManager>();

    protected virtual ServerKind Kind => ServerKind.Nginx;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Targets);
        World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(Scratch, "data") });
        EngineLog.EchoToConsole = false;
        Log.SetHelper(this);
        Host = new HeadlessHost(0.01);
        await Task.CompletedTask;
    }

    /// <summary>Starts <paramref name="kind"/> over the served folder and builds the download component with <paramref name="agents"/> agents.</summary>
    protected async Task StartAsync(ServerKind kind, int agents = 1, float timeout = 30f)
    {
        await StartServerAsync(kind);
        Boot = new SceneObject("Boot");
        Boot.SetActive(false);
        Boot.AddComponent<BaseComponent>();
        var download = Boot.AddComponent<DownloadComponent>();
        download.DownloadAgentHelperTypeName = typeof(ExtendWebRequestDownloadAgentHelper).FullName;
        download.DownloadAgentHelperCount = agents;
        download.Timeout = timeout;
        Boot.SetActive(true);
        Manager.DownloadStart += (_, e) => Record($"start {e.SerialId} {e.CurrentLength}");
        Manager.DownloadUpdate += (_, e) => Record($"update {e.SerialId} {e.CurrentLength}");
        Manager.DownloadSuccess += (_, e) => Record($"success {e.SerialId} {e.CurrentLength}");
        Manager.DownloadFailure += (_, e) => Record($"failure {e.SerialId} {e.ErrorMessage}");
    }

    /// <summary>Starts <paramref name="kind"/> over the served folder, trusted through the HTTP transport's anchor.</summary>
    protected async Task StartServerAsync(ServerKind kind)
    {
        Server = await ResourceServer.StartAsync(kind, Served, Scratch);
        HttpTransport.TrustAnchorFile = Server.CaFile;
    }

    public async Task DisposeAsync()
    {
        World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(Scratch, "data") });
        HttpTransport.TrustAnchorFile = null;
        Log.SetHelper(null);
        Host?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void ILogHelper.Log(LogLevel level, string message)
    {
        lock (Logged) Logged.Add((level, message));
    }

    private void Record(string e) => Events.Add(e);

    /// <summary>A served file of <paramref name="length"/> pseudo-random bytes (seeded by name); returns its bytes.</summary>
    protected byte[] Serve(string name, int length)
    {
        var bytes = new byte[length];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        string path = Path.Combine(Served, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; bounded by real time.</summary>
    protected void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"timed out waiting for {what}; events: {string.Join(", ", Events.TakeLast(8))}");
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    protected bool Ended(int serialId) =>
        Events.Any(e => e.StartsWith($"success {serialId} ", StringComparison.Ordinal) || e.StartsWith($"failure {serialId} ", StringComparison.Ordinal));

    protected string EndOf(int serialId) =>
        Events.Last(e => e.StartsWith($"success {serialId} ", StringComparison.Ordinal) || e.StartsWith($"failure {serialId} ", StringComparison.Ordinal));

    protected static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
