using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Net;

/// <summary>
/// The Kestrel host of the WebSocket game ports (plain and secure). A client may upgrade on any path;
/// each binary message is one packet. Later HTTP endpoints of the process join this host.
/// </summary>
internal sealed class WebSocketHost
{
    private readonly DevGameServer m_Server;
    private readonly WebApplication m_App;
    // Kestrel hands these over when it binds, which is when it starts.
    private ListenOptions? m_Plain;
    private ListenOptions? m_Secure;

    public WebSocketHost(DevGameServer server, IPAddress address, int? plainPort, int? securePort, X509Certificate2? certificate)
    {
        m_Server = server;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            if (plainPort is { } p) kestrel.Listen(address, p, o => m_Plain = o);
            if (securePort is { } s)
            {
                kestrel.Listen(address, s, o =>
                {
                    m_Secure = o;
                    o.UseHttps(certificate ?? throw new InvalidOperationException("secure WebSocket needs a certificate"));
                });
            }
        });
        m_App = builder.Build();
        m_App.UseWebSockets();
        m_App.Run(HandleAsync);
    }

    /// <summary>The bound port, known once started (0 when that listener is off).</summary>
    public int PlainPort => (m_Plain?.IPEndPoint?.Port) ?? 0;

    public int SecurePort => (m_Secure?.IPEndPoint?.Port) ?? 0;

    public Task StartAsync(CancellationToken cancellationToken) => m_App.StartAsync(cancellationToken);

    public async Task StopAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await m_App.StopAsync(cts.Token); }
        catch (OperationCanceledException) { Log.Warning("[devserver] WebSocket host did not stop within {0}", timeout); }
        await m_App.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("game WebSocket endpoint: connect with a WebSocket upgrade\n");
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var kind = context.Request.IsHttps ? TransportKind.SecureWebSocket : TransportKind.WebSocket;
        var remote = context.Connection.RemoteIpAddress is { } ip ? new IPEndPoint(ip, context.Connection.RemotePort) : null;
        await m_Server.RunConnectionAsync(kind, remote, new WebSocketPacketLink(socket));
    }
}
