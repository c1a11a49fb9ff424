/*
 * Drives the other benchmark suites and turns their results into one Markdown page. Run picks the
 * suites, and RunSuite starts this same program again for each, one after another, mirrors its
 * output and gathers a SuiteRun from its exit code, its log and a result file the child leaves.
 * The table and section builders then render these runs to strings, and Fill puts them into the
 * template's markers. A suite that fails or overruns its time does not end the report: the page is
 * still written, and the failure shows in it and in the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GameHall.Bench.Report;

/// <summary>
/// Runs every suite that takes part in the report, each in a process of its own (suites boot clients, open
/// windows and keep static state, so one must not see another's), collects the rows and sections they hand
/// over, and writes bench/README.md from bench/README.template.md: the machine, the date and the commit, a
/// table of ratios against peers measured in the same run with their aims, each row's command, the suites'
/// own sections and the results files the template names (e.g. the fuzzing table), "not run" where absent.
/// Options: --quick (fewer runs), --only a,b (those suites), --out FILE, --template FILE.
/// </summary>
public sealed class ReportSuite : IBenchSuite
{
    public string Name => "report";

    public string Description => "run every reported suite beside its peer and regenerate bench/README.md [--quick] [--only a,b] [--out FILE]";

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        string? only = Value(args, "--only");
        string root = RepositoryRoot();
        string template = Value(args, "--template") ?? Path.Combine(root, "bench", "README.template.md");
        string output = Value(args, "--out") ?? Path.Combine(root, "bench", "README.md");
        if (!File.Exists(template))
        {
            Console.Error.WriteLine($"report: no template at {template}");
            // Exit code 2 means a missing template, found before any suite has run; 1 means the
            // page was written but a suite failed.
            return 2;
        }

        var all = Program.Suites();
        // Names in --only are split at commas and compared exactly, without trimming:
        // "audio,datatable" picks two suites, and a name that matches nothing is ignored.
        // ReportSuite is not an IReportedSuite, so it cannot pick itself and recurse.
        var reported = all.OfType<IReportedSuite>().Cast<IBenchSuite>()
            .Where(s => only == null || only.Split(',').Contains(s.Name)).ToList();
        var machine = MachineDescription.Read(root);
        var started = DateTime.UtcNow;
        var watch = Stopwatch.StartNew();
        var runs = new List<SuiteRun>();
        foreach (var suite in reported)
        {
            var run = RunSuite(suite, ((IReportedSuite)suite).ReportArguments(quick), ((IReportedSuite)suite).ReportTimeout);
            runs.Add(run);
            Console.WriteLine($"report: {suite.Name} {run.Status} in {run.Seconds:F0} s, {run.Rows.Count} rows");
        }
        double total = watch.Elapsed.TotalSeconds;

        // The keys are the names the template uses, e.g. {{generated:figures}} takes the "figures"
        // entry; renaming one here but not in the template leaves a "no generated part" note in
        // the page.
        var generated = new Dictionary<string, string>
        {
            ["machine"] = MachineSection(machine, started, quick, total, args),
            ["figures"] = FiguresTable(runs),
            ["runs"] = RunsTable(runs, all.Where(s => s is not IReportedSuite && s is not ReportSuite).ToList()),
            ["sections"] = Sections(runs),
            ["outputs"] = Outputs(runs),
        };
        string text = Fill(File.ReadAllText(template), generated, root);
        File.WriteAllText(output, text);
        Console.WriteLine($"report: wrote {output} in {total:F0} s ({(quick ? "quick" : "full")} runs)");
        // All is true for an empty list, so a run in which no suite was picked also returns 0.
        return runs.All(r => r.ExitCode == 0) ? 0 : 1;
    }

    private sealed record SuiteRun(string Suite, string Command, int ExitCode, string Status, double Seconds,
        List<ReportRow> Rows, List<ReportSection> Sections, string Output);

    private static SuiteRun RunSuite(IBenchSuite suite, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        string command = "gamehall-bench " + string.Join(' ', new[] { suite.Name }.Concat(arguments));
        Console.WriteLine($"report: {command}");
        string file = Path.Combine(Path.GetTempPath(), $"gamehall-report-{suite.Name}-{Guid.NewGuid():N}.json");
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "gamehall-bench")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        info.ArgumentList.Add(suite.Name);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Tells the child where to leave its rows and sections; it is set before the start,
        // because the child gets its copy of the environment then.
        info.Environment[BenchReport.OutputVariable] = file;
        var log = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        void Line(string? line, bool error)
        {
            if (line == null) return;
            // The handlers of the two streams run on pool threads and may overlap, and
            // StringBuilder does not support concurrent writes.
            lock (log) log.AppendLine(line);
            (error ? Console.Error : Console.Out).WriteLine($"  {suite.Name}| {line}");
        }
        process.OutputDataReceived += (_, e) => Line(e.Data, false);
        process.ErrorDataReceived += (_, e) => Line(e.Data, true);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string status;
        int exit;
        if (process.WaitForExit(timeout))
        {
            // The wait with a timeout can return before the last output events have been handled;
            // the one without also waits for both streams to end, so the log is complete.
            process.WaitForExit();
            exit = process.ExitCode;
            status = exit == 0 ? "ran" : $"failed (exit {exit})";
        }
        else
        {
            // The whole tree goes, since a client the suite started could otherwise live on and
            // hold the output pipes open, which would keep the next wait from returning.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // Not zero, so a timeout counts as a failure in Run and in the figures table.
            exit = -1;
            status = $"stopped after {timeout.TotalMinutes:F0} min";
        }
        // Read after a failure too, so rows left by a suite that ended badly still reach the page;
        // a null result becomes an empty report.
        var collected = BenchReport.Read(file) ?? new SuiteReport(new List<ReportRow>(), new List<ReportSection>());
        try { File.Delete(file); } catch (IOException) { }
        // The parent stamps suite and command, so a row shows the command it was really started
        // with, whatever the child filled in.
        var rows = collected.Rows.Select(r => r with { Suite = suite.Name, Command = command }).ToList();
        var sections = collected.Sections.Select(s => s with { Suite = suite.Name }).ToList();
        string output;
        lock (log) output = log.ToString();
        return new SuiteRun(suite.Name, command, exit, status, watch.Elapsed.TotalSeconds, rows, sections, output);
    }

    private static string MachineSection(MachineDescription m, DateTime started, bool quick, double total, string[] args)
    {
        var b = new StringBuilder();
        b.AppendLine("| | |");
        b.AppendLine("|---|---|");
        b.AppendLine($"| Date | {started.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC |");
        b.AppendLine($"| Commit | `{m.Commit}`{(m.Dirty ? " (with uncommitted changes)" : "")}, branch {m.Branch} |");
        b.AppendLine($"| Machine | {m.Cores} cores ({m.CpuModel}), {m.MemoryGiB:F1} GiB RAM, {m.Os}, kernel {m.Kernel} |");
        b.AppendLine($"| Runtime | .NET {Environment.Version} |");
        b.AppendLine($"| Load average at start | {m.Load} |");
        b.AppendLine($"| Command | `dotnet run -c Release --project bench/Bench -- report{(args.Length > 0 ? " " + string.Join(' ', args) : "")}` ({(quick ? "quick: fewer runs per suite" : "full runs")}), {total:F0} s in all |");
        return b.ToString().TrimEnd();
    }

    private static string FiguresTable(List<SuiteRun> runs)
    {
        var b = new StringBuilder();
        b.AppendLine("| Work | Peer | Ours | Peer's | Ratio | Aim | Met | Command |");
        b.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var row in runs.SelectMany(r => r.Rows))
        {
            string met = row.Aim == null ? "–" : row.Aim.Met ? "yes" : "**no**";
            string ratio = double.IsFinite(row.Ratio) ? row.Ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "–";
            string detail = string.IsNullOrEmpty(row.Detail) ? "" : $" ({Cell(row.Detail)})";
            b.AppendLine($"| {Cell(row.Work)} | {Cell(row.Peer)} | {Cell(row.Ours)} | {Cell(row.Theirs)} | **{ratio}** {Cell(row.RatioMeaning)}{detail} | {Cell(row.Aim?.Text ?? "–")} | {met} | `{row.Command}` |");
        }
        // A suite that exits with 0 but hands over no rows is listed here too, as its absence from
        // the table would otherwise go unseen.
        var failed = runs.Where(r => r.ExitCode != 0 || r.Rows.Count == 0).ToList();
        if (failed.Count > 0)
        {
            // The blank line ends the table; without it the list would be read as more rows.
            b.AppendLine();
            foreach (var r in failed)
                b.AppendLine($"- `{r.Suite}`: {r.Status}{(r.Rows.Count == 0 ? ", no figures" : "")}; its output is below.");
        }
        return b.ToString().TrimEnd();
    }

    private static string RunsTable(List<SuiteRun> runs, List<IBenchSuite> notReported)
    {
        var b = new StringBuilder();
        b.AppendLine("| Suite | Command | Time | Rows | State |");
        b.AppendLine("|---|---|---|---|---|");
        foreach (var r in runs)
            b.AppendLine($"| `{r.Suite}` | `{r.Command}` | {r.Seconds.ToString("0", CultureInfo.InvariantCulture)} s | {r.Rows.Count} | {r.Status} |");
        if (notReported.Count > 0)
        {
            b.AppendLine();
            b.AppendLine("Suites without a peer, not run by the report (their own figures are absolute, run them by name):");
            b.AppendLine();
            foreach (var s in notReported) b.AppendLine($"- `{s.Name}`: {s.Description}");
        }
        return b.ToString().TrimEnd();
    }

    private static string Sections(List<SuiteRun> runs)
    {
        var b = new StringBuilder();
        foreach (var s in runs.SelectMany(r => r.Sections))
        {
            b.AppendLine($"### {s.Title}");
            b.AppendLine();
            b.AppendLine($"From `{s.Suite}`.");
            b.AppendLine();
            b.AppendLine(s.Markdown.TrimEnd());
            b.AppendLine();
        }
        return b.Length == 0 ? "No suite added a section of its own in this run." : b.ToString().TrimEnd();
    }

    private static string Outputs(List<SuiteRun> runs)
    {
        var b = new StringBuilder();
        foreach (var r in runs)
        {
            b.AppendLine($"<details><summary><code>{r.Command}</code> ({r.Status}, {r.Seconds.ToString("0", CultureInfo.InvariantCulture)} s)</summary>");
            // Markdown after an HTML block is only parsed once a blank line has ended that block,
            // so without this one the fence below would show as plain text.
            b.AppendLine();
            b.AppendLine("```");
            b.AppendLine(r.Output.TrimEnd());
            b.AppendLine("```");
            b.AppendLine();
            b.AppendLine("</details>");
            b.AppendLine();
        }
        return b.ToString().TrimEnd();
    }

    /// <summary>
    /// Replaces the template's markers: <c>{{generated:NAME}}</c> with a generated part, and
    /// <c>{{results:PATH}}</c> with the file at PATH (from the repository root) if it exists, else "not run".
    /// </summary>
    public static string Fill(string template, IReadOnlyDictionary<string, string> generated, string root)
    {
        // The evaluator's result is inserted as it is: a "$1" or another marker inside a results
        // file is neither expanded nor scanned again. For {{results:bench/fuzz.md}} group 1 is
        // "results" and group 2 is "bench/fuzz.md".
        return Regex.Replace(template, @"\{\{(generated|results):([^}]+)\}\}", m =>
        {
            string key = m.Groups[2].Value.Trim();
            if (m.Groups[1].Value == "generated")
                return generated.TryGetValue(key, out var part) ? part : $"(no generated part named '{key}')";
            string path = Path.GetFullPath(Path.Combine(root, key));
            if (!path.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) || !File.Exists(path))
                return $"Not run: `{key}` is not there.";
            // The file says when it was made; its time on disk is only when it was last checked out.
            return $"From `{key}`, as its tool wrote it:\n\n" + File.ReadAllText(path).TrimEnd();
        });
    }

    /// <summary>
    /// A bare pipe would open a new cell, a newline would end the row and "&lt;" could start an
    /// HTML tag: "a|b&lt;c" becomes "a\|b&amp;lt;c".
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|").Replace("<", "&lt;").Replace("\n", " ");

    /// <summary>
    /// Gives the argument after the first occurrence of the name, or null when the name is missing
    /// or last, so that the caller's default applies.
    /// </summary>
    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The repository this program was built in: the first folder upwards holding GameHall.slnx.</summary>
    public static string RepositoryRoot()
    {
        // The current directory is tried first, so a program started inside another checkout
        // reports on that one; the folder of the binary serves a start from elsewhere. With no
        // GameHall.slnx above either, the current directory is the answer.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHall.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
