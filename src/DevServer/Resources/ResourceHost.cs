/*
 * Serves the files below one root folder over HTTPS and can spoil the answers according to a fault
 * plan. The constructor builds the Kestrel app and hands its requests to ServeAsync, which checks
 * the method, maps the path to a file with Resolve and then asks the fault callback for a plan.
 * Without a fault the framework sends the file, ranges included; with one, ServeFaultedAsync
 * refuses, corrupts, stalls or slows the answer. StopAsync also disposes the app, so an instance
 * serves for one start and stop.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using GameHall.DevServer.Faults;
using Microsoft.Extensions.Hosting;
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
    private readonly Func<ResourceFaultPlan?> m_Fault;
    private ListenOptions? m_Listen;

    public ResourceHost(string root, IPAddress address, int port, X509Certificate2 certificate, Action<string> log, Func<ResourceFaultPlan?>? fault = null)
    {
        // Resolve compares full paths by prefix, so the root must be absolute and normalized too.
        m_Root = Path.GetFullPath(root);
        m_Log = log;
        m_Fault = fault ?? (() => null);
        // The empty builder registers no server of its own, hence the explicit Kestrel setup
        // below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, port, o =>
            {
                // Kestrel writes the bound endpoint back into these options, so Port can report
                // the real number when port 0 was requested.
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
        // Runs after a timed-out stop as well, so the listener is released either way.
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
        // The leading slash must go: Path.Combine would take "/a/b" as rooted and drop the root,
        // and Resolve would see an empty first segment.
        string? file = Resolve(m_Root, request.Path.Value?.TrimStart('/'));
        if (file == null)
        {
            m_Log($"[devserver] resources: 404 {request.Path}");
            return Results.NotFound().ExecuteAsync(context);
        }
        // The plan is fetched anew for each file request, so a changed plan applies from the next
        // one; 404 and 405 answers never consult it.
        if (m_Fault() is { Kind: not ResourceFaultKind.None } fault) return ServeFaultedAsync(context, file, fault);
        return Results.File(file, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
    }

    private async Task ServeFaultedAsync(HttpContext context, string file, ResourceFaultPlan plan)
    {
        m_Log($"[devserver] resources: fault {plan.Kind} on {context.Request.Path}");
        // Waits below end when the client disconnects or the host begins stopping; otherwise a
        // long stall would hold up StopAsync.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted,
            m_App.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        var token = stop.Token;
        var response = context.Response;
        switch (plan.Kind)
        {
            case ResourceFaultKind.Refuse:
                context.Abort();
                return;
            case ResourceFaultKind.Unavailable:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file, token);
        if (plan.Kind == ResourceFaultKind.WrongBytes)
        {
            // XOR with a nonzero constant changes every byte but keeps the length, so sizes and
            // ranges still look right. Only the copy in memory is altered.
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= 0x5A;
            await Results.Bytes(bytes, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
            return;
        }
        // The client asks for the rest of a file it has begun ("bytes=N-"); other ranges are served whole.
        int from = 0;
        string range = context.Request.Headers.Range.ToString();
        // "bytes=100-" has 10 characters, so the 3 after the prefix parse as 100. "bytes=5-9",
        // "bytes=-5" and a number too large for int fail the test and get the whole file with
        // status 200.
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && int.TryParse(range.AsSpan(6, range.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int start))
        {
            // An empty file has no first byte, so even "bytes=0-" gets 416 there.
            if (start >= bytes.Length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{bytes.Length}";
                return;
            }
            from = start;
            response.StatusCode = StatusCodes.Status206PartialContent;
            // The last position is inclusive: from 400 in a 1000-byte file gives "bytes
            // 400-999/1000" and a body of 600 bytes.
            response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        var body = bytes.AsMemory(from);
        response.ContentType = "application/octet-stream";
        // Announces the full length even when a stall will send less, so the client can tell that
        // the body was cut short.
        response.ContentLength = body.Length;
        try
        {
            if (plan.Kind == ResourceFaultKind.StallMidBody)
            {
                // Half of the body, never all of it, then silence until the client or the bound ends it.
                int half = body.Length <= 1 ? 0 : Math.Max(1, body.Length / 2);
                await response.Body.WriteAsync(body[..half], token);
                // Pushes the headers and first half out before the silence; unflushed, they could
                // sit in the server's buffer.
                await response.Body.FlushAsync(token);
                await Task.Delay(plan.Stall, token);
                context.Abort();
                return;
            }
            // Ten bytes in chunks of 4 go out as 4, 4 and 2, with a pause before the second and
            // third. The chunk size must be positive for the loop to advance.
            for (int at = 0; at < body.Length; at += plan.SlowChunkBytes)
            {
                if (at > 0 && plan.SlowInterval > TimeSpan.Zero) await Task.Delay(plan.SlowInterval, token);
                await response.Body.WriteAsync(body.Slice(at, Math.Min(plan.SlowChunkBytes, body.Length - at)), token);
                await response.Body.FlushAsync(token);
            }
        }
        catch (OperationCanceledException)
        {
            // The promised length can no longer be met, so the connection is cut instead of the
            // response being completed.
            context.Abort();
        }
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
        // The closing separator keeps siblings out: with root "/srv/res", a bare prefix test would
        // also accept "/srv/res2/a".
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // File.Exists is false for a folder, which therefore gets 404.
        return File.Exists(full) ? full : null;
    }
}
