using Com.Game.Proto;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Net;
using Google.Protobuf;

namespace GameHall.Tests.DevServer.Hall;

/// <summary>
/// A player on the raw client: sends hall requests and reads answers and pushes by message id. Packets
/// of other ids that arrive meanwhile are kept for a later <see cref="ExpectAsync{T}"/>, in arrival order.
/// </summary>
public sealed class HallClient : IAsyncDisposable
{
    private readonly RawClient m_Raw;
    private readonly List<ServerPacket> m_Waiting = new();
    private long m_NextTransId = 1000;

    private HallClient(RawClient raw) => m_Raw = raw;

    public static async Task<HallClient> ConnectAsync(DevGameServer server) => new(await RawClient.ConnectAsync(server, TransportKind.Tcp));

    public RawClient Raw => m_Raw;

    /// <summary>Sends the request; returns its transaction id.</summary>
    public async Task<long> SendAsync(int msgId, IMessage request) => await SendRawAsync(msgId, request.ToByteArray());

    public async Task<long> SendRawAsync(int msgId, byte[] content)
    {
        long transId = ++m_NextTransId;
        await m_Raw.SendAsync(RawClient.ClientPacket(transId, msgId, content));
        return transId;
    }

    /// <summary>Sends the request and reads its answer, which must carry the request's transaction id.</summary>
    public async Task<TAnswer> AskAsync<TAnswer>(int msgId, IMessage request) where TAnswer : IMessage<TAnswer>, new()
    {
        long transId = await SendAsync(msgId, request);
        var (answer, packet) = await ExpectPacketAsync<TAnswer>(msgId + 200);
        Assert.Equal(transId, packet.TransId);
        return answer;
    }

    /// <summary>The next packet of <paramref name="msgId"/>, decoded.</summary>
    public async Task<T> ExpectAsync<T>(int msgId) where T : IMessage<T>, new() => (await ExpectPacketAsync<T>(msgId)).Message;

    public async Task<(T Message, ServerPacket Packet)> ExpectPacketAsync<T>(int msgId) where T : IMessage<T>, new()
    {
        int index = m_Waiting.FindIndex(p => p.MsgId == msgId);
        ServerPacket packet;
        if (index >= 0)
        {
            packet = m_Waiting[index];
            m_Waiting.RemoveAt(index);
        }
        else
        {
            while ((packet = await m_Raw.ReceiveAsync()).MsgId != msgId) m_Waiting.Add(packet);
        }
        var message = new MessageParser<T>(() => new T()).ParseFrom(packet.Content);
        Assert.True(message.IsInitialized(), $"message {msgId} lacks a required field");
        return (message, packet);
    }

    /// <summary>Ids of packets read but not yet expected.</summary>
    public IEnumerable<int> WaitingIds => m_Waiting.Select(p => p.MsgId);

    public Task<SCLogin> LoginAsync(string phone, string password) =>
        AskAsync<SCLogin>(HallMessageIds.CsLogin, new CSLogin { LoginType = LoginType.PhonePassword, PhoneNo = phone, Credential = password });

    /// <summary>Logs in with a fresh account and returns its player.</summary>
    public async Task<CCPlayerInfo> LoginNewAsync(string phone = "13912345678")
    {
        var answer = await LoginAsync(phone, "secret");
        Assert.Equal((int)ResultCode.ResultOk, answer.Result);
        return answer.Player;
    }

    public ValueTask DisposeAsync() => m_Raw.DisposeAsync();
}
