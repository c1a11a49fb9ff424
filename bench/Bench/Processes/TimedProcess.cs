using System.Diagnostics;
using System.Globalization;

namespace GameHall.Bench.Processes;

/// <summary>What one run of a program cost, seen from outside: wall time, and the largest resident set seen.</summary>
public readonly record struct ProcessRun(double WallSeconds, long PeakResidentKb, int ExitCode, string Output);

/// <summary>
/// Runs a program to its exit and measures it from outside: the wall time from start to exit, and the
/// resident set high-water mark (VmHWM) read from /proc while it runs (the last reading before it exits).
/// </summary>
public static class TimedProcess
{
    public static ProcessRun Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null,
        bool sampleMemory = false, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        long peak = 0;
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (sampleMemory)
        {
            string status = $"/proc/{process.Id}/status";
            while (!process.WaitForExit(5))
            {
                peak = Math.Max(peak, ReadKb(status, "VmHWM:"));
                if (watch.Elapsed > limit) break;
            }
        }
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within {limit.TotalSeconds:F0} s");
        }
        double wall = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        return new ProcessRun(wall, peak, process.ExitCode, output.Result);
    }

    /// <summary>A "Name: N kB" line of a /proc status file; 0 once the process is gone.</summary>
    public static long ReadKb(string statusFile, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
