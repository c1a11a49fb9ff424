using System.Text;
using GameHall.Framework;
using GameHall.Framework.WebRequest;

namespace Game;

/// <summary>
/// The HTTP bridge to the game server and the voice server. Builds the three kinds of request, posts them
/// through the web-request manager with their <see cref="CSHttpType"/> as user data, and decodes the answers:
/// a protobuf answer joins the main channel's receive queue as if it had arrived there, the others go to the
/// scripts. It hears the answers of every web request and leaves alone those that are not its kinds.
/// </summary>
public sealed class HttpComponent : FrameworkComponent
{
    /// <summary>A logged answer text is cut here, so a large answer does not become a line of megabytes.</summary>
    private const int MaxLoggedResponseChars = 512;

    private EventComponent? m_Events;

    /// <summary>Sent in every protobuf envelope; empty, and nothing in the host changes it.</summary>
    public string http_code = string.Empty;

    /// <summary>Schemes, ports and the answer size limit; set from the boot configuration before the component starts.</summary>
    public HttpSettings Settings { get; set; } = new();

    protected override void OnStart()
    {
        m_Events = GameEntry.Event ?? FrameworkComponents.Get<EventComponent>();
        if (m_Events == null)
        {
            Log.Error("HttpComponent has no event component; HTTP answers go unheard.");
            return;
        }
        m_Events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        m_Events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    protected override void OnDestroy()
    {
        var events = m_Events;
        m_Events = null;
        if (events == null) return;
        events.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    // ------------------------------------------------------------------ requests

    /// <summary>Posts a client message in the protobuf envelope; its answer is dispatched like a channel message.</summary>
    public void RequestHttpProtobuf(NetMessage request_msg, string uid)
    {
        ArgumentNullException.ThrowIfNull(request_msg);
        Log.Error("request_msg.TransId:{0}  Id:{1} ", request_msg.TransId, request_msg.Id);
        string url = Url(Settings.Protobuf, HttpApi.tcp_protobuf);
        byte[] body = CSHttpProtobuf.Gen(uid, PackUtil.PackWithLength(request_msg), http_code).ToJsonBytes();
        Post(url, body, CSHttpType.HttpProtobuf);
    }

    /// <summary>Posts a script's JSON text to an API of the game server; the answer goes to the scripts.</summary>
    public void RequestHttpOtherGameServer(string http_api, string request_json)
    {
        string url = Url(Settings.GameServer, http_api);
        Log.Error("RequestHttpOtherGameServer url:{0}", url);
        Post(url, Encoding.UTF8.GetBytes(request_json ?? string.Empty), CSHttpType.OtherGameServer);
    }

    /// <summary>Posts a script's JSON text to an API of the voice server; the answer goes to the scripts.</summary>
    public void RequestHttpOtherVoiceServer(string http_api, string request_json)
    {
        string url = Url(Settings.VoiceServer, http_api);
        Log.Error("RequestHttpOtherVoiceServer,url:{0}", url);
        byte[] body = Encoding.UTF8.GetBytes(request_json ?? string.Empty);
        Log.Error("RequestHttpOtherVoiceServer,data length:{0}", body.Length);
        Post(url, body, CSHttpType.OtherVoiceServer);
    }

    /// <summary>
    /// The address of an API: the debug server address over the kind's scheme and port with a local or test
    /// server, the build-info server name over HTTPS with the normal server.
    /// </summary>
    public string Url(HttpEndpoint endpoint, string http_api)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        bool normal = (GameEntry.Base?.ServerType ?? ServerType.NormalServer) == ServerType.NormalServer;
        string host = normal ? ChannelManager.ChannelMain.GetHttpHostName() : GameEntry.Base?.ServerIp ?? string.Empty;
        // An IPv6 address needs its brackets in a URL.
        if (host.Contains(':') && !host.StartsWith('[')) host = "[" + host + "]";
        string scheme = normal ? "https" : endpoint.Scheme;
        int port = normal ? endpoint.SecurePort : endpoint.Port;
        // The APIs are named with or without their leading slash ("/request_voice", "request_voice").
        return scheme + "://" + host + ":" + port + "/" + (http_api ?? string.Empty).TrimStart('/');
    }

    private static void Post(string url, byte[] body, CSHttpType kind)
    {
        var webRequest = GameEntry.WebRequest;
        if (webRequest == null)
        {
            Log.Error("Web request component is invalid; the HTTP request to '{0}' is dropped.", url);
            return;
        }
        try
        {
            webRequest.AddWebRequest(url, body, kind);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("The HTTP request to '{0}' can not be queued: {1}", url, e.Message);
        }
    }

    // ------------------------------------------------------------------ answers

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs answer) return;
        Log.Info("OnWebRequestSuccess WebRequestUri:{0}", answer.WebRequestUri);
        if (answer.UserData is not CSHttpType kind)
        {
            Log.Error("UserData 不是 CSHttpType 类型，或为 null");
            return;
        }
        if (kind is not (CSHttpType.HttpProtobuf or CSHttpType.OtherGameServer or CSHttpType.OtherVoiceServer)) return;
        byte[] body = answer.GetWebResponseBytes();
        if (body.Length > Settings.MaxAnswerBytes)
        {
            Log.Error("OnWebRequestSuccess answer of {0} bytes from '{1}' is above the limit of {2}; dropped.",
                body.Length, answer.WebRequestUri, Settings.MaxAnswerBytes);
            return;
        }
        HandleAnswerBody(body);
    }

    /// <summary>Decodes one answer body of the bridge and hands it on by its kind; a bad answer is logged and dropped.</summary>
    public void HandleAnswerBody(byte[] body)
    {
        try
        {
            var scHttp = SCHttp.FromAnswerBody(body);
            Log.Error("scHttp.type :{0}", scHttp.type);
            switch ((SCHttpType)scHttp.type)
            {
                case SCHttpType.Ok:
                    Log.Error("Handle Http ok! code:{0}", scHttp.result);
                    break;
                case SCHttpType.Error:
                    Log.Error("Handle Http error! code:{0}", scHttp.result);
                    break;
                case SCHttpType.TcpProtobufResponse:
                    Log.Error("TcpProtobufResponse:{0}", scHttp.result);
                    if (!scHttp.HasNoContent) HandleTcpProtobuf(scHttp.response);
                    break;
                default:
                    if (!scHttp.HasNoContent) ChannelManager.ChannelMain.HandleHttpReponse(scHttp.type, scHttp.response);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(" OnWebRequestSuccess Exception:{0}", e.Message);
        }
    }

    private static void HandleTcpProtobuf(string response)
    {
        try
        {
            Log.Error("HandleTcpProtobuf response:{0}", Shorten(response));
            var message = UnpackUtil.UnpackMessage(Convert.FromBase64String(response));
            if (message != null) ChannelManager.ChannelMain.HandleHttpTcpReponse(message);
        }
        catch (Exception e)
        {
            Log.Error(" scHttpProtobuf Exception:{0}", e.Message);
        }
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is WebRequestFailureEventArgs failure) Log.Error("OnWebRequestFailure, error message is '{0}'.", failure.ErrorMessage);
    }

    private static string Shorten(string text) =>
        text.Length <= MaxLoggedResponseChars ? text : text[..MaxLoggedResponseChars] + $"... ({text.Length} characters)";
}
