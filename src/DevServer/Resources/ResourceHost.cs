using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Resources;

/// <summary>
/// The HTTPS resource host: a built remote tree served as plain static files with single byte ranges
/// (206, and 416 past the end), the way any static server or CDN would serve it. Paths that leave the
/// folder, hidden names and folders answer 404.
/// </summary>
internal sealed class ResourceHost
{
    private readonly WebApplication m_App;
    private readonly string m_Root;
    private readonly Action<string> m_Log;
    private ListenOptions? m_Listen;

    public ResourceHost(string root, IPAddress address, int port, X509Certificate2 certificate, Action<string> log)
    {
        m_Root = Path.GetFullPath(root);
        m_Log = log;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, port, o =>
            {
                m_Listen = o;
                o.Protocols = HttpProtocols.Http1AndHttp2;
                o.UseHttps(certificate);
            });
        });
        m_App = builder.Build();
        m_App.Run(ServeAsync);
    }

    /// <summary>The bound port, known once started.</summary>
    public int Port => m_Listen?.IPEndPoint?.Port ?? 0;

    public string Root => m_Root;

    public Task StartAsync(CancellationToken cancellationToken) => m_App.StartAsync(cancellationToken);

    public async Task StopAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await m_App.StopAsync(cts.Token); }
        catch (OperationCanceledException) { m_Log($"[devserver] resource host did not stop within {timeout}"); }
        await m_App.DisposeAsync();
    }

    private Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        string? file = Resolve(m_Root, request.Path.Value?.TrimStart('/'));
        if (file == null)
        {
            m_Log($"[devserver] resources: 404 {request.Path}");
            return Results.NotFound().ExecuteAsync(context);
        }
        return Results.File(file, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
    }

    /// <summary>The file below <paramref name="root"/> that <paramref name="path"/> names; null when it does not exist or leaves the folder.</summary>
    internal static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var part in path.Split('/'))
        {
            // No parent steps, no hidden files, no empty or odd segments.
            if (part.Length == 0 || part[0] == '.' || part.Contains('\\') || part.Contains('\0')) return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, path));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
