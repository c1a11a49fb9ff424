using System.Collections.Concurrent;
using System.Net;
using GameHall.DevServer.Net;
using GameHall.DevServer.Wire;
using Microsoft.AspNetCore.Http;

namespace GameHall.DevServer.Http;

/// <summary>
/// The game server's HTTP bridge. "/tcp_protobuf" takes a client packet in the protobuf envelope and runs it
/// through the same game handlers as the channel, in a session of the envelope's user id (its own connection
/// state, one exchange at a time); the handler's answer comes back as a kind-2 envelope. Other paths are APIs
/// this server does not have: an error envelope with result 404.
/// </summary>
internal sealed class HttpBridge
{
    public const string ProtobufPath = "/tcp_protobuf";

    /// <summary>Error results of the envelope: like HTTP's, so a log reader knows them.</summary>
    public const int ResultBadContent = 400;
    public const int ResultNotFound = 404;

    private readonly DevGameServer m_Server;
    private readonly ConcurrentDictionary<string, Session> m_Sessions = new(StringComparer.Ordinal);
    private readonly int m_MaxSessions;

    public HttpBridge(DevGameServer server, int maxSessions)
    {
        m_Server = server;
        m_MaxSessions = maxSessions;
    }

    public int SessionCount => m_Sessions.Count;

    /// <summary>The session of a player, once it made a request.</summary>
    public DevConnection? SessionOf(string uid) => m_Sessions.TryGetValue(uid, out var s) ? s.Connection : null;

    public async Task<ApiAnswer> HandleAsync(HttpContext context, string path, byte[] body)
    {
        if (path != ProtobufPath)
        {
            Log.Info("[devserver] http bridge: no API {0}", path);
            return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultNotFound, "");
        }
        ProtobufRequest request;
        ClientPacket packet;
        try
        {
            request = BridgeEnvelope.ReadProtobufRequest(body);
            packet = PacketFormat.DecodeClientPacket(request.Packet);
        }
        catch (Exception e) when (e is BadEnvelopeException or BadPacketException)
        {
            return ApiAnswer.Refused(StatusCodes.Status400BadRequest, "http bridge: " + e.Message);
        }
        var session = SessionFor(request.Uid, context);
        if (session == null) return ApiAnswer.Refused(StatusCodes.Status503ServiceUnavailable, $"http bridge: more than {m_MaxSessions} players");
        return await session.ExchangeAsync(m_Server, packet, context.RequestAborted);
    }

    private Session? SessionFor(string uid, HttpContext context)
    {
        if (m_Sessions.TryGetValue(uid, out var known)) return known;
        if (m_Sessions.Count >= m_MaxSessions) return null;
        var remote = context.Connection.RemoteIpAddress is { } ip ? new IPEndPoint(ip, context.Connection.RemotePort) : null;
        var made = m_Sessions.GetOrAdd(uid, _ => new Session(m_Server, uid, remote));
        return made;
    }

    /// <summary>One player's connection state over HTTP; its exchanges run one after another.</summary>
    private sealed class Session
    {
        private readonly SemaphoreSlim m_Turn = new(1, 1);
        private readonly List<(int MsgId, long TransId, byte[] Content)> m_Answers = new();

        public Session(DevGameServer server, string uid, EndPoint? remote)
        {
            Connection = server.CreateHttpSession(remote, Collect);
            Connection.PlayerId = uid;
            Log.Info("[devserver] {0} http session of player '{1}'", Connection, uid);
        }

        public DevConnection Connection { get; }

        private void Collect(int msgId, long transId, byte[] content)
        {
            lock (m_Answers) m_Answers.Add((msgId, transId, content));
        }

        public async Task<ApiAnswer> ExchangeAsync(DevGameServer server, ClientPacket packet, CancellationToken cancellationToken)
        {
            await m_Turn.WaitAsync(cancellationToken);
            try
            {
                lock (m_Answers)
                {
                    if (m_Answers.Count > 0) Log.Warning("[devserver] {0} drops {1} messages sent between requests", Connection, m_Answers.Count);
                    m_Answers.Clear();
                }
                bool handled;
                try
                {
                    handled = await server.DispatchAsync(Connection, packet);
                }
                catch (BadPacketException e)
                {
                    Connection.NotePacketReceived(handled: false);
                    Log.Warning("[devserver] {0} bad content: {1}", Connection, e.Message);
                    return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultBadContent, "");
                }
                Connection.NotePacketReceived(handled);
                server.RaisePacketProcessed(Connection, packet);
                if (!handled) return ApiAnswer.Envelope(BridgeEnvelope.KindError, ResultNotFound, "");
                (int MsgId, long TransId, byte[] Content)[] answers;
                lock (m_Answers)
                {
                    answers = m_Answers.ToArray();
                    m_Answers.Clear();
                }
                if (answers.Length == 0) return ApiAnswer.Envelope(BridgeEnvelope.KindOk, 0, "");
                // One envelope carries one packet: the answer to this request, else the first message made.
                var answer = Array.FindIndex(answers, a => a.TransId == packet.TransId) is var i and >= 0 ? answers[i] : answers[0];
                if (answers.Length > 1) Log.Warning("[devserver] {0} message {1} made {2} answers; only message {3} goes back", Connection, packet.MsgId, answers.Length, answer.MsgId);
                byte[] bytes = PacketFormat.EncodeHttpServerPacket(answer.TransId, answer.MsgId, answer.Content);
                return ApiAnswer.Envelope(BridgeEnvelope.KindProtobuf, 0, Convert.ToBase64String(bytes));
            }
            finally
            {
                m_Turn.Release();
            }
        }
    }
}
