/*
 * Compares how fast one table loads through DataTable<DRSound>, from binary and from text, with a
 * bare BinaryReader loop. Run generates the text and converts it to binary with the content
 * builder's schema and writer, so that both inputs hold the same rows, and passes three read
 * actions to Measure. Report prints each result against the plain loop, which must therefore be
 * measured first, and hands the two DataTable results to BenchReport.
 */
using GameHall.Bench.Report;
using static System.FormattableString;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework.DataTable;

namespace GameHall.Bench.Suites;

/// <summary>
/// Reading a large "Sound" table: binary and text through the client's table reader, beside a plain
/// BinaryReader loop over the same bytes that reads the same fields and keeps nothing but the values.
/// </summary>
public sealed class DataTableSuite : IBenchSuite, IReportedSuite
{
    public string Name => "datatable";

    public string Description => "read a 100,000-row DRSound table, binary and text, against a plain BinaryReader loop";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "100000", quick ? "7" : "15" };

    public int Run(string[] args)
    {
        int rows = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
        string text = MakeText(rows);
        byte[] bytes = MakeBinary(text);
        Console.WriteLine($"datatable: {rows} rows, binary {bytes.Length} bytes, text {Encoding.UTF8.GetByteCount(text)} bytes, {rounds} rounds (median)");

        var plain = Measure(rounds, rows, () => PlainLoop(bytes, rows));
        var binary = Measure(rounds, rows, () => Check(new DataTable<DRSound>().ParseData(bytes, null), rows));
        var fromText = Measure(rounds, rows, () => Check(new DataTable<DRSound>().ParseData(text, null), rows));

        Report("plain BinaryReader loop", plain, plain);
        Report("DataTable<DRSound> binary", binary, plain);
        Report("DataTable<DRSound> text", fromText, plain);
        return 0;
    }

    private static string MakeText(int rows)
    {
        var sb = new StringBuilder("#\tSound\n#\tId\t\tAssetName\tPriority\tLoop\tVolume\tSpatialBlend\tMaxDistance\tAssetId\n");
        for (int i = 0; i < rows; i++)
        {
            // Values cycle so that rows differ: row 12345 has priority 45, loop true (divisible by
            // 3), volume 0.5 and asset id 2345. The leading tab leaves the "#" column empty, and
            // "remark" fills the one whose header has no name.
            sb.Append('\t').Append(i).Append("\tremark\tSound").Append(i).Append('\t').Append(i % 100).Append('\t')
                .Append(i % 3 == 0 ? "true" : "false").Append('\t').Append((i % 10 / 10f).ToString(CultureInfo.InvariantCulture))
                .Append("\t0.5\t100\t").Append(i % 5000).Append('\n');
        }
        return sb.ToString();
    }

    private static byte[] MakeBinary(string text)
    {
        var schema = TableSchemas.Find("Sound")!;
        var errors = new List<ContentError>();
        var parsed = TextTable.Read(Encoding.UTF8.GetBytes(text), "Sound.txt", schema, errors);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));
        return BinaryTableWriter.Write(schema, parsed);
    }

    private readonly record struct SoundValues(int Id, string AssetName, int Priority, bool Loop, float Volume, float SpatialBlend, float MaxDistance, int AssetId);

    private static void PlainLoop(byte[] bytes, int rows)
    {
        var values = new SoundValues[rows];
        var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        int n = 0;
        while (reader.BaseStream.Position < bytes.Length)
        {
            // Each row starts with an encoded integer that is read and dropped; the eight fields
            // then follow in the record's parameter order, which holds because C# evaluates
            // arguments from left to right.
            reader.Read7BitEncodedInt();
            values[n++] = new SoundValues(reader.Read7BitEncodedInt(), reader.ReadString(), reader.Read7BitEncodedInt(), reader.ReadBoolean(),
                reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.Read7BitEncodedInt());
        }
        if (n != rows) throw new InvalidOperationException("plain loop read " + n + " rows");
    }

    private static void Check(bool ok, int rows)
    {
        if (!ok) throw new InvalidOperationException("table read failed");
    }

    private readonly record struct Result(double Seconds, double BytesPerRow, int Rows);

    private static Result Measure(int rounds, int rows, Action read)
    {
        // Untimed reads come first so that first-call costs such as JIT compilation stay out of
        // the samples.
        for (int i = 0; i < 3; i++) read();
        var times = new double[rounds];
        long allocated = 0;
        for (int i = 0; i < rounds; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The counter covers this thread alone, so a read that allocated on another thread
            // would look cheaper than it is.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            read();
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = watch.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        // Time is the median, index 7 of 15 rounds, but bytes are the mean over the rounds. The
        // cast keeps fractions: 150,750,000 bytes over 15 rounds and 100,000 rows is 100.5 B/row.
        return new Result(times[rounds / 2], (double)allocated / rounds / rows, rows);
    }

    private static void Report(string name, Result result, Result plain)
    {
        double rate = result.Rows / result.Seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-28} {rate,14:N0} rows/s  {result.Seconds * 1000,8:F2} ms  x{plain.Seconds / result.Seconds,5:F2} of plain  {result.BytesPerRow,7:F1} B/row"));
        // This name must match the one Run passes for the plain loop, or the peer would be
        // reported against itself.
        if (name == "plain BinaryReader loop") return;
        // The plain time is on top, which turns times into a speed ratio: 10 ms plain against 25
        // ms gives 0.40, so below 1 is slower.
        BenchReport.Row(new ReportRow($"read {result.Rows:N0} rows: {name}", "plain BinaryReader loop over the binary rows", plain.Seconds / result.Seconds,
            "rows per second, ours ÷ peer", Invariant($"{rate:N0} rows/s, {result.BytesPerRow:F1} B/row"),
            Invariant($"{plain.Rows / plain.Seconds:N0} rows/s, {plain.BytesPerRow:F1} B/row"), null, "median of the rounds"));
    }
}
