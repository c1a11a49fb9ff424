using GameHall.ContentBuilder.Resources;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hosting;

namespace GameHall.LoadSession;

/// <summary>
/// What the sessions play against: the repository's content built into a work folder (packed and remote trees,
/// signed) and a dev server on free loopback ports serving the remote tree over HTTPS beside its game channel,
/// HTTP bridge and voice server. Dice rounds are short so a session takes seconds, not minutes.
/// </summary>
public sealed class SessionServer : IAsyncDisposable
{
    public const long StartingCoins = 10_000;
    public const string Password = "load-test-pw";

    private SessionServer(DevGameServer server, string workDirectory, BuildResult build)
    {
        Server = server;
        WorkDirectory = workDirectory;
        Build = build;
    }

    public DevGameServer Server { get; }
    public string WorkDirectory { get; }
    public BuildResult Build { get; }
    public string CaFile => Path.Combine(WorkDirectory, "ca.pem");
    public string PackedPath => Path.Combine(WorkDirectory, "out", "packed");

    /// <summary>The repository's content folder, found above this assembly.</summary>
    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("GameHall.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <param name="clients">How many sessions will run, so that the voice store keeps every message until fetched.</param>
    /// <param name="passwordIterations">The server's PBKDF2 work per login (its default unless a test wants it cheap).</param>
    public static async Task<SessionServer> StartAsync(string workDirectory, int clients, TimeSpan bettingTime, TimeSpan resultTime,
        int? passwordIterations = null, string? content = null)
    {
        Directory.CreateDirectory(workDirectory);
        string output = Path.Combine(workDirectory, "out");
        var errors = ResourceBuilder.Build(content ?? FindContent(), output, new BuildOptions(), out var build);
        if (errors.Count > 0 || build == null) throw new InvalidOperationException("the content did not build:\n" + string.Join("\n", errors));
        var hall = new HallOptions { StartingCoins = StartingCoins, DiceBettingTime = bettingTime, DiceResultTime = resultTime };
        if (passwordIterations is { } iterations) hall = hall with { PasswordIterations = iterations };
        var options = DevServerOptions.Ephemeral() with
        {
            TlsPort = null,
            SecureWebSocketPort = null,
            ResourceDirectory = Path.Combine(output, "remote"),
            CertificateDirectory = Path.Combine(workDirectory, "ca"),
            Hall = hall,
            MaxVoiceMessages = Math.Max(1000, 2 * clients),
            MaxVoiceStoreChars = Math.Max(64L << 20, 2L * clients * 64 * 1024),
            MaxHttpSessions = Math.Max(1024, 2 * clients),
        };
        var server = new DevGameServer(options);
        try
        {
            await server.StartAsync();
            await File.WriteAllTextAsync(Path.Combine(workDirectory, "ca.pem"), server.CertificateAuthority!.CaCertificatePem);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return new SessionServer(server, workDirectory, build);
    }

    /// <summary>The ports and trust the clients need.</summary>
    public ServerAddress Address => new()
    {
        TcpPort = Server.TcpPort,
        WebSocketPort = Server.WebSocketPort,
        HttpBridgePort = Server.HttpBridgePort,
        VoicePort = Server.VoicePort,
        CaFile = CaFile,
        PackedPath = PackedPath,
        PublicKey = Build.PublicKey,
    };

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Where a session server listens and what its clients must trust: all a client's settings need of it.</summary>
public sealed record ServerAddress
{
    public int TcpPort { get; init; }
    public int WebSocketPort { get; init; }
    public int HttpBridgePort { get; init; }
    public int VoicePort { get; init; }
    public string CaFile { get; init; } = "";
    public string PackedPath { get; init; } = "";
    public string PublicKey { get; init; } = "";

    /// <summary>
    /// The settings of client <paramref name="index"/>: its own phone number and
    /// data folder below <paramref name="dataRoot"/>, the dice rooms in turn.
    /// </summary>
    public SessionSettings SettingsFor(int index, string dataRoot, int serviceType, int rounds, double frameSeconds, double timeoutSeconds,
        double holdSeconds, string bootConfigPath, string fontFolder = "") => new()
    {
        FontFolder = fontFolder,
        DataPath = Path.Combine(dataRoot, "client-" + index.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)),
        Phone = "138" + index.ToString("D8", System.Globalization.CultureInfo.InvariantCulture),
        Password = SessionServer.Password,
        StartingCoins = SessionServer.StartingCoins,
        ServiceType = serviceType,
        TcpPort = TcpPort,
        WebSocketPort = WebSocketPort,
        HttpBridgePort = HttpBridgePort,
        VoicePort = VoicePort,
        CaFile = CaFile,
        PackedPath = PackedPath,
        PublicKey = PublicKey,
        BootConfigPath = bootConfigPath,
        DiceRoom = 1 + index % 3,
        DiceRounds = rounds,
        FrameSeconds = frameSeconds,
        TimeoutSeconds = timeoutSeconds,
        HoldSeconds = holdSeconds,
    };
}
