using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Resources;
using GameHall.Framework;
using GameHall.TestSupport;
using GameHall.TestSupport.Http;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.Session;

/// <summary>
/// One player's machine and the operator's servers: the repository's content built into a temporary folder as a
/// deployment, its remote tree on nginx over HTTPS behind a slow line, the dev server as the game server announcing it
/// (with the hall's rules on a clock the test moves, so a dice round ends when the test says), and clients started one
/// after another over one persistent-data folder, as one user's successive runs.
/// </summary>
public sealed class SessionRig : IAsyncDisposable
{
    /// <summary>A frame as a 30 Hz display shows it: the dice countdown and the fades run as for a person.</summary>
    public const double FrameSeconds = 1.0 / 30.0;

    private readonly NginxServer m_Nginx;

    private SessionRig(string root, BuildResult build, DevGameServer server, FakeTimeProvider time, NginxServer nginx)
    {
        m_Nginx = nginx;
        Root = root;
        Build = build;
        Server = server;
        ServerTime = time;
    }

    public string Root { get; }
    public string Out => Path.Combine(Root, "out");
    public string UserData => Path.Combine(Root, "user");
    public string CaFile => Path.Combine(Root, "ca.pem");
    public BuildResult Build { get; }
    public DevGameServer Server { get; }

    /// <summary>The hall's clock: the dice rounds run on it.</summary>
    public FakeTimeProvider ServerTime { get; }

    public ClientHarness? Client { get; private set; }
    public HallBot? Bot { get; private set; }

    /// <summary>Bytes a second per connection the resource host sends: a slow line, on which a download takes frames.</summary>
    public const long BytesPerSecond = 256 * 1024;

    /// <summary>
    /// Builds the content (with <paramref name="gameFile"/> bytes of noise in the dice game's folder, so its group is
    /// bigger than a second of the line and its download is seen in progress), serves the remote tree from nginx at
    /// <see cref="BytesPerSecond"/>, and starts the dev server announcing it, with these hall rules.
    /// </summary>
    public static async Task<SessionRig> StartAsync(HallOptions hall, int gameFile = 2 * (int)BytesPerSecond)
    {
        Assert.True(NginxServer.IsInstalled, "nginx is not installed (Debian package nginx, listed in .ci/packages)");
        string root = Path.Combine(Path.GetTempPath(), "gamehall-session-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        foreach (string file in Directory.GetFiles(ContentFolders.Content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(ContentFolders.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Noise does not compress: the group's download is as long as the file.
        var noise = new byte[gameFile];
        new Random(5).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(content, "Assets/GameResources/Games/Dice/noise.bytes"), noise);
        Directory.CreateDirectory(Path.Combine(root, "user"));
        var errors = ResourceBuilder.Build(content, Path.Combine(root, "out"), new BuildOptions(), out var build);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var nginx = NginxServer.Start(Path.Combine(root, "out", "remote"), limitRate: BytesPerSecond);
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        DevGameServer? server = null;
        try
        {
            server = new DevGameServer(DevServerOptions.Ephemeral() with
            {
                VersionCheck = VersionCheckFile.WithDefaultPrefix(VersionCheckFile.Load(Path.Combine(root, "out", VersionCheckFile.FileName)), nginx.BaseUri),
                CertificateDirectory = Path.Combine(root, "ca"),
                Time = time,
                Hall = hall,
            });
            await server.StartAsync();
        }
        catch
        {
            nginx.Dispose();
            if (server != null) await server.DisposeAsync();
            throw;
        }
        var rig = new SessionRig(root, build!, server, time, nginx);
        // The channel is plain TCP: the only certificate the client checks is the resource host's.
        File.Copy(nginx.CaFile, rig.CaFile);
        return rig;
    }

    /// <summary>Starts a client over the user's folder (the previous one has quit) with a bot to play it.</summary>
    public HallBot StartClient()
    {
        if (Client != null) throw new InvalidOperationException("the previous client is still running");
        var server = Server;
        Client = new ClientHarness(config =>
        {
            config.IsDebugMode = true;
            config.Debug.ServerType = ServerType.LocalServer;
            config.Debug.ServerIp = "127.0.0.1";
            config.Framework.TrustAnchorFile = CaFile;
            config.Channel.Port = server.TcpPort;
            config.Channel.TestServerAddress = "127.0.0.1";
            config.Http.Protobuf.Port = config.Http.GameServer.Port = server.HttpBridgePort;
            config.Http.VoiceServer.Port = server.VoicePort;
            config.Resources.ReadOnlyPath = Path.Combine(Out, "packed");
            config.Resources.TrustedKeys = new List<string> { Build.PublicKey };
        }, frameSeconds: FrameSeconds, dataPath: UserData);
        // The stepped clock runs far ahead of the wall clock the servers live on, so the download time-out, measured
        // on the stepped clock, would fire on any pause of a loaded machine.
        FrameworkComponents.Get<GameHall.Framework.Download.DownloadComponent>()!.Timeout = 36_000f;
        Bot = new HallBot(Client);
        return Bot;
    }

    /// <summary>The player closes the window: the client runs its quit path until it stops, then its world goes.</summary>
    public void QuitClient()
    {
        var client = Client ?? throw new InvalidOperationException("no client is running");
        client.Host.Backend.RequestClose();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (client.Step())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the client did not quit\n" + Bot!.DescribeScreen());
        }
        client.Dispose();
        Client = null;
        Bot = null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Client?.Dispose();
        }
        finally
        {
            m_Nginx.Dispose();
            await Server.DisposeAsync();
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }
}
