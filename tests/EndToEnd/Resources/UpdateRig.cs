using System.Security.Cryptography;
using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Resources;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.Resources;

/// <summary>
/// The whole update path against real files: a copy of the repository's content built into a temporary folder, a
/// dev server hosting the remote tree over HTTPS (its 202 answer from version-check.json), and clients booted one
/// after another over one persistent-data folder, as one user's successive runs.
/// </summary>
public sealed class UpdateRig : IAsyncDisposable
{
    public const double FrameSeconds = 0.25;
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);

    public UpdateRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "gamehall-update-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        UserData = Path.Combine(Root, "user");
        string from = ContentFolders.Content;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(UserData);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }
    public string UserData { get; }
    public string ReadWrite => Path.Combine(UserData, "resources");
    public DevGameServer? Server { get; private set; }
    public string CaFile => Path.Combine(Root, "ca.pem");
    public BuildResult Build { get; private set; } = null!;
    public ClientHarness? Client { get; private set; }
    public List<(string Name, object? Body, int Frame)> Notifications { get; } = new();
    public int Frame { get; private set; }

    /// <summary>Trusted keys given to the next client; the build's own key unless a test says otherwise.</summary>
    public string[]? TrustedKeys { get; set; }

    public BuildResult BuildContent(BuildOptions? options = null)
    {
        var errors = ResourceBuilder.Build(Content, Out, options ?? new BuildOptions(), out var result);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Build = result!;
        return Build;
    }

    /// <summary>(Re)starts the dev server over the built remote tree, so it announces the latest build.</summary>
    public async Task StartServerAsync(Func<DevServerOptions, DevServerOptions>? options = null)
    {
        if (Server != null) await Server.DisposeAsync();
        var o = DevServerOptions.Ephemeral() with
        {
            ResourceDirectory = Path.Combine(Out, "remote"),
            ResourcePort = 0,
            CertificateDirectory = Path.Combine(Root, "ca"),
        };
        Server = new DevGameServer(options?.Invoke(o) ?? o);
        await Server.StartAsync();
        await File.WriteAllTextAsync(CaFile, Server.CertificateAuthority!.CaCertificatePem);
    }

    /// <summary>Boots a client over the user's folder (the previous client is shut down first, as when a run ends).</summary>
    public ClientHarness StartClient(Action<BootConfiguration>? configure = null)
    {
        StopClient();
        Notifications.Clear();
        Frame = 0;
        var server = Server!;
        Client = new ClientHarness(config =>
        {
            config.IsDebugMode = true;
            config.Debug.ServerType = ServerType.LocalServer;
            config.Debug.ServerIp = "127.0.0.1";
            config.Framework.TrustAnchorFile = CaFile;
            config.Channel.Port = server.TcpPort;
            config.Channel.TestServerAddress = "127.0.0.1";
            config.Resources.ReadOnlyPath = Path.Combine(Out, "packed");
            config.Resources.TrustedKeys = (TrustedKeys ?? new[] { Build.PublicKey }).ToList();
            configure?.Invoke(config);
        }, frameSeconds: FrameSeconds, dataPath: UserData);
        ViewNotifications.Sender = (name, body) => Notifications.Add((name, body, Frame));
        // The stepped clock runs far ahead of the wall clock the servers live on (a 0.25 s frame takes about a
        // millisecond), so the download time-out, measured on the stepped clock, would fire on any pause of a
        // rate-limited server.
        FrameworkComponents.Get<GameHall.Framework.Download.DownloadComponent>()!.Timeout = 36_000f;
        return Client;
    }

    public void StopClient()
    {
        Client?.Dispose();
        Client = null;
    }

    /// <summary>Runs frames until the condition holds, bounded by wall time (the server works on real sockets).</summary>
    public void Pump(Func<bool> condition, string what, Action? afterFrame = null)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for {what}; log tail:\n{LogTail()}");
            Assert.True(Client!.Step(), "the client quit");
            Frame++;
            afterFrame?.Invoke();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs a number of frames, pausing a millisecond between them so the sockets can move.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Client!.Step(), "the client quit");
            Frame++;
            Thread.Sleep(1);
        }
    }

    public void PumpToPreload() => Pump(() => Client!.CurrentProcedure is ProcedurePreload, "the preload procedure");

    public string LogTail(int lines = 40) => string.Join("\n", Client?.Messages.TakeLast(lines) ?? Array.Empty<string>());

    public List<string> LinesContaining(string text) => Client!.Messages.Where(m => m.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Every placed file of the read-write tree has the SHA-256 the list in use gives it.</summary>
    public void AssertPlacedFilesMatchTheList(string group = "0")
    {
        var resource = GameEntry.Resource!;
        var list = resource.CurrentVersionList!;
        var names = resource.GetResourceGroup(group)!.GetResourceNames();
        Assert.NotEmpty(names);
        foreach (var r in list.Resources.Where(r => names.Contains(r.FullName)))
        {
            string path = Path.Combine(ReadWrite, r.FullName);
            Assert.True(File.Exists(path), path);
            Assert.Equal(Convert.ToHexStringLower(r.Sha256), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))));
        }
    }

    /// <summary>The read-write tree's files with their bytes (the version list included).</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.Exists(ReadWrite)
            ? Directory.GetFiles(ReadWrite, "*", SearchOption.AllDirectories).Where(f => !f.Contains("/.staging/"))
                .ToDictionary(f => Path.GetRelativePath(ReadWrite, f), File.ReadAllBytes)
            : new Dictionary<string, byte[]>();

    public async ValueTask DisposeAsync()
    {
        StopClient();
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
