using System.Diagnostics;

namespace GameHall.Bench.Processes;

/// <summary>
/// The X display the window suites run their processes on: a private Xvfb on a random display number when
/// Xvfb is installed (so other runs on the machine neither share nor race for it), else the session's DISPLAY.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? m_Server;

    private PrivateDisplay(string display, Process? server)
    {
        Display = display;
        m_Server = server;
    }

    public string Display { get; }

    /// <summary>A display, or null with the reason when none can be had.</summary>
    public static PrivateDisplay? Start(out string? reason)
    {
        reason = null;
        string? xvfb = FindTool("Xvfb");
        if (xvfb == null)
        {
            string? own = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(own)) return new PrivateDisplay(own, null);
            reason = "Xvfb is not installed (Debian package xvfb) and DISPLAY is not set";
            return null;
        }
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { $":{Random.Shared.Next(100, 30000)}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
                info.ArgumentList.Add(arg);
            var server = Process.Start(info)!;
            _ = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out int number)) return new PrivateDisplay($":{number}", server);
            Stop(server);
        }
        reason = "Xvfb reported no display number";
        return null;
    }

    public void Dispose()
    {
        if (m_Server != null) Stop(m_Server);
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server.Dispose();
    }

    public static string? FindTool(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
