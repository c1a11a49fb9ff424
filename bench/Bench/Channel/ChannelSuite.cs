/*
 * Runs the same echo exchange through two kinds of peer and reports the client's figures as ratios
 * to the plain socket's. RunAsync starts one dev server and, for TCP and then WebSocket, passes a
 * plain peer and a ClientChannel to Throughput and RoundTrips. Those two drive a peer through
 * IEchoPeer in a fixed order: Send, Flush, Receive. Check compares each answer's trans id and
 * content, and a mismatch ends the run with exit code 1. ClientChannel also takes a frame-paced
 * measurement, and it depends on the global World, which has to be reset between clients.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Hosting;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.Bench.Report;
using static System.FormattableString;

namespace GameHall.Bench.Channel;

/// <summary>
/// Echo messages through the client's channel (framework channel, main channel helper, frame loop
/// stepped as fast as it goes) against the in-process dev server, over TCP and WebSocket, beside a
/// plain socket sending the same packet bytes in the same run: messages per second with a window of
/// messages in flight, and the round trip of one message at a time (median and 99th percentile).
/// Then the round trip of a message sent from game code with frames paced at 60 per second (frames and
/// milliseconds from the send to the answer's dispatch).
/// Options: --messages N (100000), --window N (256), --pings N (5000), --size N content bytes (32), --paced N (120).
/// </summary>
public sealed class ChannelSuite : IBenchSuite, IReportedSuite
{
    private const int EchoId = 100;
    /// <summary>
    /// ClientChannel registers its handler under this id. The plain peers read the length and trans
    /// id from an answer's header and pass over the message id.
    /// </summary>
    private const int EchoReplyId = 300;

    public string Name => "channel";
    public string Description => "echo throughput and round trip through the client channel vs a plain socket (tcp, ws)";

    /// <summary>
    /// A quick report cuts the two slow one-at-a-time measurements; messages, window and size keep
    /// the defaults set in Run.
    /// </summary>
    public IReadOnlyList<string> ReportArguments(bool quick) =>
        quick ? new[] { "--pings", "2000", "--paced", "60" } : Array.Empty<string>();

    public int Run(string[] args)
    {
        int messages = Option(args, "--messages", 100_000);
        int window = Option(args, "--window", 256);
        int pings = Option(args, "--pings", 5000);
        int size = Option(args, "--size", 32);
        int paced = Option(args, "--paced", 120);
        return RunAsync(messages, window, pings, size, paced).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns 0 when both transports finish and 1 on a listed network, data or timeout failure;
    /// another exception passes on to the caller after the finally block has run.
    /// </summary>
    private static async Task<int> RunAsync(int messages, int window, int pings, int size, int paced60)
    {
        // Keeps engine log lines from mixing with the printed table.
        EngineLog.EchoToConsole = false;
        await using var server = new DevGameServer(DevServerOptions.Ephemeral() with { TlsPort = null, SecureWebSocketPort = null, EchoMessageId = EchoId });
        await server.StartAsync();
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-channel-" + Guid.NewGuid().ToString("N"));
        var content = new byte[size];
        // One random payload serves all messages of the run, so comparing content finds
        // corruption, while lost order shows up in the trans id alone.
        Random.Shared.NextBytes(content);
        Console.WriteLine($"channel: {messages:N0} echoes of {size} content bytes, window {window}; {pings:N0} single round trips");
        Console.WriteLine($"  {"",-22} {"msg/s",12} {"p50 us",9} {"p99 us",9}");
        try
        {
            foreach (var ws in new[] { false, true })
            {
                string kind = ws ? "ws " : "tcp";
                using IEchoPeer plain = ws ? await PlainWebSocket.OpenAsync(server.WebSocketPort) : PlainTcp.Open(server.TcpPort);
                // The plain peer is measured before the client boots, so no client frames run
                // beside it. Both peers stay open until the end of the loop body, where the client
                // is disposed first.
                var plainRate = Throughput(plain, messages, window, content);
                var plainRtt = RoundTrips(plain, pings, content);

                using var client = ClientChannel.Open(root, ws, server);
                var clientRate = Throughput(client, messages, window, content);
                var clientRtt = RoundTrips(client, pings, content);

                // Reuses the connected channel. RoundTrips has taken every answer by now, so both
                // of the client's queues start empty.
                var (frames, paced) = client.PacedRoundTrips(paced60, content);

                Print($"{kind} plain socket", plainRate, plainRtt);
                Print($"{kind} client channel", clientRate, clientRtt);
                // For throughput a ratio above 1 means the client is faster; for the two round
                // trip figures it means the client is slower.
                Console.WriteLine($"  {kind} client/plain: throughput {clientRate / plainRate:F2}x, p50 {clientRtt.P50 / plainRtt.P50:F2}x, p99 {clientRtt.P99 / plainRtt.P99:F2}x");
                Console.WriteLine($"  {kind} sent from game code, frames paced at 60: answer dispatched {frames:F2} frames later (median), " +
                    $"{paced:F1} ms = {paced / (1000.0 / 60):F2} frames of 16.7 ms");
                string transport = ws ? "WebSocket" : "TCP";
                double throughput = clientRate / plainRate;
                // Only the TCP row carries an aim, at least 0.7 of the plain socket's rate; the
                // WebSocket row passes null and is reported without one.
                BenchReport.Row(new ReportRow($"channel {transport} echo, {size}-byte messages, {window} in flight",
                    "plain socket echo, same bytes", throughput, "messages per second, ours ÷ peer",
                    Invariant($"{clientRate:N0} msg/s"), Invariant($"{plainRate:N0} msg/s"),
                    ws ? null : Aim.AtLeast(0.7, throughput), Invariant($"{messages:N0} messages")));
                BenchReport.Row(new ReportRow($"channel {transport} single round trip, median", "plain socket, same bytes",
                    clientRtt.P50 / plainRtt.P50, "time, ours ÷ peer",
                    Invariant($"{clientRtt.P50:F1} µs (p99 {clientRtt.P99:F1})"), Invariant($"{plainRtt.P50:F1} µs (p99 {plainRtt.P99:F1})"),
                    null, Invariant($"{pings:N0} round trips")));
                // The aim is one frame plus the network, the network being the plain socket's round trip of this run.
                double frame = 1000.0 / 60, inFrames = paced / frame, allowed = 1 + plainRtt.P50 / 1000 / frame;
                // P50 is in microseconds, so it is divided by 1000 before being expressed in
                // frames. With a plain round trip of 100 µs, allowed is 1 + 0.1 / 16.67, about
                // 1.006 frames.
                BenchReport.Row(new ReportRow($"message sent from game code ({transport}) → server's echo dispatched, frames paced at 60",
                    "one frame (16.7 ms)", inFrames, "time in frames",
                    Invariant($"{paced:F1} ms"), "16.7 ms",
                    new Aim(Invariant($"≤ 1 frame + network ({allowed:F3})"), inFrames <= allowed),
                    Invariant($"{paced60} messages, {frames:F2} frames counted")));
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or SocketException or WebSocketException or TimeoutException)
        {
            Console.Error.WriteLine("channel: " + e.Message);
            return 1;
        }
        finally
        {
            // Moves the World to a fresh folder and drops the log helper before the delete, so
            // that neither is left tied to the finished client.
            World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(root, "end") });
            Log.SetHelper(null);
            // A missing root also raises an IOException (DirectoryNotFoundException), so a run
            // that failed before creating it still ends here quietly. A folder that can't be
            // deleted stays in the temp path and doesn't change the exit code.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Print(string what, double rate, (double P50, double P99) rtt) =>
        Console.WriteLine($"  {what,-22} {rate,12:N0} {rtt.P50,9:F1} {rtt.P99,9:F1}");

    /// <summary>Messages per second with up to <paramref name="window"/> in flight; every answer is checked in order.</summary>
    private static double Throughput(IEchoPeer peer, int messages, int window, byte[] content)
    {
        // Warm takes back every answer it asks for, so sequence numbers can start again at 1 with
        // nothing left in flight.
        Warm(peer, content);
        long sent = 0, received = 0;
        var watch = Stopwatch.StartNew();
        // Each turn tops the window up, flushes once and takes what has come. With a window of 2,
        // messages 1 and 2 go out; if one answer arrives, sent - received drops to 1 and message 3
        // follows. Receive may return 0, and the loop then flushes and tries again. Sending stops
        // at messages, so received ends exactly there.
        while (received < messages)
        {
            while (sent < messages && sent - received < window) peer.Send(++sent, content);
            peer.Flush();
            received += peer.Receive(received + 1, content);
        }
        return messages / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Gives the median and 99th percentile in microseconds with one message in flight. The count
    /// must be at least 1, which Option ensures, since the sorted array is indexed without an empty
    /// check.
    /// </summary>
    private static (double P50, double P99) RoundTrips(IEchoPeer peer, int count, byte[] content)
    {
        Warm(peer, content);
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            peer.Send(i + 1, content);
            peer.Flush();
            // Plain peers block until an answer is there; the client may return 0 after a frame
            // that brought none, so this loop keeps stepping it.
            while (peer.Receive(i + 1, content) == 0) { }
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        // For 5000 round trips these are the sorted entries 2500 and 4950; for a single one both
        // are entry 0.
        return (times[count / 2], times[Math.Min(count - 1, count * 99 / 100)]);
    }

    /// <summary>
    /// Makes 200 untimed round trips so that first-call costs such as JIT compilation fall outside
    /// the measurement.
    /// </summary>
    private static void Warm(IEchoPeer peer, byte[] content)
    {
        for (int i = 1; i <= 200; i++)
        {
            peer.Send(i, content);
            peer.Flush();
            while (peer.Receive(i, content) == 0) { }
        }
    }

    /// <summary>
    /// The expected id is the sequence number for plain peers and the queued TransId for the
    /// client. The exception is one that RunAsync turns into exit code 1.
    /// </summary>
    private static void Check(long expected, long transId, ReadOnlySpan<byte> got, byte[] content)
    {
        if (transId != expected || !got.SequenceEqual(content))
            throw new InvalidDataException($"answer {expected} is out of order or corrupt (got {transId})");
    }

    /// <summary>One side of an echo: send by sequence number, receive what has come (blocking for at least one where it can).</summary>
    private interface IEchoPeer : IDisposable
    {
        /// <summary>
        /// A peer may hold the message back until Flush, so callers must flush before they wait in
        /// Receive, or a blocking peer would wait for an answer to something unsent.
        /// </summary>
        void Send(long seq, byte[] content);
        void Flush();
        /// <summary>Answers received now, checked from sequence number <paramref name="next"/> on.</summary>
        int Receive(long next, byte[] content);
    }

    /// <summary>The same client packet bytes over a bare socket.</summary>
    private sealed class PlainTcp : IEchoPeer
    {
        private readonly Socket m_Socket;
        private readonly NetworkStream m_Stream;
        private readonly BufferedStream m_Reader;
        /// <summary>
        /// Packets gathered by Send and not yet written; Flush empties it.
        /// </summary>
        private readonly MemoryStream m_Batch = new();
        private readonly byte[] m_Header = new byte[12];
        /// <summary>
        /// Holds the largest content a 16-bit length can announce: 65,535 - 10 = 65,525 bytes.
        /// </summary>
        private readonly byte[] m_Content = new byte[65_536];

        private PlainTcp(Socket socket)
        {
            m_Socket = socket;
            m_Stream = new NetworkStream(socket);
            m_Reader = new BufferedStream(m_Stream, 64 * 1024);
        }

        public static PlainTcp Open(int port)
        {
            // NoDelay turns Nagle's algorithm off, so a lone small packet isn't held back, which
            // would distort the single round trips.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(IPAddress.Loopback, port);
            return new PlainTcp(socket);
        }

        public void Send(long seq, byte[] content) => m_Batch.Write(PackUtil.PackWithLength(Message(seq, content)));

        public void Flush()
        {
            if (m_Batch.Length == 0) return;
            // GetBuffer returns the whole backing array, which can be longer than the data, so the
            // write is limited to Length. Setting the length to 0 afterwards also moves the
            // position back and keeps the array for the next batch.
            m_Stream.Write(m_Batch.GetBuffer(), 0, (int)m_Batch.Length);
            m_Batch.SetLength(0);
        }

        /// <summary>
        /// Blocks for one answer, then goes on while the socket holds at least another header. If
        /// the server closes the connection, ReadExactly throws EndOfStreamException, an
        /// IOException that RunAsync handles.
        /// </summary>
        public int Receive(long next, byte[] content)
        {
            int count = 0;
            // Available doesn't count bytes already in m_Reader, so the loop may stop with whole
            // answers buffered there; the next call reads those first.
            do
            {
                m_Reader.ReadExactly(m_Header);
                // The big-endian length counts everything after its own two bytes: 10 more header
                // bytes and the content. For 32 content bytes the field holds 42, and 42 - 10
                // gives 32.
                int length = (m_Header[0] << 8 | m_Header[1]) - 10;
                m_Reader.ReadExactly(m_Content, 0, length);
                Check(next + count, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(m_Header.AsSpan(2)), m_Content.AsSpan(0, length), content);
                count++;
            }
            while (m_Socket.Available >= 12);
            return count;
        }

        public void Dispose()
        {
            // Disposing the reader also disposes the NetworkStream, but that stream was created
            // without ownership of the socket, which therefore needs its own Dispose.
            m_Reader.Dispose();
            m_Socket.Dispose();
        }
    }

    /// <summary>
    /// Sends each packet as one binary WebSocket message and blocks on the asynchronous calls, so
    /// that it fits the synchronous IEchoPeer.
    /// </summary>
    private sealed class PlainWebSocket : IEchoPeer
    {
        private readonly ClientWebSocket m_Socket;
        private readonly byte[] m_Buffer = new byte[70_000];

        private PlainWebSocket(ClientWebSocket socket) => m_Socket = socket;

        public static async Task<PlainWebSocket> OpenAsync(int port)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
            return new PlainWebSocket(socket);
        }

        public void Send(long seq, byte[] content) =>
            m_Socket.SendAsync(PackUtil.PackWithLength(Message(seq, content)), WebSocketMessageType.Binary, true, default).GetAwaiter().GetResult();

        /// <summary>
        /// Send has already passed the message to the socket, so nothing is waiting here.
        /// </summary>
        public void Flush() { }

        public int Receive(long next, byte[] content)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // A message can arrive in several pieces; each is placed after the previous one
                // until EndOfMessage is set.
                r = m_Socket.ReceiveAsync(m_Buffer.AsMemory(length), default).AsTask().GetAwaiter().GetResult();
                length += r.Count;
            }
            while (!r.EndOfMessage);
            // The packet keeps its 12-byte header inside the message: the trans id is at offset 2
            // and the content starts at 12. The content's size comes from the bytes received, not
            // from the length field.
            Check(next, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(m_Buffer.AsSpan(2)), m_Buffer.AsSpan(12, length - 12), content);
            return 1;
        }

        public void Dispose() => m_Socket.Dispose();
    }

    /// <summary>
    /// A framework channel with the main channel's helper inside the booted client. Sends are written
    /// at the end of the frame and answers dispatched in a frame, so receiving steps one frame.
    /// </summary>
    private sealed class ClientChannel : IEchoPeer, IPacketHandler
    {
        private readonly HeadlessHost m_Host;
        private readonly INetworkChannel m_Channel;
        private readonly NetworkChannelHelper m_Helper;
        /// <summary>
        /// Answers that Handle queued during a frame and that Receive or PacedRoundTrips has yet to
        /// check.
        /// </summary>
        private readonly Queue<NetMessage> m_Received = new();

        private ClientChannel(HeadlessHost host, INetworkChannel channel, NetworkChannelHelper helper)
        {
            m_Host = host;
            m_Channel = channel;
            m_Helper = helper;
        }

        public int Id => EchoReplyId;

        /// <summary>
        /// Boots a client in its own folder per transport, steps one frame, creates the channel and
        /// steps on until it connects. The handler is registered before Connect so that it is in
        /// place for the first answer.
        /// </summary>
        public static ClientChannel Open(string root, bool ws, DevGameServer server)
        {
            var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
            config.Framework.LogHelper = null;
            // The boot waits before the connect procedure, so the only channel is this one.
            config.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!;
            var host = new HeadlessHost(1.0 / 60);
            ClientBoot.Start(config, Path.Combine(root, ws ? "ws" : "tcp"));
            host.Step();
            var helper = new NetworkChannelHelper();
            var channel = GameEntry.Network!.CreateNetworkChannel("bench", ws ? ServiceType.WebSocket : ServiceType.Tcp, helper);
            var peer = new ClientChannel(host, channel, helper);
            channel.RegisterHandler(peer);
            if (ws) channel.Connect($"ws://127.0.0.1:{server.WebSocketPort}/");
            else channel.Connect(IPAddress.Loopback, server.TcpPort);
            var deadline = Stopwatch.StartNew();
            // Connecting needs frames to run, so the wait steps the host, with a short sleep to
            // avoid spinning. After ten seconds the TimeoutException ends the whole suite with
            // exit code 1.
            while (!channel.Connected)
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the client channel did not connect");
                host.Step();
                Thread.Sleep(1);
            }
            return peer;
        }

        /// <summary>
        /// The sequence number is not used here. The message carries its own TransId, which is read
        /// after SendMessage and queued as the id the answer must bring back.
        /// </summary>
        public void Send(long seq, byte[] content)
        {
            var message = NetSerializeUtil.GetCSNetMsg(EchoId, content);
            m_Helper.SendMessage(message);
            m_Sent.Enqueue(message.TransId);
        }

        /// <summary>
        /// Ids of unanswered messages, oldest first. One is taken out per answer, so an answer out
        /// of order meets the wrong id and fails in Check.
        /// </summary>
        private readonly Queue<long> m_Sent = new();

        /// <summary>
        /// The frame that writes the queued sends may also dispatch answers to earlier ones, which
        /// then wait in m_Received.
        /// </summary>
        public void Flush() => m_Host.Step();

        public int Receive(long next, byte[] content)
        {
            // Steps a frame only if Flush's frame brought nothing, so answers already here are
            // returned without another frame. The result is 0 if this step brings none either.
            if (m_Received.Count == 0) m_Host.Step();
            int count = m_Received.Count;
            while (m_Received.TryDequeue(out var message)) Check(m_Sent.Dequeue(), message.TransId, message.content, content);
            return count;
        }

        public void Handle(object sender, Packet packet)
        {
            // Taken at dispatch, so that the paced timing leaves out the rest of the frame and the
            // pacing sleep.
            m_DispatchedAt = Stopwatch.GetTimestamp();
            m_Received.Enqueue((NetMessage)packet);
        }

        /// <summary>
        /// Time of the latest dispatch. PacedRoundTrips has one message in flight, so there it
        /// belongs to the message being timed.
        /// </summary>
        private long m_DispatchedAt;

        /// <summary>
        /// A message sent from game code (the game-components step) in a frame, frames paced at 60 per second
        /// on the wall clock; counts the frames until its answer is dispatched. Medians of frames and milliseconds.
        /// </summary>
        public (double Frames, double Milliseconds) PacedRoundTrips(int count, byte[] content)
        {
            bool send = false;
            long sentAt = 0;
            // The step runs in each frame, but the send flag lets it send once per message.
            // Sending from inside the frame makes the measured time depend on where game code sits
            // in it.
            using var step = World.Frame.Add(FrameStage.GameComponents, () =>
            {
                if (!send) return;
                send = false;
                sentAt = Stopwatch.GetTimestamp();
                Send(0, content);
            });
            var frames = new double[count];
            var ms = new double[count];
            var frame = Stopwatch.StartNew();
            // Sleeps for what is left of 16.67 ms: a step that took 4 ms is followed by about
            // 12.67 ms of sleep. A frame that overruns gets no sleep, and the next one isn't
            // shortened to catch up.
            void PacedStep()
            {
                m_Host.Step();
                double left = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
                frame.Restart();
            }
            for (int i = 0; i < count; i++)
            {
                send = true;
                PacedStep();
                // The sending frame isn't counted: an answer dispatched within it gives 0, one in
                // the following frame gives 1. The wait gives up after 600 further frames, about
                // ten seconds.
                int n = 0;
                while (m_Received.Count == 0)
                {
                    PacedStep();
                    if (++n > 600) throw new TimeoutException("no answer within 600 frames");
                }
                ms[i] = Stopwatch.GetElapsedTime(sentAt, m_DispatchedAt).TotalMilliseconds;
                frames[i] = n;
                while (m_Received.TryDequeue(out var message)) Check(m_Sent.Dequeue(), message.TransId, message.content, content);
            }
            // The arrays are sorted separately, so the two medians may come from different
            // messages. For 120 messages each is sorted entry 60.
            Array.Sort(frames);
            Array.Sort(ms);
            return (frames[count / 2], ms[count / 2]);
        }

        public void Dispose()
        {
            m_Channel.Close();
            // The path is read before the reset takes effect, so the new World keeps the folder of
            // the client being closed. The channel is closed first, while its World still exists.
            World.Reset(new WorldOptions { PersistentDataPath = World.Options.PersistentDataPath });
            m_Host.Dispose();
        }
    }

    /// <summary>
    /// Builds the packet that both plain peers send. PacketLength adds to the content the 10 header
    /// bytes after the length field, so 32 content bytes give 42.
    /// </summary>
    private static NetMessage Message(long seq, byte[] content) =>
        new(new CSPacketHeader { TransId = seq, MsgId = EchoId, PacketLength = content.Length + 10 }, content);

    /// <summary>
    /// Falls back when the option is missing, has no value, doesn't parse or isn't positive, so
    /// `--window 0` runs with 256. The measuring loops rely on positive counts.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}
