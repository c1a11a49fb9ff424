using System.Diagnostics;

namespace GameHall.Tests.Desktop;

/// <summary>Runs the desktop demo executable (built beside the tests) as its own process.</summary>
internal static class DesktopDemoRun
{
    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string?> environment, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "gamehall-desktop-demo");
        Assert.True(File.Exists(exe), $"{exe} was not built");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment)
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            Assert.Fail("the desktop demo did not finish within 2 minutes");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
