/*
 * Compares two encoders by running paired delegates. PacketCases and MessageCases prepare the
 * inputs once and yield Case objects whose delegates do only the work to be timed. Run then
 * measures both sides of each case round by round, prints a table line and adds a row to
 * BenchReport. Buffers and messages are captured by the delegates and reused between calls, so a
 * delegate must leave them fit for the next call.
 */
using System.Globalization;
using Com.Game.Proto;
using Game;
using GameHall.Bench.Wire.Generated;
using Google.Protobuf;
using GameHall.Bench.Report;
using static System.FormattableString;

namespace GameHall.Bench.Suites;

/// <summary>
/// Packets and host messages against Google.Protobuf's generated code for equivalent proto2
/// messages, in the same run. The ratio is ours / generated in messages per second (above 1: ours is faster).
/// </summary>
public sealed class WireSuite : IBenchSuite, IReportedSuite
{
    public string Name => "wire";

    public string Description => "pack/unpack packets, ParseFrom/ToByteArray of SCVersionResourceCheck vs generated code [--time SECONDS] [--rounds N] [--case TEXT]";

    /// <summary>
    /// Both delegates return their result, so the work has a visible outcome and is not an unused
    /// value.
    /// </summary>
    private sealed record Case(string Name, Func<object?> Ours, Func<object?> Generated);

    /// <summary>
    /// Feeds the same options Run parses. Each round measures both sides, so a case asks for about
    /// 5 seconds in quick mode (2 × 5 × 0.5) and 18 otherwise (2 × 9 × 1).
    /// </summary>
    public IReadOnlyList<string> ReportArguments(bool quick) =>
        quick ? new[] { "--time", "0.5", "--rounds", "5" } : new[] { "--time", "1", "--rounds", "9" };

    public int Run(string[] args)
    {
        double seconds = 1.0;
        int rounds = 5;
        string? only = null;
        // Stops before the last argument, so args[i + 1] always exists and an option without a
        // value is ignored. Of repeated options the last wins; a malformed number throws.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--time") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--case") only = args[i + 1];
        }
        var duration = TimeSpan.FromSeconds(seconds);
        GameHall.Engine.EngineLog.EchoToConsole = false;

        var cases = new List<Case>();
        foreach (int size in new[] { 32, 1000 }) cases.AddRange(PacketCases(size));
        cases.AddRange(MessageCases());
        // A case-sensitive substring match on the name. It runs after all cases are built, so
        // their set-up, including the check of equal bytes, happens even for cases that are
        // filtered out.
        if (only != null) cases.RemoveAll(c => !c.Name.Contains(only, StringComparison.Ordinal));

        Console.WriteLine($"{"case",-34} {"ours msg/s",14} {"generated msg/s",16} {"ratio",7} {"ours B/msg",11} {"gen B/msg",10}");
        // Ours and generated in turn, several rounds: on a shared machine the speed drifts, so the figure is
        // the median of the per-round ratios.
        foreach (Case c in cases)
        {
            var oursRounds = new List<OpMeter.Result>();
            var generatedRounds = new List<OpMeter.Result>();
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                OpMeter.Result ours = OpMeter.Measure(c.Ours, duration);
                OpMeter.Result generated = OpMeter.Measure(c.Generated, duration);
                oursRounds.Add(ours);
                generatedRounds.Add(generated);
                // Both sides of a ratio come from neighbouring measurements, so slow drift of the
                // machine largely cancels out.
                ratios.Add(ours.OpsPerSecond / generated.OpsPerSecond);
            }
            static double Median(IEnumerable<double> v) => Processes.TimedProcess.Median(v);
            // The ratio column is the median of the ratios, not the quotient of the two speeds
            // beside it, so the two can differ slightly. Bytes per message are taken from the
            // first round only.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name,-34} {Median(oursRounds.Select(o => o.OpsPerSecond)),14:N0} {Median(generatedRounds.Select(o => o.OpsPerSecond)),16:N0} {Median(ratios),7:F2} {oursRounds[0].BytesPerOp,11:F0} {generatedRounds[0].BytesPerOp,10:F0}"));
            double ratio = Median(ratios);
            // Only cases with ParseFrom in their name carry an aim, a ratio of at least 1; the
            // others pass null and are reported without one. Renaming a case can therefore change
            // whether it has an aim.
            BenchReport.Row(new ReportRow(c.Name, "Google.Protobuf generated code, same bytes", ratio, "messages per second, ours ÷ peer",
                Invariant($"{Median(oursRounds.Select(o => o.OpsPerSecond)):N0}/s, {oursRounds[0].BytesPerOp:F0} B"),
                Invariant($"{Median(generatedRounds.Select(o => o.OpsPerSecond)):N0}/s, {generatedRounds[0].BytesPerOp:F0} B"),
                c.Name.Contains("ParseFrom", StringComparison.Ordinal) ? Aim.AtLeast(1, ratio) : null,
                Invariant($"{rounds} rounds of {seconds:0.##} s, min {ratios.Min():F2}, max {ratios.Max():F2}")));
        }
        return 0;
    }

    private static IEnumerable<Case> PacketCases(int size)
    {
        var content = new byte[size];
        // Seeded with the size, so a given size gets the same content on each run.
        new Random(size).NextBytes(content);
        var helper = new NetworkChannelHelper();
        // The packet length counts 10 bytes besides the content: 42 for 32 bytes and 1010 for
        // 1000.
        var outgoing = new NetMessage(new CSPacketHeader { TransId = 123456789, MsgId = 3, PacketLength = size + 10 }, content);
        // Wraps the array without copying it, so content must not be changed after this.
        var genOutgoing = new GenPacket { TransId = 123456789, MsgId = 3, Content = UnsafeByteOperations.UnsafeWrap(content) };
        // Sized well above the content (128 bytes for 32, 2064 for 1000), so that growing the
        // buffer is not part of the measurement.
        var sendBuffer = new MemoryStream(size * 2 + 64);

        // Server packet as it arrives on TCP: 12 header bytes, then the content; and the HTTP-borne form.
        byte[] serverHeader = new byte[12];
        // The length goes in high byte first: for 1000 bytes of content, 1010 is 0x03F2, stored as
        // 0x03 and 0xF2.
        serverHeader[0] = (byte)((size + 10) >> 8);
        serverHeader[1] = (byte)(size + 10);
        // The numbers 7 and 203 are the same ones used in the HTTP-borne form and in the generated
        // packet, so all three describe one packet.
        serverHeader[9] = 7;
        serverHeader[11] = 203;
        var headerStream = new MemoryStream(serverHeader, writable: false);
        var contentStream = new MemoryStream(content, writable: false);
        // The leading number is the content size plus 22: 54 for 32 bytes and 1022 for 1000.
        byte[] httpBorne = ByteUtil.CombineBytes(ByteUtil.IntTo4ByteArray(size + 12 + 10), ByteUtil.LongToByteArray(7), ByteUtil.IntTo4ByteArray(203), content);
        byte[] genIncoming = new GenPacket { TransId = 7, MsgId = 203, Content = ByteString.CopyFrom(content) }.ToByteArray();

        yield return new Case($"client pack (PackWithLength) {size} B",
            () => PackUtil.PackWithLength(outgoing),
            () => genOutgoing.ToByteArray());
        yield return new Case($"client Serialize to stream {size} B",
            () =>
            {
                // Rewinds so that each call overwrites the previous packet; otherwise the stream
                // would grow with every operation. The generated side does the same, which keeps
                // the two comparable.
                sendBuffer.Position = 0;
                helper.Serialize(outgoing, sendBuffer);
                return sendBuffer;
            },
            () =>
            {
                sendBuffer.Position = 0;
                genOutgoing.WriteDelimitedTo(sendBuffer);
                return sendBuffer;
            });
        // The generated side parses one complete array, whereas ours reads the header and the
        // content from separate streams.
        yield return new Case($"server unpack TCP {size} B",
            () => helper.DeserializePacket(helper.DeserializePacketHeader(headerStream, out _), contentStream, out _),
            () => GenPacket.Parser.ParseFrom(genIncoming));
        yield return new Case($"server unpack HTTP-borne {size} B",
            () => UnpackUtil.UnpackMessage(httpBorne),
            () => GenPacket.Parser.ParseFrom(genIncoming));
    }

    private static IEnumerable<Case> MessageCases()
    {
        SCVersionResourceCheck ours = SCVersionResourceCheck.CreateBuilder()
            .SetVersionInfo(CCVersionInfo.CreateBuilder().SetServerVersion("1.16.1").SetClientUpgradeState(1)
                .SetAppDownloadUrl("https://downloads.example.invalid/gamehall/android/gamehall-1.16.1.apk"))
            .SetResourceInfo(CCResourceInfo.CreateBuilder().SetInternalResourceVersion(42)
                .SetUpdatePrefixUri("https://cdn.example.invalid/gamehall/resources/42/")
                .SetVersionListLength(183_552).SetVersionListHashCode(-1_234_567_890)
                .SetVersionListZipLength(61_204).SetVersionListZipHashCode(987_654_321))
            .Build();
        byte[] bytes = ours.ToByteArray();
        // The peer is made by parsing our bytes, and must encode back to exactly those bytes.
        // Otherwise the two sides would be doing different work and the ratio would mean nothing.
        // As this is an iterator, the check runs when Run collects the cases, before any timing.
        GenVersionResourceCheck generated = GenVersionResourceCheck.Parser.ParseFrom(bytes);
        if (!generated.ToByteArray().AsSpan().SequenceEqual(bytes))
        {
            throw new InvalidOperationException("The generated peer does not encode the same bytes.");
        }

        yield return new Case($"SCVersionResourceCheck ParseFrom {bytes.Length} B",
            () => SCVersionResourceCheck.ParseFrom(bytes),
            () => GenVersionResourceCheck.Parser.ParseFrom(bytes));
        // The same built message each time: ours reuses its cached size, generated code recomputes it.
        yield return new Case("SCVersionResourceCheck ToByteArray",
            () => ours.ToByteArray(),
            () => generated.ToByteArray());
        // Makes a new message for each call, through a builder on our side and Clone on the
        // generated side, so building is timed along with encoding.
        yield return new Case("SCVersionResourceCheck build+encode",
            () => ours.ToBuilder().Build().ToByteArray(),
            () => generated.Clone().ToByteArray());
    }
}
