using System.Diagnostics;

namespace GameHall.Tests.Desktop;

/// <summary>Runs a program to its end with a changed environment, collecting what it printed.</summary>
internal static class ChildProcess
{
    /// <summary>Runs <paramref name="file"/>; environment entries with a null value are removed. Kills it after <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output, string Error) Run(string file, IEnumerable<string> args, IDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not exit within {timeout.TotalSeconds:F0} s");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
