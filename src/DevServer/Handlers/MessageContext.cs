using Google.Protobuf;
using GameHall.DevServer.Net;
using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Handlers;

/// <summary>One client packet being served: where it came from and how to answer it.</summary>
public sealed class MessageContext
{
    internal MessageContext(DevGameServer server, DevConnection connection, ClientPacket request)
    {
        Server = server;
        Connection = connection;
        Request = request;
    }

    public DevGameServer Server { get; }

    public DevConnection Connection { get; }

    public ClientPacket Request { get; }

    public long TransId => Request.TransId;

    public int MsgId => Request.MsgId;

    public ReadOnlyMemory<byte> Content => Request.Content;

    /// <summary>The content decoded as <typeparamref name="T"/>; bad content drops the connection.</summary>
    public T Parse<T>(MessageParser<T> parser) where T : IMessage<T> => ProtoContent.Parse(parser, Content.Span);

    /// <summary>Answers with the request's transaction id.</summary>
    public void Reply(int msgId, IMessage message) => Connection.Send(msgId, TransId, message.ToByteArray());

    /// <summary>Answers with the request's transaction id and raw content bytes.</summary>
    public void Reply(int msgId, ReadOnlySpan<byte> content) => Connection.Send(msgId, TransId, content);
}
