using System.Diagnostics;

namespace GameHall.Tests.Desktop;

/// <summary>
/// An X display for window tests: a private Xvfb server when Xvfb is installed (it picks a free
/// display number itself and reports it), else the session's own DISPLAY.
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
        var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(arg);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        var error = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Stop(server);
            throw new InvalidOperationException($"Xvfb reported no display number; its output: {(error.IsCompleted ? error.Result : "")}");
        }
        return new VirtualDisplay($":{number}", server);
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

    private static string? FindXvfb()
        => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
}
