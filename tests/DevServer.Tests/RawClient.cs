using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using GameHall.DevServer;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

/// <summary>A server packet as the test reads it off the wire.</summary>
public sealed record ServerPacket(int PacketLength, long TransId, int MsgId, byte[] Content);

/// <summary>
/// A client written for the tests alone, straight on sockets: it encodes client packets and frames
/// server packets with its own few lines, so the server's codec is checked against a second one.
/// </summary>
public sealed class RawClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Socket? m_Socket;
    private readonly Stream? m_Stream;
    private readonly ClientWebSocket? m_WebSocket;
    private readonly HttpMessageInvoker? m_Invoker;

    private RawClient(Socket socket, Stream stream)
    {
        m_Socket = socket;
        m_Stream = stream;
    }

    private RawClient(ClientWebSocket webSocket, HttpMessageInvoker invoker)
    {
        m_WebSocket = webSocket;
        m_Invoker = invoker;
    }

    public ClientWebSocket? WebSocket => m_WebSocket;

    /// <summary>Bytes waiting in the TCP socket (stream transports only).</summary>
    public int Available => m_Socket!.Available;

    /// <summary>
    /// Connects over <paramref name="kind"/>. Secure transports trust <paramref name="trustAnchor"/>
    /// alone (by default the server's local CA), validating strictly otherwise.
    /// </summary>
    public static async Task<RawClient> ConnectAsync(DevGameServer server, TransportKind kind, X509Certificate2? trustAnchor = null,
        string host = "127.0.0.1")
    {
        trustAnchor ??= server.CertificateAuthority?.PublicCaCertificate;
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        switch (kind)
        {
            case TransportKind.Tcp:
            case TransportKind.Tls:
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                int port = kind == TransportKind.Tcp ? server.TcpPort : server.TlsPort;
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                Stream stream = new NetworkStream(socket, ownsSocket: true);
                if (kind == TransportKind.Tls)
                {
                    var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                    try
                    {
                        await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                        {
                            TargetHost = host,
                            CertificateChainPolicy = StrictPolicy(trustAnchor),
                        }, timeout.Token);
                    }
                    catch
                    {
                        await ssl.DisposeAsync();
                        throw;
                    }
                    stream = ssl;
                }
                return new RawClient(socket, stream);
            }
            default:
            {
                bool secure = kind == TransportKind.SecureWebSocket;
                var handler = new SocketsHttpHandler();
                if (secure) handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = StrictPolicy(trustAnchor) };
                var invoker = new HttpMessageInvoker(handler);
                var ws = new ClientWebSocket();
                int port = secure ? server.SecureWebSocketPort : server.WebSocketPort;
                try
                {
                    await ws.ConnectAsync(new Uri($"{(secure ? "wss" : "ws")}://{host}:{port}"), invoker, timeout.Token);
                }
                catch
                {
                    ws.Dispose();
                    invoker.Dispose();
                    throw;
                }
                return new RawClient(ws, invoker);
            }
        }
    }

    private static X509ChainPolicy StrictPolicy(X509Certificate2? anchor)
    {
        var policy = new X509ChainPolicy { RevocationMode = X509RevocationMode.NoCheck, TrustMode = X509ChainTrustMode.CustomRootTrust };
        if (anchor != null) policy.CustomTrustStore.Add(anchor);
        return policy;
    }

    public static byte[] ClientPacket(long transId, int msgId, params byte[] content)
    {
        var packet = new byte[14 + content.Length];
        BinaryPrimitives.WriteUInt16BigEndian(packet, (ushort)(12 + content.Length));
        BinaryPrimitives.WriteInt64BigEndian(packet.AsSpan(2), transId);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(10), (ushort)msgId);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(12), (ushort)content.Length);
        content.CopyTo(packet, 14);
        return packet;
    }

    public static byte[] Heartbeat(long transId, long requestTime) => ClientPacket(transId, 1, Proto.Varint(1, requestTime));

    /// <summary>Sends bytes as they are: on a stream as written, on a WebSocket as one binary message.</summary>
    public async Task SendAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        if (m_WebSocket != null) await m_WebSocket.SendAsync(bytes, WebSocketMessageType.Binary, true, timeout.Token);
        else await m_Stream!.WriteAsync(bytes, timeout.Token);
    }

    /// <summary>Half-closes a stream connection: nothing more will be sent.</summary>
    public void ShutdownSend() => m_Socket!.Shutdown(SocketShutdown.Send);

    public async Task SendTextAsync(string text)
    {
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        await m_WebSocket!.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>The next server packet; fails the test when the server closes or stays silent.</summary>
    public async Task<ServerPacket> ReceiveAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        byte[] bytes;
        if (m_WebSocket != null)
        {
            bytes = await ReceiveMessageAsync(cts.Token) ?? throw new EndOfStreamException("server closed the WebSocket");
        }
        else
        {
            var header = await ReadExactlyAsync(12, cts.Token);
            int length = BinaryPrimitives.ReadUInt16BigEndian(header);
            Assert.True(length >= 10, $"server packet length {length} is below 10");
            bytes = [.. header, .. await ReadExactlyAsync(length - 10, cts.Token)];
        }
        Assert.True(bytes.Length >= 12, $"server message of {bytes.Length} bytes has no 12-byte header");
        int packetLength = BinaryPrimitives.ReadUInt16BigEndian(bytes);
        Assert.Equal(bytes.Length - 2, packetLength);
        return new ServerPacket(packetLength, BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(2)),
            BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(10)), bytes[12..]);
    }

    /// <summary>Raw bytes: one whole message on a WebSocket, exactly <paramref name="streamCount"/> bytes on a stream.</summary>
    public async Task<byte[]> ReceiveRawAsync(int streamCount)
    {
        if (m_WebSocket == null) return await ReadExactlyAsync(streamCount);
        using var cts = new CancellationTokenSource(DefaultTimeout);
        return await ReceiveMessageAsync(cts.Token) ?? throw new EndOfStreamException("server closed the WebSocket");
    }

    /// <summary>Exactly <paramref name="count"/> raw bytes off the stream.</summary>
    public async Task<byte[]> ReadExactlyAsync(int count, CancellationToken token = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(DefaultTimeout);
        var buffer = new byte[count];
        await m_Stream!.ReadExactlyAsync(buffer, cts.Token);
        return buffer;
    }

    /// <summary>One whole WebSocket message with the number of frames it came in; null once the server closed.</summary>
    public async Task<(byte[] Bytes, int Frames)?> ReceiveMessageWithFramesAsync(CancellationToken token)
    {
        var buffer = new byte[70_000];
        int length = 0, frames = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await m_WebSocket!.ReceiveAsync(buffer.AsMemory(length), token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the close as a well-behaved client does.
                if (m_WebSocket.State == WebSocketState.CloseReceived)
                    await m_WebSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, token);
                return null;
            }
            length += result.Count;
            frames++;
        }
        while (!result.EndOfMessage);
        return (buffer[..length], frames);
    }

    private async Task<byte[]?> ReceiveMessageAsync(CancellationToken token) =>
        await ReceiveMessageWithFramesAsync(token) is { } m ? m.Bytes : null;

    /// <summary>
    /// Waits until the server ends the connection; true when it did (end of stream, reset or a close
    /// frame), false when data came instead or nothing happened within the timeout.
    /// </summary>
    public async Task<bool> WaitClosedByServerAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try
        {
            if (m_WebSocket != null)
            {
                while (true)
                {
                    if (await ReceiveMessageAsync(cts.Token) == null) return true;
                }
            }
            var buffer = new byte[4096];
            while (true)
            {
                if (await m_Stream!.ReadAsync(buffer, cts.Token) == 0) return true;
            }
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException) { return true; }
    }

    /// <summary>True when nothing arrives within <paramref name="window"/> (a WebSocket is unusable afterwards).</summary>
    public async Task<bool> StaysSilentAsync(TimeSpan window)
    {
        using var cts = new CancellationTokenSource(window);
        try
        {
            if (m_WebSocket != null) await ReceiveMessageAsync(cts.Token);
            else _ = await m_Stream!.ReadAsync(new byte[1], cts.Token);
            return false;
        }
        catch (OperationCanceledException) { return true; }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_WebSocket != null)
        {
            m_WebSocket.Abort();
            m_WebSocket.Dispose();
            m_Invoker!.Dispose();
        }
        if (m_Stream != null) await m_Stream.DisposeAsync();
        m_Socket?.Dispose();
    }
}
