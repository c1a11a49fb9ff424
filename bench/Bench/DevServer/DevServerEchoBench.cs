/*
 * Loads an in-process dev server with many concurrent echo channels, first over TCP and then over
 * WebSocket, and then times heartbeats on a single TCP connection. Each channel sends in a
 * background task while its own loop reads the answers and checks them. TransId and Payload
 * compute a message from its channel and index, so Check can rebuild the expected answer without
 * storing what was sent. A wrong answer throws and ends the run.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Wire;

namespace GameHall.Bench.DevServer;

/// <summary>
/// Load on the dev server over loopback: many channels each sending a burst of echo messages and
/// checking every answer in order (the client soak test's shape), and the heartbeat round trip.
/// </summary>
public static class DevServerEchoBench
{
    public const string Name = "devserver-echo";

    public static async Task<int> RunAsync(string[] args)
    {
        int channels = IntArg(args, "--channels", 200);
        int messages = IntArg(args, "--messages", 1000);
        int rounds = IntArg(args, "--rounds", 3);
        await using var server = new DevGameServer(DevServerOptions.Ephemeral() with { TlsPort = null, SecureWebSocketPort = null });
        await server.StartAsync();

        foreach (var ws in new[] { false, true })
        {
            // Each round opens new connections, so its time includes connecting as well as the
            // echoes.
            for (int round = 0; round < rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, channels).Select(c => ws
                    ? WebSocketChannelAsync(server.WebSocketPort, c, messages)
                    : TcpChannelAsync(server.TcpPort, c, messages)));
                watch.Stop();
                // The cast comes before the multiplication, so large option values don't overflow
                // int.
                double total = (double)channels * messages;
                Console.WriteLine($"{Name}: {(ws ? "ws " : "tcp")} {channels} channels x {messages} echoes in {watch.Elapsed.TotalMilliseconds:F0} ms = {total / watch.Elapsed.TotalSeconds:F0} round trips/s");
            }
        }
        // Runs once the load is over, so the latency is that of an otherwise idle server.
        await HeartbeatLatencyAsync(server.TcpPort, 5000);
        return 0;
    }

    private static async Task TcpChannelAsync(int port, int channel, int messages)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = new NetworkStream(socket);
        // Sending runs beside the reading loop. If the whole burst were sent before reading,
        // unread answers could fill the socket buffers and stall both sides.
        var send = Task.Run(async () =>
        {
            var batch = new MemoryStream();
            for (int i = 0; i < messages; i++)
            {
                batch.Write(PacketFormat.EncodeClientPacket(TransId(channel, i), 100, Payload(channel, i)));
                // Writes once the batch passes 16 KiB, and at the last message, without which the
                // remaining packets would stay in memory and the reader would wait for ever.
                if (batch.Length > 16 * 1024 || i == messages - 1)
                {
                    await stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length));
                    batch.SetLength(0);
                }
            }
        });
        var reader = new BufferedStream(stream, 64 * 1024);
        var header = new byte[12];
        for (int i = 0; i < messages; i++)
        {
            await reader.ReadExactlyAsync(header);
            // The length field counts the 10 header bytes after itself, so a 16-byte payload
            // arrives with 26 in the field.
            var content = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 10];
            await reader.ReadExactlyAsync(content);
            Check(channel, i, BinaryPrimitives.ReadInt64BigEndian(header.AsSpan(2)), content);
        }
        // Brings out an exception from the sending task and makes sure it is done before the
        // stream is disposed.
        await send;
    }

    private static async Task WebSocketChannelAsync(int port, int channel, int messages)
    {
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
        var send = Task.Run(async () =>
        {
            for (int i = 0; i < messages; i++)
                await ws.SendAsync(PacketFormat.EncodeClientPacket(TransId(channel, i), 100, Payload(channel, i)), WebSocketMessageType.Binary, true, default);
        });
        var buffer = new byte[70_000];
        for (int i = 0; i < messages; i++)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // Appends each piece of a message behind the last until EndOfMessage, since one
                // message may take several receives.
                r = await ws.ReceiveAsync(buffer.AsMemory(length), default);
                length += r.Count;
            }
            while (!r.EndOfMessage);
            // The range on the array copies the content, which starts after the 12-byte header,
            // into an array of its own.
            Check(channel, i, BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(2)), buffer[12..length]);
        }
        // The close must follow the last send, so the sending task is awaited first.
        await send;
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, default);
    }

    private static async Task HeartbeatLatencyAsync(int port, int count)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = new NetworkStream(socket);
        var times = new double[count];
        // Each answer is read as exactly 14 bytes; an answer of another length would shift all
        // later reads. The bytes themselves aren't checked.
        var answer = new byte[14];
        for (int i = 0; i < count; i++)
        {
            // Encoded before the clock starts, so the time covers the write, the server and the
            // read.
            var packet = PacketFormat.EncodeClientPacket(i + 1, 1, [0x08, 0x01]);
            long start = Stopwatch.GetTimestamp();
            await stream.WriteAsync(packet);
            await stream.ReadExactlyAsync(answer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        // For 5000 heartbeats these are the sorted entries 2500 and 4950.
        Console.WriteLine($"{Name}: tcp heartbeat round trip over {count}: p50 {times[count / 2]:F0} us, p99 {times[count * 99 / 100]:F0} us");
    }

    private static void Check(int channel, int i, long transId, byte[] content)
    {
        if (transId != TransId(channel, i) || !content.AsSpan().SequenceEqual(Payload(channel, i)))
            throw new InvalidDataException($"channel {channel}: answer {i} is out of order or corrupt");
    }

    /// <summary>
    /// The channel fills the upper 32 bits and the index plus one the lower, so ids differ between
    /// channels and start above 0. Channel 2, index 0 gives 2 × 4,294,967,296 + 1 = 8,589,934,593.
    /// </summary>
    private static long TransId(int channel, int i) => (long)channel << 32 | (uint)i + 1;

    /// <summary>
    /// Bytes 0 to 3 hold the channel and 4 to 7 the index, both big-endian; the last eight stay
    /// zero. An answer that strays to another channel or position therefore differs in content too.
    /// </summary>
    private static byte[] Payload(int channel, int i)
    {
        var bytes = new byte[16];
        BinaryPrimitives.WriteInt32BigEndian(bytes, channel);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), i);
        return bytes;
    }

    /// <summary>
    /// Missing, unparsable, zero and negative values give the fallback, so the loops get at least
    /// one channel, message and round.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}

/// <summary>Registers the echo benchmark with the suite list.</summary>
public sealed class DevServerEchoSuite : IBenchSuite
{
    public string Name => DevServerEchoBench.Name;

    public string Description => "dev server echo and heartbeat round trips over TCP and ws";

    /// <summary>
    /// Blocks until the asynchronous run ends and rethrows its original exception rather than an
    /// AggregateException.
    /// </summary>
    public int Run(string[] args) => DevServerEchoBench.RunAsync(args).GetAwaiter().GetResult();
}
