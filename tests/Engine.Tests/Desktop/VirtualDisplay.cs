using System.Diagnostics;

namespace GameHall.Tests.Desktop;

/// <summary>
/// An X display for window tests: a private Xvfb server when Xvfb is installed (on a random display
/// number, reported back once it listens), else the session's own DISPLAY.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? m_Server;

    private VirtualDisplay(string display, Process? server)
    {
        Display = display;
        m_Server = server;
    }

    public string Display { get; }

    /// <summary>Why no display can be made here, or null when one can.</summary>
    public static string? UnavailableReason()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb only";
        if (FindXvfb() != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no display can be made: Xvfb is not installed (Debian package xvfb) and DISPLAY is not set";
    }

    public static VirtualDisplay Start()
    {
        var xvfb = FindXvfb();
        if (xvfb == null) return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        string failures = "";
        // A random display number: test runs of other worktrees on this machine start their own servers too,
        // and the lowest free number is the one they would all race for.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int wanted = Random.Shared.Next(100, 30000);
            var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { $":{wanted}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(arg);
            var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            var error = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out int number)) return new VirtualDisplay($":{number}", server);
            Stop(server);
            failures += $"\n:{wanted}: {(error.IsCompleted ? error.Result : "")}";
        }
        throw new InvalidOperationException("Xvfb reported no display number; its output:" + failures);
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

    private static string? FindXvfb() => FindTool("Xvfb");

    /// <summary>The path of a program on PATH, or null.</summary>
    public static string? FindTool(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
