using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Http;

/// <summary>What one API answers: an HTTP status, and for 200 the envelope body.</summary>
public readonly record struct ApiAnswer(int Status, string Body)
{
    public static ApiAnswer Envelope(int kind, long result, string response) => new(StatusCodes.Status200OK, BridgeEnvelope.Answer(kind, result, response));

    public static ApiAnswer Refused(int status, string reason) => new(status, reason + "\n");
}

/// <summary>
/// A Kestrel host of JSON APIs on a plain HTTP port, an HTTPS port, or both (the bridge and the voice server each
/// have one host). Only POST is taken; a body above the host's limit is refused with 413 before it is read whole.
/// </summary>
internal sealed class HttpApiHost
{
    private readonly WebApplication m_App;
    private readonly string m_Name;
    private readonly int m_MaxBodyBytes;
    private readonly Func<HttpContext, string, byte[], Task<ApiAnswer>> m_Handle;
    private ListenOptions? m_Listen;
    private ListenOptions? m_SecureListen;

    public HttpApiHost(string name, IPAddress address, int? port, int? securePort, X509Certificate2? certificate, int maxBodyBytes,
        Func<HttpContext, string, byte[], Task<ApiAnswer>> handle)
    {
        m_Name = name;
        m_MaxBodyBytes = maxBodyBytes;
        m_Handle = handle;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxBodyBytes;
            if (port is { } p) kestrel.Listen(address, p, o => m_Listen = o);
            if (securePort is { } sp)
            {
                kestrel.Listen(address, sp, o =>
                {
                    m_SecureListen = o;
                    o.UseHttps(certificate ?? throw new InvalidOperationException($"{name} over HTTPS needs a certificate"));
                });
            }
        });
        m_App = builder.Build();
        m_App.Run(ServeAsync);
    }

    /// <summary>The bound ports, known once started; 0 for a listener that is off.</summary>
    public int Port => m_Listen?.IPEndPoint?.Port ?? 0;

    public int SecurePort => m_SecureListen?.IPEndPoint?.Port ?? 0;

    public Task StartAsync(CancellationToken cancellationToken) => m_App.StartAsync(cancellationToken);

    public async Task StopAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await m_App.StopAsync(cts.Token); }
        catch (OperationCanceledException) { Log.Warning("[devserver] {0} did not stop within {1}", m_Name, timeout); }
        await m_App.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        // Clients build the address as ".../" + api, and the APIs are named with their slash ("/request_voice"),
        // so one request may arrive at "//request_voice": the same API.
        string path = "/" + (request.Path.Value ?? "").TrimStart('/');
        ApiAnswer answer;
        if (!HttpMethods.IsPost(request.Method))
        {
            answer = ApiAnswer.Refused(StatusCodes.Status405MethodNotAllowed, $"{m_Name}: POST a JSON body");
        }
        else if (request.ContentLength > m_MaxBodyBytes)
        {
            answer = ApiAnswer.Refused(StatusCodes.Status413PayloadTooLarge, $"{m_Name}: the body is larger than {m_MaxBodyBytes} bytes");
        }
        else
        {
            byte[]? body = await ReadBodyAsync(context);
            answer = body == null
                ? ApiAnswer.Refused(StatusCodes.Status413PayloadTooLarge, $"{m_Name}: the body is larger than {m_MaxBodyBytes} bytes")
                : await m_Handle(context, path, body);
        }
        if (answer.Status != StatusCodes.Status200OK)
            Log.Warning("[devserver] {0} {1} {2} from {3}: {4}", m_Name, answer.Status, path, context.Connection.RemoteIpAddress, answer.Body.TrimEnd());
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(answer.Body, context.RequestAborted);
    }

    /// <summary>The whole body, or null when it grows past the limit (a chunked body has no length to check first).</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + n > m_MaxBodyBytes) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }
}
