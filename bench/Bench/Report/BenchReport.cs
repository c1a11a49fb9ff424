using System.Text.Json;

namespace GameHall.Bench.Report;

/// <summary>
/// A suite run by the report (see <see cref="ReportSuite"/>): it names the arguments of its run there, and
/// while it runs it hands its figures to <see cref="BenchReport"/>. Suites without a peer need not take part.
/// </summary>
public interface IReportedSuite
{
    /// <summary>The suite's arguments in the report; <paramref name="quick"/> asks for fewer runs.</summary>
    IReadOnlyList<string> ReportArguments(bool quick);

    /// <summary>How long one run of the report may take before it is stopped and marked as timed out.</summary>
    TimeSpan ReportTimeout => TimeSpan.FromMinutes(10);
}

/// <summary>What a row's aim is and whether the run met it, decided by the suite that knows the aim.</summary>
public sealed record Aim(string Text, bool Met)
{
    public static Aim AtMost(double limit, double figure, string unit = "×") => new($"≤ {Format(limit)}{unit}", figure <= limit);

    public static Aim AtLeast(double limit, double figure, string unit = "×") => new($"≥ {Format(limit)}{unit}", figure >= limit);

    private static string Format(double v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// One line of the report's table: a piece of work, the peer it was measured against in the same run,
/// both figures as text, and the ratio with what it means (e.g. "time, ours ÷ peer").
/// </summary>
public sealed record ReportRow(string Work, string Peer, double Ratio, string RatioMeaning, string Ours, string Theirs, Aim? Aim, string Detail)
{
    /// <summary>Filled by the report: the suite and the command line that produced the row.</summary>
    public string Suite { get; init; } = "";

    public string Command { get; init; } = "";
}

/// <summary>A suite's own markdown section (its title and body), placed after the table.</summary>
public sealed record ReportSection(string Title, string Markdown)
{
    public string Suite { get; init; } = "";
}

/// <summary>Everything one suite process handed over.</summary>
public sealed record SuiteReport(List<ReportRow> Rows, List<ReportSection> Sections);

/// <summary>
/// Where suites put their figures for the report. Outside a report run it keeps nothing, so a suite calls it
/// unconditionally; inside one the report's child process writes what was collected to the file it was given.
/// </summary>
public static class BenchReport
{
    /// <summary>The environment variable through which the report names the file a suite process writes.</summary>
    public const string OutputVariable = "GAMEHALL_BENCH_REPORT_FILE";

    private static readonly SuiteReport s_Collected = new(new List<ReportRow>(), new List<ReportSection>());

    public static bool Collecting => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(OutputVariable));

    public static void Row(ReportRow row)
    {
        if (Collecting) s_Collected.Rows.Add(row);
    }

    public static void Section(string title, string markdown)
    {
        if (Collecting) s_Collected.Sections.Add(new ReportSection(title, markdown));
    }

    /// <summary>Called once the suite has run: writes the collected figures where the report asked.</summary>
    public static void Flush()
    {
        string? file = Environment.GetEnvironmentVariable(OutputVariable);
        if (string.IsNullOrEmpty(file)) return;
        File.WriteAllText(file, JsonSerializer.Serialize(s_Collected, Json));
    }

    public static SuiteReport? Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<SuiteReport>(File.ReadAllText(file), Json);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
}
