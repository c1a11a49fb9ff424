/*
 * Compares the client's HTTP message round trip with a bare HttpClient against the same in-process
 * dev server, and measures how fast the client decodes an answer. Run starts the server, collects
 * samples from PlainRoundTrips and then ClientRoundTrips, prints both and reports the ratio of
 * their medians. Print sorts the lists in place, and Run depends on that order when it picks the
 * medians. On the client side CountingScripts receives the script calls, and a rise in its count
 * marks the end of a trip.
 */
using System.Diagnostics;
using GameHall.Bench.Report;
using static System.FormattableString;

using System.Text;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Engine;
using GameHall.TestSupport;

namespace GameHall.Bench.Suites;

/// <summary>
/// The HTTP bridge: a protobuf echo sent by the booted client over HTTP until its answer reaches "SCHandler",
/// one at a time, beside a plain HttpClient posting the same envelope to the dev server's bridge; and the client's
/// decoding of one kind-2 answer body into the channel's queue. Options: --round-trips N (default 500).
/// </summary>
public sealed class HttpBridgeSuite : IBenchSuite, IReportedSuite
{
    /// <summary>
    /// The server is told to echo this id, and both senders use it; the hand-built answer further
    /// down carries the id plus 200.
    /// </summary>
    private const int EchoId = 100;

    public string Name => "http";
    public string Description => "HTTP bridge round trips (client vs plain HttpClient) and answer decoding";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--round-trips", quick ? "300" : "1000" };

    public int Run(string[] args)
    {
        int trips = Option(args, "--round-trips", 500);
        EngineLog.EchoToConsole = false;
        // The ports are read back from the server object, so it has to be started before either
        // side connects.
        var server = new DevGameServer(DevServerOptions.Ephemeral() with { EchoMessageId = EchoId });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            var content = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
            var plain = PlainRoundTrips(server.HttpBridgePort, content, trips);
            var (client, decodeNs, decodeBytes) = ClientRoundTrips(server, content, trips);
            Console.WriteLine($"http bridge: {trips} sequential echoes of {content.Length} bytes on loopback");
            Console.WriteLine($"  {"",-26} {"req/s",10} {"p50 µs",10} {"p99 µs",10}");
            Print("plain HttpClient POST", plain);
            Print("client, to SCHandler", client);
            Console.WriteLine($"  answer body decoded and queued: {decodeNs:F0} ns, {decodeBytes:F0} B per answer (its four log lines included)");
            // Both lists are already sorted by Print. For 500 trips this takes index 250; the
            // ratio compares times, so below 1 means that the client was faster.
            double ours = client[client.Count / 2], theirs = plain[plain.Count / 2];
            BenchReport.Row(new ReportRow("HTTP bridge round trip of a 32-byte message, median, to its handler", "plain HttpClient POST of the same body",
                ours / theirs, "time, ours ÷ peer", Invariant($"{ours:F0} µs"), Invariant($"{theirs:F0} µs"), null, Invariant($"{trips} sequential round trips")));
            return 0;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void Print(string name, List<double> microseconds)
    {
        microseconds.Sort();
        double total = microseconds.Sum();
        // Requests run one after another, so the rate is the count divided by the summed time: 500
        // samples adding up to 250,000 µs give 2,000 per second. The 99th percentile of 500
        // samples is index 495.
        Console.WriteLine($"  {name,-26} {microseconds.Count / (total / 1e6),10:N0} {microseconds[microseconds.Count / 2],10:F1} {microseconds[(int)(microseconds.Count * 0.99)],10:F1}");
    }

    private static List<double> PlainRoundTrips(int port, byte[] content, int trips)
    {
        using var http = new HttpClient();
        string url = $"http://127.0.0.1:{port}/tcp_protobuf";
        var samples = new List<double>();
        // The 50 passes with a negative index warm up the connection and the JIT; their times are
        // dropped.
        for (int i = -50; i < trips; i++)
        {
            // Packet and envelope are built before the timer starts, so encoding is not part of
            // this side's time, whereas the client's trip includes its whole send call.
            var packet = GameHall.DevServer.Wire.PacketFormat.EncodeClientPacket(i + 1000, EchoId, content);
            var body = Encoding.UTF8.GetBytes($$"""{"uid":"bench","http_code":"","request_data":"{{Convert.ToBase64String(packet)}}"}""");
            var watch = Stopwatch.StartNew();
            using var response = http.PostAsync(url, new ByteArrayContent(body)).GetAwaiter().GetResult();
            // The body is read in full, so the sample ends with the last byte and not with the
            // headers.
            response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            if (i >= 0) samples.Add(watch.Elapsed.TotalMicroseconds);
        }
        return samples;
    }

    private static (List<double> Samples, double DecodeNs, double DecodeBytes) ClientRoundTrips(DevGameServer server, byte[] content, int trips)
    {
        var scripts = new CountingScripts();
        using var client = new ClientHarness(c =>
        {
            c.IsDebugMode = true;
            c.Debug.ServerType = GameHall.Framework.ServerType.LocalServer;
            c.Debug.ServerIp = "127.0.0.1";
            c.Channel.Port = server.TcpPort;
            c.Http.Protobuf.Port = server.HttpBridgePort;
        });
        // Must be in place before the first send, since the loop below sees an answer only through
        // this object's count.
        ScriptCalls.Current = scripts;
        if (!client.RunUntil(() => ChannelManager.ChannelMain.Channel?.Connected == true, 100_000)) throw new InvalidOperationException("the channel did not connect");
        // Frames are stepped back to back, so a time-out kept in stepped time could end a request
        // that has hardly begun. The loop below has its own limit of ten seconds of wall time.
        GameEntry.WebRequest!.Timeout = 1e9f;
        var samples = new List<double>();
        for (int i = -50; i < trips; i++)
        {
            // Read before sending, so an answer is noticed however early it is handled.
            int before = scripts.Messages;
            var watch = Stopwatch.StartNew();
            LuaCallCS.SendProtoHttp("bench", EchoId, content);
            while (scripts.Messages == before)
            {
                client.Step();
                if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no answer over HTTP");
            }
            if (i >= 0) samples.Add(watch.Elapsed.TotalMicroseconds);
        }

        // One answer body as the bridge writes it, decoded again and again into a queue that a frame empties.
        var packet = new byte[16 + content.Length];
        // The header takes 16 bytes: total length first and the id at offset 12, both big-endian,
        // with the bytes between left at zero. For 32 bytes of content the length is 48 and the id
        // 300.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(packet, packet.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(12), EchoId + 200);
        content.CopyTo(packet, 16);
        string json = $$"""{"type":2,"result":0,"response":"{{Convert.ToBase64String(packet)}}"}""";
        // The packet is base64 inside the JSON, and the JSON as a whole is base64 again, so each
        // measured call undoes both layers.
        byte[] body = Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        var http = GameEntry.Http!;
        int decoded = 0;
        var result = OpMeter.Measure(() =>
        {
            http.HandleAnswerBody(body);
            // A frame after every 256 answers empties the queue, which would otherwise grow
            // throughout the measurement. Its cost is inside the measured action and so spread
            // over those answers.
            if (++decoded % 256 == 0) client.Step();
            return null;
        }, TimeSpan.FromSeconds(2));
        // Turns a rate into time per answer: 200,000 answers per second are 5,000 ns each.
        return (samples, 1e9 / result.OpsPerSecond, result.BytesPerOp);
    }

    private sealed class CountingScripts : IScriptCalls
    {
        public int Messages;
        /// <summary>
        /// Returns the class name itself as the table, so callers get a non-null object to pass
        /// back.
        /// </summary>
        public object? GetClassTable(string luaName, string className) => className;
        public void CallFunction(object table, string funcName, params object?[] args)
        {
            // Other script calls are ignored, so they can't end a round trip early.
            if (funcName == "SCHandler") Messages++;
        }

        public object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args)
        {
            // Goes through CallFunction so that the handler is counted whichever way it is called.
            CallFunction(table, funcName, args);
            return null;
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // Falls back when the name is missing, has no value after it or is followed by something
        // that is not an integer.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
