using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.TestSupport.Http;

namespace GameHall.Tests.Downloads;

/// <summary>Which server hosts the files of a download test.</summary>
public enum ServerKind { Nginx, DevServer }

/// <summary>
/// One folder served over HTTPS on loopback by Debian nginx or by the dev server's resource host, behind a
/// local CA written to <see cref="CaFile"/>. Both can be stopped in the middle of a transfer and started again
/// on the same port.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private NginxServer? m_Nginx;
    private DevGameServer? m_Dev;
    private readonly string m_CaDirectory;

    private ResourceServer(ServerKind kind, string root, string caDirectory)
    {
        Kind = kind;
        Root = root;
        m_CaDirectory = caDirectory;
    }

    public ServerKind Kind { get; }
    public string Root { get; }
    public int Port { get; private set; }
    public string BaseUri => $"https://127.0.0.1:{Port}/";
    public string CaFile { get; private set; } = "";

    public static async Task<ResourceServer> StartAsync(ServerKind kind, string root, string scratch)
    {
        var server = new ResourceServer(kind, root, Path.Combine(scratch, "ca"));
        if (kind == ServerKind.Nginx)
        {
            server.m_Nginx = NginxServer.Start(root);
            server.Port = server.m_Nginx.Port;
            server.CaFile = server.m_Nginx.CaFile;
        }
        else
        {
            await server.StartDevAsync(0);
            server.Port = server.m_Dev!.ResourcePort;
            server.CaFile = Path.Combine(scratch, "dev-ca.pem");
            File.WriteAllText(server.CaFile, server.m_Dev.CertificateAuthority!.CaCertificatePem);
        }
        return server;
    }

    /// <summary>Cuts every connection at once (a transfer in progress breaks off).</summary>
    public async Task StopAsync()
    {
        if (m_Nginx != null) m_Nginx.Stop();
        if (m_Dev != null)
        {
            await m_Dev.DisposeAsync();
            m_Dev = null;
        }
    }

    /// <summary>nginx only: its processes stop, connections stay open and silent until <see cref="Resume"/>.</summary>
    public void Freeze() => (m_Nginx ?? throw new InvalidOperationException("only nginx can be frozen")).Freeze();

    public void Resume() => m_Nginx?.Resume();

    /// <summary>Starts the stopped server again on the same port with the same CA.</summary>
    public async Task RestartAsync()
    {
        if (m_Nginx != null) m_Nginx.Restart();
        else await StartDevAsync(Port);
    }

    private async Task StartDevAsync(int port)
    {
        // The CA is cached on disk, so a restarted server presents a certificate the client already trusts.
        var options = new DevServerOptions
        {
            TcpPort = null,
            TlsPort = null,
            WebSocketPort = null,
            SecureWebSocketPort = null,
            HttpBridgePort = null,
            VoicePort = null,
            ResourcePort = port,
            ResourceDirectory = Root,
            CertificateDirectory = m_CaDirectory,
            StopTimeout = TimeSpan.FromSeconds(1),
        };
        var dev = new DevGameServer(options);
        await dev.StartAsync();
        m_Dev = dev;
    }

    public async ValueTask DisposeAsync()
    {
        m_Nginx?.Dispose();
        m_Nginx = null;
        if (m_Dev != null) await m_Dev.DisposeAsync();
        m_Dev = null;
    }
}
